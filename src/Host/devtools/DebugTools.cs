using Engine;

namespace ZU;

/// <summary>
/// Development builds only ("dev" true in the build information): the debug console with the options
/// page, the console's filter for the error-reporting client's own lines, and the FPS overlay. Release
/// builds register none of it.
/// </summary>
public static class DebugTools
{
    /// <summary>The prefix of the error-reporting client's own lines, hidden in the console's log unless asked for.</summary>
    public const string SentryLinePrefix = "Sentry: ";

    private static readonly Func<string, bool> SentryLineFilter =
        static line => DebugOptions.Current.ShowSentry || !line.StartsWith(SentryLinePrefix, StringComparison.Ordinal);

    /// <summary>After the first scene has loaded: in a development build, fill the console starter slot and start the console.</summary>
    [RuntimeInitializeOnLoad(InitializeStage.AfterSceneLoad)]
    public static void OnStartup()
    {
        if (!App.Instance.IsDevelopment())
        {
            return;
        }
        App.DebugConsoleStarter = Start;
        Start();
    }

    /// <summary>Install the console with the options page (once).</summary>
    public static void Start()
    {
        if (DebugConsole.IsInstalled)
        {
            return;
        }
        DebugConsole.Install();
        DebugConsole.Options.Register(DebugOptions.Current);
        DebugConsole.Log.AddLineFilter(SentryLineFilter);
    }
}
