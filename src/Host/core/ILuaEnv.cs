namespace ZU;

/// <summary>The process-wide Lua environment as the narrow interfaces see it.</summary>
public interface ILuaEnv
{
    /// <summary>A full collection.</summary>
    void FullGc();

    /// <summary>The native Lua state handle.</summary>
    IntPtr LuaState { get; }
}
