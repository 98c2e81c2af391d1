/*
 * Pins down when an environment may be disposed and what it leaves behind. Delegates made from Lua
 * functions block disposal until the host clears them, while plain table and function handles do
 * not. A disposed environment must also become collectable together with the host objects it
 * exposed, which weak references check.
 */
using System.Runtime.CompilerServices;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class DisposeTests
{
    [Fact]
    public void Dispose_refuses_while_callbacks_live_and_lists_where_they_came_from()
    {
        var env = new LuaEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        env.DoString("local x = 0\nc.Slot = function() x = x + 1 end\nc.Transform = function(v) return v end", "Game/Ui.lua");
        var e = Assert.Throws<LuaCallbacksAliveException>(() => env.Dispose());
        Assert.Equal(2, e.Callbacks.Count);
        Assert.Contains(e.Callbacks, l => l.Contains("System.Action created at [string \"Game/Ui.lua\"]:2"));
        Assert.Contains(e.Callbacks, l => l.Contains("System.Func<System.Int32, System.Int32> created at [string \"Game/Ui.lua\"]:3"));
        Assert.Contains("Game/Ui.lua", e.Message);
        // Still usable after the refusal; released callbacks let it go.
        Fire(c);
        c.Slot = null;
        c.Transform = null;
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fire(Counter c) => c.Slot!();

    /// <summary>
    /// Kept out of line so that no local of the caller's frame still refers to the environment or
    /// the counter when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference env, WeakReference obj) MakeAndDispose()
    {
        var env = new LuaEnv();
        var counter = new Counter();
        env.Global.Set("c", counter);
        var t = env.DoString("c.Value = 3 local cb = function() end return {}, cb")[0];
        env.DoString("return c:Add(1)");
        env.Dispose();
        return (new WeakReference(env), new WeakReference(counter));
    }

    [Fact]
    public void Disposed_environment_and_its_objects_can_be_collected()
    {
        var (env, obj) = MakeAndDispose();
        // One collection may only queue finalizers whose objects go in a later one, so up to three
        // rounds are allowed.
        for (int i = 0; i < 3 && (env.IsAlive || obj.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(env.IsAlive, "environment still reachable");
        Assert.False(obj.IsAlive, "host object still reachable");
    }
}
