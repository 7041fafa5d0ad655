using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.Rooms.Cluster.Tests.Support;

/// <summary>
/// The Redis the tests use: the one CI started (CRATEFALL_TEST_REDIS=host:port), else a private redis-server on a
/// free port, started once per test run and stopped when the run ends. Each test takes a key prefix of its own.
/// </summary>
internal static class RedisServer
{
    private static readonly Lazy<(string? Endpoint, string? Problem)> Server = new(Start);
    private static Process? _process;
    private static int _nextPrefix;

    public static bool RequiredByCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no Redis can be had, or null when one can.</summary>
    public static string? Unavailable => Server.Value.Problem;

    /// <summary>host:port of the running Redis.</summary>
    public static string Endpoint => Server.Value.Endpoint ?? throw new InvalidOperationException(Server.Value.Problem);

    public static string NewPrefix() =>
        string.Create(CultureInfo.InvariantCulture, $"test:{Environment.ProcessId}:{Interlocked.Increment(ref _nextPrefix)}:");

    private static (string?, string?) Start()
    {
        if (Environment.GetEnvironmentVariable("CRATEFALL_TEST_REDIS") is { Length: > 0 } given)
        {
            return (given, null);
        }
        string? binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (binary == null)
        {
            return (null, "redis-server is not installed and CRATEFALL_TEST_REDIS is not set (apt-get install redis-server)");
        }
        int port = FreePort();
        var p = Process.Start(new ProcessStartInfo(binary,
            ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _process = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10_000)
        {
            if (p.HasExited)
            {
                return (null, $"redis-server exited at start with code {p.ExitCode}");
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return ("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), null);
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Stop();
        return (null, "redis-server did not accept connections within 10 s");
    }

    private static void Stop()
    {
        try
        {
            if (_process is { HasExited: false } p)
            {
                p.Kill();
                p.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs a real Redis: skipped with the reason where none can be had, except on CI, where it must run.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!RedisServer.RequiredByCi && RedisServer.Unavailable is { } reason)
        {
            Skip = $"No Redis: {reason}.";
        }
    }
}
