/*
 * Exercises PoolManager against a headless engine loop and a fake resource manager whose
 * asynchronous loads finish only when CompletePending is called. The constructor installs the fake
 * before it initialises the manager singleton, and Dispose undoes that static state so the next
 * test case starts clean. Between those points a test loads, spawns or recycles objects, steps the
 * loop so deferred work can run, then checks the manager's counts and the captured console lines.
 * Time moves by advancing the loop's clock, so idle limits are reached without real waiting.
 */
namespace Host.Tests.Pool;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// RuntimeRef, PoolManager.Instance and App.Instance are shared through statics.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the loop is running and the
    /// console is captured by the time the manager is first touched.
    /// </summary>
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly FakeResources _resources = new();
    private readonly PoolManager _manager;

    public PoolManagerTests()
    {
        RuntimeRef.SetResourceManager(_resources);
        _manager = PoolManager.Instance;
        _manager.Init(new SceneObject("AppRoot"));
    }

    public void Dispose()
    {
        _manager.Free();
        PoolManager.Release();
        // The low-memory test reaches App.Instance; the check lets a test that ends without an App
        // skip this release.
        if (App.HasInstance)
        {
            App.Instance.Release();
        }
        RuntimeRef.SetResourceManager(null);
        _console.Dispose();
        _loop.Dispose();
    }

    [Fact]
    public void Two_async_loads_of_one_new_asset_share_one_resource_load()
    {
        var answers = new List<SceneObject?>();
        _manager.LoadAsync("UI/Marker", answers.Add, null);
        // This name differs from the first only in letter case, so the single resource load also
        // shows that both spellings lead to the same asset.
        _manager.LoadAsync("ui/marker", answers.Add, null);

        Assert.Equal(1, _resources.AsyncLoads);
        Assert.Empty(answers);

        _resources.CompletePending();
        // Completion answers the first caller inside CompletePending itself. The second caller is
        // a waiter and gets its own instance on the next loop step, hence one answer here and two
        // below.
        Assert.Single(answers);
        _loop.Step();

        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.True(a != null));
        Assert.NotSame(answers[0], answers[1]);
        Assert.Equal(1, _manager.PoolSize);
        Assert.Equal(2, _manager.ActiveGOSize);
    }

    [Fact]
    public void An_existing_pool_answers_on_the_next_frame_not_at_once()
    {
        // The synchronous load makes the asset known to the manager, which is why the later
        // LoadAsync leaves AsyncLoads at zero.
        Assert.NotNull(_manager.LoadPrefab("ui/marker", null));
        SceneObject? answer = null;

        _manager.LoadAsync("ui/marker", go => answer = go, null);
        // The callback must not run inside LoadAsync, even though nothing has to be loaded;
        // callers can rely on the answer coming after the call returns.
        Assert.True(answer == null);
        _loop.Step();

        Assert.True(answer != null);
        Assert.Equal(0, _resources.AsyncLoads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_shared_async_load_answers_none_to_every_waiter(bool instances)
    {
        _resources.Missing.Add("ui/gone");
        var answers = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop body so that each callback captures its own text. Capturing
            // i directly would make the three callbacks share one variable and report "caller3".
            var who = "caller" + i;
            Action<SceneObject?> answer = go => answers.Add(who + (go == null ? ":none" : ":" + go.Name));
            if (instances) { _manager.LoadAsync("ui/gone", answer, null); }
            else { _manager.LoadPrefabAsync("ui/gone", answer, null); }
        }

        _resources.CompletePending();
        _loop.Step(3);

        Assert.Equal(1, _resources.AsyncLoads);
        // The order of the answers is checked too: the caller that started the load comes first,
        // then the waiters as they queued. Of three callers, one logs the failed load and the
        // other two log a missing asset key.
        Assert.Equal(["caller0:none", "caller1:none", "caller2:none"], answers);
        Assert.Single(_console.With("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : ui/gone"));
        Assert.Equal(2, _console.With("[PoolManager] waitAsyncReturn can not find asset key : ui/gone").Count);
        Assert.Equal(0, _manager.AssetPoolSize);
    }

    [Fact]
    public void A_pool_under_a_UI_parent_is_built_of_UI_rectangles_and_kept_for_later_parents()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var other = new SceneObject("Other");
        var template = SceneObject.CreateTemplate("Badge", rectTransform: true);

        var first = _manager.Spawn(template, canvas.Transform)!;
        var second = _manager.Spawn(template, other.Transform)!;

        // The chain goes from the instance to the "Active" node and then to the pool's root, so
        // two steps up reach the root.
        var root = first.Transform.parent!.parent!;
        Assert.Equal("Badge Pool", root.SceneObject.Name);
        Assert.Same(canvas.Transform, root.parent);
        Assert.IsType<RectTransform>(root);
        Assert.Equal(new[] { "Inactive", "Active" }, root.Cast<Transform>().Select(t => t.SceneObject.Name));
        Assert.All(root.Cast<Transform>(), t => Assert.IsType<RectTransform>(t));
        // The second spawn names another parent, yet it lands under the same "Active" node: the
        // parent given when the pool is built decides where it lives.
        Assert.Same(first.Transform.parent, second.Transform.parent);
    }

    [Fact]
    public void Lookups_that_find_nothing_warn_and_answer_false_or_zero()
    {
        var stranger = new SceneObject("Stranger");

        Assert.False(_manager.Recycle(stranger, false));
        Assert.False(_manager.RecycleAll(stranger, false, false));
        Assert.Equal(0, _manager.Release(stranger, 0));
        Assert.Equal(0, _manager.ReleaseSamePrefab(stranger, 0));
        Assert.False(_manager.Destroy(stranger));
        // FakeResources answers null for a name containing "nowhere", so this load fails without
        // an entry in Missing.
        Assert.Null(_manager.Load("ui/nowhere", null));

        Assert.Single(_console.With("[PoolManager] Recycle can not find pool for gameobject Stranger"));
        Assert.Single(_console.With("[PoolManager] RecycleAll can not find pool for perfab Stranger"));
        Assert.Single(_console.With("[PoolManager] Release can not find pool for perfab Stranger"));
        Assert.Single(_console.With("[PoolManager] RecycleAllSamePrefab can not find pool for gameobject Stranger"));
        Assert.Single(_console.With("[PoolManager] Destroy can not find pool for prefab Stranger"));
        Assert.Single(_console.With("[PoolManager] Load() load resource from ResourceManager failed : ui/nowhere"));
    }

    [Fact]
    public void After_Destroy_the_same_asset_loads_afresh_into_a_new_pool()
    {
        var template = _manager.LoadPrefab("ui/marker", null)!;
        var instance = _manager.Load("ui/marker", null)!;

        Assert.True(_manager.Destroy(template));
        _loop.Step();
        // A destroyed engine object compares equal to null although the C# reference is still set,
        // so == is used here where a reference check such as Assert.Null would fail.
        Assert.True(instance == null);
        Assert.Equal(0, _manager.PoolSize);
        Assert.Equal(0, _manager.AllGOSize);

        Assert.NotNull(_manager.Load("ui/marker", null));
        // The first load is LoadPrefab and the second is the Load after Destroy. The Load in
        // between reused the known template and did not reach the resource manager.
        Assert.Equal(2, _resources.SyncLoads);
        Assert.Equal(1, _manager.PoolSize);
    }

    [Theory]
    [InlineData("the manager destroys the pool")]
    [InlineData("the pool's root is destroyed from outside")]
    public void A_template_spawned_again_after_its_pool_went_gets_a_new_live_pool(string how)
    {
        var template = SceneObject.CreateTemplate("Marker");
        var first = _manager.Spawn(template, null)!;
        var oldRoot = first.Transform.parent!.parent!.SceneObject;
        // The theory text doubles as the switch, so rewording the first case must keep its opening
        // words or both cases would take the outside-destruction branch.
        if (how.StartsWith("the manager", StringComparison.Ordinal))
        {
            Assert.True(_manager.Destroy(template));
        }
        else
        {
            EngineObject.Destroy(oldRoot);
        }
        _loop.Step();
        Assert.True(oldRoot == null);

        var next = _manager.Spawn(template, null)!;
        Assert.True(next != null && next.ActiveInHierarchy);
        var root = next.Transform.parent!.parent!.SceneObject;
        Assert.True(root != null && root != oldRoot);
        Assert.Equal(1, _manager.PoolSize);
        Assert.True(_manager.Recycle(next, false));
        // Finding the recycled object among the spares shows that it is tracked by the new pool,
        // not by a stale record of the old one.
        Assert.Equal(new[] { next }, _manager.GetInactiveGOs());
    }

    [Fact]
    public void Low_memory_destroys_every_spare_and_leaves_instances_in_use()
    {
        var a = _manager.LoadPrefab("ui/a", null)!;
        var b = _manager.LoadPrefab("ui/b", null)!;
        _manager.PreCreate(a, 3, null);
        // Spawned before PreCreate, so this instance is a fresh clone and the pool holds spares
        // beside it when memory runs low.
        var used = _manager.Spawn(b, null)!;
        _manager.PreCreate(b, 2, null);

        App.Instance.TestLowMemoryEvt();
        _loop.Step();

        Assert.Equal(0, _manager.InactiveGOSize);
        Assert.Equal(1, _manager.ActiveGOSize);
        Assert.True(used != null && used.ActiveSelf);
        Assert.Equal(1, _manager.AllGOSize);
    }

    [Fact]
    public void The_collection_routine_trims_idle_spares_and_removes_idle_empty_pools()
    {
        var template = _manager.LoadPrefab("ui/marker", null)!;
        _manager.PreCreate(template, 10, null);

        // Sixteen seconds is enough idle time for a trim. A fifth of the ten spares is two, which
        // leaves eight.
        _loop.Clock.Advance(16);
        _loop.Step(2);
        Assert.Equal(8, _manager.InactiveGOSize);

        _loop.Clock.Advance(16);
        _loop.Step(2);
        Assert.Equal(7, _manager.InactiveGOSize); // 8 / 5 rounds down to one

        // A count of zero means no limit, so the seven remaining spares go. The empty pool must
        // then stay idle for over thirty seconds before the routine removes it together with its
        // asset entry.
        _manager.Release(template, 0);
        _loop.Clock.Advance(31);
        _loop.Step(3);
        Assert.Equal(0, _manager.PoolSize);
        Assert.Equal(0, _manager.AssetPoolSize);
    }

    [Fact]
    public void Recycle_and_RecycleAll_move_instances_between_in_use_and_spare()
    {
        var template = _manager.LoadPrefab("ui/marker", null)!;
        var a = _manager.Spawn(template, null)!;
        var b = _manager.Spawn(template, null)!;
        var c = _manager.Spawn(template, null)!;

        Assert.True(_manager.Recycle(a, false));
        // The second argument decides the fate of the instance: false parks it as a spare, true
        // destroys it, which takes effect by the next step.
        Assert.True(_manager.Recycle(b, true));
        _loop.Step();
        Assert.True(b == null);
        Assert.Equal(new[] { c }, _manager.GetActiveGOs());
        Assert.Equal(new[] { a }, _manager.GetInactiveGOs());

        Assert.True(_manager.RecycleAll(template, false, false));
        Assert.Equal(2, _manager.InactiveGOSize);
        // Spares are listed newest first: c was parked by RecycleAll after a, so it leads.
        Assert.Equal(new[] { c, a }, _manager.GetAllGOs());
        // Both objects are already spares at this point, so reaching zero shows that this call
        // also destroys parked objects and not just those in use.
        Assert.True(_manager.RecycleAll(template, true, true));
        _loop.Step();
        Assert.Equal(0, _manager.AllGOSize);
    }

    /// <summary>A resource manager whose asynchronous loads complete when the test says so.</summary>
    private sealed class FakeResources : IResourceManager
    {
        /// <summary>
        /// Holds each request with its callback until the test completes it, which lets a test look
        /// at the state while a load is still under way.
        /// </summary>
        private readonly List<(string Asset, Action<object?> Done)> _pending = new();

        /// <summary>
        /// The set compares with case, so a name must be added in the spelling that the manager
        /// passes on.
        /// </summary>
        public HashSet<string> Missing { get; } = new();
        public int AsyncLoads { get; private set; }
        public int SyncLoads { get; private set; }

        public T? Load<T>(string asset) where T : class
        {
            SyncLoads++;
            // The cast gives null both for a missing asset and for a T that the made template is
            // not.
            return Make(asset) as T;
        }

        public void LoadAsync(string asset, Action<object?> onFinish)
        {
            AsyncLoads++;
            _pending.Add((asset, onFinish));
        }

        public void CompletePending()
        {
            // The list is copied and cleared before the callbacks run. A callback that starts
            // another load then adds to the emptied list without disturbing this loop, and that
            // load waits for the next CompletePending.
            var pending = _pending.ToArray();
            _pending.Clear();
            foreach (var (asset, done) in pending)
            {
                done(Make(asset));
            }
        }

        public void LoadManifest() { }
        public void Init(SceneObject parent) { }
        public void Free() { }

        /// <summary>
        /// Each successful call makes a new template named after the last path segment, so
        /// "ui/marker" becomes "marker".
        /// </summary>
        private SceneObject? Make(string asset) =>
            Missing.Contains(asset) || asset.Contains("nowhere", StringComparison.Ordinal) ? null : SceneObject.CreateTemplate(Path.GetFileName(asset));
    }
}
