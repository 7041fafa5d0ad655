/*
 * Pins down how long static match state lives. A new GameHost finds the values changed under an
 * earlier host back at their defaults, while destroying the avatar inside one host clears only
 * Player.instance and leaves the skin and the interstitial flag alone.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class RegistryTests
{
    [Fact]
    public void Before_any_match_the_registry_is_empty_and_a_new_run_starts_clean()
    {
        // The first host leaves these statics dirty on purpose; without that the checks below
        // would pass even if nothing were reset between hosts.
        using (var first = new GameHost())
        {
            Player._skinType = Skin_Type.Skin_5;
            Lobby._showInterstitial = true;
            InGameManager._playerLeaved.Add(() => { });
        }
        using var g = new GameHost();
        Assert.True(Player.instance == null);
        Assert.True(InGameManager.instance == null);
        Assert.Equal(Skin_Type.Max, Player._skinType);
        Assert.Empty(Player._stateChanged);
        Assert.Empty(InGameManager._masterChanged);
        Assert.Empty(InGameManager._playerLeaved);
        Assert.False(Lobby._showInterstitial);
    }

    [Fact]
    public void A_destroyed_avatar_reads_as_absent_while_the_skin_and_the_owed_interstitial_stay()
    {
        using var g = new GameHost();
        SceneObject avatar = SceneObject.Create("Chr_1");
        Player.instance = avatar.AddComponent<Player>();
        Player._skinType = Skin_Type.Skin_12;
        Lobby._showInterstitial = true;
        EngineObject.Destroy(avatar);
        g.Step();
        Assert.True(Player.instance == null);
        Assert.Equal(Skin_Type.Skin_12, Player._skinType);
        Assert.True(Lobby._showInterstitial);
    }
}
