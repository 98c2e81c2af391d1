using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The shortest host-to-Lua call: a function called with one table (a method call on a behaviour table,
/// <c>fn(self)</c>) and no results. Made for the per-frame callbacks of many Lua behaviours; it neither
/// allocates nor converts, and it still reports a Lua error with its traceback like every other call.
/// </summary>
public static unsafe class LuaSelfCall
{
    // Pushing a C function without upvalues neither allocates nor collects, so it needs no GC transition.
    [DllImport("lua54", EntryPoint = "lua_pushcclosure"), SuppressGCTransition]
    private static extern void PushLightCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    /// <summary>Calls <paramref name="fn"/>(<paramref name="self"/>).</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    /// <exception cref="ObjectDisposedException">A handle or its environment was disposed.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ActionSelf(this LuaFunction fn, LuaTable self)
    {
        var env = fn.Env;
        int f = fn.Reference, t = self.Reference;
        if (f <= 0 || t <= 0 || env.IsDisposed || self.Env != env)
        {
            ThrowUnusable(fn, self);
        }
        IntPtr L = env.State;
        int top = lua_gettop(L);
        int handler = env.SelfCallHandler;
        if (handler != 0 && handler == top)
        {
            // A pass's handler is on top (nothing was left above it): call with it. Calls made from
            // inside this one run at another level and push their own.
            env.SelfCallHandler = 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, f);
            lua_rawgeti(L, LUA_REGISTRYINDEX, t);
            int passStatus = lua_pcall(L, 1, 0, handler);
            env.SelfCallHandler = handler;
            if (passStatus != LUA_OK)
            {
                var e = env.TakeError(L, passStatus);
                lua_settop(L, top);
                throw e;
            }
            // With no results a finished call leaves the stack as it found it.
            return;
        }
        // Three slots: the message handler, the function and its argument; the stack always has that much
        // room at the host's level, where nothing is left pushed between calls.
        PushLightCFunction(L, &Interop.HostEntry.MessageHandler, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, f);
        lua_rawgeti(L, LUA_REGISTRYINDEX, t);
        int status = lua_pcall(L, 1, 0, top + 1);
        if (status != LUA_OK)
        {
            var e = env.TakeError(L, status);
            lua_settop(L, top);
            throw e;
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Start a pass of many <see cref="ActionSelf"/> calls from the host's own level (nothing of the
    /// caller's on the Lua stack between them): the message handler is pushed once for the whole pass.
    /// Dispose the pass at the end; a pass inside a pass, or on a disposed environment, does nothing.
    /// </summary>
    public static SelfCallPass BeginPass(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (env.IsDisposed || env.SelfCallHandler != 0)
        {
            return default;
        }
        IntPtr L = env.State;
        int top = lua_gettop(L);
        PushLightCFunction(L, &Interop.HostEntry.MessageHandler, 0);
        env.SelfCallHandler = top + 1;
        env.SelfCallStackKnown = true;
        return new SelfCallPass(env, top);
    }

    /// <summary>
    /// A prepared <c>fn(self)</c> call for <see cref="SelfCallPass.Call"/>: the two registry references as last
    /// checked, so a pass over many targets need not read the handles again while none was given back.
    /// </summary>
    public struct SelfCallSlot
    {
        internal LuaFunction? Fn;
        internal LuaTable? Self;
        internal int FnRef;
        internal int SelfRef;
        internal int Released;
    }

    /// <summary>A pass begun by <see cref="BeginPass"/>; disposing it takes the handler off the stack.</summary>
    public readonly struct SelfCallPass : IDisposable
    {
        private readonly LuaEnv? _env;
        private readonly int _top;

        internal SelfCallPass(LuaEnv env, int top)
        {
            _env = env;
            _top = top;
        }

        /// <summary>
        /// Calls <paramref name="fn"/>(<paramref name="self"/>) with the pass's handler; the same checks, errors and
        /// traceback as <see cref="ActionSelf"/>. The handles are read again only when <paramref name="slot"/> was
        /// prepared for others or the environment has given a reference back since.
        /// </summary>
        /// <exception cref="LuaException">The function raised an error.</exception>
        /// <exception cref="ObjectDisposedException">A handle or its environment was disposed.</exception>
        public void Call(ref SelfCallSlot slot, LuaFunction fn, LuaTable self)
        {
            var env = _env;
            int handler = _top + 1;
            // Outside this pass's level (none begun, ended, or a call in progress) or unusable: the plain call.
            if (env is null || env.SelfCallHandler != handler || env.IsDisposed || self is null)
            {
                fn.ActionSelf(self!);
                return;
            }
            if (!ReferenceEquals(slot.Fn, fn) || !ReferenceEquals(slot.Self, self) || slot.Released != env.ReleasedRefs)
            {
                int f = fn.Reference, t = self.Reference;
                if (f <= 0 || t <= 0 || fn.Env != env || self.Env != env)
                {
                    fn.ActionSelf(self);
                    return;
                }
                slot.Fn = fn;
                slot.Self = self;
                slot.FnRef = f;
                slot.SelfRef = t;
                slot.Released = env.ReleasedRefs;
            }
            IntPtr L = env.State;
            if (!env.SelfCallStackKnown)
            {
                // Other code ran at this level since the last call: the handler must still be on top.
                if (lua_gettop(L) != handler)
                {
                    fn.ActionSelf(self);
                    return;
                }
                env.SelfCallStackKnown = true;
            }
            env.SelfCallHandler = 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, slot.FnRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, slot.SelfRef);
            int status = lua_pcall(L, 1, 0, handler);
            env.SelfCallHandler = handler;
            if (status != LUA_OK)
            {
                var e = env.TakeError(L, status);
                lua_settop(L, handler);
                throw e;
            }
        }

        /// <summary>Tell the pass that code other than its calls ran at its level, so the next call checks the stack.</summary>
        public void OtherCodeRan()
        {
            if (_env is not null)
            {
                _env.SelfCallStackKnown = false;
            }
        }

        public void Dispose()
        {
            if (_env is null || _env.SelfCallHandler != _top + 1)
            {
                return;
            }
            _env.SelfCallHandler = 0;
            if (!_env.IsDisposed)
            {
                lua_settop(_env.State, _top);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowUnusable(LuaFunction fn, LuaTable self)
    {
        if (self.Env != fn.Env)
            throw new InvalidOperationException("A Lua handle cannot move between environments.");
        fn.Env.ThrowIfDisposed();
        throw new ObjectDisposedException(fn.Reference <= 0 ? nameof(LuaFunction) : nameof(LuaTable), "The Lua handle has been disposed.");
    }
}
