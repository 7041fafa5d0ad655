/*
 * Checks the sound option popup from the click down to the stored value, the runtime flag and the
 * audio output. Host starts a game host, runs Global.Initialize and one step, and Open then shows
 * the popup through PopUpManager, so Host has to come first. The tests call the popup's click
 * handlers directly, except the last, which clicks the buttons by pointer. Results are read from
 * the marks, the Global flags, settings.json and the plays that the audio backend records.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class SoundOptionTests
{
    /// <summary>
    /// The cast exposes Plays, Stopped and PlayingCount; a host that registers another backend
    /// would fail here with an InvalidCastException.
    /// </summary>
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    /// <summary>
    /// A null directory leaves the choice to GameHost. Passing the same path twice lets a second
    /// host start from what the first one stored.
    /// </summary>
    private static GameHost Host(string? dataDir = null)
    {
        var g = new GameHost(dataDir);
        Global.Initialize();
        g.Step();
        return g;
    }

    private static Popup_EtcOption Open() => (Popup_EtcOption)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_EtcOption);

    /// <summary>
    /// Reads the file itself and not Prefs, so a match proves the value reached the disk. A missing
    /// file and a missing key both give null, and a stored number 0 comes back as the text "0".
    /// </summary>
    private static string? StoredOnDisk(GameHost g, string key)
    {
        string file = Path.Combine(g.DataDir, "settings.json");
        if (!File.Exists(file))
        {
            return null;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.ToString() : null;
    }

    /// <summary>
    /// A null argument leaves the key unset, and the first row shows that an unset switch counts as
    /// on. Once a value is stored only 1 means on: the last row stores 2 and 5 and expects both
    /// marks off.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(null, 0, true, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 5, false, false)]
    public void The_marks_show_the_stored_switches(int? bgm, int? eff, bool bgmMark, bool effMark)
    {
        using var g = Host();
        if (bgm is int b) { Prefs.SetInt(Constant.BGM_ON, b); }
        if (eff is int e) { Prefs.SetInt(Constant.EFF_ON, e); }
        Popup_EtcOption popup = Open();
        Assert.Equal(bgmMark, popup._bgmOn!.ActiveSelf);
        Assert.Equal(effMark, popup._effOn!.ActiveSelf);
    }

    [Fact]
    public void Music_off_stores_0_and_stops_the_music_and_on_again_stores_1_and_starts_the_lobby_music()
    {
        using var g = Host();
        Assert.True(Global._bPlayBgm);
        Sound_Manager sound = Sound_Manager.instance!;
        // Some music has to sound first, so that the playing count can fall from 1 to 0 when the
        // switch goes off.
        sound.Play_BGM("InGame");
        Assert.Equal(1, Audio(g).PlayingCount);

        Popup_EtcOption popup = Open();
        popup.OnClick_Bgm();
        Assert.False(popup._bgmOn!.ActiveSelf);
        Assert.False(Global._bPlayBgm);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(Constant.BGM_ON, -1));
        Assert.Equal("0", StoredOnDisk(g, Constant.BGM_ON));
        Assert.Equal(0, Audio(g).PlayingCount);

        // Taken before the second click, so that Skip leaves just the plays this click causes. The
        // restarted track is the lobby music even though "InGame" was the one stopped.
        int plays = Audio(g).Plays.Count;
        popup.OnClick_Bgm();
        Assert.True(popup._bgmOn.ActiveSelf);
        Assert.True(Global._bPlayBgm);
        Assert.Equal("1", StoredOnDisk(g, Constant.BGM_ON));
        AudioPlayRecord restarted = Assert.Single(Audio(g).Plays.Skip(plays));
        Assert.Contains("Music_Lobby", restarted.ClipName, StringComparison.Ordinal);
        Assert.True(restarted.Loop);
    }

    [Theory]
    [InlineData(Scene_Type.Lobby)]
    [InlineData(Scene_Type.InGame)]
    public void Switching_music_on_starts_the_lobby_music_in_any_scene(Scene_Type scene)
    {
        using var g = Host();
        // The stored value and the runtime flag are both set to off, so the one click that follows
        // is a switch to on. The InGame row shows that the current scene does not change the
        // track.
        Prefs.SetInt(Constant.BGM_ON, 0);
        Global._bPlayBgm = false;
        Scene_Manager._sceneType = scene;
        Open().OnClick_Bgm();
        AudioPlayRecord play = Assert.Single(Audio(g).Plays);
        Assert.Contains("Music_Lobby", play.ClipName, StringComparison.Ordinal);
    }

    [Fact]
    public void The_effect_switch_is_stored_and_leaves_sounding_effects_alone()
    {
        using var g = Host();
        Sound_Manager sound = Sound_Manager.instance!;
        sound.Play_Sound("Result", 1f);
        Popup_EtcOption popup = Open();
        // Counted after the popup is open, so a sound made by opening it would not disturb the
        // comparison at the end.
        int plays = Audio(g).Plays.Count;

        popup.OnClick_Effect();
        Assert.False(popup._effOn!.ActiveSelf);
        Assert.False(Global._bPlayEff);
        Assert.Equal("0", StoredOnDisk(g, Constant.EFF_ON));
        Assert.True(sound.Is_Playing());
        Assert.Empty(Audio(g).Stopped);

        popup.OnClick_Effect();
        Assert.True(popup._effOn.ActiveSelf);
        Assert.True(Global._bPlayEff);
        Assert.Equal("1", StoredOnDisk(g, Constant.EFF_ON));
        Assert.Equal(plays, Audio(g).Plays.Count);
    }

    [Fact]
    public void The_stored_choice_is_read_by_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed of at the end of this block, before the second one starts
            // on the same directory.
            using (GameHost g = Host(dir))
            {
                Popup_EtcOption popup = Open();
                popup.OnClick_Bgm();
                popup.OnClick_Effect();
            }
            using (GameHost g = Host(dir))
            {
                Assert.False(Global._bPlayBgm);
                Assert.False(Global._bPlayEff);
                Popup_EtcOption popup = Open();
                Assert.False(popup._bgmOn!.ActiveSelf);
                Assert.False(popup._effOn!.ActiveSelf);
            }
        }
        finally
        {
            // Runs after both hosts are disposed of, also when an assertion fails, so the uniquely
            // named directory does not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_switch_buttons_and_the_close_button_are_bound()
    {
        using var g = Host();
        Popup_EtcOption popup = Open();
        g.Step();
        Presentation.Pointer.Click(g, popup.Transform.Find("Frame/Music/Toggle")!.SceneObject);
        Assert.False(popup._bgmOn!.ActiveSelf);
        Presentation.Pointer.Click(g, popup.Transform.Find("Frame/Effect/Toggle")!.SceneObject);
        Assert.False(popup._effOn!.ActiveSelf);
        // The direct handler calls in the effect test add no play, so this clip is looked for
        // after real pointer clicks.
        Assert.Contains("OptionSwitch", Audio(g).Plays.Select(p => p.ClipName));
        Presentation.Pointer.Click(g, popup.Transform.Find("Frame/Close")!.SceneObject);
        Assert.False(popup.IsOpen);
    }
}
