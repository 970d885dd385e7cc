/*
 * Checks the engine's clocks, fixed stepping and routines by stepping a TestWorld with known frame
 * lengths. Steps uses 0.02 s frames by default, so waits turn into frame numbers: 0.1 s is five
 * frames. The iterator helpers write a marker before and after their wait, and the later marker
 * often carries Time.frameCount, which shows exactly when the routine resumed. Host is an empty
 * behaviour that owns the routines, and FixedCounter counts the fixed steps it receives.
 */
using System.Collections;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Engine;

public sealed class TimeAndRoutineTests : IDisposable
{
    private readonly TestWorld _tw = new();

    public void Dispose() => _tw.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    private sealed class Host : Behaviour;

    /// <summary>
    /// Time left over from a frame is carried to the next: frames of 0.05 s allow 2.5 steps, so
    /// they take 2, 3, 2 and 3, ten in all. The last row turns 0.02 s into 2 s, which is 100 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 10, 10)]   // one step per 0.02 frame
    [InlineData(1f, 0.05f, 4, 10)]    // 0.2 s of frames: ten steps in all
    [InlineData(0f, 0.02f, 10, 0)]    // paused by the time scale: no steps
    [InlineData(0.5f, 0.02f, 10, 5)]  // half speed
    [InlineData(1f, 1.0f, 1, 5)]      // a long frame is cut to 0.1 s
    [InlineData(100f, 0.02f, 1, 100)] // the fastest time scale there is
    public void Fixed_steps_follow_scaled_time(float scale, float dt, int frames, int expectedSteps)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        _tw.Steps(frames, dt);
        Assert.Equal(expectedSteps, counter.steps);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    [InlineData(1e30f)] // finite, but each frame would take countless fixed steps
    public void Time_scale_rejects_bad_values_with_a_logged_error(float bad)
    {
        using var log = Debug.Capture();
        // A valid value other than the default comes first, so the check can tell keeping the last
        // good value from resetting to 1.
        Time.timeScale = 0.5f;
        Time.timeScale = bad;
        Assert.Equal(0.5f, Time.timeScale);
        Assert.True(log.Contains("timeScale", LogLevel.Error));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(1e-9f)] // would make one frame take billions of steps
    public void Fixed_step_rejects_bad_values_with_a_logged_error(float bad)
    {
        using var log = Debug.Capture();
        Time.fixedDeltaTime = bad;
        // The default step stays in force after a refused value.
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.True(log.Contains("fixedDeltaTime", LogLevel.Error));
    }

    [Fact]
    public void Clocks_advance_as_documented()
    {
        Time.timeScale = 0.5f;
        _tw.Steps(10, 0.02f);
        // Ten frames of 0.02 s make 0.2 s unscaled and, at half speed, 0.1 s scaled. The last
        // argument is the number of decimals compared.
        Assert.Equal(0.1f, Time.time, 4);
        Assert.Equal(0.2f, Time.unscaledTime, 4);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 4);
        Assert.Equal(10, Time.frameCount);
        // A frame of 2 s is cut to 0.1 s for the unscaled clock, giving 0.3 s, while real time
        // takes all of it and reaches 2.2 s.
        _tw.Step(2f);
        Assert.Equal(0.3f, Time.unscaledTime, 4); // capped
        Assert.Equal(2.2f, Time.realtimeSinceStartup, 4); // real time is not
    }

    /// <summary>
    /// The first marker is written inside StartRoutine, since a routine runs at once up to its
    /// first yield.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string label, object? wait)
    {
        log.Add(label + ".begin");
        yield return wait;
        log.Add(label + ".end@" + Time.frameCount);
    }

    [Fact]
    public void A_wait_of_zero_or_null_resumes_on_a_later_frame_never_inside_the_call()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Mark(log, "zero", new WaitForSeconds(0)));
        host.StartRoutine(Mark(log, "null", null));
        host.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(0)));
        host.StartRoutine(Mark(log, "nan", new WaitForSeconds(float.NaN))); // no wait at all, not one for ever
        Assert.Equal(new[] { "zero.begin", "null.begin", "real.begin", "nan.begin" }, log);

        _tw.Step();
        // All four resume on the very next frame, in the order they were started.
        Assert.Equal(new[] { "zero.begin", "null.begin", "real.begin", "nan.begin", "zero.end@1", "null.end@1", "real.end@1", "nan.end@1" }, log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_real_waits_do_not()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Mark(log, "scaled", new WaitForSeconds(0.5f)));
        host.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        Time.timeScale = 0f;
        _tw.Steps(30, 0.02f); // 0.6 s real
        // 0.5 s at 0.02 s a frame is 25 frames. The scaled wait has made no progress by then,
        // because its clock stands still.
        Assert.Contains("real.end@25", log);
        Assert.DoesNotContain(log, l => l.StartsWith("scaled.end"));

        Time.timeScale = 1f;
        _tw.Steps(25, 0.02f);
        Assert.Contains(log, l => l.StartsWith("scaled.end"));
    }

    /// <summary>
    /// Records the scaled time after the first delay and then after each further wait, without end,
    /// so the caller has to stop it.
    /// </summary>
    private static IEnumerator Repeat(List<float> at, float delay, float rate)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            at.Add(Time.time);
            yield return new WaitForSeconds(rate);
        }
    }

    [Fact]
    public void Repeating_routine_keeps_its_rhythm_until_stopped()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var at = new List<float>();
        var r = host.StartRoutine(Repeat(at, 1f, 2f));
        _tw.Steps(300, 0.02f); // 6 s
        // With a delay of 1 and a rate of 2, the runs within 6 s fall at 1, 3 and 5. Rounding
        // absorbs the error of summing many small frames.
        Assert.Equal(new[] { 1f, 3f, 5f }, at.Select(t => MathF.Round(t, 2)));
        host.StopRoutine(r);
        Assert.False(r.isRunning);
        // Another 4 s would cover the runs due at 7 and 9, so an unchanged count proves the stop.
        _tw.Steps(200, 0.02f);
        Assert.Equal(3, at.Count);
    }

    [Fact]
    public void Deactivating_or_destroying_stops_routines_but_disabling_the_behaviour_does_not()
    {
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var c = new GameObject("c").AddComponent<Host>();
        var ra = a.StartRoutine(Mark(log, "a", new WaitForSeconds(0.1f)));
        var rb = b.StartRoutine(Mark(log, "b", new WaitForSeconds(0.1f)));
        var rc = c.StartRoutine(Mark(log, "c", new WaitForSeconds(0.1f)));

        a.gameObject.SetActive(false);
        // Destroys only the Host component, not its object, and takes effect at the end of the
        // coming frame, well before the 0.1 s wait is over.
        EngineObject.Destroy(b);
        c.enabled = false;
        _tw.Steps(10);

        Assert.False(ra.isRunning);
        Assert.False(rb.isRunning);
        Assert.False(rc.isRunning); // it finished
        Assert.Equal(new[] { "a.begin", "b.begin", "c.begin", "c.end@5" }, log);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer.begin");
        // Yielding another iterator makes the outer routine wait until that one has finished.
        yield return Inner(log);
        log.Add("outer.end@" + Time.frameCount);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner.begin");
        yield return null;
        log.Add("inner.end@" + Time.frameCount);
    }

    [Fact]
    public void Nested_routine_runs_inline_and_the_outer_goes_on_after_it()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Outer(log));
        _tw.Steps(3);
        // Both end markers carry frame 1: the outer routine continues in the frame where the inner
        // one finishes, with no extra frame of delay.
        Assert.Equal(new[] { "outer.begin", "inner.begin", "inner.end@1", "outer.end@1" }, log);
    }

    [Theory]
    [InlineData(0.02f, 1000f, 1f, 1000f)]  // a long maximum frame: one hitch would be 50,000 steps
    [InlineData(0.001f, 0.1f, 100f, 0.1f)] // the finest step at the fastest scale: 10,000 steps a frame
    [InlineData(0.02f, 0.1f, 1f, float.MaxValue)]
    public void No_time_setting_makes_one_frame_take_unbounded_fixed_steps(float fixedDt, float maxDt, float scale, float frame)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Time.fixedDeltaTime = fixedDt;
        Time.maximumDeltaTime = maxDt;
        Time.timeScale = scale;
        _tw.Step(frame);
        // The lower bound shows that the limit cuts steps off but does not stop fixed stepping
        // altogether.
        Assert.InRange(counter.steps, 1, Time.maximumFixedStepsPerFrame);
        // Separates the second frame's steps from the first's, so time dropped by the limit would
        // show up if it were kept.
        int after = counter.steps;
        _tw.Step(0.02f);
        Assert.InRange(counter.steps - after, 0, Time.maximumFixedStepsPerFrame); // the backlog is not carried over
    }

    [Fact]
    public void A_bogus_frame_delta_does_not_stop_the_real_clock()
    {
        // If the clock took this value in full, later additions of 0.1 would vanish in rounding
        // even in double precision, and it would never move again.
        _tw.Step(float.MaxValue);
        float before = Time.realtimeSinceStartup;
        _tw.Steps(10, 0.1f);
        // Ten frames of 0.1 s add 1 s; the slightly lower bound leaves room for rounding, as the
        // starting value was read as a float.
        Assert.True(Time.realtimeSinceStartupAsDouble - before >= 0.99, $"real time moved on: {before} -> {Time.realtimeSinceStartupAsDouble}");
    }

    private static IEnumerator WaitOn(List<string> log, object? wait)
    {
        log.Add("begin");
        yield return wait;
        log.Add("end@" + Time.frameCount);
    }

    [Fact]
    public void A_throwing_wait_predicate_stops_its_routine_and_the_frame_goes_on()
    {
        using var log = Debug.Capture();
        var host = new GameObject("h").AddComponent<Host>();
        var marks = new List<string>();
        int calls = 0;
        // Returns false on the first call and throws from the second on, so this routine fails
        // after it has begun waiting. The next one throws on its first check.
        var bad = host.StartRoutine(WaitOn(marks, new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("boom") : false)));
        var bad2 = host.StartRoutine(WaitOn(marks, new WaitWhile(() => throw new InvalidOperationException("bang"))));
        var good = host.StartRoutine(WaitOn(marks, null));
        _tw.Steps(3);
        Assert.False(bad.isRunning);
        Assert.False(bad2.isRunning);
        Assert.False(good.isRunning);
        // Three routines began but only the one without a predicate reached its end; a throwing
        // predicate does not count as a finished wait.
        Assert.Equal(new[] { "begin", "begin", "begin", "end@1" }, marks);
        Assert.True(log.Contains("boom", LogLevel.Error));
        Assert.True(log.Contains("bang", LogLevel.Error));
    }

    [Fact]
    public void Yielding_a_tween_waits_until_it_completes_or_is_killed()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var marks = new List<string>();
        float v = 0f;
        // Runs from 0 to 1 in 0.1 s, which takes five frames: four are not enough, and eight leave
        // time for the routine to resume afterwards.
        var tween = Tween.To(() => v, x => v = x, 1f, 0.1f);
        host.StartRoutine(WaitOn(marks, tween));
        _tw.Steps(4); // 0.08 s
        Assert.Equal(new[] { "begin" }, marks);
        _tw.Steps(4); // routines resume before tweens step: the frame after the one it completed in
        Assert.Equal(1f, v);
        Assert.Contains(marks, m => m.StartsWith("end@"));

        var marks2 = new List<string>();
        // A loop count of -1 repeats without end, so only Kill can release the waiting routine.
        var forever = Tween.To(() => v, x => v = x, 0f, 1f).SetLoops(-1);
        host.StartRoutine(WaitOn(marks2, forever));
        _tw.Steps(5);
        forever.Kill();
        _tw.Step();
        // The routine resumed during the step just taken, so its marker carries the current frame
        // number.
        Assert.Equal(new[] { "begin", "end@" + Time.frameCount }, marks2);
    }

    private sealed class Unknown;

    [Fact]
    public void An_unknown_yield_waits_one_frame_and_is_reported_once_per_type()
    {
        using var log = Debug.Capture();
        var host = new GameObject("h").AddComponent<Host>();
        var marks = new List<string>();
        // Three separate instances of one type, so a warning per instance would fail the check for
        // a single message.
        for (int i = 0; i < 3; i++) host.StartRoutine(WaitOn(marks, new Unknown()));
        _tw.Step();
        Assert.Equal(3, marks.Count(m => m == "end@1"));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(nameof(Unknown)));
    }
}
