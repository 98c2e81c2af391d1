/*
 * Runs enciphered Lua chunks through Encryption.TransformMsgStr and checks how the chunk's result
 * maps to a table, null or an exception. The key and the Lua manager are static state, so the
 * constructor sets both before each case and Dispose undoes them.
 */
using System.Text;
using LuaBridge;

namespace Host.Tests.Update;

[Collection(Support.EngineGlobalsCollection.Name)]
public sealed class TransformMsgStrTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits: the bytes run 3, 14, 25 and so on, and the last, 344,
    /// becomes 88.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 3)).ToArray();
    private readonly LuaEnv _env = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the manager from before
    /// the test replaced it.
    /// </summary>
    private readonly ILuaManager? _previous = RuntimeRef.LuaManager;

    public TransformMsgStrTests()
    {
        Encryption.Configure(Key);
        RuntimeRef.LuaManager = new EnvLuaManager(_env);
    }

    public void Dispose()
    {
        // Put back before the environment is disposed, so the static reference does not point at a
        // dead one.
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
        // Only the first value counts: 5 comes first, so the table after it is ignored.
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
