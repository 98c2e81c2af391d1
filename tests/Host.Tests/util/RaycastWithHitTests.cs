/*
 * Places one box collider in front of the origin and casts the same ray twice from Lua, once with
 * a layer mask that includes the box and once with one that leaves it out. This checks both the
 * result flag and the hit record, which reaches Lua as a second return value.
 */
using Engine;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Util;

/// <summary>The 3D ray cast wrapper, as Lua calls it.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class RaycastWithHitTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Lua_gets_whether_it_hit_and_the_hit_record()
    {
        var box = new SceneObject("crate");
        box.Transform.position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        // Layer 3 is bit 3 of a mask. The mask -1 has all bits set and includes it, while mask 1
        // holds only layer 0, so the second ray misses.
        box.Layer = 3;
        using var lua = new LuaEnv();
        var r = lua.DoString("""
            local V = CS.Engine.Vector3
            local Q = CS.Engine.QueryTriggerInteraction
            local ok, hit = CS.ZU.Utilities.RaycastWithHit(V(0, 0, 0), V(0, 0, 1), 100, -1, Q.Collide)
            local missed = CS.ZU.Utilities.RaycastWithHit(V(0, 0, 0), V(0, 0, 1), 100, 1, Q.Collide)
            return ok, hit.distance, hit.transform.SceneObject.Name, missed
            """);
        Assert.Equal(true, r[0]);
        // The box is centred at z = 5 and 2 deep, so its near face is at z = 4, the distance from
        // the origin.
        Assert.Equal(4.0, Convert.ToDouble(r[1], System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.Equal("crate", r[2]);
        Assert.Equal(false, r[3]);
    }
}
