using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Cratefall.Rooms.Transport.Udp;

/// <summary>
/// LiteNetLib writes its own diagnostics straight to standard output unless a logger is set, among them one line
/// for every datagram it cannot read: a stranger could fill a server's output with them at will. Installed once
/// per process, this sink hands a line to the server transport whose receive thread wrote it, with the address of
/// the datagram in hand, so it joins the server's rate-limited fault lines. A line from any other thread (a
/// client's) goes to standard error at most once a minute for each distinct text, with the count of the rest.
/// </summary>
internal sealed class TransportDiagnostics : INetLogger
{
    private const long UnattributedWindowMs = 60_000;

    [ThreadStatic]
    private static FragmentGuard? t_guard;

    [ThreadStatic]
    private static IPEndPoint? t_from;

    private static int s_installed;
    private static readonly TransportDiagnostics Sink = new();

    private readonly ConcurrentDictionary<string, Window> _unattributed = new(StringComparer.Ordinal);

    /// <summary>Sets the transport's logger to this sink, unless the process has set one of its own.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            NetDebug.Logger ??= Sink;
        }
    }

    /// <summary>Called by a server's packet layer with each datagram before the transport reads it, on the same thread.</summary>
    public static void Receiving(FragmentGuard guard, IPEndPoint from)
    {
        t_guard = guard;
        t_from = from;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
        if (t_guard is { } guard && t_from is { } from)
        {
            guard.ReportTransportLine(from, text);
            return;
        }
        long now = Environment.TickCount64;
        var w = _unattributed.GetOrAdd(text, _ => new Window());
        long suppressed;
        lock (w)
        {
            if (w.StartMs != 0 && now - w.StartMs < UnattributedWindowMs)
            {
                w.Suppressed++;
                return;
            }
            suppressed = w.Suppressed;
            w.StartMs = now;
            w.Suppressed = 0;
        }
        Console.Error.WriteLine(suppressed == 0
            ? string.Create(CultureInfo.InvariantCulture, $"transport {level}: {text}")
            : string.Create(CultureInfo.InvariantCulture, $"transport {level}: {text} (and {suppressed:N0} more in the last minute)"));
    }

    private sealed class Window
    {
        public long StartMs;
        public long Suppressed;
    }
}
