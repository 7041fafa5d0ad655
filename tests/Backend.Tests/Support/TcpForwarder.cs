using System.Net;
using System.Net.Sockets;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// A loopback TCP port that forwards to another, or each new connection to the next of several (as a
/// load balancer in front of servers does), and can be cut (every connection closed, new ones
/// refused) and restored on the same port: a database server that drops off the network and returns.
/// </summary>
internal sealed class TcpForwarder : IAsyncDisposable
{
    private readonly IPEndPoint[] _targets;
    private readonly int[] _connections;
    private int _next;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public TcpForwarder(string host, int port)
        : this(new IPEndPoint(IPAddress.Parse(host), port))
    {
    }

    public TcpForwarder(params IPEndPoint[] targets)
    {
        _targets = targets;
        _connections = new int[targets.Length];
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Restore();
    }

    public int Port { get; }

    /// <summary>How many connections went to the target at <paramref name="index"/>.</summary>
    public int ConnectionsTo(int index) => Volatile.Read(ref _connections[index]);

    public void Restore()
    {
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _accepting = AcceptAsync(_listener);
    }

    public async Task CutAsync()
    {
        _listener?.Stop();
        await _accepting;
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Client.Close(0);
            }

            _open.Clear();
        }
    }

    public async ValueTask DisposeAsync() => await CutAsync();

    private async Task AcceptAsync(TcpListener listener)
    {
        try
        {
            while (true)
            {
                var inbound = await listener.AcceptTcpClientAsync();
                var outbound = new TcpClient();
                var target = Interlocked.Increment(ref _next) % _targets.Length;
                await outbound.ConnectAsync(_targets[target]);
                Interlocked.Increment(ref _connections[target]);
                lock (_open)
                {
                    _open.Add(inbound);
                    _open.Add(outbound);
                }

                _ = PumpAsync(inbound, outbound);
                _ = PumpAsync(outbound, inbound);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Cut.
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or SocketException)
        {
            // One side went away.
        }
        finally
        {
            to.Client.Close(0);
        }
    }
}
