using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>The game's two ways into a room, as the matchmaking component drives them.</summary>
internal static class Match
{
    /// <summary>Join any open room; when none is free, create a visible one for six.</summary>
    public static void Quick(Player p, params Player[] others)
    {
        var all = others.Append(p).ToArray();
        int failures = p.Calls.Count("joinRandomFailed");
        Assert.True(p.Client.JoinRandom());
        Pump.Until(() => p.Client.InRoom || p.Calls.Count("joinRandomFailed") > failures, all);
        if (!p.Client.InRoom)
        {
            Assert.True(p.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
            Pump.Until(() => p.Client.InRoom, all);
        }
        Pump.Until(() => others.All(o => !o.Client.InRoom || o.Client.CurrentRoom!.Name != p.Client.CurrentRoom!.Name
            || o.Client.CurrentRoom.Find(p.Actor) != null), all);
    }

    /// <summary>Join or create the hidden room named by a friend code.</summary>
    public static void Friend(Player p, string code, params Player[] others)
    {
        var all = others.Append(p).ToArray();
        Assert.True(p.Client.JoinOrCreateRoom(code, new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        Pump.Until(() => p.Client.InRoom, all);
        Pump.Until(() => others.All(o => !o.Client.InRoom || o.Client.CurrentRoom!.Name != code
            || o.Client.CurrentRoom.Find(p.Actor) != null), all);
    }
}
