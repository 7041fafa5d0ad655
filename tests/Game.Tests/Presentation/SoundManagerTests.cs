/*
 * Checks how Sound_Manager finds, caches and plays clips, judged by the plays and stops that the
 * recording audio backend collects. Effects are one-shot and may overlap, while music loops and a
 * new start stops the current one first. Two global switches gate them, and the Host helper sets
 * both before a test makes the manager play. Positional effects also need an active follow camera,
 * which PlaceCamera provides, and lose volume in proportion to their distance from it.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class SoundManagerTests
{
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    private static GameHost Host(bool bgm = true, bool eff = true)
    {
        var g = new GameHost();
        // The switches are static and outlive a host, so both are set here each time instead of
        // keeping what an earlier test left.
        Global._bPlayBgm = bgm;
        Global._bPlayEff = eff;
        return g;
    }

    /// <summary>
    /// The expected volume is row volume times argument: Damage has 0.8 in its row, so 0.8 * 0.5 =
    /// 0.4. An argument of 0 still records one play, at volume 0.
    /// </summary>
    [Theory]
    [InlineData("Jump", 1f, 0.55f)]
    [InlineData("Damage", 0.5f, 0.4f)]
    [InlineData("1_Okay", 0f, 0f)]
    public void An_effect_plays_once_at_the_row_volume_times_the_argument(string name, float volume, float expected)
    {
        using var g = Host();
        Sound_Manager.instance!.Play_Sound(name, volume);
        AudioPlayRecord play = Assert.Single(Audio(g).Plays);
        Assert.Equal(expected, play.Volume, 4);
        Assert.False(play.Loop);
    }

    [Fact]
    public void Effects_overlap_and_the_clip_is_loaded_once_per_name()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_Sound("Jump", 1f);
        // Taken after the first play, so the comparison sees only what the second play loads.
        int loads = g.Host.Content.LoadCount;
        sm.Play_Sound("Jump", 1f);
        Assert.Equal(loads, g.Host.Content.LoadCount);
        Assert.Equal(2, Audio(g).PlayingCount);
        Assert.True(sm.Is_Playing());
        sm.Stop_Sound(Sound_Type.Effect);
        Assert.False(sm.Is_Playing());
    }

    [Fact]
    public void Music_restarts_from_the_beginning_and_loops_at_its_row_volume()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_BGM("Lobby");
        sm.Play_BGM("Lobby");
        RecordingAudioBackend a = Audio(g);
        Assert.Equal(2, a.Plays.Count);
        Assert.All(a.Plays, p => Assert.True(p.Loop));
        Assert.All(a.Plays, p => Assert.Equal(0.5f, p.Volume, 4));
        // The second start stopped the first voice and nothing else, which leaves one voice
        // playing.
        Assert.Equal(a.Plays[0].Voice, Assert.Single(a.Stopped));
        Assert.Equal(1, a.PlayingCount);
    }

    [Fact]
    public void Switched_off_music_neither_stops_nor_changes_the_current_music()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_BGM("Lobby");
        // Switched off only after the music has started. The second request must return before it
        // touches the source, or the lobby music would stop or lose its clip.
        Global._bPlayBgm = false;
        sm.Play_BGM("InGame");
        RecordingAudioBackend a = Audio(g);
        Assert.Single(a.Plays);
        Assert.Empty(a.Stopped);
        Assert.Equal("Music_Lobby", sm._bgm!.Clip!.Name);
    }

    [Fact]
    public void Switched_off_effects_load_nothing_and_play_nothing_in_either_form()
    {
        using var g = Host(eff: false);
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_Sound("Jump", 1f);
        sm.Play_Sound("Damage", Vector2.Zero);
        Assert.Empty(Audio(g).Plays);
        // An empty cache shows that the switch is tested before the clip is loaded, not just
        // before it is played.
        Assert.False(sm.IsCached(Sound_Type.Effect, "Jump"));
        Assert.False(sm.IsCached(Sound_Type.Effect, "Damage"));
    }

    [Fact]
    public void A_silent_effect_source_mutes_every_effect()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        // A source volume of 0 suppresses the play altogether, unlike an argument of 0, which
        // still reaches the backend as a silent play.
        sm._effect!.Volume = 0f;
        sm.Play_Sound("Jump", 1f);
        Assert.Empty(Audio(g).Plays);
    }

    [Fact]
    public void One_name_as_music_and_as_effect_gets_an_entry_in_each_cache()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_Sound("Lobby", 1f);
        Assert.True(sm.IsCached(Sound_Type.Effect, "Lobby"));
        // The cache is kept per sound type, so loading a name as an effect does not make it count
        // as loaded music.
        Assert.False(sm.IsCached(Sound_Type.Bgm, "Lobby"));
        sm.Play_BGM("Lobby");
        Assert.True(sm.IsCached(Sound_Type.Bgm, "Lobby"));
        // A type that is neither music nor effect must be tolerated; the check is that nothing is
        // thrown.
        sm.Check_Resource(Sound_Type.Max, "Lobby");
    }

    [Fact]
    public void An_unknown_name_fails_and_music_has_already_stopped()
    {
        using var g = Host();
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_BGM("Lobby");
        Assert.Throws<KeyNotFoundException>(() => sm.Play_Sound("NoSuchSound", 1f));
        // Music stops the current voice before it looks the name up. The failed lookup therefore
        // leaves silence: one play and one stop on record.
        Assert.Throws<KeyNotFoundException>(() => sm.Play_BGM("NoSuchSound"));
        Assert.Single(Audio(g).Plays);
        Assert.Single(Audio(g).Stopped);
    }

    [Fact]
    public void A_path_that_does_not_load_is_cached_empty_and_stays_silent()
    {
        using var g = Host();
        // Added straight to the index, so the name is found and only the load of its path comes to
        // nothing. The empty result is cached too, and the second play goes through that entry
        // without failing.
        SoundData.Get().dicDat.Add("Ghost", new SoundInfo { name = "Ghost", path = "Sound/Ghost", volume = 1f });
        Sound_Manager sm = Sound_Manager.instance!;
        sm.Play_Sound("Ghost", 1f);
        sm.Play_Sound("Ghost", 1f);
        Assert.True(sm.IsCached(Sound_Type.Effect, "Ghost"));
        Assert.Empty(Audio(g).Plays);
    }

    [Fact]
    public void Two_rows_with_one_name_fail_the_index()
    {
        var table = new SoundData();
        table.listData.Add(new SoundInfo { name = "Jump" });
        table.listData.Add(new SoundInfo { name = "Jump" });
        // The index refuses a repeated name instead of letting the later row replace the earlier
        // one.
        Assert.Throws<ArgumentException>(table.Init);
    }

    /// <summary>
    /// The row volume of 0.8 is scaled by 1 - distance / half width: 0.8 at the centre, 0.4 halfway
    /// and 0 at the edge. The edge itself still counts as inside, so a play is recorded there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(1f, 0f)]
    public void A_positional_effect_fades_with_the_distance_in_half_view_widths(float halfWidths, float expected)
    {
        using var g = Host();
        // The camera stands away from the origin, so a distance measured from the world origin
        // would give the wrong volume.
        float halfWidth = PlaceCamera(g, new Vector2(3f, 2f));
        Sound_Manager.instance!.Play_Sound("Damage", new Vector2(3f + halfWidths * halfWidth, 2f));
        Assert.Equal(expected, Assert.Single(Audio(g).Plays).Volume, 3);
    }

    /// <summary>
    /// The rows go just past the right edge, upwards and far to the left. The vertical distance is
    /// measured in half widths as well, and nothing is recorded at all, not even a silent play.
    /// </summary>
    [Theory]
    [InlineData(1.001f, 0f)]
    [InlineData(0f, 1.2f)]
    [InlineData(-2f, 0f)]
    public void A_positional_effect_beyond_the_view_edge_is_not_played(float dxHalfWidths, float dyHalfWidths)
    {
        using var g = Host();
        float halfWidth = PlaceCamera(g, Vector2.Zero);
        Sound_Manager.instance!.Play_Sound("PigDeath", new Vector2(dxHalfWidths * halfWidth, dyHalfWidths * halfWidth));
        Assert.Empty(Audio(g).Plays);
    }

    [Fact]
    public void The_row_volume_and_the_distance_multiply()
    {
        using var g = Host();
        // Changes the loaded row itself. Half a half width away leaves a factor of 0.5, so the
        // result is 0.5 * 0.5 = 0.25.
        SoundData.Get().dicDat["Jump"].volume = 0.5f;
        float halfWidth = PlaceCamera(g, Vector2.Zero);
        Sound_Manager.instance!.Play_Sound("Jump", new Vector2(0f, -0.5f * halfWidth));
        Assert.Equal(0.25f, Assert.Single(Audio(g).Plays).Volume, 3);
    }

    [Fact]
    public void The_manager_is_made_once_from_its_template_survives_scenes_and_is_absent_while_quitting()
    {
        using var g = Host();
        g.Boot("PopupTest");
        Sound_Manager sm = Sound_Manager.instance!;
        Assert.Same(sm, Sound_Manager.instance);
        SceneLoader.Load("Lobby");
        g.Step();
        Assert.Same(sm, Sound_Manager.instance);
        Assert.True(sm);
        Assert.True(sm._bgm!, "the sources outlive the scene");
        Assert.True(sm._effect!);
        // Set again so that no value left by the booted scenes can block the play below.
        Global._bPlayEff = true;
        sm.Play_Sound("Jump", 1f);
        // The lobby starts its own music; the effect is what this test plays.
        Assert.Single(((RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!).Plays, p => p.ClipName == "Jump");
        Constant.applicationIsQuitting = true;
        Assert.True(Sound_Manager.instance == null);
    }

    /// <summary>A follow camera at <paramref name="at"/>; returns half the view's width in world units.</summary>
    private static float PlaceCamera(GameHost g, Vector2 at)
    {
        SceneObject go = SceneObject.Create("Camera");
        // Inactive until _cam is assigned, so that PlayerCamera does not start without its camera.
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, -10f);
        Camera2D cam = go.AddComponent<Camera2D>();
        cam.OrthographicSize = 5f;
        go.AddComponent<PlayerCamera>()._cam = cam;
        go.SetActive(true);
        Assert.Same(go.GetComponent<PlayerCamera>(), PlayerCamera.instance);
        // The orthographic size is half the view's height, and ScreenRatio is height over width,
        // so the division gives half the width. In a 16:9 view that is 5 / 0.5625, about 8.89.
        return 5f / Constant.ScreenRatio;
    }
}
