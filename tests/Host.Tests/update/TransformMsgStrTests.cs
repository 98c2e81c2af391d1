using System.Text;
using LuaBridge;

namespace Host.Tests.Update;

[Collection(Support.EngineGlobalsCollection.Name)]
public sealed class TransformMsgStrTests : IDisposable
{
    /// <summary>Runs chunks in a real Lua environment with the Lua manager's guarded policy (errors answer null).</summary>
    private sealed class EnvLuaManager(LuaEnv env) : ILuaManager
    {
        public object?[]? SimpleDoString(string chunk, string name = "chunk") => Guard(() => env.DoString(chunk, name));
        public object?[]? SimpleDoString(byte[] chunk, string name = "chunk") => Guard(() => env.DoString(chunk, name));
        public object?[]? SimpleDoScript(string scriptName) => throw new NotSupportedException();
        public void RunScriptMain() => throw new NotSupportedException();
        public byte[]? LoadScript(string path, bool updatePath) => throw new NotSupportedException();
        public void RunScriptFree() => throw new NotSupportedException();
        public void RunScriptQuit() => throw new NotSupportedException();
        public void Tick() => env.Tick();
        public bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate => throw new NotSupportedException();
        public Action<object?, string?>? GetClickAction() => null;
        public Action<object?, string?>? TextStyleAction() => null;
        public void AddLuaTargetAction(Action action) => throw new NotSupportedException();
        public void RemoveLuaTargetAction(Action action) => throw new NotSupportedException();
        public int GetMemory() => env.MemoryKilobytes;
        public void FullGc() => env.FullGc();
        public string GetEditorScriptPath(string path) => path;

        private static object?[]? Guard(Func<object?[]> run)
        {
            try { return run(); } catch (LuaException) { return null; }
        }
    }

    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 3)).ToArray();
    private readonly LuaEnv _env = new();
    private readonly ILuaManager? _previous = RuntimeRef.LuaManager;

    public TransformMsgStrTests()
    {
        Encryption.Configure(Key);
        RuntimeRef.LuaManager = new EnvLuaManager(_env);
    }

    public void Dispose()
    {
        RuntimeRef.LuaManager = _previous;
        Encryption.ClearKey();
        _env.Dispose();
    }

    private static byte[] Enciphered(string chunk) => Encryption.Encrypt(Encoding.UTF8.GetBytes(chunk), true);

    [Fact]
    public void A_table_chunk_becomes_a_table()
    {
        // Longer than the 32 enciphered bytes, so the plain tail must pass through untouched.
        using var table = Encryption.TransformMsgStr(Enciphered("return { name = 'config', level = 7, padding = '................................' }"));
        Assert.NotNull(table);
        Assert.Equal("config", table.Get<string>("name"));
        Assert.Equal(7L, table.Get<long>("level"));
    }

    [Fact]
    public void A_non_table_result_gives_null()
    {
        Assert.Null(Encryption.TransformMsgStr(Enciphered("return 5, {}")));
        Assert.Null(Encryption.TransformMsgStr(Enciphered("return 'text'")));
    }

    [Theory]
    [InlineData("return")]
    [InlineData("local x = 1")]
    [InlineData("this is not lua")]
    [InlineData("error('boom')")]
    public void No_value_or_a_failed_chunk_raises_an_error(string chunk)
    {
        Assert.Throws<LuaException>(() => Encryption.TransformMsgStr(Enciphered(chunk)));
    }
}
