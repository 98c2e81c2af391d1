/*
 * Binds the native Lua 5.4 C API for managed callers and adds helpers that move strings and bytes
 * across the boundary. The static constructor installs a library resolver before the first import
 * runs, and the imports then work on a raw state pointer and Lua's stack. Small wrappers rebuild
 * what are macros in Lua's C headers, while the Push and To helpers handle UTF-8, lengths and
 * null. The extra-space slot is shared with ErrorTrampolines, whose stubs read and clear bit 63
 * there after a host function returns. The activation record at the end is filled by lua_getstack
 * and then lua_getinfo.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaBridge.Native;

/// <summary>
/// Direct entry points into the native Lua 5.4 library shipped by KeraLua. Functions that can neither call back into
/// managed code nor raise a Lua error skip the GC transition; everything that can run Lua code (calls, loads,
/// metamethod-aware access, collection) keeps it.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// Resolve compares against this name and the imports use it, so changing it moves them
    /// together; ErrorTrampolines spells the name out separately and must stay equal.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Status codes returned by lua_pcallk and luaL_loadbufferx. On a non-zero result the error
    /// value is left on top of the stack, and the caller must pop it.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Type tags as lua_type returns them. LUA_TNONE means the index is beyond the top of the
    /// stack, which differs from a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Evaluates to -1001000, below any real relative stack index, so a pseudo-index can't be
    /// mistaken for a slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Neither value is a live reference: luaL_ref returns LUA_REFNIL when it pops nil, and
    /// luaL_unref ignores negative references, so both can be released harmlessly.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Counts whole kilobytes, with LUA_GCCOUNTB giving the remaining bytes. Results of 3 and 512
    /// mean 3 * 1024 + 512 = 3584 bytes in use.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCINC = 10;

    /// <summary>
    /// An explicit static constructor runs before the first import is called, so the resolver is in
    /// place in time. The runtime accepts one resolver per assembly and throws on a second
    /// registration, so other imports in this assembly must be served through Resolve.
    /// </summary>
    static LuaApi()
    {
        // Resolve "lua54" exactly as KeraLua does, so both layers share one native library: the one in KeraLua's package.
        NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // The resolver is asked about other libraries imported by this assembly too; returning
        // zero hands those back to the runtime's default search.
        if (name != Lib)
            return IntPtr.Zero;
        // Passing KeraLua's assembly makes the search start from where that package's native files
        // are. Load throws when the library is missing, so a failure doesn't fall through to the
        // default search.
        return NativeLibrary.Load(name, typeof(KeraLua.Lua).Assembly, path);
    }

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: i = 1 gives -1001001. The
    /// result is meaningful only inside the running C closure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    // State
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// The new thread is also pushed on L's stack. It is garbage-collected like other values, so
    /// keep it referenced from Lua for as long as the returned pointer is used.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_resetthread(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_version(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f);

    // Stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Pushes don't grow the stack. Reserve room here before pushing more than the 20 free slots
    /// Lua guarantees on entry to a C function; a zero result means the stack could not grow.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both threads must belong to the
    /// same Lua state.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // Access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Returns 0 when the value can't be converted, so only isnum tells a failure from a real 0. A
    /// float such as 3.0 converts, while 3.5 does not.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // Converts numbers in place and may allocate; it never raises other than out of memory.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);

    // Push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as upvalues, read back through lua_upvalueindex. Lua keeps
    /// only the raw function address, so it must stay valid as long as the closure can be called.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_pushthread(IntPtr L);

    // Get (lua_getglobal/lua_gettable/lua_getfield can run metamethods)
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, string name);
    /// <summary>
    /// Replaces the key on top with the value found. An error in a metamethod is a longjmp, which
    /// must not cross managed frames; the raw getters below avoid metamethods.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_gettable(IntPtr L, int idx);
    /// <summary>
    /// The key is marshalled as a zero-terminated string, so an embedded zero cuts it short. For
    /// such keys, push with PushUtf8 and use lua_gettable.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, string k);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint sz, int nuvalue);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    // Set
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, string name);
    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, string k);
    // Raw sets may grow the table (allocation) but run no metamethod.
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    // Calls and loads
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and leave the current key unchanged between calls.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data, int data2);
    /// <summary>
    /// Pops the value on top and returns an integer key for it in table t; pass that key to
    /// luaL_unref to let the value be collected.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib), SuppressGCTransition] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, string what, LuaDebug* ar);
    /// <summary>
    /// Call this before lua_getinfo, since it stores the frame that lua_getinfo then describes. It
    /// returns 0 when level is deeper than the call stack.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, LuaDebug* ar);

    /// <summary>
    /// A negative index given to lua_settop names the new top: n = 1 gives -2, dropping one value,
    /// and n = 0 gives -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>
    /// Without a continuation function, the called code can't yield across this call. An errfunc of
    /// 0 means no message handler; otherwise it is the handler's stack index.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Moves the top value down to idx and shifts the others up: a b c with idx 1 becomes c a b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        // Brings the value at idx to the top so that the next call can drop it: a b c with idx 1
        // becomes b c a, then b c.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>The per-state slot of LUA_EXTRASPACE bytes in front of every thread; new threads copy the main thread's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr* lua_getextraspace(IntPtr L) => (IntPtr*)((byte*)L - sizeof(IntPtr));

    /// <summary>
    /// Null becomes Lua nil, so one value is pushed either way and callers can rely on the stack
    /// growing by one.
    /// </summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        PushUtf8(L, s.AsSpan());
    }

    public static void PushUtf8(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // The worst case is (length + 1) * 3 bytes, so up to 169 chars (510 bytes) use the stack
        // and 170 chars (513) go to the pool. The limit keeps stackalloc small.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // The length is passed explicitly, so embedded zeros survive, and Lua copies the
            // bytes, so the buffer need not outlive the call.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
            try
            {
                // The rented array may be longer than max and hold old data, so only the n bytes
                // written here are pushed.
                int n = Encoding.UTF8.GetBytes(s, rented);
                fixed (byte* p = rented)
                    lua_pushlstring(L, p, (nuint)n);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer with length 0, which Lua takes as the empty string
        // without reading through the pointer.
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx as UTF-8 text (numbers are converted); null for other types.</summary>
    public static string? ToStringUtf8(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            return null;
        nuint len;
        // For a number, this turns the stack slot itself into a string. Don't use it on the key of
        // a running lua_next loop; push a copy of the key first.
        byte* p = lua_tolstring(L, idx, &len);
        // Bytes that aren't valid UTF-8 decode to replacement characters, so binary data should go
        // through ToBytes or ToSpan.
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the string at idx; null for other types.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Numbers are refused here, unlike in ToStringUtf8, so the slot is never converted. An
        // empty Lua string gives an empty array, not null.
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Views Lua's own memory without copying, so the span is valid only while the string stays
    /// reachable in Lua, for example on the stack. Numbers are converted in place, and other types
    /// give an empty span, so check lua_type first if that must differ from an empty string.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Both light and full userdata read "userdata", as in Lua itself, so the name can't be mapped
    /// back to a single tag.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    /// <summary>The text of the Lua release compiled into the loaded native library (its lua_ident).</summary>
    public static string NativeRelease()
    {
        IntPtr handle = NativeLibrary.Load(Lib, typeof(KeraLua.Lua).Assembly, null);
        // The export is a character array, not a pointer to one, so its address is already the
        // start of the text.
        IntPtr ident = NativeLibrary.GetExport(handle, "lua_ident");
        string full = Marshal.PtrToStringUTF8(ident) ?? "";
        // "$LuaVersion: Lua 5.4.9  Copyright ..." -> "Lua 5.4.9"
        const string tag = "$LuaVersion: ";
        int start = full.IndexOf(tag, StringComparison.Ordinal);
        if (start < 0)
            return full;
        // Skips the 13 characters of the tag. In the example above the version then runs from 13
        // to the double space at 22; without a double space, the rest of the text is returned.
        start += tag.Length;
        int end = full.IndexOf("  ", start, StringComparison.Ordinal);
        return end < 0 ? full[start..] : full[start..end];
    }

    /// <summary>The file of the loaded native Lua library, when the process reports it.</summary>
    public static string? NativePath()
    {
        // Makes sure the library is mapped into the process before its modules are listed, since
        // no import may have run yet.
        NativeLibrary.Load(Lib, typeof(KeraLua.Lua).Assembly, null);
        foreach (System.Diagnostics.ProcessModule m in System.Diagnostics.Process.GetCurrentProcess().Modules)
        {
            // A substring match accepts platform prefixes and extensions, such as liblua54.so; the
            // first matching module wins.
            if (m.ModuleName.Contains("lua54", StringComparison.OrdinalIgnoreCase))
                return m.FileName;
        }
        return null;
    }
}

/// <summary>Lua 5.4's lua_Debug activation record.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    /// <summary>
    /// Native code writes through a pointer to this struct, so field order, types and sizes must
    /// match the C record exactly. lua_getinfo fills only the groups named in its what string,
    /// leaving the others as they were.
    /// </summary>
    public int Event;
    /// <summary>
    /// This and the next three pointers refer to text owned by Lua: copy it, don't free it. Name is
    /// null when Lua finds no name for the function.
    /// </summary>
    public IntPtr Name;
    public IntPtr NameWhat;
    public IntPtr What;
    public IntPtr Source;
    public nuint SrcLen;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Nups;
    public byte NParams;
    public byte IsVarArg;
    public byte IsTailCall;
    public ushort FTransfer;
    public ushort NTransfer;
    /// <summary>
    /// The 60 bytes match Lua's default LUA_IDSIZE; another size would shift CallInfo and let
    /// lua_getinfo write outside the struct.
    /// </summary>
    public fixed byte ShortSrc[60];
    /// <summary>
    /// Set by lua_getstack and read by lua_getinfo to find the frame, so leave it untouched and use
    /// it only while that function is still active.
    /// </summary>
    public IntPtr CallInfo;

    /// <summary>
    /// Needs an earlier lua_getinfo call with "S" in its what string. Reads up to the terminating
    /// zero that Lua writes inside the buffer.
    /// </summary>
    public string ShortSource
    {
        get
        {
            fixed (byte* p = ShortSrc)
                return Marshal.PtrToStringUTF8((IntPtr)p) ?? "?";
        }
    }
}
