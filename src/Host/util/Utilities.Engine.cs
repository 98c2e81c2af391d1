using System.Text;
using Base;
using Engine;

namespace ZU;

public static partial class Utilities
{
    /// <summary>Time (seconds since start-up) of the previous <see cref="ShowFrameInfo"/> call.</summary>
    public static float lastTime;

    private static Dictionary<string, ResProfilingData>? resProfiling;

    /// <summary>Pending load-time measurements by key.</summary>
    public static Dictionary<string, ResProfilingData> ResProfiling => resProfiling ??= new Dictionary<string, ResProfilingData>(StringComparer.Ordinal);

    /// <summary>Whether the primary pointer button is held.</summary>
    public static bool GetMouseButton() => Input.GetMouseButton(0);

    /// <summary>Whether the primary pointer button went down this frame.</summary>
    public static bool GetMouseButtonDown() => Input.GetMouseButtonDown(0);

    /// <summary>Whether the primary pointer button went up this frame.</summary>
    public static bool GetMouseButtonUp() => Input.GetMouseButtonUp(0);

    /// <summary>True when the engine object is absent or already destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => !EngineObject.IsAlive(obj);

    /// <summary>A GUI rectangle with its position in screen coordinates (origin bottom-left) and its size unchanged.</summary>
    public static Rect GUIToScreenRect(Rect guiRect) => GUIUtility.GUIToScreenRect(guiRect);

    /// <summary>The engine's 3D ray cast: whether a box collider lies on the ray within <paramref name="maxDistance"/>, and the nearest hit.</summary>
    public static bool RaycastWithHit(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction) =>
        Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The names of the transform and its ancestors, root first, each followed by ";".</summary>
    public static string GetUIPath(Transform? transform)
    {
        if (transform == null)
        {
            return "";
        }
        var names = new List<string>();
        for (var t = transform; t != null; t = t.parent)
        {
            names.Add(t.SceneObject.Name);
        }
        var sb = new StringBuilder();
        for (var i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]).Append(';');
        }
        return sb.ToString();
    }

    /// <summary>Log a frame and time stamp as a console warning (the rendered frame count is the frame count on this engine).</summary>
    public static void ShowFrameInfo(string methodName, int lineNumber)
    {
        var now = Time.realtimeSinceStartup;
        Debug.LogWarning(Format("{0} : {1}, Frame Count {2}, Rendered Frame Count {3}, time {4}, time delay {5}",
            methodName, lineNumber, Time.frameCount, Time.frameCount, now, now - lastTime));
        lastTime = now;
    }

    /// <summary>
    /// The first call for a key starts a measurement; the second logs the seconds and frames it took
    /// (a warning beyond half a second, else a debug line) and forgets the key.
    /// </summary>
    public static void ShowResLoadTime(string? resStr, string? extra = null)
    {
        if (resStr == null)
        {
            return;
        }
        var map = ResProfiling;
        if (!map.Remove(resStr, out var start))
        {
            map[resStr] = new ResProfilingData(Time.realtimeSinceStartup, Time.frameCount);
            return;
        }
        var elapsed = Time.realtimeSinceStartup - start.time;
        var text = Format("Cost ,{0}, second(s) to load ,{1}, frame ,{2}, {3}", elapsed, resStr, Time.frameCount - start.frameCount, extra ?? "");
        if (elapsed > 0.5f)
        {
            Debug.LogWarning(text);
        }
        else
        {
            // The text is already formatted; braces in a key must not be read as placeholders.
            LogGlobal.Debug((object)text);
        }
    }

    /// <summary><see cref="ShowResLoadTime"/> for bundles when the option "DBGLogABLoad" is on; configuration bundles are skipped.</summary>
    public static void ShowABLoadTime(string? abResStr, string? extra = null)
    {
        if (abResStr == null || abResStr.StartsWith("game/config_", StringComparison.Ordinal))
        {
            return;
        }
        if (RuntimeRef.ZutConfig?.GetB("DBGLogABLoad") == true)
        {
            ShowResLoadTime(abResStr, extra);
        }
    }

    /// <summary><see cref="ShowResLoadTime"/> for scripts and widgets when the option "DBGLogWidgetLoad" is on.</summary>
    public static void ShowScriptResLoadTime(string? scriptResStr, string? extra = null)
    {
        if (RuntimeRef.ZutConfig?.GetB("DBGLogWidgetLoad") == true)
        {
            ShowResLoadTime(scriptResStr, extra);
        }
    }
}
