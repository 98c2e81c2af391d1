using Engine;
using Sentry;

namespace ZU;

/// <summary>
/// Starts and steers the error-reporting client: its options (from the settings stored with the build and
/// the host's fixed choices), the device, system and graphics contexts, the version tags, the filter of
/// development-loader errors, the burst throttle and the screenshots of selected events. Lua decides when
/// the client starts (<see cref="Init"/> or <see cref="InitByUser"/>) and may add to every scope and filter
/// every event. All members are static; the client may call <see cref="BeforeSend(SentryEvent)"/> on any thread.
/// </summary>
public static partial class SentryMgr
{
    /// <summary>Id of the thread that called <see cref="InitByUser"/>; screenshots are taken only for events raised there.</summary>
    public static int CurrentId;

    /// <summary>The task scheduler of that thread.</summary>
    public static System.Threading.Tasks.TaskScheduler? Current;

    /// <summary>Lua's additions to every scope.</summary>
    public static Action<Scope>? _customScope;

    /// <summary>Lua's final filter: answers the event to send, or nothing to drop it.</summary>
    public static Func<SentryEvent, SentryEvent?>? _beforeSend;

    /// <summary>The device context, built by <see cref="InitScopeContexts"/>.</summary>
    public static Sentry.Protocol.Device? Device;

    /// <summary>The operating-system context, built by <see cref="InitScopeContexts"/>.</summary>
    public static Sentry.Protocol.OperatingSystem? Os;

    /// <summary>The graphics context, built by <see cref="InitScopeContexts"/> and left for Lua to attach.</summary>
    public static Sentry.Protocol.Gpu? Gpu;

    /// <summary>Id of the last event that passed the development-loader filter (32 lower-case hexadecimal digits).</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static string? evtId;

    /// <summary>Attach screenshots to exception events (at most one per <see cref="shotCd"/>).</summary>
    public static bool ShotEnable;

    /// <summary>Start of the current throttle window, in seconds of the engine's real-time clock.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static double lastShot;

    /// <summary>Length of the throttle window and least gap between exception screenshots, in seconds.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static float shotCd = 1.0f;

    /// <summary>Events passed in the current window.</summary>
    public static int SendCount;

    /// <summary>The window's limit: an event is dropped while more than this many have passed.</summary>
    public static int SendMaxCount = 4;

    // Lua contract: held for the game's scripts; the host does not use them.
    public static double lastRefresh;
    public static float refreshCd = 1.0f;
    public static object? deviceInfo;

    /// <summary>Where the stored settings come from; by default "sentry" in the packaged "buildInfo.json".</summary>
    public static Func<SentrySettings> SettingsSource { get; set; } = ReadStoredSettings;

    /// <summary>A DSN that replaces the stored one for this run (the Player's --sentry-dsn); null keeps the stored settings.</summary>
    public static string? DsnOverride { get; set; }

    /// <summary>The options of the running client, or null while it is off.</summary>
    public static SentryOptions? RunningOptions { get; private set; }

    private static IDisposable? _client;

    /// <summary>True while the client is running and reporting.</summary>
    public static bool IsRunning => RunningOptions != null && SentrySdk.IsEnabled;

    /// <summary>Start the client with the stored options: no screenshots, since no thread is recorded.</summary>
    public static void Init()
    {
        var settings = SettingsSource();
        settings.Enabled = true;
        var options = ToOptions(settings);
        InitOptions(options);
        options.SetBeforeSend(BeforeSendWithHint);
        Start(options, settings);
    }

    /// <summary>
    /// Start the client on behalf of Lua: record the calling thread (screenshots are taken for its events),
    /// let <paramref name="beforeInit"/> change the options, keep <paramref name="customScope"/> and
    /// <paramref name="beforeSend"/> for every scope and event.
    /// </summary>
    public static void InitByUser(Action<SentryOptions>? beforeInit, Action<Scope>? customScope, Func<SentryEvent, SentryEvent?>? beforeSend)
    {
        Current = SynchronizationContext.Current != null ? System.Threading.Tasks.TaskScheduler.FromCurrentSynchronizationContext() : System.Threading.Tasks.TaskScheduler.Current;
        CurrentId = Environment.CurrentManagedThreadId;
        var settings = SettingsSource();
        settings.Enabled = true;
        var options = ToOptions(settings);
        InitOptions(options);
        _beforeSend = beforeSend;
        options.SetBeforeSend(BeforeSendWithHint);
        beforeInit?.Invoke(options);
        _customScope = customScope;
        Start(options, settings);
    }

    /// <summary>Turn reporting off: the client is closed (what it cached stays for a later start).</summary>
    public static void Disable()
    {
        var settings = SettingsSource();
        settings.Enabled = false;
        Stop();
    }

    /// <summary>Drop Lua's hooks.</summary>
    public static void Free()
    {
        _customScope = null;
        _beforeSend = null;
    }

    /// <summary>Send what is queued, waiting at most <paramref name="seconds"/>; answers at once while the client is off.</summary>
    public static void Flush(float seconds = 2f)
    {
        if (IsRunning)
        {
            SentrySdk.Flush(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>
    /// The tester's event: a message event "CustomEvt: " + <paramref name="note"/>, raised on this thread, so it
    /// resets the throttle and, after <see cref="InitByUser"/> on this thread, carries a screenshot named after its
    /// id. Answers the event id (32 lower-case hexadecimal digits), or "" while the client is off.
    /// </summary>
    public static string SendTesterEvent(string note)
    {
        if (!IsRunning)
        {
            Engine.Debug.LogWarning("[SentryMgr] Error reporting is off, so the tester's event was not sent. Start it with SentryMgr.InitByUser and a DSN in buildInfo.json.");
            return "";
        }
        var id = SentrySdk.CaptureMessage(CustomEventPrefix + LogManager.Redact(note ?? ""), SentryLevel.Info);
        return id == SentryId.Empty ? "" : id.ToString();
    }

    /// <summary>Send a message event (Lua's custom events start their text with "CustomEvt: ").</summary>
    public static string CaptureMessage(string message)
    {
        if (!IsRunning)
        {
            return "";
        }
        var id = SentrySdk.CaptureMessage(LogManager.Redact(message ?? ""));
        return id == SentryId.Empty ? "" : id.ToString();
    }

    private static SentrySettings ReadStoredSettings()
    {
        var settings = App.HasInstance ? SentrySettings.From(App.Instance.ReadBuildInfo(SentrySettings.BuildInfoKey)) : new SentrySettings();
        if (!string.IsNullOrEmpty(DsnOverride))
        {
            settings.Dsn = DsnOverride;
        }
        return settings;
    }

    private static SentryOptions ToOptions(SentrySettings settings)
    {
        var options = new SentryOptions
        {
            Dsn = settings.Enabled ? settings.Dsn : "",
            // A client app has one user and one scope, whichever thread reports.
            IsGlobalModeEnabled = true,
            SampleRate = settings.SampleRate,
            Debug = settings.Debug,
        };
        if (!string.IsNullOrEmpty(settings.Environment))
        {
            options.Environment = settings.Environment;
        }
        if (!string.IsNullOrEmpty(settings.Release))
        {
            options.Release = settings.Release;
        }
        return options;
    }

    private static void Start(SentryOptions options, SentrySettings settings)
    {
        Stop();
        if (string.IsNullOrEmpty(options.Dsn))
        {
            // No endpoint is a setting, not a fault: say so once, quietly.
            Engine.Debug.Log("[SentryMgr] No DSN is stored with the build (\"sentry\": {\"dsn\": ...} in buildInfo.json), so error reporting stays off.");
            return;
        }
        // The DSN carries the project's key: it must never be written to a log or a report.
        Base.LogSecrets.Remember(options.Dsn);
        if (options.DiagnosticLogger == null)
        {
            options.DiagnosticLogger = new SentryDiagnostics(options.DiagnosticLevel, options.Dsn);
        }
        ConfigureNative(settings);
        try
        {
            _client = SentrySdk.Init(options);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // A malformed DSN: the client refuses it; say so without repeating it.
            Engine.Debug.LogWarning("[SentryMgr] The stored DSN is not usable (" + e.GetType().Name + "), so error reporting stays off. Check \"sentry\".\"dsn\" in buildInfo.json.");
            return;
        }
        RunningOptions = options;
        ConsoleEvents.Attach();
        InitScopeContexts();
        SentrySdk.ConfigureScope(static scope => _clientUserId = scope.User.Id);
        SentrySdk.ConfigureScope(ConfigureScope);
    }

    private static void Stop()
    {
        ConsoleEvents.Detach();
        if (_client != null)
        {
            _client.Dispose();
            _client = null;
        }
        RunningOptions = null;
    }

    // The desktop build has no native crash layer; the Android build's bridge starts it from the same switch.
    private static void ConfigureNative(SentrySettings settings) => settings.AndroidNativeSupport = Application.platform == RuntimePlatform.Android;

    /// <summary>Close the client and put every field back to its first value (tests; a restart of the process state).</summary>
    internal static void ResetForTests()
    {
        Stop();
        Free();
        CurrentId = 0;
        Current = null;
        Device = null;
        Os = null;
        Gpu = null;
        evtId = null;
        ShotEnable = false;
        lastShot = 0;
        shotCd = 1.0f;
        SendCount = 0;
        SendMaxCount = 4;
        lastRefresh = 0;
        refreshCd = 1.0f;
        deviceInfo = null;
        SettingsSource = ReadStoredSettings;
        DsnOverride = null;
        _clientUserId = null;
    }
}
