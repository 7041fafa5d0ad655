/*
 * Turns an optional cluster address into one of three outcomes: no cluster asked for, a connected
 * directory, or a failure that is already logged. ConnectAsync parses the address, then connects,
 * and reports the result through Directory and Failed. The instance owns the directory, so
 * disposing the setup disposes the connection with it.
 */
using Cratefall.Rooms.Cluster;
using Cratefall.Rooms.Server.Directory;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Cratefall.Rooms.ServerHost;

/// <summary>The cluster directory a server joins with --cluster, or none.</summary>
internal sealed partial class ClusterSetup : IDisposable
{
    private ClusterSetup(IRoomDirectory? directory, bool failed)
    {
        Directory = directory;
        Failed = failed;
    }

    public IRoomDirectory? Directory { get; }

    /// <summary>
    /// True when an address was given but could not be parsed or reached. Directory is null both
    /// then and when no cluster was asked for, so only this flag tells the two apart.
    /// </summary>
    public bool Failed { get; }

    public static async Task<ClusterSetup> ConnectAsync(string? cluster, string prefix, ILogger log)
    {
        if (cluster == null)
        {
            return new ClusterSetup(null, false);
        }
        if (!RedisUrl.TryParse(cluster, out var url, out var problem))
        {
            LogBadAddress(log, problem!);
            return new ClusterSetup(null, true);
        }
        // A RedisConnectionException alone becomes a failed setup here; other exceptions pass
        // through to the caller.
        try
        {
            var directory = await RedisRoomDirectory.ConnectAsync(new RedisDirectorySettings { Configuration = url!.Configuration, KeyPrefix = prefix }, log).ConfigureAwait(false);
            LogJoined(log, url.Display);
            return new ClusterSetup(directory, false);
        }
        catch (RedisConnectionException ex)
        {
            LogUnreachable(log, url!.Display, ex.Message);
            return new ClusterSetup(null, true);
        }
    }

    public void Dispose() => Directory?.Dispose();

    [LoggerMessage(Level = LogLevel.Error, Message = "Cannot start: --cluster {Problem}")]
    private static partial void LogBadAddress(ILogger log, string problem);

    [LoggerMessage(Level = LogLevel.Error, Message = "Cannot start: the cluster directory at {Url} cannot be reached: {Message}")]
    private static partial void LogUnreachable(ILogger log, string url, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "Joined the room-server cluster whose directory is {Url}")]
    private static partial void LogJoined(ILogger log, string url);
}
