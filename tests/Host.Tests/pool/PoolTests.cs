/*
 * Checks a single Pool directly: creation, hand-out order, release, idle collection and misuse.
 * The pool is made through PoolManager.CreatePool, so its objects also show in the manager's
 * counts, and releasing the manager in Dispose ends the shared state. Tests move objects between
 * the pool's active and inactive sides and then step the loop, because destruction is often
 * deferred to a later frame.
 */
namespace Host.Tests.Pool;

[Collection(EngineGlobalsCollection.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly SceneObject _template = SceneObject.CreateTemplate("Marker");
    private readonly ZU.Pool _pool;

    public PoolTests()
    {
        // Only the template and a null parent are given; these tests need no resource manager
        // because nothing is loaded by name.
        _pool = PoolManager.CreatePool(_template, null);
    }

    public void Dispose()
    {
        PoolManager.Release();
        _console.Dispose();
        _loop.Dispose();
    }

    [Fact]
    public void Alloc_on_an_empty_pool_creates_then_spawns_one_clone()
    {
        var events = new List<string>();
        _pool.ObjectCreated += go => events.Add("created " + go.Name);
        _pool.ObjectSpawn += go => events.Add("spawn " + go?.Name);

        var go = _pool.Alloc();

        Assert.NotNull(go);
        // The order matters to subscribers: a new clone is announced as created before it is
        // announced as spawned.
        Assert.Equal(new[] { "created Marker(Clone)", "spawn Marker(Clone)" }, events);
        Assert.Equal(1, _pool.AllocNum);
        Assert.True(go!.ActiveSelf);
        Assert.Same(_pool.ActiveBase, go.Transform.parent);
        Assert.NotNull(go.GetComponent<DestroyWarder>());
    }

    [Fact]
    public void The_last_returned_spare_is_handed_out_first()
    {
        var a = _pool.Alloc()!;
        var b = _pool.Alloc()!;
        _pool.Inactive(a);
        _pool.Inactive(b);

        Assert.False(a.ActiveSelf);
        Assert.Same(_pool.InactiveBase, a.Transform.parent);
        // Spares are kept newest first, so b leads and the next Alloc takes it.
        Assert.Equal(new[] { b, a }, _pool.InactiveGOs);
        Assert.Same(b, _pool.Alloc());
        Assert.Same(a, _pool.Alloc());
        // AllocNum counts hand-outs and not distinct objects: two fresh clones plus the same two
        // reused make four. FreeNum counts the two returns.
        Assert.Equal(4, _pool.AllocNum);
        Assert.Equal(2, _pool.FreeNum);
    }

    [Fact]
    public void Release_destroys_spares_at_once_or_one_per_frame()
    {
        _pool.Create(false);
        _pool.Create(false);
        _pool.Create(false);
        var spares = _pool.InactiveGOs.ToArray();

        // With true, the two spares at the front of the list are gone after a single step and the
        // third survives.
        Assert.Equal(2, _pool.Release(2, true));
        _loop.Step();
        Assert.Equal(1, _pool.InactiveGOSize);
        Assert.True(spares[0] == null && spares[1] == null);
        Assert.True(spares[2] != null);

        _pool.Create(false);
        _pool.Create(false);
        spares = _pool.InactiveGOs.ToArray();
        // Zero asks for the lot, here one survivor plus two new spares. With false they leave the
        // spare list at once, but the objects themselves die one per frame, as the loop below
        // counts.
        Assert.Equal(3, _pool.Release(0, false));
        Assert.Equal(0, _pool.InactiveGOSize);
        for (var frame = 1; frame <= 3; frame++)
        {
            _loop.Step();
            Assert.Equal(frame, spares.Count(s => s == null));
        }
    }

    /// <summary>
    /// The number destroyed is spares / 5, held between one and five: 12 gives 2, 40 gives 8 and is
    /// cut to 5, and 3 gives 0 and is raised to 1. Fourteen idle seconds are too few, so nothing
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(12, 20.0, 2)]
    [InlineData(40, 20.0, 5)]
    [InlineData(3, 20.0, 1)]
    [InlineData(12, 14.0, 0)]
    public void Idle_collection_destroys_a_fifth_of_the_spares_between_one_and_five(int spares, double idleSeconds, int destroyed)
    {
        for (var i = 0; i < spares; i++)
        {
            _pool.Create(false);
        }
        _loop.Clock.Advance(idleSeconds);

        // The result is not the number of spares destroyed: it is zero even in the cases where
        // some are removed.
        Assert.Equal(0, _pool.GC(false));

        Assert.Equal(spares - destroyed, _pool.InactiveGOSize);
    }

    [Theory]
    [InlineData(31.0, true)]
    [InlineData(29.0, false)]
    public void An_empty_idle_pool_asks_to_be_removed_after_thirty_seconds(double idleSeconds, bool removed)
    {
        var go = _pool.Alloc()!;
        // Releasing the instance destroys it instead of parking it, which leaves the pool with
        // nothing in use and nothing spare.
        _pool.Release(go);
        _loop.Clock.Advance(idleSeconds);

        _pool.GC(false);
        _loop.Step();

        // A removed pool compares equal to null in the engine's sense although the field still
        // holds the reference.
        Assert.Equal(removed, _pool == null);
        Assert.Equal(removed ? 0 : 1, PoolManager.Instance.PoolSize);
    }

    [Fact]
    public void A_spare_destroyed_from_outside_is_never_handed_out_again()
    {
        var a = _pool.Alloc()!;
        _pool.Inactive(a);

        // DestroyImmediate acts within the call, so the warning can be checked without stepping
        // the loop.
        EngineObject.DestroyImmediate(a);

        Assert.Single(_console.With("[Pool] try to destroy an inactive GameObject, Marker(Clone)"));
        var b = _pool.Alloc();
        Assert.True(b != null);
        Assert.NotSame(a, b);
        // Only b is counted, so the destroyed spare has also left the manager's totals.
        Assert.Equal(1, PoolManager.Instance.AllGOSize);
    }

    [Fact]
    public void Misuse_is_reported_and_tolerated()
    {
        _pool.Release(null);
        var spare = _pool.Create(false)!;
        // Releasing a spare logs two lines, one for its absence from the active list and one for
        // its being inactive, and still destroys it, so the spare count drops to zero.
        _pool.Release(spare);

        Assert.Single(_console.With("[Pool] Release: try to release a null GameObject"));
        Assert.Single(_console.With("[Pool] Release: try to release a GameObject that not found in active list, Marker(Clone)"));
        Assert.Single(_console.With("[Pool] Release: try to release a inactive GameObject, Marker(Clone)"));
        Assert.Equal(0, _pool.InactiveGOSize);

        _pool.prefab = null;
        // Starts out non-null so that the final null check proves the spawn event was raised with
        // null; an event that never fired would leave the template here.
        SceneObject? spawned = _template;
        _pool.ObjectSpawn += go => spawned = go;
        Assert.Null(_pool.Alloc());
        Assert.Null(spawned);
    }

    [Fact]
    public void Spawn_and_recycle_move_the_whole_tree_and_run_its_enable_and_disable_callbacks()
    {
        // Builds Marker > Part > Bare before the first Create, since clones copy the template as
        // it stands then. Only Part carries the counter; Bare shows that activity reaches objects
        // without one.
        var part = SceneObject.CreateTemplate("Part");
        part.Transform.SetParent(_template.Transform, false);
        var bare = SceneObject.CreateTemplate("Bare");
        bare.Transform.SetParent(part.Transform, false);
        part.AddComponent<ToggleCounter>();
        var spare = _pool.Create(false)!;
        // True includes inactive objects in the search, which is needed because the spare is
        // already parked.
        var counter = spare.GetComponentInChildren<ToggleCounter>(true)!;
        var spareBare = spare.Transform.Find("Part/Bare")!.SceneObject;
        // The clone wakes in the scene before it is parked.
        Assert.Equal((1, 1), (counter.Enables, counter.Disables));

        for (var round = 1; round <= 2; round++)
        {
            var go = _pool.Alloc()!;
            Assert.Same(spare, go);
            Assert.Same(_pool.ActiveBase, go.Transform.parent);
            Assert.True(go.ActiveSelf && spareBare.ActiveInHierarchy);
            // The first wake added one to both counters. Round one therefore reads (2, 1) after
            // Alloc and (2, 2) after Inactive, and round two reads (3, 2) and then (3, 3).
            Assert.Equal((round + 1, round), (counter.Enables, counter.Disables));

            _pool.Inactive(go);
            Assert.Same(_pool.InactiveBase, go.Transform.parent);
            Assert.False(go.ActiveSelf || spareBare.ActiveInHierarchy);
            Assert.Equal((round + 1, round + 1), (counter.Enables, counter.Disables));
        }
    }

    private sealed class ToggleCounter : Behaviour
    {
        public int Enables;
        public int Disables;

        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }
}
