/*
 * Checks the pb module, which encodes Lua tables to protobuf bytes and decodes them back, using
 * the message types in game.pb. NewEnv prepares an environment with the module loaded and the
 * descriptors in place, and each test then runs Lua code against it. Encoded output is compared as
 * hex, because it is binary and need not be valid text; GetBytes fetches it raw for that. The
 * other tests cover round trips, defaults for absent fields, oneof and packed fields, bad input
 * and the enum and type helpers.
 */
using LuaBridge.Modules;

namespace LuaBridge.Tests;

public class PbTests
{
    /// <summary>
    /// The order matters: Register makes require('pb') work, and the descriptors must be loaded
    /// before a message type can be named. pb is left as a global so that later chunks can use it,
    /// and the assert makes a failed load stop the test here.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        LuaBridge.Modules.Pb.Register(env);
        env.Global.Set("descriptors", File.ReadAllBytes(TestFiles.Data("game.pb")));
        env.DoString("pb = require('pb') assert(pb.load(descriptors))");
        return env;
    }

    /// <summary>
    /// Gives upper-case digits, so the expected strings must be upper case too.
    /// </summary>
    private static string Hex(object? bytes) => Convert.ToHexString((byte[])bytes!);

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. So 150 in field 1 gives 08, then the
    /// varint 96 01 (22 + 1 * 128). The packed badges in field 9 give 4A (9 * 8 + 2) and a length,
    /// while the unpacked loose repeats its tag 30 for each value. Zero and empty values are left
    /// out, except for maybe, which tracks presence and writes B00100. The zigzag delta turns -1
    /// into 1, but a plain uid of -1 takes ten bytes.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('game.Item', { id = 150 })", "089601")]
    [InlineData("return pb.encode('.game.Item', { id = 150, name = 'ab' })", "08960112026162")]
    [InlineData("return pb.encode('game.Item', { id = 0, name = '', count = 0 })", "")]
    [InlineData("return pb.encode('game.Player', { badges = {1, 2, 3} })", "4A03010203")]
    [InlineData("return pb.encode('common.Point', { id = 1, loose = {1, 2}, path = {3} })", "2A0103300130023801")]
    [InlineData("return pb.encode('game.Player', { maybe = 0 })", "B00100")]
    [InlineData("return pb.encode('game.Player', { delta = -1 })", "7801")]
    [InlineData("return pb.encode('game.Player', { rank = 'RANK_SILVER' })", "4002")]
    [InlineData("return pb.encode('game.Player', { uid = -1 })", "08FFFFFFFFFFFFFFFFFF01")]
    public void Encodes_the_wire_format(string code, string hex)
    {
        using var env = NewEnv();
        Assert.Equal(hex, Hex(env.GetBytes(code)));
    }

    [Fact]
    public void Round_trip_of_every_field_kind()
    {
        using var env = NewEnv();
        // The avatar bytes and the 64-bit limits are compared inside Lua, so only a boolean
        // crosses to the host and no string conversion can blur the result.
        var r = env.DoString(@"
local p = {
  uid = math.maxinteger, name = '玩家', level = -5, score = 1.25, ratio = 0.5, online = true, avatar = '\0\1\255',
  rank = 'RANK_GOLD', badges = {7, 8, 9}, items = { { id = 1, name = 'sword', count = 2 }, { id = 2 } },
  stats = { hp = 10, mp = 0 }, slots = { [3] = { id = 30 }, [-1] = { name = 'neg' } }, phone = 12345678901,
  delta = -123, big_delta = math.mininteger, f32 = 4000000000, f64 = -1, sf32 = -7, sf64 = -8, u64 = -2,
  maybe = 0, pos = { id = 9, x = 1, path = {1, 2}, kind = 'KIND_A' }, tags = {'a', '', 'c'},
}
local d = pb.decode('game.Player', pb.encode('game.Player', p))
return d.uid == math.maxinteger, d.name, d.level, d.score, d.ratio, d.online, d.avatar == '\0\1\255', d.rank,
  table.concat(d.badges, ','), d.items[1].name, d.items[2].id, d.items[2].name, d.stats.hp, d.stats.mp,
  d.slots[3].id, d.slots[-1].name, d.phone, d.email, d.delta, d.big_delta == math.mininteger, d.f32, d.f64, d.sf32,
  d.sf64, d.u64, d.maybe, rawget(d, 'maybe') ~= nil, d.pos.x, d.pos.y, d.pos.label, d.pos.kind, #d.pos.path,
  table.concat(d.tags, '|')");
        // The values are in the order of the Lua return list. 4000000000 stays positive because
        // f32 is unsigned, while u64 gives -2 back since Lua integers are signed 64-bit. email is
        // null because phone, from the same oneof, was set.
        object?[] expected =
        {
            true, "玩家", -5L, 1.25, 0.5, true, true, "RANK_GOLD", "7,8,9", "sword", 1L + 1, "", 10L, 0L, 30L, "neg",
            12345678901L, null, -123L, true, 4000000000L, -1L, -7L, -8L, -2L, 0L, true, 1L, 0L, "origin", "KIND_A", 2L, "a||c",
        };
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Absent_fields_answer_defaults_without_being_present()
    {
        using var env = NewEnv();
        // The count n stays 0 because defaults are answered on lookup and pairs does not visit
        // them. An absent repeated field, message or oneof member answers nil, not an empty value.
        var r = env.DoString(@"
local d = pb.decode('game.Player', '')
local pt = pb.decode('common.Point', pb.encode('common.Point', { id = 1 }))
local n = 0 for _ in pairs(d) do n = n + 1 end
return n, d.level, d.score, d.online, d.name, d.rank, d.badges, d.pos, d.email, pt.x, pt.label, pt.kind, pb.defaults('common.Point').x");
        Assert.Equal(new object?[] { 0L, 0L, 0.0, false, "", "RANK_NONE", null, null, null, 7L, "origin", "KIND_B", 7L }, r);
    }

    [Fact]
    public void Last_oneof_member_on_the_wire_wins_and_unpacked_or_packed_both_decode()
    {
        using var env = NewEnv();
        // Joining two encoded messages merges them, so the later phone clears email. In the
        // hand-written bytes, 50 is field 6 with wire type 2 (6 * 8 + 2), followed by length 2,
        // and 40 is field 5 with wire type 0.
        var r = env.DoString(@"
local a = pb.encode('game.Player', { email = 'x@y' })
local b = pb.encode('game.Player', { phone = 5 })
local d = pb.decode('game.Player', a .. b)
-- field 6 (loose) sent packed and field 5 (path) sent unpacked: readers accept both
local pt = pb.decode('common.Point', '\50\2\1\2' .. '\40\3')
return d.email, d.phone, table.concat(pt.loose, ','), table.concat(pt.path, ',')");
        Assert.Equal(new object?[] { null, 5L, "1,2", "3" }, r);
    }

    /// <summary>
    /// The malformed inputs are, in order, a tag with no value, a length of 10 with only two bytes
    /// after it, a 32-bit wire type (13 = 1 * 8 + 5) on a varint field, and a varint that runs past
    /// ten bytes.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('game.Item', '\\8')", "pb.decode: malformed 'game.Item'")]
    [InlineData("pb.decode('game.Item', '\\18\\10ab')", "pb.decode: malformed 'game.Item'")]
    [InlineData("pb.decode('game.Item', '\\13\\0\\0\\0\\0')", "wire type")]
    [InlineData("pb.decode('game.Item', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "pb.decode: malformed")]
    [InlineData("pb.decode('game.Nope', '')", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Item', { id = 'x' })", "field 'id' of 'game.Item': integer expected, got string")]
    [InlineData("pb.encode('game.Item', { id = 1.5 })", "integer expected")]
    [InlineData("pb.encode('game.Item', { id = 2^40 })", "out of range for int32")]
    [InlineData("pb.encode('game.Item', { count = -1 })", "out of range for uint32")]
    [InlineData("pb.encode('game.Player', { rank = 'RANK_PLATINUM' })", "'RANK_PLATINUM' is not a value of game.Rank")]
    [InlineData("pb.encode('game.Player', { badges = 3 })", "table expected for a repeated field")]
    [InlineData("pb.encode('game.Player', { pos = 'here' })", "field 'pos' of 'game.Player': table expected")]
    [InlineData("pb.load('not a descriptor set')", "pb.load")]
    public void Bad_input_raises_a_Lua_error(string code, string message)
    {
        using var env = NewEnv();
        var r = env.DoString("return pcall(function() " + code + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The environment goes on.
        Assert.Equal("089601", Hex(env.GetBytes("return pb.encode('game.Item', { id = 150 })")));
    }

    [Fact]
    public void Enum_and_type_helpers()
    {
        using var env = NewEnv();
        // pb.enum works both ways, from name to number and from number to name. pb.type drops the
        // leading dot and answers nil for an unknown type.
        var r = env.DoString("return pb.enum('game.Rank', 'RANK_SILVER'), pb.enum('game.Rank', 1), pb.type('.game.Player'), pb.type('x.Y')");
        Assert.Equal(new object?[] { 2L, "RANK_GOLD", "game.Player", null }, r);
    }
}

internal static class LuaEnvTestExtensions
{
    /// <summary>Runs a chunk that returns a Lua string and answers its raw bytes.</summary>
    public static byte[] GetBytes(this LuaEnv env, string code)
    {
        using var f = env.LoadString(code);
        // Asking for byte[] keeps the bytes as they are; DoString would turn the Lua string into a
        // host string, which cannot hold arbitrary binary such as 96 unchanged.
        return (byte[])f.Call(null, new[] { typeof(byte[]) })[0]!;
    }
}
