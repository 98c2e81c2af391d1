/*
 * Checks how the values authored on a LuaTarget are read and how they end up in its Lua table.
 * Value objects are tested directly through GetValue and GetCSType. The rest go through the
 * fixture's Make, which is given a script name and a callback that fills the target's lists, after
 * which the tests look at the loaded table. The fixture holds two small scripts, one with an args
 * table and one without, and is disposed after each test. The engine keeps global state, so the
 * class runs in the shared engine collection.
 */
using LuaBridge;

namespace Host.Tests.Lua;

/// <summary>Authored values: their kinds, how they reach the behaviour table, and the authored-chunk form.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaTargetValueTests : IDisposable
{
    private readonly LuaTargetFixture _t = new(("game/ui/Plain.lua", "return { args = {} }"), ("game/ui/NoArgs.lua", "return {}"));

    public void Dispose() => _t.Dispose();

    private static LuaTargetData Data(LuaTargetDataType kind, string text, EngineObject? obj = null) =>
        new() { dataType = kind, stringValue = text, objectValue = obj };

    /// <summary>
    /// Builds the callback that fills a target. Ids and data are matched by position, so both lists
    /// must grow together. Duplicate ids are kept as given, which the precedence test relies on.
    /// </summary>
    private static Action<LuaTarget> Values(params (string Id, LuaTargetData Data)[] values) => lt =>
    {
        foreach (var (id, d) in values)
        {
            lt.m_Ids.Add(id);
            lt.m_Objects.Add(d);
        }
    };

    /// <summary>
    /// Bool is true for the exact text "true", so "True" gives false. Colours take six or eight hex
    /// digits: the last pair of "00ff0080" is 0x80 = 128, hence alpha 128/255, while six digits
    /// give alpha 1. Text that is no such colour gives all zeros, alpha included, instead of
    /// throwing, and an undefined kind gives null.
    /// </summary>
    public static TheoryData<LuaTargetDataType, string, object?> Kinds => new()
    {
        { LuaTargetDataType.Int, "-7", -7 },
        { LuaTargetDataType.Float, "2.5", 2.5f },
        { LuaTargetDataType.String, "hello", "hello" },
        { LuaTargetDataType.Bool, "true", true },
        { LuaTargetDataType.Bool, "True", false },
        { LuaTargetDataType.Color, "ff0000", new Color(1f, 0f, 0f, 1f) },
        { LuaTargetDataType.Color, "00ff0080", new Color(0f, 1f, 0f, 128 / 255f) },
        { LuaTargetDataType.Color, "red", new Color(0f, 0f, 0f, 0f) },
        { LuaTargetDataType.Color, "ff00", new Color(0f, 0f, 0f, 0f) },
        { (LuaTargetDataType)42, "x", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void GetValue_reads_each_kind(LuaTargetDataType kind, string text, object? expected) =>
        Assert.Equal(expected, Data(kind, text).GetValue());

    [Fact]
    public void Object_kinds_answer_the_object_and_cs_types_follow_the_kind()
    {
        var go = new SceneObject("ref");
        Assert.Same(go, Data(LuaTargetDataType.Object, "", go).GetValue());
        Assert.Same(go, Data(LuaTargetDataType.Material, "", go).GetValue());
        // A present object decides the type, even one that does not fit its kind: a SceneObject
        // stored as Material answers SceneObject. With no object, the type follows from the kind,
        // as the last two lines show.
        Assert.Equal(typeof(SceneObject), Data(LuaTargetDataType.Material, "", go).GetCSType());
        Assert.Equal(typeof(int), Data(LuaTargetDataType.Int, "1").GetCSType());
        Assert.Equal(typeof(Color), Data(LuaTargetDataType.Color, "1").GetCSType());
        Assert.Equal(typeof(EngineObject), Data(LuaTargetDataType.Object, "").GetCSType());
        Assert.Equal(typeof(Material), Data(LuaTargetDataType.Material, "").GetCSType());
    }

    [Fact]
    public void Authored_values_are_injected_into_args_without_the_bang_and_cleared_at_destroy()
    {
        var rock = new SceneObject("rock");
        var lt = _t.Make("ui.Plain", Values(
            ("!speed", Data(LuaTargetDataType.Float, "2.5")),
            ("count", Data(LuaTargetDataType.Int, "3")),
            ("tint", Data(LuaTargetDataType.Color, "ff0000")),
            ("on", Data(LuaTargetDataType.Bool, "True")),
            ("target", Data(LuaTargetDataType.Object, "", rock))));
        using var args = lt.table!.Get<LuaTable>("args")!;
        // The leading bang is dropped on the way in, so the value is found under "speed" and
        // nothing is stored under "!speed".
        Assert.Equal(2.5, args.Get<double>("speed"));
        Assert.Null(args["!speed"]);
        // A Lua integer comes back as long when read without a type, hence 3L for an authored Int.
        Assert.Equal(3L, args["count"]);
        Assert.Equal(Color.red, args.Get<Color>("tint"));
        Assert.Equal(false, args["on"]);
        Assert.Same(rock, args["target"]);

        // The test still holds its own reference to args, so an empty result afterwards means the
        // table itself was emptied, not merely released by the target.
        EngineObject.DestroyImmediate(lt.SceneObject);
        Assert.Empty(args.Pairs<string, object>());
    }

    [Fact]
    public void GetArgsByKey_prefers_the_bang_entry_and_saved_values_let_the_later_duplicate_win()
    {
        var lt = _t.Make("ui.Plain", Values(
            ("speed", Data(LuaTargetDataType.Float, "9")),
            ("!speed", Data(LuaTargetDataType.Float, "2.5")),
            ("name", Data(LuaTargetDataType.String, "a")),
            ("name", Data(LuaTargetDataType.String, "b"))));
        // The plain "speed" entry comes first in the list, yet the bang entry wins with 2.5.
        // Between the two equal "name" ids the later one wins, and an unknown key gives null.
        Assert.Equal(2.5f, lt.GetArgsByKey("speed"));
        Assert.Equal("b", lt.GetArgsByKey("name"));
        Assert.Null(lt.GetArgsByKey("none"));
        // Assigning savedValues replaces the four earlier entries in both lists instead of adding
        // to them.
        lt.savedValues = new Dictionary<string, LuaTargetData> { ["x"] = Data(LuaTargetDataType.Int, "1") };
        Assert.Equal(["x"], lt.m_Ids);
        Assert.Single(lt.m_Objects);
    }

    [Fact]
    public void With_args_meta_nothing_is_injected_and_without_an_args_table_the_table_is_ready()
    {
        // With useArgsMeta set before the load, args stays empty, but the authored value can still
        // be fetched through GetArgsByKey.
        var meta = _t.Make("ui.Plain", lt => { lt.useArgsMeta = true; Values(("n", Data(LuaTargetDataType.Int, "1")))(lt); });
        using (var args = meta.table!.Get<LuaTable>("args")!) { Assert.Empty(args.Pairs<string, object>()); }
        Assert.Equal(1, meta.GetArgsByKey("n"));

        // A script table that has no args is left as it is: the load succeeds, the value is not
        // injected and no args table is made.
        var bare = _t.Make("ui.NoArgs", Values(("n", Data(LuaTargetDataType.Int, "1"))));
        Assert.True(bare.Valid);
        Assert.Null(bare.table!["args"]);
    }

    [Fact]
    public void A_bad_number_fails_the_load()
    {
        // "seven" cannot be read as an Int. The failure does not reach the caller of Make; it
        // shows as an invalid target and one console line that begins with the object's name.
        var lt = _t.Make("ui.Plain", Values(("n", Data(LuaTargetDataType.Int, "seven"))), name: "bad");
        Assert.False(lt.Valid);
        Assert.Single(_t.Lua.Console.With("bad Exception occurs on : ui.Plain"));
    }

    [Fact]
    public void The_authored_chunk_gives_the_table_and_its_values_table()
    {
        var lt = _t.Make("ui.Inline", lt =>
        {
            lt.useLuaClass = true;
            // The chunk returns two values: the target's table and a table of preset values. Both
            // the preset and the authored "n" are then found in args, although the first table has
            // no args of its own.
            lt.modScript = "local t = { kind = 'inline' } return t, { preset = 1 }";
            Values(("n", Data(LuaTargetDataType.Int, "5")))(lt);
        });
        Assert.Equal("inline", lt.table!["kind"]);
        using var args = lt.table.Get<LuaTable>("args")!;
        Assert.Equal(5L, args["n"]);
        Assert.Equal(1L, args["preset"]);

        // A chunk that returns a single table is refused, so the second return value is required
        // even when there is nothing to preset.
        var one = _t.Make("ui.One", lt => { lt.useLuaClass = true; lt.modScript = "return {}"; }, name: "one");
        Assert.False(one.Valid);
        Assert.Single(_t.Lua.Console.With("one Exception occurs on : ui.One"));
    }

    [Fact]
    public void Templates_keep_their_authored_values_when_instantiated()
    {
        var template = SceneObject.CreateTemplate("tpl");
        // The component is filled in while it sits on the template. The script's table is read
        // from the instantiated copy, so the lists must survive the copying for "hp" to reach
        // args.
        var lt = template.AddComponent<LuaTarget>();
        lt.luaFilename = "ui.Plain";
        Values(("!hp", Data(LuaTargetDataType.Int, "12")))(lt);
        var copy = EngineObject.Instantiate(template).GetComponent<LuaTarget>()!;
        using var args = copy.table!.Get<LuaTable>("args")!;
        Assert.Equal(12L, args["hp"]);
        Assert.Contains(copy, LuaTarget.Map);

        // A copy of a live target builds its own table and starts its own life.
        var twin = EngineObject.Instantiate(copy.SceneObject).GetComponent<LuaTarget>()!;
        Assert.True(twin.Valid);
        Assert.False(twin.table!.Equals(copy.table));
        // The source has already been through QuickDestroy when it is copied again. That state
        // must not carry over: the new target has appQuitting false and loads its own table.
        copy.QuickDestroy();
        var late = EngineObject.Instantiate(copy.SceneObject).GetComponent<LuaTarget>()!;
        Assert.False(late.appQuitting);
        Assert.True(late.Valid);
    }
}
