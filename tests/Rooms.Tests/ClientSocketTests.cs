using System.Globalization;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>Counts the process's sockets, so it runs alone.</summary>
[CollectionDefinition(nameof(SocketCounting), DisableParallelization = true)]
public sealed class SocketCounting;

/// <summary>A client of an IPv4 server opens IPv4 sockets only, no IPv6 one (each socket costs a poll on every pass).</summary>
[Collection(nameof(SocketCounting))]
public sealed class ClientSocketTests : IDisposable
{
    private readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_client_of_an_IPv4_host_opens_no_IPv6_socket()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var (v4Before, v6Before) = OwnUdpSockets();
        var p = _server.Connected();
        var (v4After, v6After) = OwnUdpSockets();
        Assert.True(p.Client.InLobby);
        // The transport's socket, and the connected one that probes a silent server's address.
        Assert.InRange(v4After, v4Before + 1, v4Before + 2);
        Assert.Equal(v6Before, v6After);
    }

    /// <summary>This process's UDP sockets by family: its socket descriptors matched against the kernel's tables.</summary>
    private static (int V4, int V6) OwnUdpSockets()
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    inodes.Add(target[8..^1]);
                }
            }
            catch (IOException)
            {
                // A descriptor closed while the folder was read.
            }
        }
        return (Count("/proc/self/net/udp", inodes), Count("/proc/self/net/udp6", inodes));
    }

    private static int Count(string table, HashSet<string> inodes) =>
        File.ReadLines(table).Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f.Length > 9 && inodes.Contains(f[9]) && long.Parse(f[9], CultureInfo.InvariantCulture) != 0);
}
