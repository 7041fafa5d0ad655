using System.Reflection;

namespace Cratefall.Engine;

/// <summary>
/// Runs the frame loop over a world of scene objects: input, fixed steps, per-frame callbacks,
/// routines, after-update callbacks, drawing, end-of-frame destruction and scene switches.
/// The desktop runs it on the real clock; tests step it on a virtual one.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly List<IEngineModule> _modules = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly SynchronizationContext? _previousContext;
    private float _fixedAccumulator;
    private bool _quitRequested;
    private bool? _pendingPause;
    private bool? _pendingFocus;

    public EngineHost(EngineOptions options, IPlatform platform)
    {
        Options = options;
        Platform = platform;
        _current = this;
        Time.Reset();
        App.ResetForHost();
        SceneLoader.ClearHandlers();
        if (options.Version is not null) { App.Version = options.Version; }
        if (options.Language is not null) { App.SystemLanguage = App.LanguageOf(options.Language); }
        Types = new TypeRegistry();
        foreach (Assembly a in options.Assemblies) { Types.Register(a); }
        Content = new ContentDatabase(options.ContentRoot, Types, options.ExtraContentRoots);
        Settings = new StoredSettings(options.DataDir);
        Project = Content.Load<ProjectSettings>("Settings/Project") ?? new ProjectSettings();
        Time.FixedDeltaTime = Project.FixedStep;
        World = new World(this);
        Input = new InputState();
        Scenes = new SceneSwitcher(this);
        MainThread = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        EngineModules.InstallDefaults(this);
        ModulesCreated?.Invoke(this);
    }

    /// <summary>The running host. There is one at a time.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host is running.");

    public static EngineHost? TryCurrent => _current;

    /// <summary>Raised when a host is created, so engine subsystems can attach their modules.</summary>
    public static event Action<EngineHost>? ModulesCreated;

    public EngineOptions Options { get; }
    public IPlatform Platform { get; }
    public TypeRegistry Types { get; }
    public ContentDatabase Content { get; }
    public StoredSettings Settings { get; }
    public ProjectSettings Project { get; }
    public World World { get; }
    public InputState Input { get; }
    public MainThreadContext MainThread { get; }
    internal SceneSwitcher Scenes { get; }

    public bool IsRunning { get; private set; } = true;

    public int ExitCode { get; set; }

    // ---- modules and services -------------------------------------------------------------

    public void AddModule(IEngineModule module)
    {
        _modules.Add(module);
        _services[module.GetType()] = module;
    }

    public T? GetModule<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out object? s)) { return (T)s; }
        foreach (object o in _services.Values)
        {
            if (o is T t) { return t; }
        }
        return null;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : GetModule<T>();

    // ---- start-up --------------------------------------------------------------------------

    /// <summary>Runs the start hooks and loads the first scene at once.</summary>
    public void Boot(string firstScene)
    {
        using var onMainThread = new OnMainThread(MainThread);
        RunStartHooks();
        SceneAsset asset = Content.LoadScene(firstScene)
            ?? throw new ContentException($"The first scene '{firstScene}' is not in the content.");
        Scenes.Activate(asset, firstScene, SceneLoadMode.Single);
    }

    private void RunStartHooks()
    {
        foreach (Assembly a in Types.Assemblies)
        {
            foreach (Type t in SafeTypes(a))
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<RunOnStartAttribute>() is not null && m.GetParameters().Length == 0)
                    {
                        try { m.Invoke(null, null); }
                        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"start hook {t.Name}.{m.Name}"); }
                    }
                }
            }
        }
    }

    private static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    // ---- application events ---------------------------------------------------------------

    /// <summary>The window was minimised (true) or restored (false): pause and focus follow.</summary>
    public void NotifyPause(bool paused) => _pendingPause = paused;

    public void NotifyFocus(bool focused) => _pendingFocus = focused;

    public void RequestQuit() => _quitRequested = true;

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="delta"/> seconds.</summary>
    public void Step(float delta)
    {
        if (!IsRunning)
        {
            return;
        }
        using var onMainThread = new OnMainThread(MainThread);
        _current = this;
        Time.BeginFrame(delta);
        Platform.PollEvents(this);
        Input.NextFrame();
        if (Platform.CloseRequested) { _quitRequested = true; }
        DispatchAppEvents();
        MainThread.Pump();

        float dt = Time.DeltaTime;
        _fixedAccumulator += dt;
        float fixedDt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6f)
        {
            _fixedAccumulator -= fixedDt;
            Time.EnterFixed((float)(Time.TimeSinceStartDouble - _fixedAccumulator));
            World.RunFixedUpdate();
            for (int i = 0; i < _modules.Count; i++) { _modules[i].FixedStep(fixedDt); }
            Time.ExitFixed();
            for (int i = 0; i < _modules.Count; i++) { _modules[i].AfterFixedStep(); }
        }
        if (_fixedAccumulator < 0) { _fixedAccumulator = 0; }
        Time.FixedInterpolation = Math.Clamp(_fixedAccumulator / fixedDt, 0f, 1f);

        World.RunStart();
        World.RunUpdate();
        for (int i = 0; i < _modules.Count; i++) { _modules[i].Update(dt); }
        World.Routines.Tick(Time.TimeSinceStartDouble);
        World.RunLateUpdate();
        for (int i = 0; i < _modules.Count; i++) { _modules[i].LateUpdate(dt); }
        Platform.Render(this);

        World.FlushDestroyed();
        Scenes.EndOfFrame();
        World.FlushDestroyed();
        for (int i = 0; i < _modules.Count; i++) { _modules[i].EndOfFrame(); }
        if (_quitRequested)
        {
            Shutdown();
            return;
        }
        Platform.EndFrame(this);
    }

    private void DispatchAppEvents()
    {
        if (_pendingPause is { } p && p != App.IsPaused)
        {
            App.IsPaused = p;
            World.BroadcastPause(p);
        }
        _pendingPause = null;
        if (_pendingFocus is { } f && f != App.HasFocus)
        {
            App.HasFocus = f;
            World.BroadcastFocus(f);
        }
        _pendingFocus = null;
    }

    /// <summary>Steps frames of <paramref name="frameDelta"/> until <paramref name="seconds"/> of game time passed.</summary>
    public void RunFor(float seconds, float frameDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameDelta - 1e-4f);
        for (int i = 0; i < frames && IsRunning; i++)
        {
            Step(frameDelta);
        }
    }

    /// <summary>Steps until the condition holds or <paramref name="maxSeconds"/> of game time passed; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float frameDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / frameDelta);
        for (int i = 0; i < frames && IsRunning; i++)
        {
            if (condition()) { return true; }
            Step(frameDelta);
        }
        return condition();
    }

    /// <summary>The real-clock loop: runs until the application quits. Returns the exit code.</summary>
    public int Run(float? quitAfterSeconds = null)
    {
        while (IsRunning)
        {
            if (quitAfterSeconds is { } q && Time.RealtimeSinceStart >= q)
            {
                RequestQuit();
            }
            Step(Platform.MeasureFrameDelta());
        }
        return ExitCode;
    }

    private void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        App.RaiseQuitting();
        World.BroadcastQuit();
        World.DestroyAll();
        foreach (IEngineModule m in _modules)
        {
            try { m.Shutdown(); }
            catch (Exception e) { Log.Exception(e, $"shutdown of {m.GetType().Name}"); }
        }
    }

    public void Dispose()
    {
        if (IsRunning)
        {
            _quitRequested = true;
            using var onMainThread = new OnMainThread(MainThread);
            Shutdown();
        }
        Platform.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, MainThread))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    /// <summary>
    /// Game code captures the current context to come back to the main thread (awaits, completions,
    /// events). A caller may have put its own on this thread after the host was made (a test runner
    /// wraps each test in one): work posted there would run off the frame loop, or never once the
    /// caller stops stepping, and the caller might wait for it forever. So whatever the host runs sees
    /// its own context; the caller gets its context back afterwards.
    /// </summary>
    private readonly ref struct OnMainThread
    {
        private readonly SynchronizationContext? _caller;

        public OnMainThread(MainThreadContext main)
        {
            _caller = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(main);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_caller);
    }
}
