/*
 * Converts between values on the Lua stack and UTF-8 JSON through System.Text.Json, offered to
 * scripts as the table that Open builds. Decode hands its text to DecodeInto, one loop over the
 * reader's tokens that keeps unfinished containers on the Lua stack instead of recursing. Encode
 * calls EncodeValue, which recurses through EncodeTable for nested tables and writes to a
 * Utf8JsonWriter. Both directions share the metatables PushMeta keeps in the Lua registry:
 * decoding and the mark functions attach them, and TableKind reads them back. DecodeInto and
 * EncodeValue answer null for success or an error text, which their callers raise as a Lua error.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using LuaBridge.Interop;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules;

/// <summary>
/// The built-in module "rapidjson": JSON between Lua values and text.
/// <code>
/// local json = require("rapidjson")
/// json.encode(value [, { pretty = true, sort_keys = true }]) -> text   -- raises on NaN, cycles, functions
/// json.decode(text) -> value                                           -- raises "rapidjson.decode: ..." on bad JSON
/// json.null                                                            -- JSON null, in both directions
/// json.object([t]), json.array([t])                                    -- mark a table (even an empty one) as object or array
/// </code>
/// Decoded objects and arrays carry that mark, so an empty one encodes back the same. Integers stay integers,
/// numbers with a fraction or exponent are floats; floats always encode with a fraction or exponent.
/// </summary>
public static unsafe partial class RapidJson
{
    /// <summary>Nesting deeper than this is refused both ways (it also stops reference cycles).</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Field of the shared metatables that holds the kind, "object" or "array". PushMeta writes it
    /// and TableKind reads it, so both must use the same key.
    /// </summary>
    private const string TypeKey = "__jsontype";

    /// <summary>Registers the module with <paramref name="env"/>.</summary>
    public static void Register(LuaEnv env) => env.AddBuiltinModule("rapidjson", Open);

    /// <summary>Pushes the module table.</summary>
    public static int Open(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        lua_createtable(L, 0, 6);
        env.PushHostFunction(L, &EncodeEntry, -1, -1);
        lua_setfield(L, -2, "encode");
        env.PushHostFunction(L, &DecodeEntry, 1, 1);
        lua_setfield(L, -2, "decode");
        env.PushHostFunction(L, &MarkObjectEntry, 1, 1);
        lua_setfield(L, -2, "object");
        env.PushHostFunction(L, &MarkArrayEntry, 1, 1);
        lua_setfield(L, -2, "array");
        // The null pointer as light userdata stands for JSON null. Light userdata compares by
        // address, so a null that DecodeInto pushes equals this field in a script, and EncodeValue
        // recognises it by the same test.
        lua_pushlightuserdata(L, null);
        lua_setfield(L, -2, "null");
        lua_pushstring(L, "1.0");
        lua_setfield(L, -2, "_VERSION");
        return 1;
    }

    /// <summary>
    /// Leaves exactly one value on the stack, the metatable for this kind, whether it was found or
    /// has just been created. Callers rely on that when they call lua_setmetatable next.
    /// </summary>
    private static void PushMeta(IntPtr L, string kind)
    {
        // One shared metatable per kind, kept in the registry.
        string key = "rapidjson." + kind;
        if (lua_getfield(L, LUA_REGISTRYINDEX, key) == LUA_TTABLE)
            return;
        // lua_getfield pushes a value even when the key is missing, so that nil has to go before
        // the table is built.
        lua_pop(L, 1);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, kind);
        lua_setfield(L, -2, TypeKey);
        // lua_setfield pops what it stores; the duplicate keeps one reference on the stack for the
        // caller.
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, key);
    }

    [LuaEntry]
    private static int MarkObject(IntPtr L) => Mark(L, "object");

    [LuaEntry]
    private static int MarkArray(IntPtr L) => Mark(L, "array");

    /// <summary>
    /// Sets the metatable on the caller's own table and returns that same table, so a metatable it
    /// already had is replaced. With nil or no argument a new empty table is marked instead.
    /// </summary>
    private static int Mark(IntPtr L, string kind)
    {
        int t = lua_type(L, 1);
        if (t == LUA_TNONE || t == LUA_TNIL)
        {
            lua_settop(L, 0);
            lua_newtable(L);
        }
        else if (t != LUA_TTABLE)
            return LuaMarshal.ArgError(L, 1, kind, "table");
        // Drops extra arguments so that the table is at index 1 and also on top, which makes it
        // the single result once lua_setmetatable has popped the metatable.
        lua_settop(L, 1);
        PushMeta(L, kind);
        lua_setmetatable(L, 1);
        return 1;
    }

    // ---- decode ----

    [LuaEntry]
    private static int Decode(IntPtr L)
    {
        // Tests the exact type, so a number is refused rather than converted to text: decode(5) is
        // an argument error, decode("5") gives 5.
        if (lua_type(L, 1) != LUA_TSTRING)
            return LuaMarshal.ArgError(L, 1, "decode", "string");
        // The string stays at index 1 during the whole parse, which keeps Lua from collecting it
        // while its bytes are being read.
        lua_settop(L, 1);
        var bytes = ToSpan(L, 1);
        string? error = DecodeInto(L, bytes);
        if (error != null)
            return LuaEnv.RaiseError(L, "rapidjson.decode: " + error);
        return 1;
    }

    /// <summary>Decodes into one value on top of the stack; answers an error text instead on bad input.</summary>
    internal static string? DecodeInto(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Stack height before any push. The catch blocks return to it, which discards half-built
        // tables and pending keys when the reader or a push helper throws.
        int baseTop = lua_gettop(L);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        // Per open container: its array index (arrays) or -1 (objects, whose key sits below the value).
        Span<int> counters = stackalloc int[MaxDepth + 1];
        // Number of open containers, and the index of the innermost one in counters. Slot 0 is
        // unused because 0 means no container is open. The reader throws on nesting beyond
        // MaxDepth, so the index stays within the MaxDepth + 1 slots.
        int depth = 0;
        bool done = false;
        try
        {
            while (reader.Read())
            {
                if (done)
                    return "unexpected content after the value at byte " + reader.TokenStartIndex;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        {
                            bool isArray = reader.TokenType == JsonTokenType.StartArray;
                            // Open containers and their pending keys stay on the Lua stack until
                            // they close, so room must be reserved again at each level.
                            if (lua_checkstack(L, 4) == 0)
                                return "nesting too deep";
                            lua_newtable(L);
                            PushMeta(L, isArray ? "array" : "object");
                            lua_setmetatable(L, -2);
                            counters[++depth] = isArray ? 0 : -1;
                            continue;
                        }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // Closing pushes nothing: the container's table is already on top.
                        // Lowering depth first makes the store below address the parent's counter.
                        depth--;
                        break; // the finished table is now a value for its parent
                    // The key waits on the stack, above its table, until its value arrives. It
                    // skips the store step because it is not a value itself.
                    case JsonTokenType.PropertyName:
                        PushString(L, ref reader);
                        continue;
                    case JsonTokenType.String:
                        PushString(L, ref reader);
                        break;
                    case JsonTokenType.Number:
                        PushNumber(L, ref reader);
                        break;
                    case JsonTokenType.True:
                        lua_pushboolean(L, 1);
                        break;
                    case JsonTokenType.False:
                        lua_pushboolean(L, 0);
                        break;
                    case JsonTokenType.Null:
                        // Pushing nil here would lose data: storing nil in a Lua table removes the
                        // key or leaves a hole in the array.
                        lua_pushlightuserdata(L, null);
                        break;
                    default:
                        return "unexpected token at byte " + reader.TokenStartIndex;
                }
                // A value is on top: store it in its container, or it is the whole document.
                if (depth == 0)
                {
                    done = true;
                    continue;
                }
                // For [10,{"a":1}], 10 goes to index 1 of the outer table and its counter becomes
                // 1. The inner object gets counter -1, so "a" and 1 are popped together by
                // lua_rawset. When it closes, depth is 1 again and the inner table is stored at
                // index 2. A repeated object key overwrites the earlier value.
                if (counters[depth] >= 0)
                    lua_rawseti(L, -2, ++counters[depth]);
                else
                    lua_rawset(L, -3);
            }
            if (!done)
                return bytes.Length == 0 ? "empty input" : "unexpected end of input";
            return null;
        }
        catch (JsonException e)
        {
            lua_settop(L, baseTop);
            return Clean(e.Message);
        }
        catch (InvalidOperationException e)
        {
            lua_settop(L, baseTop);
            return Clean(e.Message);
        }
        catch (ArgumentException e)
        {
            lua_settop(L, baseTop);
            return Clean(e.Message);
        }
    }

    /// <summary>
    /// Removes single quotes and outer white space only; the position details in the message stay.
    /// </summary>
    private static string Clean(string message)
    {
        // System.Text.Json speaks of "LineNumber: 0 | BytePositionInLine: 3."; keep it, minus the library's own words.
        return message.Replace("'", "", StringComparison.Ordinal).Trim();
    }

    private static void PushString(IntPtr L, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            // Not escaped: the bytes are the text, once they are known to be UTF-8.
            if (!Utf8.IsValid(reader.ValueSpan))
                throw new JsonException("invalid UTF-8 in a string at byte " + reader.TokenStartIndex);
            PushBytes(L, reader.ValueSpan);
            return;
        }
        int max = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(16, max));
        try
        {
            // Resolves the escapes. An invalid surrogate escape makes it throw
            // InvalidOperationException, which DecodeInto catches and turns into an error text.
            // The rented array may be larger than asked for, so only the first n bytes are pushed.
            int n = reader.CopyString(rented);
            PushBytes(L, rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void PushNumber(IntPtr L, ref Utf8JsonReader reader)
    {
        // The spelling decides the Lua subtype: 5 becomes an integer and 5.0 a float. An integer
        // beyond 64 bits, such as 9223372036854775808, fails TryGetInt64 and falls through to a
        // float.
        var raw = reader.ValueSpan;
        bool integral = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral && reader.TryGetInt64(out long l))
        {
            lua_pushinteger(L, l);
            return;
        }
        if (reader.TryGetDouble(out double d))
        {
            lua_pushnumber(L, d);
            return;
        }
        // Syntactically a number but out of double range: the nearest double is infinite (or zero).
        double parsed = double.Parse(Encoding.ASCII.GetString(raw), NumberStyles.Float, CultureInfo.InvariantCulture);
        lua_pushnumber(L, parsed);
    }

    // ---- encode ----

    [LuaEntry]
    private static int Encode(IntPtr L)
    {
        bool pretty = false, sortKeys = false;
        if (lua_type(L, 2) == LUA_TTABLE)
        {
            // Lua truth applies: a missing field gives nil and so false, while any value but nil
            // and false, even 0, turns the option on.
            lua_getfield(L, 2, "pretty");
            pretty = lua_toboolean(L, -1) != 0;
            lua_getfield(L, 2, "sort_keys");
            sortKeys = lua_toboolean(L, -1) != 0;
            lua_pop(L, 2);
        }
        // Also pads: a call without arguments gets nil at index 1 and encodes as null.
        lua_settop(L, 1);
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since disposing flushes its
        // pending bytes. Its depth limit is one above MaxDepth, so EncodeValue's own check answers
        // first with an error text instead of an exception. The relaxed encoder leaves most
        // non-ASCII text and characters such as < and & unescaped.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false, MaxDepth = MaxDepth + 1 }))
        {
            string? error = EncodeValue(L, 1, writer, 0, sortKeys);
            if (error != null)
                return LuaEnv.RaiseError(L, "rapidjson.encode: " + error);
        }
        PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    internal static string? EncodeValue(IntPtr L, int idx, Utf8JsonWriter w, int depth, bool sortKeys)
    {
        // Later pushes would shift a relative index such as -1, so it is made absolute before the
        // table code uses it.
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                w.WriteNullValue();
                return null;
            case LUA_TBOOLEAN:
                w.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                return null;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    w.WriteNumberValue(lua_tointegerx(L, idx, null));
                    return null;
                }
                return WriteFloat(w, lua_tonumberx(L, idx, null));
            case LUA_TSTRING:
                {
                    var s = ToSpan(L, idx);
                    if (!Utf8.IsValid(s))
                        return "string is not valid UTF-8";
                    w.WriteStringValue(s);
                    return null;
                }
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                w.WriteNullValue();
                return null;
            case LUA_TTABLE:
                // Depth counts the tables around this one: the outermost arrives with 0 and the
                // 512th nested one with 511, so the 513th is refused. A cycle reaches the same
                // limit.
                if (depth >= MaxDepth)
                    return "nesting deeper than " + MaxDepth + " (or a table that contains itself)";
                return EncodeTable(L, idx, w, depth + 1, sortKeys);
            default:
                return "cannot encode a " + TypeName(lua_type(L, idx)) + " value";
        }
    }

    private static string? WriteFloat(Utf8JsonWriter w, double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            return "cannot encode " + d.ToString(CultureInfo.InvariantCulture) + " (JSON has no NaN or infinity)";
        // "R" gives text that parses back to the same double. 1.0 prints as "1" and becomes "1.0",
        // while 1e20 prints as "1E+20" and already reads as a float. Writing the raw text
        // preserves that suffix.
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0)
            s += ".0"; // keep it a float when decoded again
        w.WriteRawValue(s, skipInputValidation: true);
        return null;
    }

    /// <summary>
    /// Answers null for a table without a metatable. The raw read keeps an __index metamethod from
    /// running, and the two pops remove the field and the metatable.
    /// </summary>
    private static string? TableKind(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
            return null;
        lua_pushstring(L, TypeKey);
        lua_rawget(L, -2);
        string? kind = ToStringUtf8(L, -1);
        lua_pop(L, 2);
        return kind;
    }

    private static string? EncodeTable(IntPtr L, int idx, Utf8JsonWriter w, int depth, bool sortKeys)
    {
        if (lua_checkstack(L, 6) == 0)
            return "nesting too deep";
        string? kind = TableKind(L, idx);
        // Raw length, so a __len metamethod is not consulted.
        long n = (long)lua_rawlen(L, idx);
        bool isArray;
        if (kind == "array")
            isArray = true;
        else if (kind == "object")
            isArray = false;
        else
        {
            // A table is an array when its keys are exactly 1..n; an unmarked empty table is an object.
            long count = 0;
            bool allIndices = true;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                count++;
                if (allIndices && !(lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) is var k && k >= 1 && k <= n))
                    allIndices = false;
                lua_pop(L, 1);
            }
            // Keys are distinct, so n integer keys within 1..n must be exactly 1..n. {10, 20, x =
            // 1} has n = 2 but three keys and becomes an object with the names "1", "2" and "x".
            // {1, nil, 3} is an object too, whichever length Lua reports.
            isArray = n > 0 && allIndices && count == n;
        }
        if (isArray)
        {
            w.WriteStartArray();
            // A table marked as array is written by position only: other keys are left out, and a
            // hole within 1..n is written as null.
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                string? err = EncodeValue(L, -1, w, depth, sortKeys);
                lua_pop(L, 1);
                if (err != null)
                    return err;
            }
            w.WriteEndArray();
            return null;
        }
        w.WriteStartObject();
        if (sortKeys)
        {
            var keys = new List<(string Name, int Ref)>();
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                string? name = KeyName(L, -2);
                if (name == null)
                {
                    lua_pop(L, 2);
                    foreach (var k in keys)
                        luaL_unref(L, LUA_REGISTRYINDEX, k.Ref);
                    return "object keys must be strings or numbers, got a " + TypeName(lua_type(L, -1 + 0));
                }
                // luaL_ref pops the value into the registry and leaves the key on top, as the next
                // lua_next needs. The reference is kept because the name alone no longer tells the
                // number key 1 from the string key "1".
                keys.Add((name, luaL_ref(L, LUA_REGISTRYINDEX)));
            }
            // Ordinal order compares names as text, numbers included, so "10" comes before "2".
            keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            string? error = null;
            // After an error the loop still runs to the end, only to release the remaining
            // references; otherwise the registry would keep those values alive.
            foreach (var (name, r) in keys)
            {
                if (error == null)
                {
                    w.WritePropertyName(name);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                    error = EncodeValue(L, -1, w, depth, sortKeys);
                    lua_pop(L, 1);
                }
                luaL_unref(L, LUA_REGISTRYINDEX, r);
            }
            if (error != null)
                return error;
        }
        else
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING)
                {
                    var s = ToSpan(L, -2);
                    if (!Utf8.IsValid(s))
                    {
                        lua_pop(L, 2);
                        return "object key is not valid UTF-8";
                    }
                    w.WritePropertyName(s);
                }
                else
                {
                    string? name = KeyName(L, -2);
                    if (name == null)
                    {
                        string t = TypeName(lua_type(L, -2));
                        lua_pop(L, 2);
                        return "object keys must be strings or numbers, got a " + t;
                    }
                    w.WritePropertyName(name);
                }
                // The nested call must leave the stack as it found it: after the value is popped,
                // the key has to be on top for lua_next to continue.
                string? err = EncodeValue(L, -1, w, depth, sortKeys);
                lua_pop(L, 1);
                if (err != null)
                {
                    // Leaving the traversal early means lua_next will not consume the key, so it
                    // is popped here.
                    lua_pop(L, 1);
                    return err;
                }
            }
        }
        w.WriteEndObject();
        return null;
    }

    /// <summary>
    /// Gives the property name for a string or number key and null for other types, which callers
    /// report as an error. Key 1 becomes "1" and 1.5 becomes "1.5", so number keys decode back as
    /// strings.
    /// </summary>
    private static string? KeyName(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return ToStringUtf8(L, idx);
            case LUA_TNUMBER:
                // Never lua_tolstring on a key: it would turn the key into a string in place and break lua_next.
                return lua_isinteger(L, idx) != 0
                    ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                    : lua_tonumberx(L, idx, null).ToString("R", CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }
}
