namespace Cratefall.Rooms.Cluster;

/// <summary>How a room server joins the cluster's directory.</summary>
public sealed record RedisDirectorySettings
{
    /// <summary>StackExchange.Redis configuration ("host:port", options after commas); see <see cref="RedisUrl"/>.</summary>
    public required string Configuration { get; init; }

    /// <summary>Every key and channel starts with this, so one Redis can hold several clusters.</summary>
    public string KeyPrefix { get; init; } = "cratefall:rooms:";

    /// <summary>A member's announcement is renewed this often.</summary>
    public int HeartbeatIntervalMs { get; init; } = 1000;

    /// <summary>An announcement not renewed for this long expires: the member counts as dead and its names are free.</summary>
    public int MemberTtlMs { get; init; } = 3000;

    /// <summary>Open-room counts that changed reach Redis within this long.</summary>
    public int FlushIntervalMs { get; init; } = 20;

    public int ConnectTimeoutMs { get; init; } = 5000;

    public int CommandTimeoutMs { get; init; } = 2000;

    /// <summary>See <see cref="Server.Directory.DirectoryChoice.DefaultPreferOwnSlack"/>.</summary>
    public int PreferOwnSlack { get; init; } = Server.Directory.DirectoryChoice.DefaultPreferOwnSlack;
}
