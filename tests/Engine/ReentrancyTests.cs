/*
 * Exercises calls that re-enter the engine from its own hooks, and objects that outlive the
 * current world. Meddler carries a one-shot action that fires inside a chosen hook, so a test can
 * start a routine, toggle the object or rearrange the tree halfway through an engine operation.
 * The tests then step some frames and check that liveness, activity and updates agree. The last
 * tests build a second TestWorld while the first still exists, and check that old objects stay
 * bound to their own world.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Engine;

/// <summary>Hooks that change the scene while the engine is in the middle of changing it.</summary>
public sealed class ReentrancyTests : IDisposable
{
    private readonly TestWorld _tw = new();
    /// <summary>
    /// Captures logging for the whole test, since refused operations are expected to report errors
    /// rather than throw.
    /// </summary>
    private readonly LogCapture _log = Debug.Capture();

    public ReentrancyTests() => Journal.Clear();

    public void Dispose()
    {
        _log.Dispose();
        _tw.Dispose();
    }

    /// <summary>Runs the given action inside the named teardown hook, once.</summary>
    private sealed class Meddler : Behaviour
    {
        /// <summary>
        /// Must equal one of the three method names below; the default matches none of them, so a
        /// fresh component does nothing.
        /// </summary>
        public string hook = "";
        public Action<Meddler>? act;

        private void Run(string name)
        {
            if (name != hook || act is null) return;
            var a = act;
            // Cleared before the call, because the action may itself trigger the same hook again,
            // and a second run could recurse without end.
            act = null;
            a(this);
        }

        protected internal override void OnEnable() => Run(nameof(OnEnable));
        protected internal override void OnDisable() => Run(nameof(OnDisable));
        protected internal override void OnDestroy() => Run(nameof(OnDestroy));
    }

    /// <summary>
    /// The hook and action are set after AddComponent, so an OnEnable that fires inside
    /// AddComponent finds no action and does not use up the one shot.
    /// </summary>
    private static Meddler Meddle(GameObject go, string hook, Action<Meddler> act)
    {
        var m = go.AddComponent<Meddler>();
        m.hook = hook;
        m.act = act;
        return m;
    }

    /// <summary>
    /// The count sits in a one-element array because an iterator cannot take a ref parameter, and
    /// the caller has to see the changes.
    /// </summary>
    private static IEnumerator Tick(int[] ticks)
    {
        while (true)
        {
            ticks[0]++;
            yield return null;
        }
    }

    [Theory]
    [InlineData("OnDisable", "Destroy")]
    [InlineData("OnDestroy", "Destroy")]
    [InlineData("OnDestroy", "DestroyImmediate")]
    [InlineData("OnDisable", "destroy the component only")]
    [InlineData("OnDestroy", "destroy the component only")]
    public void A_routine_started_in_a_teardown_hook_dies_with_its_behaviour(string hook, string how)
    {
        // The routine starts when teardown is already under way, so stopping the behaviour's
        // routines before its hooks run would not be enough.
        var go = new GameObject("a");
        var ticks = new int[1];
        var m = Meddle(go, hook, self => self.StartRoutine(Tick(ticks)));
        _tw.Step();

        switch (how)
        {
            case "Destroy": EngineObject.Destroy(go); break;
            case "DestroyImmediate": EngineObject.DestroyImmediate(go); break;
            default: EngineObject.DestroyImmediate(m); break;
        }
        // The first frame carries out a deferred Destroy; the others would raise the tick count if
        // the routine had survived.
        _tw.Steps(3);

        Assert.False(m.IsAlive());
        Assert.Equal(1, ticks[0]); // it ran to its first yield inside the call, and never again
    }

    /// <summary>Every behaviour on the object is in the updates exactly when it is active and enabled.</summary>
    private void AssertUpdatesMatchActivity(GameObject go, params Recorder[] recorders)
    {
        Journal.Clear();
        _tw.Step();
        // Comparing the two booleans catches both errors: a live recorder missing from the updates
        // and an inactive one still in them.
        foreach (var r in recorders)
            Assert.Equal(go.activeInHierarchy && r.enabled, Journal.Lines.Contains($"{r.label}.Update"));
    }

    [Theory]
    [InlineData("OnDisable", false, true)]  // switched off, and back on inside its disable hook
    [InlineData("OnEnable", true, false)]   // switched on, and back off inside its enable hook
    public void Toggling_the_object_back_inside_its_hook_leaves_every_behaviour_consistent(string hook, bool first, bool back)
    {
        var go = new GameObject("a");
        // Starts in the opposite state, so that the later SetActive(first) is a real change. In
        // the first row the object begins active, is switched off, and its OnDisable switches it
        // on again, so it must end up active and updating.
        go.SetActive(!first);
        Meddle(go, hook, self => self.gameObject.SetActive(back));
        var r1 = go.AddComponent<PlainRecorder>();
        r1.label = "r1";
        var r2 = go.AddComponent<LateRecorder>();
        r2.label = "r2";
        _tw.Step();

        go.SetActive(first);

        Assert.Equal(back, go.activeSelf);
        AssertUpdatesMatchActivity(go, r1, r2);
        // The action has already been used up, so this switch goes through without interference.
        go.SetActive(!back); // and it still switches normally afterwards
        AssertUpdatesMatchActivity(go, r1, r2);
    }

    /// <summary>No live object sits under a dead one, and no dead one under a live one.</summary>
    private static void AssertTreesConsistent(params GameObject[] objects)
    {
        foreach (var o in objects)
        {
            var p = o.transform.parent;
            // Roots have no parent to compare with. Links of destroyed objects are read too, so a
            // stale link between a live and a dead object is found.
            if (p is not null) Assert.Equal(p.gameObject.IsAlive(), o.IsAlive());
            foreach (var c in o.transform.children) Assert.Equal(o.IsAlive(), c.gameObject.IsAlive());
        }
    }

    [Theory]
    [InlineData("add a component")]
    [InlineData("parent a new object under it")]
    [InlineData("move a child out to a live object")]
    [InlineData("parent under it once dead")]
    public void A_tree_being_destroyed_takes_no_new_parts_and_loses_none(string what)
    {
        var keeper = new GameObject("keeper");
        var go = new GameObject("doomed");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var late = new GameObject("late");
        // The action runs while "doomed" is being torn down. The "once dead" case matches no
        // branch here and does its parenting after the destroy instead.
        Meddle(go, "OnDestroy", self =>
        {
            switch (what)
            {
                case "add a component": self.gameObject.AddComponent<PlainRecorder>(); break;
                case "parent a new object under it": late.transform.SetParent(self.transform); break;
                case "move a child out to a live object": child.transform.SetParent(keeper.transform); break;
            }
        });
        _tw.Step();

        EngineObject.DestroyImmediate(go);
        if (what == "parent under it once dead") late.transform.SetParent(go.transform);
        _tw.Steps(2);

        // An added recorder would have no label, so its lines would start with the object's name.
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("doomed.")); // an added recorder never woke

        // The child dies even when the hook tried to move it to the keeper, because a tree under
        // destruction refuses to give up its parts. The late object was never accepted, so it
        // lives on.
        Assert.False(child.IsAlive());
        Assert.True(late.IsAlive());
        AssertTreesConsistent(keeper, go, child, late);
        Assert.True(_log.Contains("destroyed", LogLevel.Error));
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Theory]
    [InlineData("enable")]
    [InlineData("start a routine")]
    [InlineData("tween its transform")]
    [InlineData("destroy at end of frame")]
    public void An_object_of_a_replaced_world_never_runs_in_the_new_one(string what)
    {
        var go = new GameObject("old");
        var counter = go.AddComponent<Counter>();
        // Disabled before the first frame, so any update counted later can only come from the new
        // world.
        counter.enabled = false;
        _tw.Step();

        // Constructing a second world makes it the current one, although the first has not been
        // disposed.
        var fresh = new TestWorld();
        var ticks = new int[1];
        switch (what)
        {
            case "enable": counter.enabled = true; break;
            case "start a routine": counter.StartRoutine(Tick(ticks)); break;
            case "tween its transform": go.transform.TweenMove(new Vector3(5f, 0f, 0f), 0.1f); break;
            case "destroy at end of frame": EngineObject.Destroy(go); break;
        }
        // Ten frames last longer than the 0.1 s tween, so a tween running in the new world would
        // have moved the object by then.
        fresh.Steps(10);

        Assert.Equal(0, counter.updates);
        // StartRoutine may run the routine up to its first yield, but no later tick is allowed.
        Assert.True(ticks[0] <= 1);
        Assert.Equal(Vector3.Zero, go.transform.position);
        // The end-of-frame destroy belongs to the old world, which is not stepped again, so the
        // object is still alive.
        Assert.True(go.IsAlive());
        Assert.Equal(0, fresh.World.objectCount);
        fresh.Dispose();
    }

    [Fact]
    public void Drawing_data_stays_with_the_world_it_was_made_in()
    {
        var old = _tw.World;
        var go = new GameObject("old");
        go.AddComponent<ShapeRenderer>();
        go.AddComponent<Camera>();

        var fresh = new TestWorld();
        // Registers with the new world, so the final check would fail if destroying the old object
        // removed from the wrong list.
        new GameObject("new").AddComponent<ShapeRenderer>();
        EngineObject.DestroyImmediate(go); // removed from its own world, not from the current one

        Assert.Empty(old.renderers);
        Assert.Empty(old.cameras);
        Assert.Single(fresh.World.renderers);
        fresh.Dispose();
    }
}
