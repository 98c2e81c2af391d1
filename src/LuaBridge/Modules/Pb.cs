/*
 * Converts between Lua tables and protobuf wire bytes by walking descriptors loaded at run time,
 * so no generated message classes are involved. Load builds the descriptors and fills the PbState
 * of the environment; the other entry points look names up there, so a type must be loaded before
 * it is used. Encode and Decode recurse through EncodeMessage and DecodeMessage, which handle one
 * message level each and hand single values to WriteScalar and ReadScalar. Data passes over the
 * Lua stack, so the helpers depend on exact stack positions and on the pushes and pops of one
 * another. Problems found in the recursion travel as exceptions, which the two entry points turn
 * into Lua errors carrying their own prefix.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules;

/// <summary>
/// The built-in module "pb": protocol-buffer messages as Lua tables, on compiled descriptor sets.
/// <code>
/// local pb = require("pb")
/// pb.load(bytes) -> true                     -- a FileDescriptorSet (protoc --include_imports --descriptor_set_out)
/// pb.encode("pkg.Msg", table) -> bytes       -- raises "pb.encode: ..." on a value of the wrong kind
/// pb.decode("pkg.Msg", bytes) -> table       -- raises "pb.decode: ..." on malformed bytes
/// pb.type("pkg.Msg") -> full name or nil
/// pb.enum("pkg.Enum", name_or_number) -> number or name
/// pb.defaults("pkg.Msg") -> table of field defaults
/// pb.clear()                                 -- forgets every loaded type
/// </code>
/// Decoded messages hold the fields present on the wire; a metatable answers the defaults of absent singular
/// fields (proto2 [default = ...] or the type's zero value). Enums decode to names (unknown numbers stay numbers)
/// and encode from names or numbers; 64-bit integers are Lua integers (unsigned ones wrap to negative above
/// 2^63-1); maps are tables; repeated fields are arrays, packed or not.
/// </summary>
public static unsafe partial class Pb
{
    /// <summary>
    /// Shared by both directions. The outermost message has depth 0 and the test is "greater than",
    /// so 100 levels of nesting below it pass and the next one is refused.
    /// </summary>
    private const int MaxDepth = 100;
    /// <summary>
    /// The key is held weakly, so the descriptors of an environment can be collected together with
    /// it. PbState must therefore not be reachable from anything that outlives the environment.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, PbState> s_states = new();

    /// <summary>Registers the module with <paramref name="env"/>.</summary>
    public static void Register(LuaEnv env) => env.AddBuiltinModule("pb", Open);

    /// <summary>
    /// Leaves the module table on top of the stack as the single result. Each setfield pops the
    /// function pushed just before it, so the table is back at the top for the next pair.
    /// </summary>
    public static int Open(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        s_states.GetValue(env, _ => new PbState());
        lua_createtable(L, 0, 8);
        env.PushHostFunction(L, &LoadEntry, 1, 1);
        lua_setfield(L, -2, "load");
        env.PushHostFunction(L, &EncodeEntry, 2, 1);
        lua_setfield(L, -2, "encode");
        env.PushHostFunction(L, &DecodeEntry, 2, 1);
        lua_setfield(L, -2, "decode");
        env.PushHostFunction(L, &TypeOfEntry, 1, 1);
        lua_setfield(L, -2, "type");
        env.PushHostFunction(L, &EnumValueEntry, 2, 1);
        lua_setfield(L, -2, "enum");
        env.PushHostFunction(L, &DefaultsEntry, 1, 1);
        lua_setfield(L, -2, "defaults");
        env.PushHostFunction(L, &ClearEntry, 0, 0);
        lua_setfield(L, -2, "clear");
        return 1;
    }

    /// <summary>
    /// What one environment has loaded. Load and Clear change the dictionaries together and then
    /// raise Generation, which is how the metatables kept on the Lua side learn that they are out
    /// of date.
    /// </summary>
    private sealed class PbState
    {
        /// <summary>
        /// Serialized files by file name, kept because each later load builds the whole set again
        /// from these bytes.
        /// </summary>
        public readonly Dictionary<string, ByteString> Files = new();
        public readonly Dictionary<string, MessageDescriptor> Messages = new();
        public readonly Dictionary<string, EnumDescriptor> Enums = new();
        /// <summary>
        /// Raw field definitions under message full name, dot, field name, such as "pkg.Msg.id".
        /// PushDefault reads the text of declared defaults from here.
        /// </summary>
        public readonly Dictionary<string, FieldDescriptorProto> FieldProtos = new();
        /// <summary>
        /// Registry reference of the Lua table that caches metatables by message name; 0 until
        /// PushMetatable first needs it.
        /// </summary>
        public int MetaRef;
        public int Generation;
    }

    private static PbState State(IntPtr L) => s_states.GetValue(LuaEnv.FromState(L), _ => new PbState());

    /// <summary>
    /// Drops one leading dot, so the fully qualified form ".pkg.Msg" finds the same entry as
    /// "pkg.Msg"; the dictionaries are keyed without the dot.
    /// </summary>
    private static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    // ---- load ----

    [LuaEntry]
    private static int Load(IntPtr L)
    {
        // The type is tested rather than converted, so a Lua number is refused instead of being
        // read as its decimal text.
        if (lua_type(L, 1) != LUA_TSTRING)
            return LuaMarshal.ArgError(L, 1, "pb.load", "string");
        var state = State(L);
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(ToSpan(L, 1));
        }
        catch (InvalidProtocolBufferException e)
        {
            return LuaEnv.RaiseError(L, "pb.load: not a descriptor set: " + e.Message);
        }
        // Every load rebuilds all files loaded so far, so a later set may import types of an earlier one.
        var files = new Dictionary<string, ByteString>(state.Files);
        // Files already loaded keep their place and new names go to the end. A name must enter
        // this list only once, because Sorted turns it into dictionary keys and a duplicate would
        // throw; that is why the lookup below comes before the assignment. A file loaded again
        // under a known name takes the new bytes.
        var order = state.Files.Keys.ToList();
        foreach (var f in set.File)
        {
            if (!files.ContainsKey(f.Name))
                order.Add(f.Name);
            files[f.Name] = f.ToByteString();
        }
        // Up to the end of this build only local copies have changed, so a set that fails to build
        // leaves the types loaded earlier in place and usable.
        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(Sorted(order, files));
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        {
            return LuaEnv.RaiseError(L, "pb.load: " + e.Message);
        }
        state.Files.Clear();
        foreach (var name in order)
            state.Files[name] = files[name];
        // The build returned new descriptor objects for old files too, so the indexes are emptied
        // and refilled from it; keeping old entries would mix descriptors of two builds.
        state.Messages.Clear();
        state.Enums.Clear();
        state.FieldProtos.Clear();
        foreach (var file in built)
        {
            foreach (var m in file.MessageTypes)
                Index(state, m);
            foreach (var e in file.EnumTypes)
                state.Enums[e.FullName] = e;
            // The stored bytes are parsed once more to reach the raw field definitions, whose
            // default text PushDefault needs.
            IndexProtos(state, file.Package, FileDescriptorProto.Parser.ParseFrom(files[file.Name]).MessageType);
        }
        // Makes the next PushMetatable throw away the cached metatables, since a name may now
        // stand for a changed message.
        state.Generation++;
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Dependencies before dependents, as the descriptor builder needs them.</summary>
    private static List<ByteString> Sorted(List<string> order, Dictionary<string, ByteString> files)
    {
        // Depth-first: a file is added after its imports. If a imports b and the order is a, b,
        // then visiting a first visits b, giving b, a; the later visit of b finds it done.
        var protos = order.ToDictionary(n => n, n => FileDescriptorProto.Parser.ParseFrom(files[n]));
        var result = new List<ByteString>();
        var done = new HashSet<string>();
        void Visit(string name, int depth)
        {
            // A name outside the loaded files is skipped here, which leaves a missing import for
            // the builder to report. Names are marked done only after their imports, so files
            // importing each other would recurse without end but for the depth limit.
            if (done.Contains(name) || !protos.TryGetValue(name, out var p) || depth > 256)
                return;
            foreach (var d in p.Dependency)
                Visit(d, depth + 1);
            // Add is tested again because, in an import cycle, a deeper visit may have added this
            // file while its imports were being walked.
            if (done.Add(name))
                result.Add(files[name]);
        }
        foreach (var n in order)
            Visit(n, 0);
        return result;
    }

    /// <summary>
    /// Registers a message and, by recursion, the messages and enums declared inside it, so nested
    /// types are found by full names such as "pkg.Outer.Inner".
    /// </summary>
    private static void Index(PbState state, MessageDescriptor m)
    {
        state.Messages[m.FullName] = m;
        foreach (var n in m.NestedTypes)
            Index(state, n);
        foreach (var e in m.EnumTypes)
            state.Enums[e.FullName] = e;
    }

    /// <summary>
    /// Builds the same names as the descriptors' FullName, because PushDefault looks fields up with
    /// that. With package "pkg", field id of Inner inside Outer becomes "pkg.Outer.Inner.id";
    /// without a package the name starts at the message.
    /// </summary>
    private static void IndexProtos(PbState state, string prefix, IEnumerable<DescriptorProto> messages)
    {
        foreach (var m in messages)
        {
            string full = string.IsNullOrEmpty(prefix) ? m.Name : prefix + "." + m.Name;
            foreach (var f in m.Field)
                state.FieldProtos[full + "." + f.Name] = f;
            IndexProtos(state, full, m.NestedType);
        }
    }

    /// <summary>
    /// The cached metatables are not released here: the raised Generation makes the next
    /// PushMetatable replace them. Messages decoded earlier keep their own metatable and so still
    /// answer their defaults.
    /// </summary>
    [LuaEntry]
    private static int Clear(IntPtr L)
    {
        var s = State(L);
        s.Files.Clear();
        s.Messages.Clear();
        s.Enums.Clear();
        s.FieldProtos.Clear();
        s.Generation++;
        return 0;
    }

    /// <summary>
    /// An unknown name gives nil instead of an error, so a script can use this to test whether a
    /// type is loaded.
    /// </summary>
    [LuaEntry]
    private static int TypeOf(IntPtr L)
    {
        string name = Normalize(ToStringUtf8(L, 1) ?? "");
        if (State(L).Messages.TryGetValue(name, out var m))
            lua_pushstring(L, m.FullName);
        else
            lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The Lua type of the second argument picks the direction: a number is looked up to give a
    /// name, anything else is read as a name to give a number. The string "1" is thus a name, not a
    /// number. An unknown value gives nil, while an unknown enum type raises an error.
    /// </summary>
    [LuaEntry]
    private static int EnumValue(IntPtr L)
    {
        string name = Normalize(ToStringUtf8(L, 1) ?? "");
        if (!State(L).Enums.TryGetValue(name, out var e))
            return LuaEnv.RaiseError(L, "pb.enum: unknown enum type '" + name + "'");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            var v = e.FindValueByNumber((int)lua_tointegerx(L, 2, null));
            if (v == null) lua_pushnil(L); else lua_pushstring(L, v.Name);
        }
        else
        {
            var v = e.FindValueByName(ToStringUtf8(L, 2) ?? "");
            if (v == null) lua_pushnil(L); else lua_pushinteger(L, v.Number);
        }
        return 1;
    }

    /// <summary>
    /// Hands back the normalized name even when nothing is found, so callers can put it in their
    /// error message.
    /// </summary>
    private static MessageDescriptor? FindMessage(IntPtr L, int idx, out string name)
    {
        name = Normalize(ToStringUtf8(L, idx) ?? "");
        return State(L).Messages.TryGetValue(name, out var m) ? m : null;
    }

    // ---- defaults ----

    [LuaEntry]
    private static int Defaults(IntPtr L)
    {
        var md = FindMessage(L, 1, out string name);
        if (md == null)
            return LuaEnv.RaiseError(L, "pb.defaults: unknown message type '" + name + "'");
        // The result is the very table that decoded messages of this type use as their __index,
        // not a copy. The metatable stays below it on the stack, and returning 1 passes only the
        // top value to Lua.
        PushMetatable(L, md);
        lua_getfield(L, -1, "__index");
        return 1;
    }

    /// <summary>The shared metatable of decoded messages of one type: its __index is the table of defaults.</summary>
    private static void PushMetatable(IntPtr L, MessageDescriptor md)
    {
        // Pushes exactly one value, the metatable, building it the first time a type is asked for.
        // The cache is a Lua table in the registry that maps full message names to metatables.
        var state = State(L);
        // MetaRef is tested first because Generation reads through that reference. A cache made
        // under another generation is dropped whole, as its defaults may belong to replaced
        // descriptors.
        if (state.MetaRef == 0 || Generation(L, state) != state.Generation)
        {
            if (state.MetaRef != 0)
                luaL_unref(L, LUA_REGISTRYINDEX, state.MetaRef);
            lua_newtable(L);
            // The cache records its generation under the integer key 0, which cannot collide with
            // message names because those are strings.
            lua_pushinteger(L, state.Generation);
            lua_rawseti(L, -2, 0);
            state.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.MetaRef);
        lua_pushstring(L, md.FullName);
        if (lua_rawget(L, -2) == LUA_TTABLE)
        {
            // Takes the cache table out from under the metatable that was found, so the caller
            // sees one new value.
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        lua_createtable(L, 0, 2); // metatable
        lua_createtable(L, 0, md.Fields.InFieldNumberOrder().Count); // defaults
        foreach (var f in md.Fields.InFieldNumberOrder())
        {
            // These fields get no default and read as nil when absent. For members of a oneof this
            // lets a script see which one is set. The oneof that stands behind a proto3 optional
            // field is not a real one, so such a field does get its default.
            if (f.IsRepeated || f.IsMap || f.FieldType == FieldType.Message || f.FieldType == FieldType.Group || f.RealContainingOneof != null)
                continue;
            PushDefault(L, state, md, f);
            lua_setfield(L, -2, f.Name);
        }
        lua_setfield(L, -2, "__index");
        lua_pushstring(L, md.FullName);
        lua_setfield(L, -2, "__name");
        // The stack holds cache and metatable; pushing the name and a second reference to the
        // metatable puts the cache at -4. The rawset stores the pair and pops it, and the remove
        // then leaves only the metatable.
        lua_pushstring(L, md.FullName);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Reads the generation stored in the cache table and leaves the stack as it was. MetaRef must
    /// be a live reference.
    /// </summary>
    private static int Generation(IntPtr L, PbState state)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.MetaRef);
        lua_rawgeti(L, -1, 0);
        int g = (int)lua_tointegerx(L, -1, null);
        lua_pop(L, 2);
        return g;
    }

    /// <summary>
    /// Pushes exactly one value: the default declared in the descriptor, or the zero value of the
    /// type when none is declared.
    /// </summary>
    private static void PushDefault(IntPtr L, PbState state, MessageDescriptor md, FieldDescriptor f)
    {
        state.FieldProtos.TryGetValue(md.FullName + "." + f.Name, out var proto);
        string? dv = proto != null && proto.HasDefaultValue ? proto.DefaultValue : null;
        switch (f.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, dv == null ? 0.0 : ParseFloat(dv));
                break;
            case FieldType.Bool:
                lua_pushboolean(L, dv == "true" ? 1 : 0);
                break;
            case FieldType.String:
                lua_pushstring(L, dv ?? "");
                break;
            case FieldType.Bytes:
                PushBytes(L, dv == null ? ReadOnlySpan<byte>.Empty : UnescapeBytes(dv));
                break;
            case FieldType.Enum:
                {
                    // Without a declared default, the first value listed in the enum is used,
                    // whatever its number. If the enum starts with A = 1, the default is "A".
                    var v = dv != null ? f.EnumType.FindValueByName(dv) : f.EnumType.Values.FirstOrDefault();
                    if (v == null) lua_pushinteger(L, 0); else lua_pushstring(L, v.Name);
                    break;
                }
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Parsed as unsigned and then reinterpreted, because the upper half of the range
                // does not fit a signed parse: 18446744073709551615 becomes -1 in Lua, the same
                // form ReadScalar gives.
                lua_pushinteger(L, dv == null ? 0 : unchecked((long)ulong.Parse(dv, CultureInfo.InvariantCulture)));
                break;
            default:
                lua_pushinteger(L, dv == null ? 0 : long.Parse(dv, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Descriptors write infinity as inf, which double.Parse does not accept in the invariant
    /// culture, so the special words are matched first. The invariant culture keeps "1.5" from
    /// depending on the host's decimal separator.
    /// </summary>
    private static double ParseFloat(string s) => s switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(s, CultureInfo.InvariantCulture),
    };

    /// <summary>protoc writes a bytes default C-escaped.</summary>
    private static byte[] UnescapeBytes(string s)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Ordinary characters are taken as they are, and so is a backslash at the very end,
            // which has nothing left to escape.
            if (c != '\\' || i + 1 >= s.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            char n = s[++i];
            if (n >= '0' && n <= '7')
            {
                // An octal escape has one to three digits, so at most two more are read. For \101
                // the value goes 1, 8, 65, the byte for "A"; in \1012 the final 2 is an ordinary
                // character again.
                int v = n - '0';
                for (int k = 0; k < 2 && i + 1 < s.Length && s[i + 1] >= '0' && s[i + 1] <= '7'; k++)
                    v = v * 8 + (s[++i] - '0');
                bytes.Add((byte)v);
            }
            else
                bytes.Add(n switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', _ => (byte)n });
        }
        return bytes.ToArray();
    }

    // ---- encode ----

    private sealed class EncodeError : Exception
    {
        /// <summary>
        /// Thrown on the decoding side as well. The message carries no "pb.encode" or "pb.decode"
        /// prefix because the entry point that catches it adds its own.
        /// </summary>
        public EncodeError(string message) : base(message) { }
    }

    [LuaEntry]
    private static int Encode(IntPtr L)
    {
        var md = FindMessage(L, 1, out string name);
        if (md == null)
            return LuaEnv.RaiseError(L, "pb.encode: unknown message type '" + name + "'");
        if (lua_type(L, 2) != LUA_TTABLE)
            return LuaMarshal.ArgError(L, 2, "pb.encode", "table");
        byte[] bytes;
        try
        {
            // The table is read at its fixed position 2. The bytes are pushed only after the whole
            // message has been encoded, so a failure never yields partial output.
            bytes = EncodeMessage(L, 2, md, 0);
        }
        catch (EncodeError e)
        {
            return LuaEnv.RaiseError(L, "pb.encode: " + e.Message);
        }
        PushBytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// Walks the fields of the descriptor, not the keys of the table: output follows field numbers,
    /// and a table key that names no field is ignored.
    /// </summary>
    private static byte[] EncodeMessage(IntPtr L, int idx, MessageDescriptor md, int depth)
    {
        // Also what ends the recursion for a table that contains itself, which would otherwise
        // exhaust the host's stack.
        if (depth > MaxDepth)
            throw new EncodeError("message nesting deeper than " + MaxDepth + " (or a table that contains itself)");
        if (lua_checkstack(L, 8) == 0)
            throw new EncodeError("nesting too deep");
        // Nested messages arrive as index -1, which would point at something else after the first
        // push below, so the index is made absolute.
        idx = lua_absindex(L, idx);
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms, leaveOpen: true);
        foreach (var f in md.Fields.InFieldNumberOrder())
        {
            lua_pushstring(L, f.Name);
            // A raw read, so the metatable of a decoded message is not consulted. With a normal
            // read its defaults would look like fields that are present and would be written out
            // when the message is encoded again.
            int t = lua_rawget(L, idx);
            try
            {
                if (t == LUA_TNIL)
                    continue;
                // Maps are tested first because a map field counts as repeated too.
                if (f.IsMap)
                    EncodeMap(L, output, f, depth);
                else if (f.IsRepeated)
                    EncodeRepeated(L, output, f, depth);
                else
                {
                    // Without presence (plain proto3 scalars) a default value is not written.
                    if (!f.HasPresence && IsDefault(L, f))
                        continue;
                    EncodeField(L, -1, output, f, depth);
                }
            }
            finally
            {
                // Runs for the continue statements as well, so each turn of the loop leaves the
                // stack at the height it started from.
                lua_pop(L, 1);
            }
        }
        // The coded stream buffers what it is given; without the flush the last bytes would be
        // missing from the array.
        output.Flush();
        return ms.ToArray();
    }

    private static string Where(FieldDescriptor f) => $"field '{f.Name}' of '{f.ContainingType.FullName}'";

    /// <summary>
    /// Looks at the value on top of the stack. A value of the wrong kind is reported as not
    /// default, so that it goes on to WriteScalar and raises an error there instead of being
    /// dropped silently.
    /// </summary>
    private static bool IsDefault(IntPtr L, FieldDescriptor f)
    {
        int t = lua_type(L, -1);
        switch (f.FieldType)
        {
            case FieldType.Bool:
                return t == LUA_TBOOLEAN && lua_toboolean(L, -1) == 0;
            case FieldType.String:
            case FieldType.Bytes:
                return t == LUA_TSTRING && lua_rawlen(L, -1) == 0;
            case FieldType.Message:
            case FieldType.Group:
                return false;
            case FieldType.Enum:
                if (t == LUA_TSTRING)
                    return f.EnumType.FindValueByName(ToStringUtf8(L, -1) ?? "")?.Number == 0;
                return t == LUA_TNUMBER && lua_tonumberx(L, -1, null) == 0;
            default:
                // Negative zero equals 0 but has different bits, so for double and float it is not
                // treated as the default and gets written.
                return t == LUA_TNUMBER && lua_tonumberx(L, -1, null) == 0 && !(f.FieldType is FieldType.Double or FieldType.Float && double.IsNegative(lua_tonumberx(L, -1, null)));
        }
    }

    private static void EncodeRepeated(IntPtr L, CodedOutputStream output, FieldDescriptor f, int depth)
    {
        if (lua_type(L, -1) != LUA_TTABLE)
            throw new EncodeError(Where(f) + ": table expected for a repeated field, got " + TypeName(lua_type(L, -1)));
        // The absolute position is needed because each element pushed below would shift a relative
        // one.
        int list = lua_gettop(L);
        long n = (long)lua_rawlen(L, list);
        // Packed form is one tag and one length followed by bare values. For an int32 field, the
        // list 1, 300 gives the payload 01 AC 02 with length 3. An empty list skips this branch
        // and the loop below, so nothing is written.
        if (f.IsPacked && IsPackable(f.FieldType) && n > 0)
        {
            using var ms = new MemoryStream();
            var packed = new CodedOutputStream(ms, leaveOpen: true);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                try
                {
                    WriteScalar(L, -1, packed, f);
                }
                finally
                {
                    lua_pop(L, 1);
                }
            }
            packed.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole internal buffer, which may be longer than the data, so
            // the length has to be passed along.
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            return;
        }
        // Each element gets its own tag. Zero and empty elements are written too, since leaving
        // one out would shift the positions after it.
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            try
            {
                EncodeField(L, -1, output, f, depth);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
    }

    private static void EncodeMap(IntPtr L, CodedOutputStream output, FieldDescriptor f, int depth)
    {
        if (lua_type(L, -1) != LUA_TTABLE)
            throw new EncodeError(Where(f) + ": table expected for a map field, got " + TypeName(lua_type(L, -1)));
        int map = lua_gettop(L);
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2; each pair becomes one such entry. Pairs come in the order of lua_next, which Lua does
        // not specify, so equal tables may encode to different bytes.
        var entry = f.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            using var ms = new MemoryStream();
            var e = new CodedOutputStream(ms, leaveOpen: true);
            // The key is at -2: copy it so conversions never touch the key lua_next needs.
            lua_pushvalue(L, -2);
            try
            {
                EncodeField(L, -1, e, keyField, depth);
            }
            finally
            {
                lua_pop(L, 1);
            }
            EncodeField(L, -1, e, valueField, depth);
            e.Flush();
            // Pops the value but leaves the key, from which lua_next finds the following pair.
            lua_pop(L, 1);
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
        }
    }

    /// <summary>
    /// Writes tag and value of one element. Defaults are not filtered here: EncodeMessage does that
    /// for singular fields, while list elements and map entries must be written whatever they hold.
    /// </summary>
    private static void EncodeField(IntPtr L, int idx, CodedOutputStream output, FieldDescriptor f, int depth)
    {
        if (f.FieldType == FieldType.Message)
        {
            if (lua_type(L, idx) != LUA_TTABLE)
                throw new EncodeError(Where(f) + ": table expected, got " + TypeName(lua_type(L, idx)));
            // The nested message is encoded into its own array first because its length stands
            // before its content.
            byte[] nested = EncodeMessage(L, idx, f.MessageType, depth + 1);
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(nested));
            return;
        }
        if (f.FieldType == FieldType.Group)
            throw new EncodeError(Where(f) + ": groups are not supported");
        output.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteScalar(L, idx, output, f);
    }

    /// <summary>
    /// The remaining types, which are the plain integers, bool and enum, are varints. Groups never
    /// get this far: EncodeField refuses them and DecodeMessage skips them.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Accepts integers and floats with an integral value, so 3.0 passes as 3 and 3.5 fails. The
    /// type test is needed because lua_tointegerx would also convert the string "3".
    /// </summary>
    private static long Integer(IntPtr L, int idx, FieldDescriptor f)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0 || lua_type(L, idx) != LUA_TNUMBER)
            throw new EncodeError(Where(f) + ": integer expected, got " + Describe(L, idx));
        return v;
    }

    /// <summary>
    /// Used once Integer has failed, so a number seen here is one that has no integer form.
    /// </summary>
    private static string Describe(IntPtr L, int idx)
        => lua_type(L, idx) == LUA_TNUMBER ? "a number with a fraction" : TypeName(lua_type(L, idx));

    /// <summary>
    /// Writes the bare value without a tag, so packed lists can use it directly. Values are checked
    /// by their Lua type and not coerced between kinds.
    /// </summary>
    private static void WriteScalar(IntPtr L, int idx, CodedOutputStream o, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                {
                    if (lua_type(L, idx) != LUA_TNUMBER)
                        throw new EncodeError(Where(f) + ": number expected, got " + TypeName(lua_type(L, idx)));
                    double d = lua_tonumberx(L, idx, null);
                    if (f.FieldType == FieldType.Double) o.WriteDouble(d); else o.WriteFloat((float)d);
                    return;
                }
            case FieldType.Bool:
                if (lua_type(L, idx) != LUA_TBOOLEAN)
                    throw new EncodeError(Where(f) + ": boolean expected, got " + TypeName(lua_type(L, idx)));
                o.WriteBool(lua_toboolean(L, idx) != 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, idx) != LUA_TSTRING)
                    throw new EncodeError(Where(f) + ": string expected, got " + TypeName(lua_type(L, idx)));
                // The bytes of the Lua string go out unchanged, with no UTF-8 check. String and
                // bytes fields share one wire form, a length followed by the data.
                o.WriteBytes(ByteString.CopyFrom(ToSpan(L, idx)));
                return;
            case FieldType.Enum:
                {
                    int number;
                    if (lua_type(L, idx) == LUA_TSTRING)
                    {
                        string name = ToStringUtf8(L, idx) ?? "";
                        number = f.EnumType.FindValueByName(name)?.Number
                                 ?? throw new EncodeError(Where(f) + ": '" + name + "' is not a value of " + f.EnumType.FullName);
                    }
                    else
                        number = checked((int)Integer(L, idx, f));
                    // A number need not belong to the enum, so an unknown value that was decoded
                    // as a number can be encoded again.
                    o.WriteEnum(number);
                    return;
                }
        }
        // Only integer types are left at this point. The 32-bit ones are range checked: 3000000000
        // for an int32 or -1 for a uint32 overflows and becomes an error naming the field.
        // Unsigned 64-bit values keep their bits, so -1 is written as 18446744073709551615.
        long v = Integer(L, idx, f);
        try
        {
            switch (f.FieldType)
            {
                case FieldType.Int32: o.WriteInt32(checked((int)v)); break;
                case FieldType.SInt32: o.WriteSInt32(checked((int)v)); break;
                case FieldType.SFixed32: o.WriteSFixed32(checked((int)v)); break;
                case FieldType.UInt32: o.WriteUInt32(v < 0 ? throw new OverflowException() : checked((uint)v)); break;
                case FieldType.Fixed32: o.WriteFixed32(v < 0 ? throw new OverflowException() : checked((uint)v)); break;
                case FieldType.Int64: o.WriteInt64(v); break;
                case FieldType.SInt64: o.WriteSInt64(v); break;
                case FieldType.SFixed64: o.WriteSFixed64(v); break;
                case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)v)); break;
                case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)v)); break;
                default: throw new EncodeError(Where(f) + ": unsupported type " + f.FieldType);
            }
        }
        catch (OverflowException)
        {
            throw new EncodeError(Where(f) + ": " + v.ToString(CultureInfo.InvariantCulture) + " is out of range for " + f.FieldType.ToString().ToLowerInvariant());
        }
    }

    // ---- decode ----

    [LuaEntry]
    private static int Decode(IntPtr L)
    {
        var md = FindMessage(L, 1, out string name);
        if (md == null)
            return LuaEnv.RaiseError(L, "pb.decode: unknown message type '" + name + "'");
        if (lua_type(L, 2) != LUA_TSTRING)
            return LuaMarshal.ArgError(L, 2, "pb.decode", "string");
        // Drops surplus arguments so that the result is built at position 3, and the error paths
        // can return to the same height.
        lua_settop(L, 2);
        byte[] data = ToSpan(L, 2).ToArray();
        try
        {
            DecodeMessage(L, new CodedInputStream(data), md, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Discards the partly built tables that the interrupted recursion left on the stack
            // before the error is raised.
            lua_settop(L, 2);
            return LuaEnv.RaiseError(L, "pb.decode: malformed '" + md.FullName + "': " + e.Message);
        }
        catch (EncodeError e)
        {
            lua_settop(L, 2);
            return LuaEnv.RaiseError(L, "pb.decode: malformed '" + md.FullName + "': " + e.Message);
        }
        return 1;
    }

    /// <summary>Reads one message into a new table on top of the stack.</summary>
    private static void DecodeMessage(IntPtr L, CodedInputStream input, MessageDescriptor md, int depth)
    {
        // Each level reserves its own stack slots, since tables of the outer levels stay on the
        // stack while an inner one is read.
        if (depth > MaxDepth || lua_checkstack(L, 8) == 0)
            throw new EncodeError("message nesting deeper than " + MaxDepth);
        lua_newtable(L);
        int msg = lua_gettop(L);
        PushMetatable(L, md);
        // The metatable is in place before any field is read, so the code below uses raw reads and
        // writes to see only what was on the wire.
        lua_setmetatable(L, msg);
        uint tag;
        // ReadTag returns 0 at the end of the input. Nested messages are given a stream over just
        // their own bytes, so their end shows up the same way.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            var f = md.FindFieldByNumber(number);
            // Fields the descriptor does not know are passed over and not kept, so they are
            // missing if the message is encoded again.
            if (f == null || f.FieldType == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.IsMap)
            {
                Expect(wt, WireFormat.WireType.LengthDelimited, f);
                DecodeMapEntry(L, msg, new CodedInputStream(input.ReadBytes().ToByteArray()), f, depth);
                continue;
            }
            if (f.IsRepeated)
            {
                lua_pushstring(L, f.Name);
                // Elements of one list may be spread over the message, so a list started earlier
                // is continued. Otherwise a new one is stored in the message, with a second
                // reference left on the stack to fill.
                if (lua_rawget(L, msg) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    lua_pushstring(L, f.Name);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, msg);
                }
                int list = lua_gettop(L);
                // New elements go after those already there: with two present, a packed run of two
                // lands at 3 and 4.
                long n = (long)lua_rawlen(L, list);
                // The wire type decides, not the field's declaration, so both packed and unpacked
                // data are read either way. Strings and messages are also length-delimited, hence
                // the second test.
                if (wt == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadScalar(L, packed, f);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(wt, WireTypeOf(f.FieldType), f);
                    ReadValue(L, input, f, depth);
                    lua_rawseti(L, list, n + 1);
                }
                lua_pop(L, 1);
                continue;
            }
            Expect(wt, WireTypeOf(f.FieldType), f);
            if (f.RealContainingOneof != null)
            {
                // The last member of a oneof on the wire wins.
                foreach (var other in f.RealContainingOneof.Fields)
                {
                    lua_pushstring(L, other.Name);
                    lua_pushnil(L);
                    lua_rawset(L, msg);
                }
            }
            // The name goes first because rawset expects the key below the value. If the field
            // occurs again, the later value replaces the earlier one.
            lua_pushstring(L, f.Name);
            ReadValue(L, input, f, depth);
            lua_rawset(L, msg);
        }
    }

    /// <summary>
    /// Must come before the value is read, because the readers go by the field's type and would
    /// misread bytes of another layout. Decode reports the exception as a malformed message.
    /// </summary>
    private static void Expect(WireFormat.WireType got, WireFormat.WireType want, FieldDescriptor f)
    {
        if (got != want)
            throw new EncodeError(Where(f) + " has wire type " + got + ", expected " + want);
    }

    /// <summary>
    /// A packed run has no tags between its elements, so only numbers, bools and enums, whose own
    /// encoding shows where they end, qualify.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Pushes exactly one value. The nested message is read from a stream of its own bytes, so
    /// damaged content cannot run on into the fields of the outer message.
    /// </summary>
    private static void ReadValue(IntPtr L, CodedInputStream input, FieldDescriptor f, int depth)
    {
        if (f.FieldType == FieldType.Message)
            DecodeMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), f.MessageType, depth + 1);
        else
            ReadScalar(L, input, f);
    }

    /// <summary>
    /// Adds one key and value pair to the map table in the message, creating the table at the first
    /// entry, and leaves the stack as it found it.
    /// </summary>
    private static void DecodeMapEntry(IntPtr L, int msg, CodedInputStream entry, FieldDescriptor f, int depth)
    {
        lua_pushstring(L, f.Name);
        if (lua_rawget(L, msg) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushstring(L, f.Name);
            lua_pushvalue(L, -2);
            lua_rawset(L, msg);
        }
        int map = lua_gettop(L);
        var keyField = f.MessageType.FindFieldByNumber(1);
        var valueField = f.MessageType.FindFieldByNumber(2);
        bool haveKey = false, haveValue = false;
        int keySlot = map + 1, valueSlot = map + 2;
        // Fills the two slots above the map with nil. Key and value may come in either order or
        // more than once, so each is moved into its fixed slot, and the final rawset finds the key
        // below the value.
        lua_settop(L, map + 2);
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            if (number == 1)
            {
                Expect(wt, WireTypeOf(keyField.FieldType), keyField);
                ReadScalar(L, entry, keyField);
                lua_replace(L, keySlot);
                haveKey = true;
            }
            else if (number == 2)
            {
                Expect(wt, WireTypeOf(valueField.FieldType), valueField);
                ReadValue(L, entry, valueField, depth);
                lua_replace(L, valueSlot);
                haveValue = true;
            }
            else
                entry.SkipLastField();
        }
        // Absent key or value on the wire means the type's default.
        if (!haveKey)
        {
            PushZero(L, keyField);
            lua_replace(L, keySlot);
        }
        if (!haveValue)
        {
            // An absent message value is decoded from zero bytes, giving an empty table that still
            // has the metatable with its defaults.
            if (valueField.FieldType == FieldType.Message)
                DecodeMessage(L, new CodedInputStream(Array.Empty<byte>()), valueField.MessageType, depth + 1);
            else
                PushZero(L, valueField);
            lua_replace(L, valueSlot);
        }
        // Stores and pops both slots. A key that occurred in an earlier entry gets the new value.
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    private static void lua_replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }

    /// <summary>
    /// The zero value for a missing map key or value. Enums give the name of the value numbered 0,
    /// or the number itself when none is declared; message values are handled by the caller.
    /// </summary>
    private static void PushZero(IntPtr L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.String:
            case FieldType.Bytes: lua_pushstring(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Double:
            case FieldType.Float: lua_pushnumber(L, 0); break;
            case FieldType.Enum:
                {
                    var v = f.EnumType.FindValueByNumber(0);
                    if (v != null) lua_pushstring(L, v.Name); else lua_pushinteger(L, 0);
                    break;
                }
            default: lua_pushinteger(L, 0); break;
        }
    }

    /// <summary>
    /// Pushes exactly one value; the caller has already checked the wire type. Unsigned 32-bit
    /// values fit a Lua integer as they are, while 64-bit ones keep their bits, so
    /// 18446744073709551615 reads as -1 and WriteScalar turns it back.
    /// </summary>
    private static void ReadScalar(IntPtr L, CodedInputStream i, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, i.ReadFloat()); break;
            case FieldType.Int32: lua_pushinteger(L, i.ReadInt32()); break;
            case FieldType.Int64: lua_pushinteger(L, i.ReadInt64()); break;
            case FieldType.UInt32: lua_pushinteger(L, i.ReadUInt32()); break;
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)i.ReadUInt64())); break;
            case FieldType.SInt32: lua_pushinteger(L, i.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, i.ReadSInt64()); break;
            case FieldType.Fixed32: lua_pushinteger(L, i.ReadFixed32()); break;
            case FieldType.Fixed64: lua_pushinteger(L, unchecked((long)i.ReadFixed64())); break;
            case FieldType.SFixed32: lua_pushinteger(L, i.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, i.ReadSFixed64()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings are pushed as raw bytes without decoding, so content that is not valid
                // UTF-8 survives a round trip.
                PushBytes(L, i.ReadBytes().Span);
                break;
            case FieldType.Enum:
                {
                    int n = i.ReadEnum();
                    var v = f.EnumType.FindValueByNumber(n);
                    if (v != null) lua_pushstring(L, v.Name); else lua_pushinteger(L, n);
                    break;
                }
            default:
                throw new EncodeError(Where(f) + ": unsupported type " + f.FieldType);
        }
    }
}
