namespace Cratefall.Game.Tests.Match;

public sealed class FirstSecondsTests
{
    // Matches whose first creature is a pig, the fastest walker, and whose early crates miss the avatar's spot.
    [Theory]
    [InlineData(1001)]
    [InlineData(1043)]
    public void A_player_who_does_nothing_outlives_the_protection_in_a_seeded_match(int seed)
    {
        using MatchRoom m = MatchRoom.Start(spawners: true, seed: seed);
        Player me = m.WaitForOwnAvatar()!;
        Assert.NotNull(me);
        m.RunUntil(() => me.SceneObject.Layer == Cratefall.Engine.Layers.NameToLayer(Player.LAYER_PLAYER), "the end of the protection", 5f);
        // A creature or crate coming down right as the protection ends would kill it now.
        m.RunFor(2.5f);
        Assert.False(me._die, "killed within 2.5 s of the protection's end");
    }
}
