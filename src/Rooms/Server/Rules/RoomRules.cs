using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>
/// The rules of the game a server hosts: room shape, per-participant budgets and property rules. One object,
/// consulted by the server for every room operation; it is plain settings (a JSON file for the dedicated
/// server, the same values in an embedded one), never code of the game.
/// </summary>
public sealed class RoomRules
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private CompiledRule[] _compiled = [];

    /// <summary>Rules of the generic service: any room from 1 to 16 places, generous budgets, no property rules.</summary>
    public static RoomRules Default { get; } = new RoomRules().Validated();

    /// <summary>Smallest room a client may create.</summary>
    public int MinPlayers { get; init; } = ProtocolLimits.MinPlayers;

    /// <summary>Largest room a client may create.</summary>
    public int MaxPlayers { get; init; } = ProtocolLimits.MaxPlayers;

    /// <summary>Live networked objects one participant may own (room objects not counted).</summary>
    public int MaxObjectsPerParticipant { get; init; } = 64;

    /// <summary>Live room objects a room may hold; the rest of the room's objects stay free for the participants.</summary>
    public int MaxRoomObjects { get; init; } = 256;

    /// <summary>Spawns (own and room objects) per participant and second, with a burst allowance.</summary>
    public double SpawnsPerSecond { get; init; } = 20;

    public int SpawnBurst { get; init; } = 40;

    /// <summary>Property updates and clears per participant and second, with a burst allowance.</summary>
    public double PropertyUpdatesPerSecond { get; init; } = 30;

    public int PropertyUpdateBurst { get; init; } = 60;

    /// <summary>Remote calls per participant and second, with a burst allowance.</summary>
    public double RpcsPerSecond { get; init; } = 240;

    public int RpcBurst { get; init; } = 480;

    /// <summary>Rules for single property keys; keys without a rule take any value.</summary>
    public IReadOnlyList<PropertyRule> Properties { get; init; } = [];

    /// <summary>Reads rules from JSON (unknown fields are refused, so a typo never silently drops a rule).</summary>
    public static RoomRules Parse(string json)
    {
        RoomRules? rules;
        try
        {
            rules = JsonSerializer.Deserialize<RoomRules>(json, Json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"room rules: {e.Message}", e);
        }
        return (rules ?? throw new FormatException("room rules: the file is empty")).Validated();
    }

    public static RoomRules Load(string path) => Parse(File.ReadAllText(path));

    private RoomRules Validated()
    {
        Require(MinPlayers >= ProtocolLimits.MinPlayers && MaxPlayers <= ProtocolLimits.MaxPlayers && MinPlayers <= MaxPlayers,
            $"minPlayers and maxPlayers must lie within {ProtocolLimits.MinPlayers}..{ProtocolLimits.MaxPlayers}, min not above max");
        Require(MaxObjectsPerParticipant >= 1 && MaxRoomObjects >= 0, "object limits must be positive");
        Require(SpawnsPerSecond > 0 && SpawnBurst >= 1 && PropertyUpdatesPerSecond > 0 && PropertyUpdateBurst >= 1 && RpcsPerSecond > 0 && RpcBurst >= 1,
            "rates must be positive and bursts at least 1");
        var compiled = new List<CompiledRule>();
        foreach (var p in Properties)
        {
            Require(p is not null && NameRules.IsValidPropertyKey(p.Key), "a property rule needs a key of 1 to 16 printable ASCII characters");
            Require(p!.Min <= p.Max, $"property rule '{p.Key}': min above max");
            Require(p.RisePerSecond is null or > 0 && p.Slack >= 0, $"property rule '{p.Key}': risePerSecond must be positive and slack not negative");
            Require(compiled.TrueForAll(c => !c.Key.AsSpan().SequenceEqual(Encoding.ASCII.GetBytes(p.Key))), $"property rule '{p.Key}' appears twice");
            compiled.Add(new CompiledRule(Encoding.ASCII.GetBytes(p.Key), p));
        }
        _compiled = [.. compiled];
        return this;
    }

    private static void Require(bool ok, string problem)
    {
        if (!ok)
        {
            throw new FormatException("room rules: " + problem);
        }
    }

    internal bool AcceptsRoomSize(int maxPlayers) => maxPlayers >= MinPlayers && maxPlayers <= MaxPlayers;

    /// <summary>
    /// Null when <paramref name="value"/> may be published for <paramref name="key"/> by a participant whose
    /// counters started <paramref name="elapsedMs"/> ago (-1: not started yet), else why not.
    /// </summary>
    internal string? CheckProperty(ReadOnlySpan<byte> key, int value, long joinedMs, long firstSpawnMs)
    {
        foreach (var c in _compiled)
        {
            if (!key.SequenceEqual(c.Key))
            {
                continue;
            }
            var r = c.Rule;
            if (value < r.Min || value > r.Max)
            {
                return $"\"{r.Key}\" = {value} outside {r.Min}..{r.Max}";
            }
            if (r.RisePerSecond is { } rise)
            {
                long since = r.Since == CounterStart.Join ? joinedMs : firstSpawnMs;
                double allowed = r.Slack + (since < 0 ? 0 : since / 1000.0 * rise);
                if (value > allowed)
                {
                    return $"\"{r.Key}\" = {value} rises faster than {rise} per second (at most {Math.Floor(allowed)} now)";
                }
            }
            return null;
        }
        return null;
    }

    private sealed record CompiledRule(byte[] Key, PropertyRule Rule);
}

/// <summary>When a counter rule's clock starts.</summary>
public enum CounterStart
{
    /// <summary>When the participant joined the room.</summary>
    Join,

    /// <summary>When the participant's first own object was spawned (for example its avatar).</summary>
    FirstSpawn,
}

/// <summary>
/// A rule for one property key: its value must lie in <see cref="Min"/>..<see cref="Max"/>, and with
/// <see cref="RisePerSecond"/> it is a counter that may not exceed <see cref="Slack"/> plus that rate times the
/// seconds elapsed since <see cref="Since"/> (a drop, such as a reset to 0, is always allowed).
/// </summary>
public sealed record PropertyRule
{
    public string Key { get; init; } = "";

    public int Min { get; init; } = int.MinValue;

    public int Max { get; init; } = int.MaxValue;

    public double? RisePerSecond { get; init; }

    public double Slack { get; init; }

    public CounterStart Since { get; init; } = CounterStart.FirstSpawn;
}
