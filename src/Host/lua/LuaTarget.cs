using Engine;
using Engine.Events;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// Gives a scene object its behaviour in Lua: runs the named script (or the authored chunk), takes the
/// table it returns as the behaviour table, injects the object and the authored values into it, and
/// forwards lifecycle, physics, visibility, mouse and animation events to the table's functions.
/// Main thread only.
/// </summary>
[LuaBind]
public class LuaTarget : Behaviour, IColliderMouseHandler, ICollision2DHandler
{
    /// <summary>Written into every behaviour table under "_signature_".</summary>
    public const string luaTableSignature = "__luaTable_signature__";

    /// <summary>The behaviour table field that receives the authored values.</summary>
    public const string ArgsName = "args";

    public const string NameEvents = "events";
    public const string NameMin = "min";
    public const string NameMax = "max";

    /// <summary>Bit numbers of <see cref="state"/>.</summary>
    public const int stateAwake = 1, stateStart = 2, stateEnable = 3;

    private const string ControllerChunk = "return (ViewMgr and ViewMgr.GetController and ViewMgr.GetController()) or nil";

    /// <summary>Profiler switch: records the script's file name in <see cref="fn"/> at creation.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static bool _isProfiler;

    /// <summary>Every live target, for the application's one-pass teardown.</summary>
    public static readonly HashSet<LuaTarget> Map = new();

    /// <summary>The value types editor tooling offers for authored values.</summary>
    public static readonly Type[] SupportTypes =
    [
        typeof(float), typeof(bool), typeof(string), typeof(double), typeof(float), typeof(int),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Rect), typeof(Bounds),
    ];

    /// <summary>A shared wait until the end of the frame.</summary>
    public static readonly WaitForEndOfFrame waitEndFrame = new();

    // Authored content.
    public string luaFilename = "";
    public bool useLuaClass;
    public bool useArgsMeta;
    public string modScript = "";
    public byte version = 1;
    public List<string> m_Ids = new();
    public List<LuaTargetData> m_Objects = new();

    // Runtime state below: not saved with the object, so a copy of a live target starts afresh.

    /// <summary>Set at application quit and by <see cref="QuickDestroy"/>: nothing reaches Lua afterwards.</summary>
    [NonSerialized]
    public bool appQuitting;

    private LuaFunction? onCollisionEnter, onCollisionExit, onCollisionStay;
    private LuaFunction? onCollisionEnter2D, onCollisionExit2D, onCollisionStay2D;
    private LuaFunction? onTriggerEnter, onTriggerExit, onTriggerStay;
    private LuaFunction? onTriggerEnter2D, onTriggerExit2D, onTriggerStay2D;
    private LuaFunction? onBecameVisible, onBecameInvisible;
    private LuaFunction? awake, start, onEnable, onDisable, onMouseDown;
    private LuaFunction? onMouseDrag, onMouseUp, onMouseEnter, onMouseExit, onMouseOver;

    /// <summary>Bit 1 awake, bit 2 started, bit 3 enabled.</summary>
    [NonSerialized]
    public byte state;

    private bool _isStart;
    private Action? _updateAction;
    private Action<LuaTable>? _afterStart;

    /// <summary>The script's file name, recorded at creation when the profiler switch is on.</summary>
    [NonSerialized]
    public string fn = "";

    /// <summary>The behaviour table.</summary>
    public LuaTable? table;

    // Declared last among the references, next to the table and just before the flags: the manager's
    // per-frame pass reads these three for every target, and one cache line then holds them.
    private LuaFunction? update;

    /// <summary>The behaviour table, loaded first when absent (and not quitting).</summary>
    public LuaTable? Table
    {
        get
        {
            if (table == null && !appQuitting) { LoadLua(); }
            return table;
        }
    }

    /// <summary>Whether a behaviour table is present.</summary>
    public bool Valid => table != null;

    /// <summary>
    /// A per-frame callback that calls the table's "Update" with the table (nothing when it has none); the
    /// Lua side hands it to <see cref="LuaManager.AddLuaTargetAction"/> for the targets that need a frame tick.
    /// </summary>
    public Action UpdateAction => _updateAction ??= DeliverUpdate;

    private void DeliverUpdate() => runNow(update);

    /// <summary>The update callback's call inside the Lua manager's pass: the same checks as <see cref="runNow"/>.</summary>
    internal void DeliverUpdate(in LuaSelfCall.SelfCallPass pass, ref LuaSelfCall.SelfCallSlot slot)
    {
        var fn = update;
        if (fn != null && !appQuitting) { pass.Call(ref slot, fn, table!); }
    }

    /// <summary>The target whose <see cref="UpdateAction"/> <paramref name="action"/> is; null for any other callback.</summary>
    internal static LuaTarget? OwnerOfUpdateAction(Action action) =>
        action.Target is LuaTarget lt && ReferenceEquals(lt._updateAction, action) ? lt : null;

    /// <summary>Authored values by name (a later duplicate name wins); setting rewrites both lists.</summary>
    public Dictionary<string, LuaTargetData> savedValues
    {
        get
        {
            var d = new Dictionary<string, LuaTargetData>(StringComparer.Ordinal);
            var n = Math.Min(m_Ids.Count, m_Objects.Count);
            for (var i = 0; i < n; i++) { d[m_Ids[i]] = m_Objects[i]; }
            return d;
        }
        set
        {
            m_Ids = new List<string>(value.Keys);
            m_Objects = new List<LuaTargetData>(value.Values);
        }
    }

    /// <summary>The typed value of the authored entry "!"+key, else of key, else null.</summary>
    public object? GetArgsByKey(string key)
    {
        var values = savedValues;
        if (values.TryGetValue("!" + key, out var d) || values.TryGetValue(key, out d)) { return d.GetValue(); }
        return null;
    }

    // ---- engine callbacks -----------------------------------------------------------------

    protected override void Awake()
    {
        if (_isProfiler && fn.Length == 0) { fn = Path.GetFileName(luaFilename); }
        _isStart = false;
        LoadLua();
        LoadController();
        state |= (1 << stateAwake) | (1 << stateStart) | (1 << stateEnable);
        runNow(awake);
    }

    protected override void OnEnable() => runNow(onEnable);

    protected override void Start()
    {
        _isStart = true;
        runNow(start);
        if (_afterStart is { } after && table != null && !appQuitting)
        {
            _afterStart = null;
            after(table);
        }
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        runNow(onDisable);
        state = (byte)(state & ~(1 << stateEnable));
    }

    protected override void OnDestroy()
    {
        if (table != null && !appQuitting)
        {
            using var destroy = table.Get<LuaFunction>("OnDestroy");
            destroy?.Action(table);
        }
        ForgetCallbacks();
        if (table != null)
        {
            using (var args = table.Get<LuaTable>(ArgsName))
            {
                if (args != null)
                {
                    foreach (var id in m_Ids) { args.Set(ArgKey(id), null); }
                }
            }
            table.Set("gameObject", null);
            table.Set("transform", null);
            table.Dispose();
            table = null;
        }
        Map.Remove(this);
    }

    protected override void OnApplicationQuit() => appQuitting = true;

    public void OnCollisionEnter(object collision) => runNowWithParam(onCollisionEnter, collision);
    public void OnCollisionExit(object collision) => runNowWithParam(onCollisionExit, collision);
    public void OnCollisionStay(object collision) => runNowWithParam(onCollisionStay, collision);
    public void OnCollisionEnter2D(object collision) => runNowWithParam(onCollisionEnter2D, collision);
    public void OnCollisionExit2D(object collision) => runNowWithParam(onCollisionExit2D, collision);
    public void OnCollisionStay2D(object collision) => runNowWithParam(onCollisionStay2D, collision);
    public void OnTriggerEnter(object other) => runNowWithParam(onTriggerEnter, other);
    public void OnTriggerExit(object other) => runNowWithParam(onTriggerExit, other);
    public void OnTriggerStay(object other) => runNowWithParam(onTriggerStay, other);
    public void OnTriggerEnter2D(object other) => runNowWithParam(onTriggerEnter2D, other);
    public void OnTriggerExit2D(object other) => runNowWithParam(onTriggerExit2D, other);
    public void OnTriggerStay2D(object other) => runNowWithParam(onTriggerStay2D, other);
    public void OnBecameVisible() => runNow(onBecameVisible);
    public void OnBecameInvisible() => runNow(onBecameInvisible);

    /// <summary>Calls the table's "OnMouseDown" (the event system sends it when the button goes down over the object's 2D collider).</summary>
    public void OnMouseDown()
    {
        if (table == null) { return; }
        runNow(onMouseDown);
    }

    /// <summary>Calls the table's "OnMouseDrag" (each frame the button pressed on the collider stays held).</summary>
    public void OnMouseDrag()
    {
        if (table == null) { return; }
        runNow(onMouseDrag);
    }

    /// <summary>Calls the table's "OnMouseUp" (the button pressed on the collider went up).</summary>
    public void OnMouseUp()
    {
        if (table == null) { return; }
        runNow(onMouseUp);
    }

    /// <summary>Calls the table's "OnMouseEnter" (the pointer came over the collider).</summary>
    public void OnMouseEnter()
    {
        if (table == null) { return; }
        runNow(onMouseEnter);
    }

    /// <summary>Calls the table's "OnMouseExit" (the pointer left the collider).</summary>
    public void OnMouseExit()
    {
        if (table == null) { return; }
        runNow(onMouseExit);
    }

    /// <summary>Calls the table's "OnMouseOver" (each frame the pointer is over the collider).</summary>
    public void OnMouseOver()
    {
        if (table == null) { return; }
        runNow(onMouseOver);
    }

    // The engine's overlap pass reaches the table through the same public callbacks.
    void ICollision2DHandler.OnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    void ICollision2DHandler.OnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    void ICollision2DHandler.OnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
    void ICollision2DHandler.OnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);
    void ICollision2DHandler.OnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);
    void ICollision2DHandler.OnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);

    /// <summary>Calls the table's function <paramref name="funName"/> with the table.</summary>
    public void OnAnimationEvent(string funName) => lua_call_fun(funName);

    /// <summary>Calls the table's function <paramref name="funName"/> with the table.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public void lua_call_fun(string funName)
    {
        if (table == null || appQuitting) { return; }
        using var f = table.Get<LuaFunction>(funName);
        f?.Action(table);
    }

    // ---- delivering -----------------------------------------------------------------------

    private void runNow(LuaFunction? action)
    {
        if (action != null && !appQuitting) { action.ActionSelf(table!); }
    }

    private void runNowWithParam(LuaFunction? action, object param)
    {
        if (action != null && !appQuitting && (state & (1 << stateAwake)) != 0) { action.Action(table, param); }
    }

    /// <summary>Runs <paramref name="action"/>(table) now when the start event was delivered, else right after it.</summary>
    public void RunAfterStart(Action<LuaTable> action)
    {
        if (_isStart)
        {
            if (table != null && !appQuitting) { action(table); }
            return;
        }
        _afterStart += action;
    }

    /// <summary>Calls the table's function <paramref name="methodName"/> with <paramref name="args"/>; logs a failure and answers null.</summary>
    public object?[]? InvokeLuaMethod(string methodName, params object?[] args)
    {
        if (table == null || appQuitting) { return null; }
        try
        {
            return CallLuaTargetMethod(table, methodName, args);
        }
        catch (Exception e)
        {
            // A Lua error keeps its Lua traceback, so a reported error still names the Lua chunk and line.
            Debug.LogError(e is LuaException ? e.Message + "\n" + e.StackTrace : e.Message);
            return null;
        }
    }

    /// <summary>Calls the table's function <paramref name="methodName"/> with the table.</summary>
    public void InvokeLuaFunction(string methodName) => InvokeLuaMethod(methodName, table);

    /// <summary>Calls the table's function <paramref name="methodName"/> with the table and one text.</summary>
    public void InvokeLuaFunction(string methodName, string args) => InvokeLuaMethod(methodName, table, args);

    /// <summary>Calls <paramref name="tbl"/>[<paramref name="methodName"/>] with <paramref name="args"/> when it is a function; null otherwise.</summary>
    public static object?[]? CallLuaTargetMethod(LuaTable tbl, string methodName, params object?[] args)
    {
        var value = tbl[methodName];
        if (value is not LuaFunction f) { (value as IDisposable)?.Dispose(); return null; }
        using (f) { return f.Call(args); }
    }

    /// <summary>Always false (the editor check has no meaning in a player).</summary>
    public static bool CheckLuaTargetInEditor(SceneObject prefab) => false;

    // ---- loading --------------------------------------------------------------------------

    /// <summary>Releases the behaviour table and loads it again.</summary>
    public void Reload()
    {
        table?.Dispose();
        table = null;
        LoadLua();
    }

    /// <summary>Delivers "OnDisable" and the destroy steps now, then keeps Lua out of the engine's later callbacks.</summary>
    public void QuickDestroy()
    {
        if (this != null && IsActiveAndEnabled) { runNow(onDisable); }
        OnDestroy();
        appQuitting = true;
    }

    private void LoadLua()
    {
        if (IsAppUnloading()) { return; }
        try
        {
            if (table == null)
            {
                table = LoadLuaTarget(luaFilename, false, this);
                table.Set("_signature_", luaTableSignature);
            }
            Map.Add(this);
            ForgetCallbacks();
            onCollisionEnter = Fetch("OnCollisionEnter");
            onCollisionExit = Fetch("OnCollisionExit");
            onCollisionStay = Fetch("OnCollisionStay");
            onCollisionEnter2D = Fetch("OnCollisionEnter2D");
            onCollisionExit2D = Fetch("OnCollisionExit2D");
            onCollisionStay2D = Fetch("OnCollisionStay2D");
            onTriggerEnter = Fetch("OnTriggerEnter");
            onTriggerExit = Fetch("OnTriggerExit");
            onTriggerStay = Fetch("OnTriggerStay");
            onTriggerEnter2D = Fetch("OnTriggerEnter2D");
            onTriggerExit2D = Fetch("OnTriggerExit2D");
            onTriggerStay2D = Fetch("OnTriggerStay2D");
            onBecameVisible = Fetch("OnBecameVisible");
            onBecameInvisible = Fetch("OnBecameInvisible");
            awake = Fetch("Awake");
            start = Fetch("Start");
            update = Fetch("Update");
            onEnable = Fetch("OnEnable");
            onDisable = Fetch("OnDisable");
            onMouseDown = Fetch("OnMouseDown");
            onMouseDrag = Fetch("OnMouseDrag");
            onMouseUp = Fetch("OnMouseUp");
            onMouseEnter = Fetch("OnMouseEnter");
            onMouseExit = Fetch("OnMouseExit");
            onMouseOver = Fetch("OnMouseOver");
        }
        catch (Exception e)
        {
            Debug.LogError("Exception : " + luaFilename + " ; " + e.Message + "\n" + e.StackTrace);
            ForgetCallbacks();
            table?.Dispose();
            table = null;
            Map.Remove(this);
        }
    }

    // The application's unload guard; skipped while no application is registered.
    private static bool IsAppUnloading() => RuntimeRef.App?.IsOnAppFree() == true;

    // The active Lua manager through the runtime references; the manager itself before the application set them.
    private static ILuaManager Manager => RuntimeRef.LuaManager ?? LuaManager.Instance;

    private LuaFunction? Fetch(string name) => table!.Get<LuaFunction>(name);

    private void ForgetCallbacks()
    {
        foreach (var f in new[]
        {
            onCollisionEnter, onCollisionExit, onCollisionStay, onCollisionEnter2D, onCollisionExit2D, onCollisionStay2D,
            onTriggerEnter, onTriggerExit, onTriggerStay, onTriggerEnter2D, onTriggerExit2D, onTriggerStay2D,
            onBecameVisible, onBecameInvisible, awake, start, update, onEnable, onDisable, onMouseDown,
            onMouseDrag, onMouseUp, onMouseEnter, onMouseExit, onMouseOver,
        })
        {
            f?.Dispose();
        }
        onCollisionEnter = onCollisionExit = onCollisionStay = null;
        onCollisionEnter2D = onCollisionExit2D = onCollisionStay2D = null;
        onTriggerEnter = onTriggerExit = onTriggerStay = null;
        onTriggerEnter2D = onTriggerExit2D = onTriggerStay2D = null;
        onBecameVisible = onBecameInvisible = null;
        awake = start = update = onEnable = onDisable = onMouseDown = null;
        onMouseDrag = onMouseUp = onMouseEnter = onMouseExit = onMouseOver = null;
    }

    /// <summary>Runs the target's script (or authored chunk) and prepares the behaviour table it returns.</summary>
    public LuaTable LoadLuaTarget(string filename, bool findInCache, LuaTarget lt)
    {
        LuaTable? values = null;
        LuaTable? tbl = null;
        try
        {
            var mgr = Manager;
            object?[]? results;
            if (lt.useLuaClass)
            {
                results = mgr.SimpleDoString(lt.modScript, filename);
            }
            else
            {
                var chunk = mgr.LoadScript(filename, true);
                results = chunk == null ? null : mgr.SimpleDoString(chunk, filename);
            }
            if (results == null || results.Length == 0 || results[0] == null)
            {
                throw new InvalidOperationException("lua file " + filename + " need return table type");
            }
            tbl = results[0] as LuaTable ?? throw new InvalidOperationException("lua file " + filename + " convert to table type failed");
            if (lt.useLuaClass)
            {
                if (results.Length < 2 || results[1] is not LuaTable v)
                {
                    throw new InvalidOperationException("lua file " + filename + " need return the behaviour table and the table of values");
                }
                values = v;
            }
            for (var i = 1; i < results.Length; i++)
            {
                if (!ReferenceEquals(results[i], values)) { (results[i] as IDisposable)?.Dispose(); }
            }
            tbl.Set("gameObject", lt.SceneObject);
            tbl.Set("transform", lt.Transform);
            tbl.Set("_lt", lt);
            values ??= tbl.Get<LuaTable>(ArgsName);
            if (values == null || lt.useArgsMeta) { return tbl; }
            var n = Math.Min(lt.m_Ids.Count, lt.m_Objects.Count);
            for (var i = 0; i < n; i++)
            {
                var d = lt.m_Objects[i];
                if (d == null) { continue; }
                values.Set(ArgKey(lt.m_Ids[i]), d.GetValue());
            }
            if (lt.useLuaClass) { tbl.Set(ArgsName, values); }
            return tbl;
        }
        catch (Exception e)
        {
            tbl?.Dispose();
            Debug.LogError(lt.SceneObject.Name + " Exception occurs on : " + filename + " \n" + e);
            throw;
        }
        finally
        {
            values?.Dispose();
        }
    }

    private static string ArgKey(string id) => id.StartsWith('!') ? id[1..] : id;

    private void LoadController()
    {
        try
        {
            var results = Manager.SimpleDoString(ControllerChunk, "chunk");
            if (results == null || results.Length == 0 || results[0] == null)
            {
                Base.LogGlobal.Debug("LoadControllder failed, not controller found");
                return;
            }
            if (results[0] is not LuaTable controller || table == null)
            {
                (results[0] as IDisposable)?.Dispose();
                return;
            }
            using (controller)
            {
                table.Set("controller", controller);
                controller.Set("_luatable", table);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Exception : " + e.Message + "\n" + e.StackTrace);
        }
    }
}
