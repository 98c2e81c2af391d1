namespace LuaBridge;

/// <summary>A Lua error that reached the host: the Lua message and, when known, the Lua stack traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaStackTrace = luaStackTrace ?? "";
    }

    /// <summary>The Lua traceback at the point of the error ("stack traceback: ..."), or empty.</summary>
    public string LuaStackTrace { get; }

    public override string StackTrace => string.IsNullOrEmpty(LuaStackTrace) ? base.StackTrace ?? "" : LuaStackTrace + "\n" + base.StackTrace;
}

/// <summary>Raised by <see cref="LuaEnv.Dispose"/> while host delegates that call into Lua are still alive.</summary>
public sealed class LuaCallbacksAliveException : InvalidOperationException
{
    public LuaCallbacksAliveException(IReadOnlyList<string> callbacks)
        : base("Lua environment not disposed: " + callbacks.Count + " host callback(s) into Lua are still alive; release them first:\n  " + string.Join("\n  ", callbacks))
    {
        Callbacks = callbacks;
    }

    /// <summary>One line per live callback: its delegate type, where it was created and where its function is defined.</summary>
    public IReadOnlyList<string> Callbacks { get; }
}
