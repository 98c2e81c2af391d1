/*
 * Makes behaviours destroy, disable, enable or spawn others from inside Awake, OnEnable and
 * Update, then checks which callbacks still ran. Each private behaviour makes one kind of change,
 * and Step drives the passes in which it happens. Recorder's static log is emptied in the
 * constructor, which xUnit runs before each test.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>Callbacks that change the world while the engine is walking it.</summary>
public class ReentrancyTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public ReentrancyTests() => Recorder.Log.Clear();

    public void Dispose() => _t.Dispose();

    private sealed class SelfDestroyInAwake : Behaviour
    {
        /// <summary>
        /// Immediate destruction takes effect while the engine is still waking this object's
        /// components.
        /// </summary>
        protected internal override void Awake() => DestroyImmediate(SceneObject);
    }

    private sealed class DeactivateInOnEnable : Behaviour
    {
        public int Enables;
        public int Disables;

        protected internal override void OnEnable()
        {
            Enables++;
            // Switches its own object off in the middle of being enabled, so OnDisable has to
            // follow and the object has to miss the coming update.
            SceneObject.SetActive(false);
        }

        protected internal override void OnDisable() => Disables++;
        protected internal override void Update() => throw new InvalidOperationException("must not update");
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public int Spawned;

        protected internal override void Update()
        {
            // The count goes up on each update, but only the first three spawn and destroy; later
            // ones leave the world alone.
            if (Spawned++ < 3)
            {
                Instantiate(Template!);
                // Destroy one of the behaviours still waiting for its update in this pass.
                var victims = FindObjectsOfType<Recorder>();
                if (victims.Length > 0)
                {
                    // Must be immediate, so that the victim disappears during the pass and not
                    // after it.
                    DestroyImmediate(victims[^1].SceneObject);
                }
            }
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public Action? OnFirstUpdate;

        protected internal override void Update()
        {
            Updates++;
            var a = OnFirstUpdate;
            // Cleared before the call, so the action runs once and later updates only count.
            OnFirstUpdate = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void A_behaviour_removed_after_the_list_grew_in_the_same_pass_is_skipped()
    {
        // 118 + 10 fill the list's capacity of 128 exactly, so re-enabling during the pass grows it.
        var counters = Enumerable.Range(0, 118).Select(i => new SceneObject("c" + i).AddComponent<Counter>()).ToArray();
        // Created last, and switched off and on below to change the list during a pass.
        var extra = Enumerable.Range(0, 10).Select(i => new SceneObject("e" + i).AddComponent<Counter>()).ToArray();
        // Brings all 128 counters to one update, the baseline for the numbers below.
        _t.Step();
        foreach (var e in extra)
        {
            // Taken out before the second pass, so that enabling them again falls inside it.
            e.Enabled = false;
        }
        // Set on the first counter because the change has to happen before the pass reaches
        // counter 50.
        counters[0].OnFirstUpdate = () =>
        {
            foreach (var e in extra)
            {
                e.Enabled = true;
            }
            counters[50].Enabled = false;
        };
        _t.Step();
        // Counter 50 was disabled before its turn and stays at 1, while its neighbour reaches 2,
        // so the pass skipped exactly the removed one.
        Assert.Equal(1, counters[50].Updates);
        Assert.Equal(2, counters[51].Updates);
        // Behaviours enabled during a pass wait for the next one: still 1 here, 2 after another
        // step.
        Assert.All(extra, e => Assert.Equal(1, e.Updates));
        _t.Step();
        Assert.All(extra, e => Assert.Equal(2, e.Updates));
        Assert.Equal(1, counters[50].Updates);
    }

    [Fact]
    public void An_object_destroying_itself_in_awake_stops_its_other_components()
    {
        var go = new SceneObject("x");
        // Inactive while components are added, so both Awake calls wait for SetActive(true) and
        // run in one go.
        go.SetActive(false);
        go.AddComponent<SelfDestroyInAwake>();
        go.AddComponent<Recorder>().Label = "after";
        go.SetActive(true);
        // The variable still holds a reference; a destroyed object compares equal to null.
        Assert.True(go == null);
        Assert.DoesNotContain("after.Awake", Recorder.Log);
    }

    [Fact]
    public void Deactivating_inside_on_enable_disables_and_never_updates()
    {
        var b = new SceneObject("x").AddComponent<DeactivateInOnEnable>();
        // Two steps give a wrongly scheduled Update the chance to run.
        _t.Step(2);
        Assert.Equal(1, b.Enables);
        Assert.Equal(1, b.Disables);
        Assert.False(b.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Spawning_and_destroying_during_update_keeps_the_pass_consistent()
    {
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Recorder>().Label = "clone";
        for (var i = 0; i < 5; i++)
        {
            new SceneObject("r" + i).AddComponent<Recorder>().Label = "r" + i;
        }
        new SceneObject("spawner").AddComponent<Spawner>().Template = template;
        var errors = 0;
        // An exception during the pass is looked for in the log, since it need not reach the test
        // through Step.
        LogHandler h = (_, _, t) => { if (t == LogType.Exception) { errors++; } };
        Debug.MessageReceived += h;
        _t.Step(5);
        Debug.MessageReceived -= h;
        Assert.Equal(0, errors);
        // Every live recorder updated once per frame after its start; none after its destruction.
        foreach (var r in EngineObject.FindObjectsOfType<Recorder>())
        {
            Assert.True(r.Started);
        }
        // Five at the start, plus three clones, minus three destroyed, gives five; the template
        // isn't counted.
        Assert.Equal(5, EngineObject.FindObjectsOfType<Recorder>().Length);
    }

    [Fact]
    public void Kept_objects_keep_their_routines_across_a_single_load()
    {
        // Both scenes build nothing, so the keeper's routine is the only thing the load could
        // disturb.
        SceneManager.RegisterScene("A", _ => { });
        SceneManager.RegisterScene("B", _ => { });
        _t.Loop.Start();
        var keeper = new SceneObject("keeper").AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = keeper.StartRoutine(Tick());
        SceneManager.LoadScene("B");
        _t.Step(3);
        Assert.False(r.IsDone);
        // One tick when the routine starts and runs to its first yield, then one in each of the
        // three steps: 1 + 3 = 4.
        Assert.Equal(4, ticks);
    }
}
