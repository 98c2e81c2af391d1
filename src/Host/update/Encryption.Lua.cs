using LuaBridge;

namespace ZU;

public static partial class Encryption
{
    /// <summary>
    /// Decipher the head of <paramref name="data"/> in place, run it as the Lua chunk "chunk" through
    /// the Lua manager, and answer its first result when that is a table (null for any other value).
    /// Main thread only.
    /// </summary>
    /// <exception cref="LuaException">The chunk could not run or returned no value.</exception>
    public static LuaTable? TransformMsgStr(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var lua = RuntimeRef.LuaManager
            ?? throw new InvalidOperationException("[Encryption] TransformMsgStr needs the Lua manager, and none is registered.");
        Decrypt(data, true);
        var results = lua.SimpleDoString(data, "chunk");
        if (results == null || results.Length == 0)
        {
            throw new LuaException("[Encryption] TransformMsgStr: the chunk did not run or returned no value.");
        }
        var table = results[0] as LuaTable;
        // Handles the caller never sees must not keep Lua values alive.
        for (var i = table == null ? 0 : 1; i < results.Length; i++)
        {
            (results[i] as IDisposable)?.Dispose();
        }
        return table;
    }
}
