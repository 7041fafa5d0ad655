using System.Globalization;
using Cratefall.Backend.Client;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Signs in, checks the version and reports analytics. The start-up counter gates the logo scene.</summary>
public partial class BackendManager : Singleton_Awake<BackendManager>
{
    public const string VERSION_KEY = "version_android";
    public const string UPDATE_TEXT = "A new version is available";

    /// <summary>2 while neither the sign-in nor the version check has passed, 1 after one, 0 when both have (or before start-up).</summary>
    public static int isBackendInitialized;

    /// <summary>The client the static analytics operations reach; absent before start-up and after quit.</summary>
    private static BackendClient? s_client;

    /// <summary>The message shown while the backend cannot be reached; start-up retries behind it.</summary>
    public const int CONNECTION_TEXT = 90;

    /// <summary>The message shown when this database does not know the player kept here and a new one starts.</summary>
    public const int NEW_PLAYER_TEXT = 96;

    // While a retry waits for a backend that did not answer, it asks this often whether it is back.
    private const float PROBE_INTERVAL = 1f;

    private BackendClient? _client;
    private BackendClient? _app;
    private BackendClient? _db;
    private BackendUser? _user;
    private BackendSettings? _settings;
    private SynchronizationContext? _main;
    private Popup_Common? _connectionPopup;
    private int _signInFailures;
    private int _fetchFailures;
    private bool _signInFailing;
    private bool _fetchFailing;
    private volatile bool _stopped;

    /// <summary>Tests put a handler under the client's HTTP calls to delay or fail them.</summary>
    internal static HttpMessageHandler? TestHttpHandler { get; set; }

    /// <summary>The signed-in user, or absent until the sign-in succeeds.</summary>
    public BackendUser? User => Volatile.Read(ref _user);

    protected override void OnCreate()
    {
        Check(this);
        EngineObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnStart()
    {
        // A duplicate is destroyed at the end of its first frame; it must not start a second client.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        Volatile.Write(ref isBackendInitialized, 2);
        _main = SynchronizationContext.Current;
        _settings = ResourceManager.instance.Load_Resource(BackendSettings.PATH, typeof(BackendSettings)) as BackendSettings;
        if (_settings == null)
        {
            Log.Warning($"The backend settings '{BackendSettings.PATH}' are missing; no store page, default sign-in retries.");
            _settings = new BackendSettings();
        }
        try
        {
            _client = new BackendClient(new BackendClientOptions
            {
                BaseAddress = ServiceEndpoints.BackendAddress,
                DataDirectory = App.DataPath,
                Logger = Log.Logger,
                HttpHandler = TestHttpHandler ?? EmbeddedServices.Current?.BackendHandler,
                // The gate waits for the backend anyway (the version check needs it); a player that stood in
                // offline could belong to another database than the one that answers later.
                OfflineSignIn = false,
                AnalyticsFlushInterval = TimeSpan.FromSeconds(Math.Max(0.05f, _settings.analyticsFlushSeconds)),
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The backend client cannot start: {e.Message}");
            DataFolderNotice.Show(App.DataPath);
            return;
        }
        _client.LocalFileFailed += (_, e) => DataFolderNotice.Show(e.Folder);
        Volatile.Write(ref s_client, _client);
        BackendTasks.Observe(Check_Dependencies(_client), "The backend start-up");
    }

    private async Task Check_Dependencies(BackendClient client)
    {
        DependencyStatus status = await client.CheckDependenciesAsync();
        if (_stopped)
        {
            return;
        }
        if (status != DependencyStatus.Available)
        {
            // The client keeps what it cannot write in memory, so the game goes on; the player is told.
            Log.Error($"The backend's dependencies are not available: {status}");
            DataFolderNotice.Show(client.DataDirectory);
        }
        InitializeBackend();
    }

    public void InitializeBackend()
    {
        _app = _client;
        if (_app is null)
        {
            return;
        }
        BackendTasks.Observe(FetchDataAsync(), "The version check");
        Begin_SignIn();
        _app.Push.TokenReceived += OnTokenReceived;
        _app.Push.MessageReceived += OnMessageReceived;
        _db = _app;
    }

    // ---- sign-in ------------------------------------------------------------------------------

    private void Begin_SignIn()
    {
        BackendClient? app = _app;
        if (app is null || _stopped)
        {
            return;
        }
        // The completion is not sent back to the main thread: it only keeps the user and lowers the counter.
        app.SignInAnonymouslyAsync().ContinueWith(On_SignInCompleted, app, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void On_SignInCompleted(Task<BackendUser> t, object? state)
    {
        if (_stopped)
        {
            return;
        }
        if (t.IsCanceled)
        {
            Log.Error("The anonymous sign-in was cancelled.");
            _main?.Post(_ => On_SignInFailed(null), null);
            return;
        }
        if (t.IsFaulted)
        {
            Exception error = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerExceptions[0] : t.Exception;
            _main?.Post(_ => On_SignInFailed(error), null);
            return;
        }
        BackendUser user = t.GetAwaiter().GetResult();
        // The user is written before the counter drops, so whoever sees 0 also sees the user.
        Volatile.Write(ref _user, user);
        D.Log($"Signed in: '{user.DisplayName}' ({user.UserId})", D.Color.green);
        Send_Event_NU("Login");
        Lower_Counter();
        BackendTasks.Observe(Start_Push((BackendClient)state!), "The push start");
        _main?.Post(_ => On_SignedIn(user), null);
    }

    private static async Task Start_Push(BackendClient client) => await client.Push.StartAsync().ConfigureAwait(false);

    /// <summary>Main thread: say why in one line, tell the player, then try again after a growing wait.</summary>
    private void On_SignInFailed(Exception? error)
    {
        if (_stopped || !this)
        {
            return;
        }
        _signInFailures++;
        _signInFailing = true;
        float delay = _settings!.Get_RetryDelay(_signInFailures);
        if (error is not null)
        {
            Log.Error($"The anonymous sign-in met an error: {Describe(error)}; trying again in {Seconds(delay)} s.");
            Log.Debug(error.ToString());
        }
        Show_ConnectionPopup();
        StartRoutine(Co_Retry(delay, Is_Unreachable(error), Begin_SignIn));
    }

    private void On_SignedIn(BackendUser user)
    {
        _signInFailures = 0;
        _signInFailing = false;
        Hide_ConnectionPopup();
        if (user.ReplacedUserId is not null && PopUpManager.instance is { } popups && !Another_MessageOpen(popups)
            && popups.ShowPopUp(PopUpState.Popup_Common) is Popup_Common popup)
        {
            // The log line with both ids comes from the client; the player hears it in plain words.
            popup.Set_Text(ClientData.Get().Get_Text(NEW_PLAYER_TEXT) ?? string.Empty);
        }
    }

    /// <summary>
    /// Waits <paramref name="delay"/> seconds, then runs <paramref name="retry"/>. When the backend did not
    /// answer at all, a cheap probe each second cuts the wait short as soon as it answers again; a backend
    /// that answered with an error is left alone for the whole wait.
    /// </summary>
    private System.Collections.IEnumerator Co_Retry(float delay, bool probe, Action retry)
    {
        float waited = 0f;
        float sinceProbe = 0f;
        Task<bool>? probing = null;
        while (waited < delay)
        {
            if (probing is { IsCompleted: true })
            {
                if (probing.IsCompletedSuccessfully && probing.GetAwaiter().GetResult())
                {
                    break;
                }
                probing = null;
            }
            if (probe && probing is null && sinceProbe >= PROBE_INTERVAL && _app is { } app)
            {
                sinceProbe = 0f;
                probing = app.ProbeAsync(TimeSpan.FromSeconds(PROBE_INTERVAL));
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
            sinceProbe += Time.UnscaledDeltaTime;
        }
        if (!_stopped)
        {
            retry();
        }
    }

    private static bool Is_Unreachable(Exception? error) => error is BackendException { IsTransient: true, StatusCode: null };

    /// <summary>One line for the log: the failure's own message, without its stack.</summary>
    private static string Describe(Exception error) => error is BackendException ? error.Message : $"{error.GetType().Name}: {error.Message}";

    private static string Seconds(float seconds) => seconds.ToString("0.#", CultureInfo.InvariantCulture);

    private bool Another_MessageOpen(PopUpManager popups) =>
        popups.GetPopup(PopUpState.Popup_Common) is Popup_Common open && open.IsOpen && !ReferenceEquals(open, _connectionPopup);

    private void Show_ConnectionPopup()
    {
        if (_connectionPopup != null && _connectionPopup.IsOpen)
        {
            return;
        }
        if (PopUpManager.instance is not { } popups)
        {
            return;
        }
        // A message the player has not closed yet (the data folder's, say) is not replaced by this one.
        if (popups.GetPopup(PopUpState.Popup_Common) is Popup_Common open && open.IsOpen)
        {
            return;
        }
        if (popups.ShowPopUp(PopUpState.Popup_Common) is Popup_Common popup)
        {
            popup.Set_Text(Connection_Text());
            _connectionPopup = popup;
        }
    }

    private void Hide_ConnectionPopup()
    {
        if (_signInFailing || _fetchFailing)
        {
            return;
        }
        // Only while it still shows this message: another opener may have reused the popup since.
        if (_connectionPopup != null && _connectionPopup.IsOpen && _connectionPopup._text is { } text && text.Value == Connection_Text())
        {
            _connectionPopup.HideUI();
        }
        _connectionPopup = null;
    }

    private static string Connection_Text() => ClientData.Get().Get_Text(CONNECTION_TEXT) ?? string.Empty;

    // ---- remote configuration and the version check -----------------------------------------

    /// <summary>
    /// Fetches the remote configuration, activates it and checks the version. A fetch that fails in any
    /// way (no answer, an error, an answer that is not a configuration) is told to the player as the
    /// sign-in's failure is and tried again with the same back-off; the check only runs on values this run
    /// has fetched, so an outdated installation is held at the logo once the backend answers.
    /// </summary>
    public async Task FetchDataAsync()
    {
        BackendClient? app = _app;
        if (app is null)
        {
            return;
        }
        try
        {
            await app.RemoteConfig.FetchAsync(TimeSpan.Zero);
        }
#pragma warning disable CA1031 // Whatever went wrong, it is a failed fetch to retry; the gate must not wait on it silently.
        catch (Exception e)
#pragma warning restore CA1031
        {
            On_FetchFailed(e);
            return;
        }
        await app.RemoteConfig.ActivateAsync();
        if (_stopped)
        {
            return;
        }
        _fetchFailures = 0;
        _fetchFailing = false;
        Hide_ConnectionPopup();
        Check_Version(Get_Remote(VERSION_KEY), App.Version);
    }

    private void On_FetchFailed(Exception error)
    {
        if (_stopped || !this)
        {
            return;
        }
        _fetchFailures++;
        _fetchFailing = true;
        float delay = _settings!.Get_RetryDelay(_fetchFailures);
        Log.Warning($"The remote configuration could not be fetched: {Describe(error)}; trying again in {Seconds(delay)} s.");
        Log.Debug(error.ToString());
        Show_ConnectionPopup();
        StartRoutine(Co_Retry(delay, Is_Unreachable(error), () => BackendTasks.Observe(FetchDataAsync(), "The version check")));
    }

    private void Check_Version(string remote, string installed)
    {
        if (Is_UpToDate(remote, installed))
        {
            Lower_Counter();
            return;
        }
        // The counter stays up: an outdated installation waits at the logo whatever the answer.
        if (PopUpManager.instance?.ShowPopUp(PopUpState.Popup_YesNo) is Popup_YesNo popup)
        {
            popup.Set(Open_StorePage).Set_Text(UPDATE_TEXT);
        }
    }

    /// <summary>
    /// Whether <paramref name="installed"/> meets the remote minimum, compared part by part. A minimum that
    /// is missing or not major.minor.patch is no minimum (logged), so a bad setting cannot lock players out.
    /// </summary>
    internal static bool Is_UpToDate(string? remote, string installed)
    {
        if (!VersionNumber.TryParse(remote, out VersionNumber minimum))
        {
            Log.Warning($"The remote \"{VERSION_KEY}\" is '{remote}', not major.minor.patch: no minimum version applies.");
            return true;
        }
        if (!VersionNumber.TryParse(installed, out VersionNumber current))
        {
            Log.Warning($"The installed version '{installed}' is not major.minor.patch; it is not held back.");
            return true;
        }
        D.Log($"Version: remote {minimum}, installed {current}", D.Color.yellow);
        return current >= minimum;
    }

    private void Open_StorePage()
    {
        string? url = _settings?.storeUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("No store page address is set in the backend settings.");
            return;
        }
        App.OpenUrl(url);
    }

    /// <summary>Lowers the counter by one, atomically; never below 0, which the gate reads as done.</summary>
    private static void Lower_Counter()
    {
        int seen = Volatile.Read(ref isBackendInitialized);
        while (seen > 0)
        {
            int before = Interlocked.CompareExchange(ref isBackendInitialized, seen - 1, seen);
            if (before == seen)
            {
                return;
            }
            seen = before;
        }
    }

    // ---- the skin document --------------------------------------------------------------------

    /// <summary>Absent until the database is open and the user known; the skin operations then do nothing.</summary>
    private SkinStore? Get_Store() =>
        _db is { } db && Volatile.Read(ref _user) is { } user ? new SkinStore(db, user.UserId) : null;

    /// <summary>Records <paramref name="type"/> as owned and resets the experience.</summary>
    public void AddSkin(Skin_Type type) => Get_Store()?.AddSkin(type);

    /// <summary>Records the equipped skin; <see cref="Skin_Type.Max"/> records none.</summary>
    public void EquipSkin(Skin_Type type) => Get_Store()?.EquipSkin(type);

    /// <summary>Adds a match's seconds to the stored experience.</summary>
    public void AddSkinExp(int exp) => Get_Store()?.AddSkinExp(exp);

    /// <summary>
    /// Reads the record and calls back on the main thread with (owned skins, equipped value, experience);
    /// without a backend it answers at once with (absent, 70, 0). A failed read never calls back.
    /// </summary>
    public void GetSkin(Action<Dictionary<Skin_Type, bool>?, int, int> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (Get_Store() is not { } store)
        {
            callBack(null, (int)Skin_Type.Max, 0);
            return;
        }
        store.GetSkin(callBack);
    }

    // ---- static operations --------------------------------------------------------------------

    /// <summary>The active remote value of <paramref name="key"/>, "" when there is none.</summary>
    public static string Get_Remote(string key) => Volatile.Read(ref s_client)?.RemoteConfig.GetString(key) ?? string.Empty;

    public static void Send_Event(string name) => Log_Event(name, null, null);

    /// <summary>The value is sent as text; integers (and enumeration values) as decimal.</summary>
    public static void Send_Event(string name, string parameterName, object value) =>
        Log_Event(name, parameterName, value is Enum e
            ? Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
            : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);

    /// <summary>Sent only during the first run after installation.</summary>
    public static void Send_Event_NU(string name)
    {
        if (Global._bNewPlayer)
        {
            Send_Event(name);
        }
    }

    private static void Log_Event(string name, string? parameterName, string? value)
    {
        if (Volatile.Read(ref s_client) is not { } client)
        {
            return;
        }
        try
        {
            if (parameterName is null)
            {
                client.Analytics.LogEvent(name);
            }
            else
            {
                client.Analytics.LogEvent(name, parameterName, value!);
            }
        }
        catch (ArgumentException e)
        {
            // Analytics never fail towards the caller.
            Log.Warning($"Analytics event '{name}' dropped: {e.Message}");
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public static void OnTokenReceived(object? sender, PushTokenEventArgs e) => D.Log($"Push token: {e.Token}", D.Color.cyan);

    public static void OnMessageReceived(object? sender, PushMessageEventArgs e) => D.Log($"Push message from {e.Message.From}", D.Color.cyan);

    // ---- shutdown -----------------------------------------------------------------------------

    // Not on quit: the quit handlers of others run in no set order and still report (a match closed with the
    // game credits its time and sends its end); the client stops when the objects are destroyed, after all of them.
    protected override void OnDestroy()
    {
        Stop_Client();
        base.OnDestroy();
    }

    /// <summary>Flushes analytics and gives queued writes their short grace before the process (and an embedded server) goes.</summary>
    private void Stop_Client()
    {
        _stopped = true;
        BackendClient? client = _client;
        _client = null;
        _app = null;
        _db = null;
        if (client is null)
        {
            return;
        }
        Interlocked.CompareExchange(ref s_client, null, client);
        client.Push.TokenReceived -= OnTokenReceived;
        client.Push.MessageReceived -= OnMessageReceived;
        // The frame loop has ended and nobody pumps the main thread any more: the shutdown runs on the pool
        // so no continuation of it can wait for this thread.
        Task.Run(() => client.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
