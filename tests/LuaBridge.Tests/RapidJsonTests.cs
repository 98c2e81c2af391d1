/*
 * Checks the rapidjson module: encoding Lua values to JSON, decoding JSON to Lua values, and
 * raising Lua errors for bad input. NewEnv gives each case its own environment with the module in
 * the global json. Besides the inline cases, Corpus lists the files of a JSON test suite, and
 * Conformance_corpus reads the expected outcome from the prefix of each file name.
 */
using System.Text;
using LuaBridge.Modules;

namespace LuaBridge.Tests;

public class RapidJsonTests
{
    /// <summary>
    /// Register has to come before the chunk that requires the module. json is a global so that the
    /// test chunks can see it.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        RapidJson.Register(env);
        env.DoString("json = require('rapidjson')");
        return env;
    }

    /// <summary>
    /// An empty table encodes as an object unless it was made by json.array, and a table with a gap
    /// in its indexes becomes an object with string keys. 2.0 keeps its decimal point so that it
    /// stays a float. 9007199254740993 is 2^53 + 1, which a double cannot hold, so it proves that
    /// integers are not passed through one.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({}))", "{}")]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({1.5, 2.0, -0.25})", "[1.5,2.0,-0.25]")]
    [InlineData("return json.encode({a = json.null})", "{\"a\":null}")]
    [InlineData("return json.encode({[1] = 'a', [3] = 'c'})", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return json.encode('中文 \"q\"\\n')", "\"中文 \\\"q\\\"\\n\"")]
    [InlineData("return json.encode({b = 1, a = {c = true}}, {sort_keys = true})", "{\"a\":{\"c\":true},\"b\":1}")]
    [InlineData("return json.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return json.encode(math.maxinteger)", "9223372036854775807")]
    public void Encode_writes_each_value_as_JSON(string code, string expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    /// <summary>
    /// A decoded [] must encode as [] again, so decoding has to mark empty arrays. Only plain
    /// digits give an integer: 2.0 and 3e2 are floats, and so is a number too large for 64 bits.
    /// </summary>
    [Theory]
    [InlineData("local t = json.decode('{\"a\":[]}') return json.encode(t)", "{\"a\":[]}")]
    [InlineData("local t = json.decode('[{}]') return json.encode(t)", "[{}]")]
    [InlineData("local t = json.decode('[1, 2.0, 3e2]') return math.type(t[1]) .. math.type(t[2]) .. math.type(t[3])", "integerfloatfloat")]
    [InlineData("local t = json.decode('{\"n\": null}') return t.n == json.null", true)]
    [InlineData("return json.decode('\"\\\\u4e2d\\\\ud83d\\\\ude00\"')", "中😀")]
    [InlineData("return json.decode('  [1, [2, [3]]] ')[2][2][1]", 3L)]
    [InlineData("return json.decode('-9223372036854775808')", long.MinValue)]
    [InlineData("return math.type(json.decode('92233720368547758080'))", "float")]
    [InlineData("return json.decode(json.encode({x = {y = 'z'}})).x.y", "z")]
    public void Decode_and_round_trip(string code, object expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    /// <summary>
    /// Covers cut-off and trailing text, invalid UTF-8 in both directions, nesting 100000 deep,
    /// NaN, a table that contains itself, and values or keys that JSON cannot express.
    /// </summary>
    [Theory]
    [InlineData("json.decode('{\"a\":')")]
    [InlineData("json.decode('[1,]')")]
    [InlineData("json.decode('nul')")]
    [InlineData("json.decode('')")]
    [InlineData("json.decode('1 2')")]
    [InlineData("json.decode('\"\\xff\"')")]
    [InlineData("json.decode(string.rep('[', 100000))")]
    [InlineData("json.encode({f = print})")]
    [InlineData("json.encode(0/0)")]
    [InlineData("json.encode('\\xff')")]
    [InlineData("local t = {} t.self = t json.encode(t)")]
    [InlineData("json.encode({[true] = 1})")]
    public void Bad_input_raises_a_Lua_error_with_a_message(string code)
    {
        using var env = NewEnv();
        var r = env.DoString("local ok, err = pcall(function() " + code + " end) return ok, err");
        Assert.Equal(false, r[0]);
        // The prefix shows that the error is placed at the calling line, in a chunk that has the
        // default name chunk.
        Assert.StartsWith("[string \"chunk\"]:1: rapidjson.", (string)r[1]!);
    }

    /// <summary>
    /// Yields bare file names, not paths; the test joins each one to the folder again.
    /// </summary>
    public static IEnumerable<object[]> Corpus()
        => Directory.GetFiles(TestFiles.Data("json-suite", "test_parsing"), "*.json")
            .Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Conformance_corpus(string file)
    {
        using var env = NewEnv();
        byte[] bytes = File.ReadAllBytes(TestFiles.Data("json-suite", "test_parsing", file));
        // Set as bytes so that files with invalid UTF-8 reach the decoder unchanged.
        env.Global.Set("input", bytes);
        // v is the decoded value, or the error text if decoding failed. Encoding is tried only
        // after a successful decode, so eok keeps its starting value of true otherwise.
        var r = env.DoString("local ok, v = pcall(json.decode, input) local eok, e = true if ok then eok, e = pcall(json.encode, v) end return ok, v, eok, e");
        bool ok = (bool)r[0]!;
        // y_ files must be accepted and also encode again, and n_ files must be refused with an
        // error from the decoder.
        if (file.StartsWith("y_"))
        {
            Assert.True(ok, file + ": " + r[1]);
            Assert.True((bool)r[2]!, file + " does not encode back: " + r[3]);
        }
        else if (file.StartsWith("n_"))
        {
            Assert.False(ok, file + " was accepted");
            Assert.Contains("rapidjson.decode", (string)r[1]!);
        }
        // i_: either answer, as long as the process is still here
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
