using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class MatchPopupTests
{
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    private static GameHost Host()
    {
        var g = new GameHost();
        Global._bPlayEff = true;
        g.Step();
        return g;
    }

    [Fact]
    public void The_back_key_takes_the_matching_popup_with_its_sound_and_closes_nothing()
    {
        using var g = Host();
        PopUpManager pm = PopUpManager.instance!;
        UIPopUp matching = pm.ShowPopUp(PopUpState.Popup_Matching);
        Assert.IsType<Popup_Matching>(matching);
        Assert.False(matching._closeByBackKey);

        Assert.True(pm.ClosePopUp());
        Assert.True(matching.IsOpen);
        Assert.Equal(1, Audio(g).Plays.Count(p => p.ClipName.Contains("2_No", StringComparison.Ordinal)));

        pm.ClosePopupAll();
        Assert.False(matching.IsOpen);
    }

    [Fact]
    public void The_waiting_indicator_turns()
    {
        using var g = Host();
        UIPopUp matching = PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Matching);
        Image spinner = matching.Transform.Find("Frame/Spinner")!.SceneObject.GetComponent<Image>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            seen.Add(spinner.Sprite!.Name);
        }
        Assert.Equal(8, seen.Count);
    }
}
