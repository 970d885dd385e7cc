/*
 * Checks the order and timing of the hooks the engine calls on behaviours, from creation through
 * frames to destruction, scene loads and quitting. Tests attach Recorder components, which append
 * "label.Hook" lines to the static Journal, and then compare those lines with an exact expected
 * list. Frames advance when a test steps its TestWorld, so whatever appears in the journal before
 * a step came straight from the call that caused it. Tests that look past their setup clear the
 * journal first, because creating a component already writes lines to it.
 */
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so each one gets its own world. Field
    /// initialisers run before the constructor body, so the journal is cleared once the world
    /// exists.
    /// </summary>
    private readonly TestWorld _tw = new();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// The label is assigned after AddComponent returns, but on an active object Awake and OnEnable
    /// have already run by then and used the object's name. Tests that assert those two lines
    /// therefore give the object and the label the same text.
    /// </summary>
    private static T Add<T>(GameObject go, string label) where T : Recorder, new()
    {
        var r = go.AddComponent<T>();
        r.label = label;
        return r;
    }

    [Fact]
    public void Instantiate_builds_whole_tree_then_wakes_by_priority_then_enables()
    {
        // The labels set in here do reach the Awake lines, because waking waits until the builder
        // has returned.
        var template = new CodeTemplate("root", root =>
        {
            root.AddComponent<LateRecorder>().label = "late";
            var child = new GameObject("child");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<PlainRecorder>().label = "plain";
            child.AddComponent<EarlyRecorder>().label = "early";
            Assert.Empty(Journal.Lines); // nothing wakes while the tree is being built
        });

        var go = EngineObject.Instantiate(template);

        // Priorities -10 for early and 5 for late put the unmarked plain recorder between them,
        // regardless of depth or order of adding. The whole tree finishes Awake before the first
        // OnEnable.
        Assert.Equal(new[]
        {
            "early.Awake", "plain.Awake", "late.Awake",
            "early.OnEnable", "plain.OnEnable", "late.OnEnable",
        }, Journal.Lines);
        Assert.Equal("child", go.transform.GetChild(0).gameObject.name);
    }

    [Fact]
    public void Frame_runs_phases_in_order_and_starts_before_first_update()
    {
        var go = new GameObject("a");
        Add<LateRecorder>(go, "late");
        Add<EarlyRecorder>(go, "early");
        // Drops the creation lines, which were written as "a.Awake" and "a.OnEnable" because the
        // labels were not yet set.
        Journal.Clear();

        // One frame of 0.02 s is exactly one fixed step, so FixedUpdate appears once per recorder.
        _tw.Step(0.02f);

        Assert.Equal(new[]
        {
            "early.Start", "late.Start",
            "early.FixedUpdate", "late.FixedUpdate",
            "early.Update", "late.Update",
            "early.LateUpdate", "late.LateUpdate",
        }, Journal.Lines);
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? spawned;

        protected internal override void Update()
        {
            // Without this guard the second frame would spawn another object and add its creation
            // lines to the journal.
            if (spawned is not null) return;
            spawned = new GameObject("spawned");
            spawned.AddComponent<PlainRecorder>().label = "spawned";
        }
    }

    [Fact]
    public void Component_made_during_update_starts_and_updates_from_the_next_frame()
    {
        new GameObject("s").AddComponent<Spawner>();
        _tw.Step();
        // Awake and OnEnable run inside AddComponent, in the middle of the frame, while Start and
        // the updates are held back. Spawner itself writes nothing to the journal.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, Journal.Lines);

        Journal.Clear();
        _tw.Step();
        Assert.Equal("spawned.Start", Journal.Lines[0]);
        Assert.Contains("spawned.Update", Journal.Lines);
    }

    [Fact]
    public void Inactive_object_defers_creation_hooks_until_first_activated()
    {
        var parent = new GameObject("p");
        // The child's own active flag stays on; it is the inactive parent that keeps the recorder
        // from waking, even across a whole frame.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add<PlainRecorder>(child, "c");
        _tw.Step();
        Assert.Empty(Journal.Lines);

        parent.SetActive(true);
        // Start is missing because activation runs the creation hooks at once, while Start waits
        // for a frame.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Lines);
    }

    [Fact]
    public void Deactivating_fires_disable_down_the_hierarchy_and_reactivating_enables_without_a_second_awake()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add<PlainRecorder>(parent, "p");
        Add<PlainRecorder>(child, "c");
        // Gets Start out of the way, so that its absence from the later lists means it is not
        // repeated.
        _tw.Step();
        Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Journal.Lines);
        // Deactivating the parent changes the child's effective state but not its own flag, which
        // is what lets the child come back with the parent.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        Journal.Clear();
        _tw.Step();
        Assert.Empty(Journal.Lines); // no updates while inactive

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, Journal.Lines);
    }

    [Fact]
    public void Disabled_behaviour_still_gets_its_creation_hook_but_no_enable_or_updates()
    {
        var go = new GameObject("a");
        // The object must be inactive before the component is added; otherwise OnEnable would run
        // inside AddComponent, before enabled could be cleared.
        go.SetActive(false);
        var r = Add<PlainRecorder>(go, "r");
        r.enabled = false;
        go.SetActive(true);
        _tw.Step();
        Assert.Equal(new[] { "r.Awake" }, Journal.Lines);

        r.enabled = true;
        _tw.Step();
        // The journal was not cleared, so the single Awake at the front also proves that enabling
        // does not wake the behaviour twice.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Journal.Lines);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_destroy_hook_runs_once()
    {
        var go = new GameObject("a");
        var child = new GameObject("b");
        child.transform.SetParent(go.transform);
        var r = Add<PlainRecorder>(child, "b");
        _tw.Step();
        Journal.Clear();

        EngineObject.Destroy(go);
        // A repeated request must not queue a second teardown; the count of OnDestroy lines below
        // checks that.
        EngineObject.Destroy(go);
        // Destroy only schedules, so both the object and its component stay usable until the frame
        // ends.
        Assert.True(go.IsAlive());
        Assert.True(r.IsAlive());

        _tw.Step();
        Assert.False(go.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Equal(1, Journal.Lines.Count(l => l == "b.OnDestroy"));
        Assert.Equal("b.OnDisable", Journal.Lines[^2]);

        EngineObject.DestroyImmediate(go); // a second destroy is harmless
        Assert.Equal(1, Journal.Lines.Count(l => l == "b.OnDestroy"));
        Assert.Empty(Scene.FindObjectsOfType<PlainRecorder>(includeInactive: true));
    }

    [Fact]
    public void Destroying_only_a_component_leaves_its_object()
    {
        var go = new GameObject("r");
        var r = Add<PlainRecorder>(go, "r");
        EngineObject.DestroyImmediate(r);

        Assert.False(r.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<PlainRecorder>());
        // Destroying a component immediately runs OnDisable and then OnDestroy inside the call. No
        // frame was stepped, so there is no Start line.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, Journal.Lines);
    }

    [Fact]
    public void Destroyed_before_waking_never_gets_a_destroy_hook()
    {
        var go = new GameObject("a");
        // Being inactive keeps Awake from running, and a behaviour that never woke gets neither
        // OnDisable nor OnDestroy.
        go.SetActive(false);
        Add<PlainRecorder>(go, "r");
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void Quit_and_pause_reach_every_live_behaviour_including_inactive_ones()
    {
        var a = new GameObject("a");
        Add<PlainRecorder>(a, "a");
        var b = new GameObject("b");
        Add<PlainRecorder>(b, "b");
        b.SetActive(false);
        Journal.Clear();

        _tw.World.SetPaused(true);
        // A paused frame adds nothing: the expected list has no Start or update lines between the
        // two pause calls.
        _tw.Step();
        _tw.World.SetPaused(false);
        _tw.World.Quit();

        Assert.Equal(new[] { "a.Pause(True)", "b.Pause(True)", "a.Pause(False)", "b.Pause(False)", "a.Quit", "b.Quit" }, Journal.Lines);
    }

    [Fact]
    public void Scene_query_returns_creation_order_and_inactive_only_when_asked()
    {
        var a = new GameObject("a");
        var ra = Add<PlainRecorder>(a, "a");
        var b = new GameObject("b");
        var rb = Add<PlainRecorder>(b, "b");
        var c = new GameObject("c");
        var rc = Add<PlainRecorder>(c, "c");
        // One recorder is excluded through its object and another through its own enabled flag;
        // the default query leaves out both.
        b.SetActive(false);
        rc.enabled = false;

        Assert.Equal(new[] { ra }, Scene.FindObjectsOfType<PlainRecorder>());
        Assert.Equal(new[] { ra, rb, rc }, Scene.FindObjectsOfType<PlainRecorder>(includeInactive: true));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Exception_in_one_hook_is_logged_and_the_frame_goes_on()
    {
        using var log = Debug.Capture();
        new GameObject("t").AddComponent<Thrower>();
        // LateRecorder's priority places it after Thrower, so its LateUpdate line shows that the
        // failure stopped neither the rest of the frame nor the later phase.
        Add<LateRecorder>(new GameObject("r"), "r");
        _tw.Step();
        Assert.Contains("r.LateUpdate", Journal.Lines);
        Assert.True(log.Contains("Thrower.Update", LogLevel.Error));
    }

    [Fact]
    public void Disallow_multiple_keeps_the_first()
    {
        using var log = Debug.Capture();
        var go = new GameObject("a");
        var first = go.AddComponent<Single>();
        var second = go.AddComponent<Single>();
        // The refused second call returns the existing component rather than null, so callers can
        // go on using the result.
        Assert.Same(first, second);
        Assert.True(log.Contains("only one", LogLevel.Error));
    }

    [DisallowMultiple]
    private sealed class Single : Behaviour;

    /// <summary>
    /// Creates a new object while being destroyed. With forever set, that object carries the same
    /// component, so sweeping it away creates yet another; without it the chain ends after one bare
    /// object.
    /// </summary>
    private sealed class LeavesSomethingBehind : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a test; each test using this class resets it before relying on
        /// the count.
        /// </summary>
        public static int made;
        public bool forever;

        protected internal override void OnDestroy()
        {
            made++;
            var left = new GameObject("left behind " + made);
            if (forever) left.AddComponent<LeavesSomethingBehind>().forever = true;
        }
    }

    [Fact]
    public void Objects_created_by_destroy_hooks_during_a_scene_load_do_not_survive_into_the_next_scene()
    {
        LeavesSomethingBehind.made = 0;
        new GameObject("old").AddComponent<LeavesSomethingBehind>();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);

        // Destroying "old" leaves "left behind 1", which the load must also sweep away before the
        // new scene stands. The names are sorted below, so the order of the roots does not matter.
        _tw.World.LoadScene(() => new GameObject("new"));

        Assert.Equal(new[] { "kept", "new" }, _tw.World.GetRootObjects().Select(o => o.name).Order());
        Assert.Equal(1, LeavesSomethingBehind.made);
    }

    [Fact]
    public void A_destroy_hook_that_always_leaves_something_behind_does_not_hang_the_load()
    {
        using var log = Debug.Capture();
        LeavesSomethingBehind.made = 0;
        new GameObject("old").AddComponent<LeavesSomethingBehind>().forever = true;
        _tw.World.LoadScene(() => new GameObject("new"));
        // The chain has no natural end, so the load must give up after a bounded number of rounds
        // and log an error.
        Assert.True(LeavesSomethingBehind.made < 20);
        Assert.True(log.Contains("kept creating objects", LogLevel.Error));
    }
}
