using Sentry;

namespace ZU;

// The host's fixed choices of client options; the endpoint and the rest come from the stored settings.
public static partial class SentryMgr
{
    /// <summary>Apply the host's options: sessions every 10 s, the offline cache in the save directory, flush and shutdown time-outs, 100 breadcrumbs, error-level diagnostics, stack traces on messages, no module list.</summary>
    public static void InitOptions(SentryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.AutoSessionTracking = true;
        options.AutoSessionTrackingInterval = TimeSpan.FromSeconds(10);
        options.CacheDirectoryPath = ResourceConfig.SaveDataPath;
        options.InitCacheFlushTimeout = TimeSpan.FromSeconds(2);
        options.ShutdownTimeout = TimeSpan.FromSeconds(20);
        options.MaxBreadcrumbs = 100;
        options.DiagnosticLevel = SentryLevel.Error;
        options.AttachStacktrace = true;
        options.StackTraceMode = StackTraceMode.Original;
        options.ReportAssembliesMode = ReportAssembliesMode.None;
        // The console bridge reports the engine's errors; the client's own hooks into the process would report them twice.
        options.DisableUnobservedTaskExceptionCapture();
        options.DiagnosticLogger = new SentryDiagnostics(options.DiagnosticLevel, options.Dsn ?? "");
    }
}
