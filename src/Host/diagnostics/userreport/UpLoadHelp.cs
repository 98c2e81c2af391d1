using System.Globalization;
using System.Text;
using Engine;

namespace ZU;

/// <summary>
/// Turns captured errors and Lua's log reports into user reports: each carries a small screenshot, a
/// "StackTrace.txt" with the error's text or the recent log lines, the dimension "Platform.Version" and a
/// description. Started once before the first scene; from then on it works through the log manager's four
/// report hooks. One report is in flight at a time; requests that arrive meanwhile are dropped.
/// </summary>
public static class UpLoadHelp
{
    /// <summary>The largest screenshot side a report carries.</summary>
    public const int ScreenshotSize = 256;

    /// <summary>The name of the text attachment.</summary>
    public const string StackTraceFile = "StackTrace.txt";

    // Lua contract: the game's scripts use these names; keep the spelling.
    public static bool isCreatingUserReport;
    public static bool isSubmitting;
    public static UserReport? CurrentUserReport;
    public static UserReportingUpdater reportingUpdater = new();
    public static bool m_send;

    /// <summary>Configure the client and register the hooks; the engine calls it before the first scene loads.</summary>
    [RuntimeInitializeOnLoad(InitializeStage.BeforeSceneLoad)]
    public static void Init()
    {
        UserReportClient.Configure();
        RegisterDelegate();
    }

    /// <summary>Add the four handlers to the log manager's hooks (once each).</summary>
    public static void RegisterDelegate()
    {
        LogManager.AddSetUserMetaDataDelegate(SetUserMetadata);
        LogManager.AddUploadLogDataDelegate(CreateUserReport);
        LogManager.AddUploadCustomLogDelegate(UploadLog);
        LogManager.AddCurUpdateDataDelegate(CurUpdate);
    }

    /// <summary>Keep key = value as device metadata of every later report.</summary>
    public static void SetUserMetadata(string key, string value) => UserReportClient.SetDeviceMetadata(key, value);

    /// <summary>A custom report from Lua: an error report with <paramref name="title"/> and <paramref name="content"/>.</summary>
    public static void UploadLog(string title, string content, LogRecord? logRecord) => CreateUserReport((int)LogType.Error, title, content, logRecord);

    /// <summary>Create and send a report for an error (other log types are ignored).</summary>
    public static void CreateUserReport(int type, string title, string content, LogRecord? logRecord)
    {
        if (type != (int)LogType.Error || isCreatingUserReport)
        {
            return;
        }
        m_send = true;
        isCreatingUserReport = true;
        UserReportClient.TakeScreenshot(ScreenshotSize, ScreenshotSize);
        UserReportClient.CreateUserReport(report =>
        {
            if (report.ProjectIdentifier.Length == 0)
            {
                // Not configured: no report is made for the rest of the process, and the updater may stop.
                m_send = false;
                return;
            }
            var text = string.IsNullOrEmpty(content) ? OutPut() : LogManager.Redact(content);
            report.AddAttachment(StackTraceFile, StackTraceFile, "text/plain", Encoding.UTF8.GetBytes(text));
            report.AddDimension("Platform.Version", string.Format(CultureInfo.InvariantCulture, "{0}.{1}", GetPlatForm(), Application.version));
            CurrentUserReport = report;
            isCreatingUserReport = false;
            SubmitUserReport(title);
        });
    }

    /// <summary>Send the current report with <paramref name="title"/> (the device id when empty) as its description.</summary>
    public static void SubmitUserReport(string? title)
    {
        if (isSubmitting || CurrentUserReport == null)
        {
            return;
        }
        isSubmitting = true;
        if (string.IsNullOrEmpty(title))
        {
            title = SystemInfo.deviceUniqueIdentifier;
        }
        CurrentUserReport.AddField("Description", LogManager.Redact(title));
        UserReportClient.SendUserReport(CurrentUserReport, null, (_, _) =>
        {
            CurrentUserReport = null;
            isSubmitting = false;
            m_send = false;
        });
    }

    /// <summary>While a report is in flight, run the client's updater once more as a frame routine of <paramref name="mono"/>.</summary>
    public static void CurUpdate(Behaviour mono)
    {
        if (!m_send)
        {
            return;
        }
        reportingUpdater.Reset();
        mono.StartRoutine(reportingUpdater);
    }

    /// <summary>
    /// The report text of the recent log: for each of the last 40 console messages, its text, a line break, its
    /// stack trace and a line break, with every known secret masked.
    /// </summary>
    public static string OutPut()
    {
        var log = UserReportClient.RecentLog;
        var text = new StringBuilder();
        for (var i = Math.Max(0, log.Count - UserReportClient.MaxLogEntries); i < log.Count; i++)
        {
            text.Append(log[i].Text).Append('\n').Append(log[i].StackTrace).Append('\n');
        }
        return LogManager.Redact(text.ToString());
    }

    /// <summary>"Android" on Android and iOS devices, "Editor" everywhere else.</summary>
    public static string GetPlatForm() => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhone ? "Android" : "Editor";

    /// <summary>
    /// The tester's report: a report with <paramref name="title"/> and <paramref name="content"/> (the recent log when
    /// empty), sent at once through the same road as a captured error. Answers false when one is in flight already.
    /// </summary>
    public static bool SendTesterReport(string title, string content)
    {
        if (isCreatingUserReport || isSubmitting)
        {
            return false;
        }
        UploadLog(title ?? "", content ?? "", null);
        return true;
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        isCreatingUserReport = false;
        isSubmitting = false;
        CurrentUserReport = null;
        reportingUpdater = new UserReportingUpdater();
        m_send = false;
        UserReportClient.ResetForTests();
    }
}
