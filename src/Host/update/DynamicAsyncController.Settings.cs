using Engine;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>The dynamic controller: the "UpdateAsyncSettings" table, read by the first list run of the process.</summary>
public sealed partial class DynamicAsyncController
{
    private void ReadSettings()
    {
        if (_isInit)
        {
            return;
        }
        _isInit = true;
        var settings = ZutConfig.Instance.GetT(SettingsKey);
        if (settings == null)
        {
            return;
        }
        var numLimit = settings.Get<int>("numLimit");
        if (numLimit > 0)
        {
            reqNumLimit = numLimit;
        }
        var timeout = settings.Get<int>("reqTimeout");
        if (timeout > 0)
        {
            reqTimeout = timeout;
        }
        // "sort" is read for compatibility; it changes nothing.
        _ = settings.Get<int>("sort");
        UseLimit = settings.Get<int>("limit");
        if (UseLimit > 0)
        {
            UseLimit--;
        }
        var debug = settings.Get<LuaTable>("DebugInfo");
        if (debug != null)
        {
            _debugInfo = true;
            var size = ReadVector(debug, "size");
            _debugSize = new Vector2(size.x, size.y);
            _debugPos = ReadVector(debug, "pos");
            var anchor = debug.Get<string>("anchor");
            _debugAnchor = anchor != null && Enum.TryParse<TextAnchor>(anchor, true, out var a) ? a : null;
            debug.Dispose();
        }
    }

    // A vector given as a list { x, y[, z] } or with fields x, y, z.
    private static Vector3 ReadVector(LuaTable table, string key)
    {
        var v = table.Get<LuaTable>(key);
        if (v == null)
        {
            return Vector3.zero;
        }
        using (v)
        {
            float Part(int index, string name) =>
                v.TryGet<float>(index, out var byIndex) ? byIndex : v.Get<float>(name);
            return new Vector3(Part(1, "x"), Part(2, "y"), Part(3, "z"));
        }
    }
}
