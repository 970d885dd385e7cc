/*
 * Runs components built on KVBehaviour and Singleton in a headless engine world and checks their
 * callbacks, destruction, visibility, screen scale and debug log. Tests that need the engine
 * create a KitWorld before any object, because time, screen size and the object list are reached
 * through statics. Callbacks then advance as the test calls Step or Steps, so results depend on
 * frame counts and not on the clock. Probe makes inherited members readable, and NewProbe gives
 * each one a GameObject of its own.
 */
using System.Runtime.CompilerServices;
using Korvane.Engine;
using Korvane.Tests.Kit;

namespace Korvane.Tests.GameCore;

public class BehaviourTests
{
    private sealed class Probe : KVBehaviour
    {
        /// <summary>
        /// Lives on the C# object, so a test can still read it after the engine has destroyed the
        /// component.
        /// </summary>
        public int notQuittingDestroys;
        protected override void OnDestroyNotQuitting() => notQuittingDestroys++;
        // the log names its caller from the stack: an inlined probe (Release, tiered compilation off) would not be there
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Reset() => Log("x");
        /// <summary>
        /// Passes a number, so the log test also covers a message that is not a string.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Warn() => LogWarning(42);
        public Color Colour => logColor;
    }

    /// <summary>
    /// Differs from Probe in its class name, which is what the hue is taken from.
    /// </summary>
    private sealed class OtherProbe : KVBehaviour
    {
        public Color Colour => logColor;
    }

    private sealed class Only : Singleton<Only>;

    private static Probe NewProbe() => new GameObject("probe").AddComponent<Probe>();

    [Fact]
    public void A_delayed_callback_never_runs_inside_the_call_even_for_0()
    {
        using var kw = new KitWorld();
        var probe = NewProbe();
        int calls = 0;
        probe.InvokeCallback(0f, () => calls++);
        Assert.Equal(0, calls);
        // A delay of 0 means the next step, not the current call. The five steps further on show
        // that the callback is dropped after its one run.
        kw.Step();
        Assert.Equal(1, calls);
        kw.Steps(5);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Real_time_callbacks_run_while_game_time_is_stopped(bool unscaled, int expected)
    {
        using var kw = new KitWorld();
        var probe = NewProbe();
        int calls = 0;
        // From here scaled time stands still, so a scaled 0.5 s never runs out, while the 50 steps
        // still carry real time past it.
        Time.timeScale = 0f;
        probe.InvokeCallback(0.5f, () => calls++, unscaled);
        kw.Steps(50);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_repeating_callback_runs_after_the_delay_then_every_rate_until_stopped()
    {
        using var kw = new KitWorld();
        var probe = NewProbe();
        var times = new List<float>();
        var handle = probe.InvokeCallbackRepeating(1f, 2f, () => times.Add(Time.time));
        // Calls fall due at 1, 3, 5 and 7 s, hence four. The 200 steps after the stop cover 5 s
        // more, in which calls at 9 and 11 s would show up if the handle did not end the routine.
        kw.Steps(280, 0.025f); // 7 s
        probe.StopRoutine(handle);
        kw.Steps(200, 0.025f);
        Assert.Equal(4, times.Count);
        for (int i = 0; i < times.Count; i++) Assert.InRange(times[i], 1f + 2f * i, 1f + 2f * i + 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivating_or_destroying_drops_a_pending_callback_but_disabling_does_not(bool deactivate)
    {
        using var kw = new KitWorld();
        var dropped = NewProbe();
        var kept = NewProbe();
        int droppedCalls = 0, keptCalls = 0;
        dropped.InvokeCallback(0.1f, () => droppedCalls++);
        kept.InvokeCallback(0.1f, () => keptCalls++);
        // Hide switches off the whole GameObject, while Destroy is given just the component;
        // either must drop the callback before its 0.1 s are over.
        if (deactivate) dropped.Hide();
        else EngineObject.Destroy(dropped);
        kept.enabled = false;
        kw.Steps(20);
        Assert.Equal((0, 1), (droppedCalls, keptCalls));
    }

    [Fact]
    public void Clean_up_runs_for_a_destruction_in_play_and_not_after_the_quit()
    {
        using var kw = new KitWorld();
        var inPlay = NewProbe();
        var atQuit = NewProbe();
        // DestroyImmediate takes effect within the call, so this destruction is over before Quit
        // and the second one falls wholly after it.
        EngineObject.DestroyImmediate(inPlay.gameObject);
        kw.World.Quit();
        EngineObject.DestroyImmediate(atQuit.gameObject);
        Assert.Equal((1, 0), (inPlay.notQuittingDestroys, atQuit.notQuittingDestroys));
    }

    [Fact]
    public void Display_and_hide_switch_the_whole_object()
    {
        using var kw = new KitWorld();
        var probe = NewProbe();
        var child = new GameObject("child");
        child.transform.SetParent(probe.transform, false);
        probe.Hide();
        Assert.False(probe.gameObject.activeSelf);
        Assert.False(child.activeInHierarchy);
        probe.Display();
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void A_second_singleton_removes_only_itself_and_a_destroyed_one_is_replaced()
    {
        using var kw = new KitWorld();
        var first = new GameObject("a").AddComponent<Only>();
        var host = new GameObject("b");
        // AddComponent still hands back the C# reference of the component that removed itself, so
        // IsAlive is what tells it from a live one. The host must survive, since it may carry
        // other components.
        var second = host.AddComponent<Only>();
        Assert.Same(first, Only.Instance);
        Assert.False(second.IsAlive());
        Assert.True(host.IsAlive());

        EngineObject.DestroyImmediate(first);
        var third = host.AddComponent<Only>();
        Assert.Same(third, Only.Instance);
    }

    [Theory]
    [InlineData(1248, 2688, 1f, 1f)]
    [InlineData(624, 1344, 0.5f, 0.5f)]
    [InlineData(1080, 2400, 1080f / 1248f, 2400f / 2688f)]
    public void Screen_scale_is_the_size_against_the_reference(int w, int h, float sw, float sh)
    {
        using var kw = new KitWorld();
        Screen.width = w;
        Screen.height = h;
        var probe = NewProbe();
        Assert.Equal(sw, probe.ScreenScaleW());
        Assert.Equal(sh, probe.ScreenScaleH());
    }

    [Fact]
    public void Log_colour_hue_comes_from_the_class_name_and_is_kept_per_component()
    {
        using var kw = new KitWorld();
        var a = NewProbe();
        var b = NewProbe();
        var first = a.Colour;
        // Two reads must agree in full, saturation included. Between the two probes just the hue
        // is compared, as saturation may differ anywhere from 0.6 to 0.8.
        Assert.Equal(first, a.Colour);
        Color.RGBToHSV(first, out float ha, out float sa, out float va);
        Color.RGBToHSV(b.Colour, out float hb, out _, out _);
        Assert.Equal(ha, hb, 4);
        // The remainder picks a whole degree from 0 to 359, and the division brings it into the 0
        // to 1 range of a hue: a remainder of 90 gives 0.25.
        Assert.Equal(KVBehaviour.Fnv1a("Probe") % 360 / 360f, ha, 4);
        Assert.InRange(sa, 0.6f - 1e-5f, 0.8f + 1e-5f);
        Assert.Equal(0.8f, va, 5);
        Assert.Equal(1f, first.a);

        Color.RGBToHSV(new GameObject("o").AddComponent<OtherProbe>().Colour, out float ho, out _, out _);
        Assert.Equal(KVBehaviour.Fnv1a("OtherProbe") % 360 / 360f, ho, 4);
    }

    /// <summary>
    /// The hue test computes its expectation with Fnv1a itself, so a wrong hash would pass there
    /// and be noticed here.
    /// </summary>
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Fnv1a_matches_the_reference_values(string text, uint expected)
    {
        Assert.Equal(expected, KVBehaviour.Fnv1a(text));
        if (text == "") Assert.Equal(61u, expected % 360);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_log_names_the_caller_in_test_builds_only(bool testBuild)
    {
        using var kw = new KitWorld(debugBuild: testBuild);
        var probe = NewProbe();
        // Capturing starts after the probe is made, so lines logged during set-up stay out of the
        // comparison.
        using var log = Debug.Capture();
        probe.Reset();
        probe.Warn();
        // The match is exact, down to the space and line break at the end. Although Probe is
        // nested, the name in the log leaves out BehaviourTests.
        if (testBuild)
            Assert.Equal(
                [(LogLevel.Info, "Korvane.Tests.GameCore.Probe.Reset :: x \n"), (LogLevel.Warning, "Korvane.Tests.GameCore.Probe.Warn :: 42 \n")],
                log.Lines.Select(l => (l.Level, l.Message)));
        else Assert.Empty(log.Lines);
    }
}
