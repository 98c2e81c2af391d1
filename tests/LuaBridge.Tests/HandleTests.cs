/*
 * Exercises the host's handles to Lua tables and functions, and the per-frame Tick that cleans up
 * after them. Handles pin Lua values until they are disposed, or until the host drops them and a
 * later Tick releases them. Tick also steps the Lua collector within a time budget, which the
 * tests control by replacing the clock. Several tests compare allocated bytes around a loop to
 * keep the frequent paths free of garbage.
 */
using System.Runtime.CompilerServices;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class HandleTests
{
    [Fact]
    public void Table_handle_gets_sets_and_iterates_typed()
    {
        using var env = new LuaEnv();
        env.DoString("t = { name = 'n', count = 3, ratio = 0.5, list = {10, 20, 30}, [7] = 'seven' }");
        using var t = env.Global.Get<LuaTable>("t")!;
        Assert.Equal("n", t.Get<string>("name"));
        Assert.Equal(3, t.Get<int>("count"));
        Assert.Equal(0.5f, t.Get<float>("ratio"));
        Assert.Equal("seven", t.Get<string>(7));
        Assert.Equal(0, t.Get<int>("name")); // not convertible -> default
        Assert.False(t.TryGet("missing", out string? _));
        t.Set("added", 5);
        t.Set("name", null);
        Assert.Equal(5L, env.DoString("return t.added")[0]);
        Assert.Equal(true, env.DoString("return t.name == nil")[0]);
        using var list = t.Get<LuaTable>("list")!;
        Assert.Equal(3, list.Length);
        Assert.Equal(new int[] { 10, 20, 30 }, list.ToList<int>());
        // Pairs skips entries whose key or value does not fit the requested types: ratio, list and
        // [7] drop out, name was removed by setting null, and count and added remain.
        var pairs = t.Pairs<string, long>().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(new Dictionary<string, long> { ["count"] = 3, ["added"] = 5 }, pairs);
    }

    [Fact]
    public void Table_get_honours_metatables()
    {
        using var env = new LuaEnv();
        env.DoString("Base = { Update = function() return 'base' end } obj = setmetatable({}, { __index = Base })");
        using var obj = env.Global.Get<LuaTable>("obj")!;
        // Update exists only in Base, so finding it on obj means the lookup follows __index.
        using var f = obj.Get<LuaFunction>("Update")!;
        Assert.Equal("base", f.Call()[0]);
    }

    [Fact]
    public void Function_handle_calls_with_values_and_expected_types()
    {
        using var env = new LuaEnv();
        using var f = env.DoString("return function(a, b) return a + b, tostring(a) end")[0] as LuaFunction;
        Assert.NotNull(f);
        var r = f!.Call(2, 3);
        Assert.Equal(new object?[] { 5L, "2" }, r);
        // The function returns two values but three types are asked for; the missing third becomes
        // the default of int, 0.
        var typed = f.Call(new object?[] { 1.5, 1 }, new[] { typeof(float), typeof(string), typeof(int) });
        Assert.Equal(new object?[] { 2.5f, "1.5", 0 }, typed);
        Assert.Equal(12.0, f.Func<double, double, double>(5, 7));
        var e = Assert.Throws<LuaException>(() => f.Call("x", null));
        Assert.Contains("attempt to", e.Message);
    }

    [Fact]
    public void Cached_function_call_with_numbers_does_not_allocate()
    {
        using var env = new LuaEnv();
        using var f = env.DoString("local n = 0 return function(a, b, c) n = n + a + b + c end")[0] as LuaFunction;
        // The first hundred calls warm up the path, so only steady-state calls are measured.
        for (int i = 0; i < 100; i++)
            f!.Action(1.0, 2.0, 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
            f!.Action(1.0, 2.0, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Out of line so that the discarded handles are unreachable once it returns; they are
    /// deliberately not disposed.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaEnv env, int n)
    {
        for (int i = 0; i < n; i++)
            _ = env.DoString("return {}")[0];
    }

    [Fact]
    public void Tick_releases_handles_the_host_dropped_and_objects_Lua_dropped()
    {
        using var env = new LuaEnv();
        // Settles leftovers from start-up before the baseline is taken.
        env.FullGc();
        env.Tick();
        using var reg = env.DoString("return debug.getregistry()")[0] as LuaTable;
        int baseline = CountRefs(env);
        DropHandles(env, 50);
        Assert.True(CountRefs(env) >= baseline + 50);
        // The order matters: the collection finds the dropped handles, their finalizers run, and
        // only then can Tick free the registry entries they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        Assert.True(CountRefs(env) <= baseline + 1);

        env.DoString("objs = {} for i = 1, 20 do objs[i] = CS.LuaBridge.Tests.Fixtures.Counter() end");
        Assert.True(env.HostObjectCount >= 20);
        env.DoString("objs = nil");
        // The mirror case: Lua must collect its references first, and Tick then lets go of the
        // host objects behind them.
        env.FullGc();
        env.Tick();
        Assert.True(env.HostObjectCount < 5);
    }

    /// <summary>
    /// Counts registry entries with a numeric key and a table value. The globals table is one of
    /// them, so results are only meaningful against a baseline.
    /// </summary>
    private static int CountRefs(LuaEnv env)
        => Convert.ToInt32(env.DoString("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) == 'table' then n = n + 1 end end return n")[0]);

    [Fact]
    public void Tick_steps_the_collector_within_its_budget_and_reports_the_heap()
    {
        using var env = new LuaEnv();
        long now = 0;
        env.Clock = () => now += 10; // every reading advances 10 ticks
        env.ClockFrequency = 1000;   // so a 50 ms budget is 50 ticks: about five steps
        env.GcStepBudget = TimeSpan.FromMilliseconds(50);
        env.DoString("for i = 1, 20000 do local t = { i } end");
        int before = env.MemoryKilobytes;
        env.Tick();
        Assert.InRange(env.LastTickGcSteps, 1, 6);
        Assert.Equal(env.MemoryKilobytes, env.LastTickHeapKilobytes);
        // One budgeted tick does only part of a collection cycle; many ticks are needed before the
        // garbage is gone and the heap has shrunk.
        for (int i = 0; i < 200; i++)
            env.Tick();
        Assert.True(env.LastTickHeapKilobytes < before, $"heap {env.LastTickHeapKilobytes} KB, was {before} KB");
        // A zero budget turns stepping off.
        env.GcStepBudget = TimeSpan.Zero;
        env.Tick();
        Assert.Equal(0, env.LastTickGcSteps);
    }

    [Fact]
    public void Collector_budget_gives_way_when_the_heap_outgrows_it()
    {
        using var env = new LuaEnv();
        // A large live set makes each cycle long; the churn below makes garbage faster than one step a frame marks.
        env.DoString("live = {} for i = 1, 100000 do live[i] = { i } end");
        env.FullGc();
        int liveKb = env.MemoryKilobytes;
        long now = 0;
        env.Clock = () => now += 1000; // every reading exhausts the budget: one step per tick
        env.ClockFrequency = 1000;
        env.GcStepBudget = TimeSpan.FromMilliseconds(1);
        // The pressure floor is set low, at 1 MB, so that this test's heap is large enough for the
        // collector to exceed its budget.
        env.GcPressureFloorKilobytes = 1024;
        using var churn = env.DoString("return function() for i = 1, 100000 do local t = { i, i, i } end end")[0] as LuaFunction;
        int peak = 0;
        bool valveOpened = false;
        for (int frame = 0; frame < 30; frame++)
        {
            churn!.Action();
            env.Tick();
            peak = Math.Max(peak, env.LastTickHeapKilobytes);
            // Pressure may come and go between frames, so seeing it once is enough.
            valveOpened |= env.GcUnderPressure;
        }
        Assert.True(valveOpened, $"valve never opened; peak {peak} KB, live {liveKb} KB");
        // Thirty frames make about 300 MB of garbage; the heap stays within a few times the live set.
        Assert.True(peak < 5 * liveKb, $"heap peaked at {peak} KB with {liveKb} KB live");
    }

    [Fact]
    public void Tick_allocates_nothing()
    {
        using var env = new LuaEnv();
        env.GcStepBudget = TimeSpan.FromMilliseconds(0.1);
        // The first tick is left out of the measurement because it may include one-time work.
        env.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            env.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Memory_and_full_collection()
    {
        using var env = new LuaEnv();
        env.DoString("big = {} for i = 1, 100000 do big[i] = i end");
        int withBig = env.MemoryKilobytes;
        env.DoString("big = nil");
        env.FullGc();
        Assert.True(env.MemoryKilobytes < withBig / 2);
        Assert.True(env.MemoryBytes > 0);
    }

    [Fact]
    public void Handles_fail_cleanly_after_dispose()
    {
        var env = new LuaEnv();
        var t = env.DoString("return {}")[0] as LuaTable;
        env.Dispose();
        Assert.False(t!.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // Disposing a handle after its environment, and the environment a second time, must both
        // pass without an exception.
        t.Dispose();
        env.Dispose();
    }
}
