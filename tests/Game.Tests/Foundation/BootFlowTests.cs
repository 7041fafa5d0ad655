/*
 * Checks startup: the settings Global takes on, the first-run flag, and the move from the logo
 * scene to the lobby. The state under test is largely static (Global, Prefs, Scene_Manager,
 * BackendManager), so each test first creates a GameHost and disposes it at the end. Time moves
 * only when a test steps or runs that host, which makes the frame-based checks repeatable.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class BootFlowTests
{
    /// <summary>
    /// The wide screen is scaled down to 1920 with its shape kept: 1080 * 1920 / 2400 = 864. The
    /// narrower one passes through unscaled.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1920, 864)]
    [InlineData(1280, 720, 1280, 720)]
    public void Initialize_requests_a_resolution_no_wider_than_the_reference(int w, int h, int ew, int eh)
    {
        using var g = new GameHost(width: w, height: h);
        Global.Initialize();
        // Single also fails if the resolution was requested more than once.
        Assert.Equal((ew, eh, true), g.Platform.ResolutionRequests.Single());
        Assert.Equal(60, App.TargetFrameRate);
        Assert.False(App.VSync);
    }

    /// <summary>
    /// Null stores nothing and the switches default to on; of the stored values tried, just 1 means
    /// on, so 2 turns them off like 0.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sound_switches_come_from_the_stored_settings(int? stored, bool expected)
    {
        using var g = new GameHost();
        if (stored is { } v)
        {
            Prefs.SetInt(Constant.BGM_ON, v);
            Prefs.SetInt(Constant.EFF_ON, v);
        }
        Global.Initialize();
        Assert.Equal(expected, Global._bPlayBgm);
        Assert.Equal(expected, Global._bPlayEff);

        // A second call changes nothing even when the settings changed.
        Prefs.SetInt(Constant.BGM_ON, expected ? 0 : 1);
        Global.Initialize();
        Assert.Equal(expected, Global._bPlayBgm);
    }

    [Fact]
    public void Reset_clears_only_the_survival_time()
    {
        using var g = new GameHost();
        Global.Initialize();
        Global._gameType = Game_Type.Friend;
        Global._bNewPlayer = true;
        Global.surviveTime = 12;
        Global.Reset();
        Assert.Equal(0, Global.surviveTime);
        Assert.Equal(Game_Type.Friend, Global._gameType);
        Assert.True(Global._bNewPlayer);
        // True because no setting was stored before Initialize, so Reset must leave that default
        // alone.
        Assert.True(Global._bPlayBgm);
    }

    [Fact]
    public void First_run_is_detected_once_per_data_folder_and_lasts_the_whole_run()
    {
        // Both hosts share this fresh folder. The first must be disposed before the second opens
        // it, and the second then finds the NEW_PLAYER key left by the first run.
        string dir = Path.Combine(Path.GetTempPath(), "cf-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameHost(dir).Boot("TeamLogo"))
            {
                Assert.True(Global._bNewPlayer);
                Assert.True(Prefs.HasKey(Constant.NEW_PLAYER));
                first.Host.RunFor(1f);
                Assert.True(Global._bNewPlayer);
            }
            using (new GameHost(dir).Boot("TeamLogo"))
            {
                Assert.False(Global._bNewPlayer);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The later of the two conditions decides: a backend ready at 1 s still waits until 2.5 s,
    /// while one ready at 4 s holds the lobby back until then.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.5f)]
    [InlineData(4.0f, 4.0f)]
    public void The_lobby_waits_for_two_and_a_half_seconds_and_the_backend_counter(float readyAt, float expectedStart)
    {
        // The logo controller alone: the real backend manager would drive the counter itself.
        using var g = new GameHost(testContent: true).Boot("LogoGate");
        // A non-zero counter keeps the gate shut until the loop sets it to 0.
        BackendManager.isBackendInitialized = 2;
        float? started = null;
        float dt = 1 / 60f;
        // 400 frames of 1/60 s cover about 6.7 s, enough for the 4 s case, and stop the test from
        // hanging if the lobby never starts.
        for (int i = 0; i < 400 && started is null; i++)
        {
            // The small tolerance keeps rounding in the summed frame times from delaying the
            // release by a frame.
            if (Time.TimeSinceStart >= readyAt - 1e-4f)
            {
                BackendManager.isBackendInitialized = 0;
            }
            g.Step(dt);
            if (Scene_Manager._sceneType == Scene_Type.Lobby)
            {
                started = Time.TimeSinceStart;
            }
        }
        Assert.NotNull(started);
        // The routine starts in the first frame, so its 2.5 s end one frame after boot.
        Assert.InRange(started!.Value, expectedStart - 1e-3f, expectedStart + 2 * dt + 1e-3f);
        // The scene type changes before the scene itself is loaded, so a few more frames are run
        // before the active scene is checked.
        g.Host.RunFor(0.1f);
        Assert.Equal("Lobby", SceneLoader.ActiveScene!.Name);
    }

    [Fact]
    public void Immediate_change_sets_the_scene_type_before_the_load()
    {
        using var g = new GameHost().Boot("TeamLogo");
        Scene_Manager._sceneType = Scene_Type.InGame;
        Scene_Manager.instance!.Change_Scene("Lobby", false);
        Assert.Equal(Scene_Type.Lobby, Scene_Manager._sceneType);
        // The old scene stays active until the next step performs the load.
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);
        g.Step();
        Assert.Equal("Lobby", SceneLoader.ActiveScene!.Name);
        // A name without a matching scene type leaves the previous type in place.
        Scene_Manager.instance!.Change_Scene("Elsewhere", false);
        Assert.Equal(Scene_Type.Lobby, Scene_Manager._sceneType);
    }
}
