using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Cratefall.Engine;
using Cratefall.Engine.Desktop;
using Cratefall.Game;
using Microsoft.Extensions.Logging;

namespace Cratefall.Graphics.Bench;

/// <summary>
/// One measured run of the real game in this process, as a player starts it (embedded services, a quick
/// match from the lobby, a 1280×720 window): after the match has run for the warm-up, the frames, the
/// process CPU and the drawing time of a measured stretch while the avatar runs to and fro (so the
/// camera follows it) and is alive (the result popup is another screen); at the end the peak resident
/// memory. Prints one line "result k=v …" for the parent.
/// </summary>
/// <remarks>
/// The same file is built against an older tree to measure it as the reference, so it uses only what
/// both have and reaches newer renderer settings by name.
/// </remarks>
internal static class MatchChild
{
    public const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        float warm = Args.Float(args, "--warm", 4f);
        float seconds = Args.Float(args, "--seconds", 10f);
        bool headless = args.Contains("--headless");
        bool keepNothing = args.Contains("--no-cache");
        bool floor = args.Contains("--floor");
        string? shot = Args.String(args, "--screenshot");
        string data = Directory.CreateTempSubdirectory("cf-bench-match-").FullName;
        var o = new GameOptions
        {
            DataDir = data,
            Language = "en",
            Headless = headless,
            AutoMatch = shot is null ? "quick" : null,
            FirstScene = shot is null ? "TeamLogo" : Args.String(args, "--scene") ?? "Shot_Match",
            LogLevel = LogLevel.Warning,
        };
        using ILoggerFactory loggers = GameBoot.CreateLoggerFactory(LogLevel.Warning);
        Log.Logger = loggers.CreateLogger("Cratefall");
        AutoMatch.Request = o.AutoMatch;
        var meter = new MatchMeter(warm, seconds);
        int exit;
        EmbeddedServices services = EmbeddedServices.StartAsync(o, loggers, App.Version).GetAwaiter().GetResult();
        try
        {
            if (floor)
            {
                exit = RunEmptyWindow(data, seconds);
            }
            else if (headless)
            {
                var platform = new HeadlessPlatform(realTimePacing: true);
                using var host = new EngineHost(GameBoot.EngineOptionsFor(o), platform);
                GameBoot.ResetRunState();
                meter.Attach(host);
                host.Boot(o.FirstScene);
                exit = host.Run(90f);
            }
            else
            {
                exit = DesktopRunner.Run(GameBoot.EngineOptionsFor(o), o.FirstScene, quitAfter: shot is null ? 90f : 3f,
                    screenshotFile: shot, screenshotAt: 2f,
                    configure: host =>
                    {
                        GameBoot.ResetRunState();
                        if (shot is null) { meter.Attach(host); }
                        if (keepNothing) { SetRenderer(host.Platform, "CacheStaticLayers", false); }
                    },
                    platformOptions: new DesktopPlatformOptions { DataDir = data, ContentRoot = GameBoot.ContentRoot, Size = (Width, Height), KeepStoredSize = true });
            }
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        long peakKiB = ProcStatus("VmHWM");
        string memory = MemoryFigures();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        if (shot is not null || floor)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result exit={exit} peak_kib={peakKiB} {memory}"));
            return exit;
        }
        if (!meter.Done)
        {
            Console.Error.WriteLine($"The match did not run long enough to measure (exit {exit}).");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result atlases={meter.Last.FontAtlases} atlas_bytes={meter.Last.FontAtlasBytes} textures={meter.Last.Textures} texture_bytes={meter.Last.TextureBytes} frames={meter.Frames} cpu_ms={meter.CpuMs:0.0} wall_ms={meter.WallMs:0.0} draw_ms={meter.DrawMs:0.000} kept={meter.KeptCommands:0.0} tiles={meter.TilesRendered:0.00} peak_kib={peakKiB} {memory}"));
        return 0;
    }

    /// <summary>
    /// The same process with its services and a window that draws nothing (an empty scene): what the
    /// runtime, the services and the graphics stack cost before the game draws anything.
    /// </summary>
    private static int RunEmptyWindow(string data, float seconds)
    {
        string content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Empty.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        return DesktopRunner.Run(new EngineOptions { ContentRoot = content, DataDir = data }, "Empty", quitAfter: seconds,
            platformOptions: new DesktopPlatformOptions { DataDir = data, ContentRoot = content, Size = (Width, Height), KeepStoredSize = true });
    }

    /// <summary>Sets a renderer property that older trees do not have; there it does nothing.</summary>
    public static void SetRenderer(IPlatform platform, string property, object value)
    {
        object? renderer = platform.GetType().GetProperty("Renderer", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(platform);
        renderer?.GetType().GetProperty(property)?.SetValue(renderer, value);
    }

    /// <summary>
    /// Where the memory went, taken at the end of the run (window closed, services stopped): the managed
    /// heap in use and committed, the threads still running and the resident memory then.
    /// </summary>
    private static string MemoryFigures()
    {
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        int threads = Process.GetCurrentProcess().Threads.Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"gc_heap_kib={gc.HeapSizeBytes / 1024} gc_committed_kib={gc.TotalCommittedBytes / 1024} threads={threads} rss_kib={ProcStatus("VmRSS")}");
    }

    public static long ProcStatus(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>Counts frames and CPU once the match scene has run for the warm-up, then quits; steers the avatar meanwhile.</summary>
    private sealed class MatchMeter : IEngineModule
    {
        private readonly float _warm;
        private readonly float _seconds;
        private readonly Stopwatch _inMatch = new();
        private EngineHost? _host;
        private TimeSpan _cpu0;
        private double _wall0;
        private int _frames;
        private double _drawSum, _keptSum, _tilesSum;
        private int _lastJump;

        public MatchMeter(float warm, float seconds)
        {
            _warm = warm;
            _seconds = seconds;
        }

        public bool Done { get; private set; }

        /// <summary>The renderer's figures of the last measured frame.</summary>
        public RenderStats Last { get; private set; }

        public int Frames => _frames;

        public double CpuMs { get; private set; }

        public double WallMs { get; private set; }

        public double DrawMs => _frames == 0 ? 0 : _drawSum / _frames;

        public double KeptCommands => _frames == 0 ? 0 : _keptSum / _frames;

        public double TilesRendered => _frames == 0 ? 0 : _tilesSum / _frames;

        public void Attach(EngineHost host)
        {
            _host = host;
            host.AddModule(this);
        }

        public void EndOfFrame()
        {
            if (Done || _host is null) { return; }
            bool inMatch = SceneLoader.ActiveScene?.Name == "InGame";
            if (!inMatch)
            {
                _inMatch.Reset();
                return;
            }
            if (!_inMatch.IsRunning) { _inMatch.Start(); }
            double t = _inMatch.Elapsed.TotalSeconds;
            Steer(t);
            bool alive = Player.instance != null && !Player.instance._die;
            if (t < _warm) { return; }
            if (!alive)
            {
                // Dead before the measurement began: nothing to measure; dead during it: what was measured counts.
                if (_wall0 != 0 && t - _wall0 >= 2) { Finish(t); } else { _host.RequestQuit(); Done = false; }
                return;
            }
            if (_wall0 == 0)
            {
                _wall0 = t;
                _cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                return;
            }
            _frames++;
            if (_host.Platform is DesktopPlatform desktop)
            {
                RenderStats st = desktop.Stats;
                Last = st;
                _drawSum += st.DrawMilliseconds;
                _keptSum += Number(st, Kept);
                _tilesSum += Number(st, Tiles);
            }
            if (t - _wall0 >= _seconds)
            {
                Finish(t);
            }
        }

        private void Finish(double t)
        {
            CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _cpu0).TotalMilliseconds;
            WallMs = (t - _wall0) * 1000;
            Done = true;
            _host!.RequestQuit();
        }

        /// <summary>
        /// Holds right, then left, two seconds each, and jumps twice a second (over creatures, under
        /// blocks), through the keys a player would press. The window reads the real keyboard every frame,
        /// so the keys are set again each frame by work posted to the main thread, which runs after input
        /// is read and before the game's updates (a tap counts from the next frame).
        /// </summary>
        private void Steer(double t)
        {
            bool right = (int)(t / 2) % 2 == 0;
            bool jump = (int)(t * 2) != _lastJump;
            _lastJump = (int)(t * 2);
            EngineHost host = _host!;
            host.MainThread.Post(_ =>
            {
                host.Input.SetKey(Key.Right, right);
                host.Input.SetKey(Key.Left, !right);
                if (jump) { host.Input.TapKey(Key.Space); }
            }, null);
        }

        private static readonly PropertyInfo? Kept = typeof(RenderStats).GetProperty("KeptCommands");
        private static readonly PropertyInfo? Tiles = typeof(RenderStats).GetProperty("TilesRendered");

        private static double Number(RenderStats st, PropertyInfo? property) => property?.GetValue(st) is int v ? v : 0;
    }
}
