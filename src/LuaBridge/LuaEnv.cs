using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge.Interop;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Loads script bytes for a module name asked for by <c>require</c>. <paramref name="filepath"/> comes in as the
/// module name and may be changed to the name under which the chunk runs. Answer null to let the next searcher try.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);

/// <summary>Opens a built-in module: pushes the module value (usually a table) on <paramref name="L"/> and answers 1.</summary>
public delegate int LuaModuleOpener(IntPtr L);

/// <summary>
/// One Lua 5.4 environment with the host bridge: the global <c>CS</c> table, the script loaders, built-in modules,
/// table and function handles and the per-frame housekeeping. Main thread only.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Sentinel a host function answers first to ask its Lua wrapper to raise the message that follows.</summary>
    internal static readonly void* ErrorMark = (void*)0x4C42_4552;

    private static LuaEnv?[] s_envs = new LuaEnv?[4];
    private static readonly object s_envLock = new();

    private readonly int _id;
    private IntPtr _state;
    private bool _disposed;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly List<CustomLoader> _loaders = new();
    private readonly List<LuaModuleOpener> _openers = new();
    private readonly List<WeakReference<LuaCallback>> _callbacks = new();
    private readonly Dictionary<(int args, int results), int> _wrapperFactories = new();
    private int _wrapVarRef;
    private int _tableGetRef;
    private int _tableSetRef;
    private LuaTable? _global;

    internal readonly ObjectPool Objects = new();
    internal readonly ObjectTranslator Translator;
    internal Exception? PendingHostException;
    internal string? LastTraceback;

    // Stack index of the message handler of a self-call pass at the host's level; 0 outside a pass.
    internal int SelfCallHandler;

    // True while the pass's handler is known to be on top (nothing left above it since the last check).
    internal bool SelfCallStackKnown;

    // Counts registry references given back; a prepared call whose count is older checks its handles again.
    internal int ReleasedRefs;

    /// <summary>Creates an environment with the standard libraries, the <c>CS</c> table and the host loader searcher.</summary>
    public LuaEnv()
        : this(nativeErrorStubs: true)
    {
    }

    /// <summary>
    /// Creates an environment; <paramref name="nativeErrorStubs"/> false makes host functions report errors through
    /// Lua wrappers even where native stubs are available (slower calls, same behaviour).
    /// </summary>
    public LuaEnv(bool nativeErrorStubs)
    {
        UsesNativeStubs = nativeErrorStubs && ErrorTrampolines.Supported;
        lock (s_envLock)
        {
            int id = Array.IndexOf(s_envs, null, 1);
            if (id < 0)
            {
                id = s_envs.Length;
                Array.Resize(ref s_envs, s_envs.Length * 2);
            }
            s_envs[id] = this;
            _id = id;
        }
        _state = luaL_newstate();
        if (_state == IntPtr.Zero)
        {
            ReleaseSlot();
            throw new OutOfMemoryException("Lua could not create a state.");
        }
        *lua_getextraspace(_state) = _id;
        lua_atpanic(_state, &HostEntry.Panic);
        luaL_openlibs(_state);
        Translator = new ObjectTranslator(this);
        try
        {
            Bootstrap();
        }
        catch
        {
            lua_close(_state);
            _state = IntPtr.Zero;
            _disposed = true;
            ReleaseSlot();
            throw;
        }
    }

    private void ReleaseSlot()
    {
        lock (s_envLock)
            s_envs[_id] = null;
    }

    /// <summary>Host functions raise their errors through native stubs rather than Lua wrappers.</summary>
    public bool UsesNativeStubs { get; }

    /// <summary>The main Lua state.</summary>
    public IntPtr State => _state;

    /// <summary>The environment's global table.</summary>
    public LuaTable Global => _global ??= GlobalTable();

    public bool IsDisposed => _disposed;

    /// <summary>Time the collector may take per <see cref="Tick"/>; zero leaves collection to Lua's own pacing.</summary>
    public TimeSpan GcStepBudget
    {
        get => _gcBudget;
        set
        {
            ThrowIfDisposed();
            _gcBudget = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            // With a budget the collector runs only inside Tick, so a frame never pays for a collection it did not plan.
            lua_gc(_state, _gcBudget > TimeSpan.Zero ? LUA_GCSTOP : LUA_GCRESTART, 0, 0);
            _underPressure = false;
            _heapAfterCycle = lua_gc(_state, LUA_GCCOUNT, 0, 0);
        }
    }
    private TimeSpan _gcBudget;

    /// <summary>
    /// Allocation, in kilobytes, that one collector step pays for; 0 (the default) is Lua's basic step, whose work
    /// is bounded, so the time budget bounds the pause. A larger value also pays debt accumulated since the last step.
    /// </summary>
    public int GcStepKilobytes { get; set; }

    /// <summary>Clock for the collector budget (Stopwatch ticks); tests inject their own.</summary>
    public Func<long> Clock { get; set; } = Stopwatch.GetTimestamp;

    /// <summary>Clock ticks per second of <see cref="Clock"/>.</summary>
    public long ClockFrequency { get; set; } = Stopwatch.Frequency;

    /// <summary>The Lua heap size in kilobytes measured at the end of the last <see cref="Tick"/>.</summary>
    internal int LastTickHeapKilobytes { get; private set; }

    /// <summary>Collector steps run by the last <see cref="Tick"/>.</summary>
    internal int LastTickGcSteps { get; private set; }

    /// <summary>The Lua heap size in kilobytes.</summary>
    public int MemoryKilobytes
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(_state, LUA_GCCOUNT, 0, 0);
        }
    }

    /// <summary>The Lua heap size in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(_state, LUA_GCCOUNT, 0, 0) * 1024L + lua_gc(_state, LUA_GCCOUNTB, 0, 0);
        }
    }

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>Makes the extension methods of <paramref name="staticClass"/> callable on their target types (<c>obj:Ext()</c>).</summary>
    public static void RegisterExtensionMethods(Type staticClass) => ExtensionMethods.Register(staticClass);

    /// <summary>
    /// Starts indexing the loaded assemblies' public types (what <c>CS.Name.Space.Type</c> looks up) on a worker
    /// thread, so the first script that names a host type does not wait for it; a program calls it at start.
    /// </summary>
    public static void PrefetchTypeIndex() => TypeIndex.Prefetch();

    internal static LuaEnv FromState(IntPtr L)
    {
        int id = (int)(*lua_getextraspace(L) & int.MaxValue);
        return s_envs[id] ?? throw new InvalidOperationException("The Lua state belongs to no live environment.");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv? TryFromState(IntPtr L)
    {
        nint id = *lua_getextraspace(L) & int.MaxValue;
        var envs = s_envs;
        return (nuint)id < (nuint)envs.Length ? envs[id] : null;
    }

    internal void ThrowIfDisposed()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(LuaEnv), "The Lua environment has been disposed.");
    }

    private const string BootstrapChunk = @"
local E, error, searchers, hostSearcher, wrapSearcher = ...
local function chk(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end
local function wrapv(f)
  return function(...) return chk(f(...)) end
end
table.insert(searchers, 2, wrapSearcher and wrapv(hostSearcher) or hostSearcher)
local function tget(t, k) return t[k] end
local function tset(t, k, v) t[k] = v end
return wrapv, tget, tset
";

    private void Bootstrap()
    {
        IntPtr L = _state;
        int top = lua_gettop(L);
        LoadOrThrow(L, Encoding.UTF8.GetBytes(BootstrapChunk), "=[LuaBridge]");
        lua_pushlightuserdata(L, ErrorMark);
        lua_getglobal(L, "error");
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "searchers");
        lua_remove(L, -2);
        if (UsesNativeStubs)
            lua_pushcfunction(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)ErrorTrampolines.For((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&HostEntry.SearcherEntry));
        else
            lua_pushcfunction(L, &HostEntry.SearcherEntry);
        lua_pushboolean(L, UsesNativeStubs ? 0 : 1);
        CallOrThrow(L, 5, 3);
        _tableSetRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _tableGetRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapVarRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        Translator.InstallCsTable(L);
    }

    private LuaTable GlobalTable()
    {
        ThrowIfDisposed();
        lua_rawgeti(_state, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        return new LuaTable(this, luaL_ref(_state, LUA_REGISTRYINDEX));
    }

    // ---- running chunks ----

    /// <summary>Runs Lua source text as a chunk named <paramref name="chunkName"/> and answers the values it returns.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
        => DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>Runs a chunk (source or precompiled bytes) named <paramref name="chunkName"/> and answers its values.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfDisposed();
        IntPtr L = _state;
        int top = lua_gettop(L);
        try
        {
            lua_pushcfunction(L, &HostEntry.MessageHandler);
            LoadOrThrow(L, chunk, chunkName);
            if (env != null)
            {
                env.Push(L);
                // The first upvalue of a main chunk is its _ENV.
                if (lua_setupvalue(L, -2, 1) == IntPtr.Zero)
                    lua_pop(L, 1);
            }
            PCallOrThrow(L, 0, LUA_MULTRET, top + 1);
            int n = lua_gettop(L) - top - 1;
            var results = n == 0 ? Array.Empty<object?>() : new object?[n];
            for (int i = 0; i < n; i++)
                results[i] = Translator.ToObject(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        IntPtr L = _state;
        int top = lua_gettop(L);
        try
        {
            LoadOrThrow(L, Encoding.UTF8.GetBytes(chunk), chunkName);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    [DllImport("lua54")]
    private static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);

    internal void LoadOrThrow(IntPtr L, byte[] chunk, string chunkName)
    {
        int status;
        fixed (byte* p = chunk)
            status = luaL_loadbufferx(L, p, (nuint)chunk.Length, chunkName, null);
        if (status != LUA_OK)
        {
            string msg = ToStringUtf8(L, -1) ?? "unknown load error";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    private void CallOrThrow(IntPtr L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_pushcfunction(L, &HostEntry.MessageHandler);
        lua_insert(L, fn);
        PCallOrThrow(L, nargs, nresults, fn);
        lua_remove(L, fn);
    }

    /// <summary>Protected call; on failure pops the error and throws it as a <see cref="LuaException"/>.</summary>
    internal void PCallOrThrow(IntPtr L, int nargs, int nresults, int msgh)
    {
        int status = lua_pcall(L, nargs, nresults, msgh);
        if (status != LUA_OK)
            throw TakeError(L, status);
    }

    internal LuaException TakeError(IntPtr L, int status)
    {
        string msg;
        object? errObj = lua_type(L, -1) == LUA_TUSERDATA ? Translator.ToObject(L, -1) : null;
        if (errObj is Exception hostEx)
            msg = hostEx.Message;
        else
            msg = ToStringUtf8(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "(error object is a " + TypeName(lua_type(L, -1)) + " value)");
        lua_pop(L, 1);
        string? trace = LastTraceback;
        LastTraceback = null;
        Exception? inner = PendingHostException ?? errObj as Exception;
        PendingHostException = null;
        return new LuaException(msg, trace, inner);
    }

    // ---- loaders and modules ----

    /// <summary>Adds a script loader; <c>require</c> asks the loaders in order, after built-in modules and before Lua's own searchers.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    internal IReadOnlyList<CustomLoader> Loaders => _loaders;

    /// <summary>Registers a built-in module that <c>require(name)</c> opens once, before any loader is asked.</summary>
    public void AddBuiltinModule(string name, LuaModuleOpener opener)
    {
        ThrowIfDisposed();
        IntPtr L = _state;
        int top = lua_gettop(L);
        _openers.Add(opener);
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "preload");
        lua_pushinteger(L, _openers.Count - 1);
        PushHostClosure(L, &HostEntry.OpenModuleEntry, 1, -1, -1);
        lua_setfield(L, -2, name);
        lua_settop(L, top);
    }

    internal LuaModuleOpener Opener(int index) => _openers[index];

    // ---- host functions ----

    /// <summary>
    /// Replaces the C function on top of the stack by a Lua function that calls it and raises the error it answers
    /// (host code never raises a Lua error itself: that would unwind through managed frames).
    /// nargs/nresults of -1 mean variable.
    /// </summary>
    internal void PushWrapped(IntPtr L, int nargs, int nresults)
    {
        int factory = nargs < 0 || nresults < 0 || nresults > 1 || nargs > 8 ? _wrapVarRef : WrapperFactory(L, nargs, nresults);
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        lua_insert(L, -2);
        CallOrThrow(L, 1, 1);
    }

    private int WrapperFactory(IntPtr L, int nargs, int nresults)
    {
        if (_wrapperFactories.TryGetValue((nargs, nresults), out int r))
            return r;
        var ps = string.Join(",", Enumerable.Range(1, nargs).Select(i => "a" + i));
        string body = nresults == 0
            ? $"local r, e = f({ps}) if r == E then error(e, 2) end"
            : $"local r, e = f({ps}) if r == E then error(e, 2) end return r";
        string src = $"local E, error = ... return function(f) return function({ps}) {body} end end";
        int top = lua_gettop(L);
        LoadOrThrow(L, Encoding.UTF8.GetBytes(src), "=[LuaBridge]");
        lua_pushlightuserdata(L, ErrorMark);
        lua_getglobal(L, "error");
        CallOrThrow(L, 2, 1);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        _wrapperFactories[(nargs, nresults)] = r;
        return r;
    }

    /// <summary>Pushes a host C function as a Lua function that raises the errors it reports.</summary>
    public void PushHostFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs = -1, int nresults = -1)
        => PushHostClosure(L, fn, 0, nargs, nresults);

    /// <summary>
    /// Pushes a host C function with the <paramref name="upvalues"/> on top of the stack as its upvalues, made able
    /// to raise the errors it reports: behind a native stub, or else inside a Lua wrapper.
    /// </summary>
    public void PushHostClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues, int nargs = -1, int nresults = -1)
    {
        if (UsesNativeStubs)
        {
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)ErrorTrampolines.For((IntPtr)fn), upvalues);
            return;
        }
        lua_pushcclosure(L, fn, upvalues);
        PushWrapped(L, nargs, nresults);
    }

    /// <summary>
    /// Pushes a host C function that bridge Lua code calls and checks itself (getters, setters, lookups): behind a
    /// native stub when there are stubs, else as it is.
    /// </summary>
    internal void PushCheckedClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues)
    {
        if (UsesNativeStubs)
            fn = (delegate* unmanaged[Cdecl]<IntPtr, int>)ErrorTrampolines.For((IntPtr)fn);
        lua_pushcclosure(L, fn, upvalues);
    }

    /// <summary>
    /// Reports an error from a host C function: answers the count to return, after which the Lua wrapper raises
    /// <paramref name="message"/> at the caller's line.
    /// </summary>
    public static int RaiseError(IntPtr L, string message)
    {
        var env = TryFromState(L);
        if (env != null && env.UsesNativeStubs)
        {
            // The stub raises the value on top once this function has returned; say where, as error() would.
            lua_pushstring(L, Where(L) + message);
            *lua_getextraspace(L) = (IntPtr)(long)((ulong)*lua_getextraspace(L) | ErrorTrampolines.ErrorFlag);
            return 1;
        }
        lua_pushlightuserdata(L, ErrorMark);
        lua_pushstring(L, message);
        return 2;
    }

    /// <summary>"chunk:line: " of the nearest Lua caller outside the bridge's own Lua code.</summary>
    private static string Where(IntPtr L)
    {
        for (int level = 1; level <= 3; level++)
        {
            luaL_where(L, level);
            string w = ToStringUtf8(L, -1) ?? "";
            lua_pop(L, 1);
            if (!w.StartsWith("[LuaBridge]", StringComparison.Ordinal))
                return w;
        }
        return "";
    }

    // ---- handles ----

    internal void EnqueueRelease(int reference)
    {
        if (!_disposed)
            _releasedRefs.Enqueue(reference);
    }

    internal void Unref(int reference)
    {
        if (!_disposed && reference > 0)
        {
            ReleasedRefs++;
            luaL_unref(_state, LUA_REGISTRYINDEX, reference);
        }
    }

    internal int TableGetRef => _tableGetRef;
    internal int TableSetRef => _tableSetRef;

    internal void RegisterCallback(LuaCallback callback)
    {
        // Prune dead entries now and then so a long session does not grow the list without bound.
        if (_callbacks.Count > 64 && (_callbacks.Count & 63) == 0)
            _callbacks.RemoveAll(w => !w.TryGetTarget(out _));
        _callbacks.Add(new WeakReference<LuaCallback>(callback));
    }

    /// <summary>Descriptions of the host callbacks into Lua that are still alive.</summary>
    public IReadOnlyList<string> LiveCallbacks()
    {
        var live = new List<string>();
        foreach (var w in _callbacks)
            if (w.TryGetTarget(out var cb) && !cb.IsReleased)
                live.Add(cb.Describe());
        return live;
    }

    /// <summary>Per-frame housekeeping: releases references that either side dropped and runs the collector within its budget.</summary>
    public void Tick()
    {
        ThrowIfDisposed();
        IntPtr L = _state;
        while (_releasedRefs.TryDequeue(out int r))
        {
            ReleasedRefs++;
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
        int steps = 0;
        if (_gcBudget > TimeSpan.Zero)
        {
            long start = Clock();
            long budget = (long)(_gcBudget.TotalSeconds * ClockFrequency);
            do
            {
                steps++;
                if (lua_gc(L, LUA_GCSTEP, GcStepKilobytes, 0) != 0)
                {
                    _heapAfterCycle = lua_gc(L, LUA_GCCOUNT, 0, 0);
                    break; // a cycle finished: nothing more is worth doing this frame
                }
            }
            while (Clock() - start < budget);
            // Safety valve: when the code allocates faster than the budget collects, hand pacing back to Lua
            // until the heap is in bounds again, rather than let it grow without limit.
            int heap = lua_gc(L, LUA_GCCOUNT, 0, 0);
            bool pressure = heap > Math.Max(2 * _heapAfterCycle, GcPressureFloorKilobytes);
            if (pressure != _underPressure)
            {
                _underPressure = pressure;
                lua_gc(L, pressure ? LUA_GCRESTART : LUA_GCSTOP, 0, 0);
            }
        }
        LastTickGcSteps = steps;
        LastTickHeapKilobytes = lua_gc(L, LUA_GCCOUNT, 0, 0);
    }

    private int _heapAfterCycle;
    private bool _underPressure;

    /// <summary>
    /// With a collector budget, a heap above twice its size after the last finished cycle (and above this floor)
    /// lets Lua collect on its own again until the heap is back in bounds.
    /// </summary>
    public int GcPressureFloorKilobytes { get; set; } = 8 * 1024;

    /// <summary>Whether the collector budget is suspended because the heap outgrew it (see <see cref="GcPressureFloorKilobytes"/>).</summary>
    internal bool GcUnderPressure => _underPressure;

    /// <summary>A full collection cycle, after which host references dropped on either side are released.</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        lua_gc(_state, LUA_GCCOLLECT, 0, 0);
        while (_releasedRefs.TryDequeue(out int r))
        {
            ReleasedRefs++;
            luaL_unref(_state, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>
    /// Closes the environment. Refuses with <see cref="LuaCallbacksAliveException"/> while host delegates made from Lua
    /// functions are still alive; every table and function handle is invalid afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (HasLiveCallbacks())
        {
            // Delegates the host dropped but the collector has not yet found must not count as leaks. A full
            // collection clears every weak reference to them; compacting the heap would add nothing to the answer.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            GC.WaitForPendingFinalizers();
            var live = LiveCallbacks();
            if (live.Count > 0)
                throw new LuaCallbacksAliveException(live);
        }
        foreach (var w in _callbacks)
            if (w.TryGetTarget(out var cb))
                cb.MarkReleased();
        _callbacks.Clear();
        lua_close(_state);
        _disposed = true;
        _state = IntPtr.Zero;
        Objects.Clear();
        Translator.Clear();
        _loaders.Clear();
        _openers.Clear();
        _global = null;
        while (_releasedRefs.TryDequeue(out _)) { }
        ReleaseSlot();
    }

    private bool HasLiveCallbacks()
    {
        foreach (var w in _callbacks)
            if (w.TryGetTarget(out var cb) && !cb.IsReleased)
                return true;
        return false;
    }
}
