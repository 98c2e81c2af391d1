using System.Globalization;
using Engine;
using Sentry;

namespace ZU;

// The filter every event passes before it is sent: development-loader errors, the throttle, screenshots, Lua's filter.
public static partial class SentryMgr
{
    /// <summary>Messages that start with this are the game's custom events: they always get a screenshot (on the recorded thread).</summary>
    public const string CustomEventPrefix = "CustomEvt: ";

    private static readonly string[] DevLoaderMarks = ["dev.json", "scripts.txt", "ZU.LuaManager:LoadScriptOnLine"];

    /// <summary>Run the filter over <paramref name="event"/> (a screenshot, if one is due, goes onto the scope). Answers the event to send or null.</summary>
    public static SentryEvent? BeforeSend(SentryEvent @event) => BeforeSend(@event, null);

    /// <summary>
    /// Run the filter over <paramref name="event"/>. A screenshot that is due goes into <paramref name="hint"/>, so only
    /// this event carries it; without a hint it goes onto the scope, as the Lua form of this call asks.
    /// </summary>
    public static SentryEvent? BeforeSend(SentryEvent @event, SentryHint? hint)
    {
        ArgumentNullException.ThrowIfNull(@event);
        var exceptionText = ExceptionText(@event);
        if (exceptionText is { Length: > 0 } && Array.Exists(DevLoaderMarks, m => exceptionText.Contains(m, StringComparison.Ordinal)))
        {
            return null;
        }
        var id = @event.EventId.ToString();
        Base.LogGlobal.Debug(" [sentryEvent] EventId : {0} , {1} ", id, evtId ?? "");
        evtId = id;

        var now = Time.realtimeSinceStartupAsDouble;
        var due = now - lastShot >= shotCd;
        var message = @event.Message?.Message ?? @event.Message?.Formatted ?? "";
        var custom = message.StartsWith(CustomEventPrefix, StringComparison.Ordinal);
        if (Environment.CurrentManagedThreadId == CurrentId && (custom || (ShotEnable && exceptionText != null && due)))
        {
            lastShot = now;
            SendCount = 0;
            try
            {
                if (hint != null)
                {
                    AddShot(hint);
                }
                else
                {
                    SentrySdk.ConfigureScope(AddShotByScope);
                }
            }
            catch (Exception e)
            {
                Engine.Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, " [BeforeSend] EventId : {0} , {1} ", id, e.Message));
            }
        }
        else if (due)
        {
            lastShot = now;
            SendCount = 0;
        }
        if (SendCount > SendMaxCount)
        {
            return null;
        }
        SendCount++;
        return _beforeSend != null ? _beforeSend(@event) : @event;
    }

    /// <summary>Replace the scope's attachments with a fresh screenshot named after <see cref="evtId"/>.</summary>
    public static void AddShotByScope(Scope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        scope.ClearAttachments();
        ConfigureScope(scope);
        if (TakeShotJpg() is { } jpg)
        {
            scope.AddAttachment(jpg, ShotFileName(), AttachmentType.Default, "image/jpeg");
        }
    }

    /// <summary>A full-screen camera shot as JPEG bytes, or null when there is no screen to photograph.</summary>
    public static byte[]? TakeShotJpg()
    {
        var mgr = ScreenShotMgr.Instance;
        var shot = mgr.CameraShot(null, 0);
        if (shot == null)
        {
            return null;
        }
        Texture2D? image = null;
        try
        {
            image = ScreenShotMgr.ReadShot(shot);
            return image.EncodeToJPG();
        }
        finally
        {
            if (image != null)
            {
                EngineObject.DestroyImmediate(image);
            }
            mgr.ReleaseShot(shot);
        }
    }

    private static void AddShot(SentryHint hint)
    {
        if (TakeShotJpg() is { } jpg)
        {
            hint.AddAttachment(jpg, ShotFileName(), AttachmentType.Default, "image/jpeg");
        }
    }

    private static string ShotFileName() =>
        (string.IsNullOrEmpty(evtId) ? Time.realtimeSinceStartup.ToString("f1", CultureInfo.InvariantCulture) : evtId) + ".jpg";

    // The client hands the hook the event and its hint.
    private static SentryEvent? BeforeSendWithHint(SentryEvent @event, SentryHint hint) => BeforeSend(@event, hint);

    /// <summary>The text of the event's exception (the thrown one, else the first reported), or null when it carries none.</summary>
    private static string? ExceptionText(SentryEvent e)
    {
        if (e.Exception != null)
        {
            return e.Exception.Message;
        }
        if (e.SentryExceptions != null)
        {
            foreach (var x in e.SentryExceptions)
            {
                return x.Value ?? "";
            }
        }
        return null;
    }
}
