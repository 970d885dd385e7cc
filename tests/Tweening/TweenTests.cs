/*
 * Checks the life of a tween: start, delay, loops, completion, kill, a destroyed target, and
 * refusal of ends that are not finite. Tweens belong to the current world and advance only when it
 * steps, so each test opens a TestWorld before it creates an object. Steps gives equal frames for
 * checks at an exact time, while Play gives uneven ones that overrun the requested time by part of
 * a frame. Tweens.activeCount shows whether a finished or killed tween has left the world's list.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Tweening;

public class TweenTests
{
    private static Transform Thing(Vector3 at = default)
    {
        var t = new GameObject("thing").transform;
        t.localPosition = at;
        return t;
    }

    /// <summary>
    /// The switch in the test matches these names. "local jump" has no arm of its own and takes the
    /// default, so a new name without an arm would silently run as a local jump.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "local move", "local x", "local y", "local z", "scale", "rotate", "local rotate", "jump", "local jump" };

    [Theory, MemberData(nameof(Kinds))]
    public void EndsExactlyOnTheEndValueAfterUnevenFrames(string kind)
    {
        using var tw = new TestWorld();
        // Starts and ends are decimals that floats cannot hold exactly, so start + (end - start)
        // may round off the end value and would be caught.
        var t = Thing(new Vector3(1.1f, 2.2f, 3.3f));
        t.localScale = new Vector3(0.7f);
        t.localEulerAngles = new Vector3(0, 0, 33.3f);
        (Tween tween, Func<Vector3> read, Vector3 expected) c = kind switch
        {
            "move" => (t.TweenMove(new(4.1f, -2.3f, 0.7f), 0.7f), () => t.position, new Vector3(4.1f, -2.3f, 0.7f)),
            "local move" => (t.TweenLocalMove(new(-7.77f, 0.1f, 9f), 0.45f), () => t.localPosition, new Vector3(-7.77f, 0.1f, 9f)),
            "local x" => (t.TweenLocalMoveX(-0.37f, 0.5f), () => t.localPosition, new Vector3(-0.37f, 2.2f, 3.3f)),
            "local y" => (t.TweenLocalMoveY(5.55f, 0.5f), () => t.localPosition, new Vector3(1.1f, 5.55f, 3.3f)),
            "local z" => (t.TweenLocalMoveZ(0.01f, 0.5f), () => t.localPosition, new Vector3(1.1f, 2.2f, 0.01f)),
            "scale" => (t.TweenScale(1.3f, 0.2f), () => t.localScale, new Vector3(1.3f)),
            "rotate" => (t.TweenRotate(new(0, 0, 271.9f), 0.3f), () => t.eulerAngles, new Vector3(0, 0, 271.9f)),
            "local rotate" => (t.TweenLocalRotate(new(0, 0, -683.1f), 0.7f, RotateMode.FastBeyond360), () => t.localEulerAngles, new Vector3(0, 0, -683.1f)),
            "jump" => (t.TweenJump(new(4.1f, -2.3f, 0.7f), 2f, 3, 0.7f), () => t.position, new Vector3(4.1f, -2.3f, 0.7f)),
            _ => (t.TweenLocalJump(Vector3.Zero, 2f, 1, 0.4f), () => t.localPosition, Vector3.Zero),
        };
        var (tween, read, expected) = c;
        // OutBack runs past the end and returns, so the value is approached from beyond and must
        // still settle exactly.
        tween.SetEase(Ease.OutBack);

        // Play may overrun by up to its longest frame, 0.047 s. For the shortest tween, 0.2 s,
        // half time becomes 0.138 s, which still leaves it active.
        tw.Play(tween.duration / 2);
        Assert.True(tween.isActive);
        Assert.NotEqual(expected, read());

        // Play counts afresh on each call, so the two calls together cover at least the duration
        // plus 0.05 s.
        tw.Play(tween.duration / 2 + 0.05f);
        Assert.Equal(expected, read());
        Assert.True(tween.isComplete);
        Assert.False(tween.isActive);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void StartingATweenChangesNothingUntilTheNextStep()
    {
        using var tw = new TestWorld();
        var t = Thing(new Vector3(1, 2, 3));
        int done = 0;
        // A duration of zero still waits for a step: the value and the callback come with the
        // first frame, not with the call that creates the tween.
        var instant = t.TweenScale(5f, 0f).OnComplete(() => done++);
        t.TweenLocalMove(new Vector3(9, 9, 9), 1f);

        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(0, done);
        // The instant tween counts as active too until it has been stepped.
        Assert.Equal(2, Tweens.activeCount);

        tw.Step(0.01f);
        Assert.Equal(new Vector3(5f), t.localScale);
        Assert.Equal(1, done);
        Assert.True(instant.isComplete);
        Assert.NotEqual(new Vector3(1, 2, 3), t.localPosition);
    }

    /// <summary>
    /// An x of -1 is a marker, not a position: it means that the tween stays where the kill caught
    /// it, and the test replaces it with the x read just before.
    /// </summary>
    public static TheoryData<string, int, float> Endings => new()
    {
        // how the tween ends; completion callbacks; x afterwards
        { "plays out", 1, 10f },
        { "Kill()", 0, -1f },
        { "Kill(true)", 1, 10f },
        { "Kill(true) twice", 1, 10f },
        { "Kill() then Kill(true)", 0, -1f },
        { "Tweens.Kill(target, true)", 1, 10f },
        { "Tweens.KillAll()", 0, -1f },
    };

    [Theory, MemberData(nameof(Endings))]
    public void CompletionCallbackRunsOnceAndNeverForAPlainKill(string ending, int calls, float finalX)
    {
        using var tw = new TestWorld();
        var t = Thing();
        int done = 0;
        var tween = t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // The uneven frames reach 0.5211 s here, so the tween is about halfway and a plain kill
        // leaves x clearly short of 10.
        tw.Play(0.5f);
        float midX = t.localPosition.X;
        if (finalX < 0) finalX = midX;

        switch (ending)
        {
            case "Kill()": tween.Kill(); break;
            case "Kill(true)": tween.Kill(true); break;
            case "Kill(true) twice": tween.Kill(true); tween.Kill(true); break;
            case "Kill() then Kill(true)": tween.Kill(); tween.Kill(true); break;
            // Kill by target returns how many tweens it ended.
            case "Tweens.Kill(target, true)": Assert.Equal(1, Tweens.Kill(t, complete: true)); break;
            case "Tweens.KillAll()": Tweens.KillAll(); break;
        }
        // The tween that plays out is left out because it is still running here and finishes in
        // the next Play.
        if (ending != "plays out") Assert.Equal(0, Tweens.activeCount); // at once, not at the next step
        // A further second would expose a killed tween that still moved the object or ran its
        // callback late.
        tw.Play(1f);

        Assert.Equal(calls, done);
        Assert.Equal(finalX, t.localPosition.X);
        Assert.Equal(calls == 1, tween.isComplete);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void UnscaledTweenPlaysWhileGameTimeIsFrozen()
    {
        using var tw = new TestWorld();
        var a = Thing();
        var b = Thing();
        var unscaled = a.TweenLocalMoveY(3f, 0.5f).SetUnscaled();
        var scaled = b.TweenLocalMoveY(3f, 0.5f);
        // Set after both tweens exist, so the scale is read while they play, not when they are
        // created.
        Time.timeScale = 0f;

        tw.Play(1f);
        Assert.Equal(3f, a.localPosition.Y);
        Assert.True(unscaled.isComplete);
        Assert.Equal(0f, b.localPosition.Y);
        Assert.True(scaled.isActive);

        // The scaled tween was only held, not dropped: once time runs again it plays its full 0.5
        // s.
        Time.timeScale = 1f;
        tw.Play(0.6f);
        Assert.Equal(3f, b.localPosition.Y);
    }

    /// <summary>
    /// Destroying the object ends both tweens, so no callback runs. Destroying only the Marker ends
    /// the fade, while the move, whose target is the transform, completes and calls back once.
    /// </summary>
    [Theory]
    [InlineData("Destroy object", false)]
    [InlineData("DestroyImmediate transform's object", true)]
    [InlineData("Destroy component target", false)]
    public void DestroyedTargetStopsTheTweenSilently(string how, bool immediate)
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var t = Thing();
        var sprite = t.gameObject.AddComponent<Marker>();
        int done = 0;
        var move = t.TweenLocalMoveX(5f, 1f).OnComplete(() => done++);
        // The last argument ties the tween to the Marker. The getter and setter alone would not
        // tell the engine whose destruction should stop it.
        var fade = Tween.To(() => sprite.alpha, v => sprite.alpha = v, 0f, 1f, sprite).OnComplete(() => done++);
        tw.Play(0.3f);

        if (how == "Destroy component target") EngineObject.Destroy(sprite);
        else if (immediate) EngineObject.DestroyImmediate(t.gameObject);
        else EngineObject.Destroy(t.gameObject);
        // Longer than either tween had left, so one that had survived would have completed and
        // raised the count.
        tw.Play(1.5f);

        Assert.False(fade.isActive);
        Assert.False(fade.isComplete);
        Assert.Equal(how == "Destroy component target", move.isComplete);
        Assert.Equal(move.isComplete ? 1 : 0, done);
        Assert.Equal(0, Tweens.activeCount);
        // Stopping must not log anything, such as an error from a setter that touches a destroyed
        // object.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Gives a tween a component other than the transform as its target, so the component can be
    /// destroyed while its object lives on.
    /// </summary>
    private sealed class Marker : Component
    {
        public float alpha = 1f;
    }

    [Fact]
    public void TweenOnAnInactiveObjectKeepsRunning()
    {
        using var tw = new TestWorld();
        var t = Thing();
        t.TweenLocalMoveY(-4f, 0.3f);
        // Deactivating the object is not destroying it: the tween goes on and lands as usual.
        t.gameObject.SetActive(false);
        tw.Play(0.4f);
        Assert.Equal(-4f, t.localPosition.Y);
    }

    [Fact]
    public void CompletionCallbackMayStartAnotherTweenAndKillItself()
    {
        using var tw = new TestWorld();
        var t = Thing();
        Tween? next = null;
        // Declared before it is assigned because the callback below refers to it.
        Tween first = null!;
        first = t.TweenScale(1.3f, 0.2f).OnComplete(() =>
        {
            // Adds a tween while the world is still stepping its tweens, which must neither
            // disturb that step nor play the new one within it.
            next = t.TweenScale(0f, 0.8f).SetEase(Ease.InQuart);
            // The tween is already completing, so this must do nothing; running the callback again
            // would start another tween and recurse.
            first.Kill(true);
            Tweens.Kill(new object()); // unrelated target: nothing to do
        });

        // The frames add up to 0.1901 and then 0.2231 s, so the tween completes in the last frame
        // played and the next one has had no frame yet.
        tw.Play(0.2f);
        while (first.isActive) tw.Step(0.01f);
        // the new tween starts playing from the next frame, from where the first one ended
        Assert.Equal(new Vector3(1.3f), t.localScale);
        Assert.NotNull(next);
        Assert.True(next.isActive);

        tw.Play(0.85f);
        Assert.Equal(Vector3.Zero, t.localScale);
        Assert.True(first.isComplete);
        Assert.True(next.isComplete);
    }

    [Fact]
    public void CallbackThatThrowsIsLoggedAndOtherTweensGoOn()
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var t = Thing();
        // The value is written and the tween marked complete although its callback throws; the
        // exception goes to the log and does not leave Step.
        var bad = t.TweenLocalMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        var good = t.TweenLocalMoveY(1f, 0.3f);
        tw.Play(0.35f);

        Assert.True(log.Contains("boom", LogLevel.Error));
        Assert.True(bad.isComplete);
        Assert.Equal(new Vector3(1f, 1f, 0f), t.localPosition);
        Assert.True(good.isComplete);
    }

    [Fact]
    public void DelayedTweenReadsItsStartWhenItBeginsToPlay()
    {
        using var tw = new TestWorld();
        var t = Thing();
        // The end is absolute, but the start is read only when the delay is over, so a move made
        // during the wait counts.
        var tween = t.TweenLocalMoveX(20f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        tw.Steps(20, 0.02f); // 0.4 s
        Assert.Equal(0f, t.localPosition.X);
        Assert.Equal(0f, tween.elapsed);

        t.localPosition = new Vector3(10f, 0, 0); // something else moved it while it waited
        tw.Steps(25, 0.02f); // 0.5 s more: 0.4 s of play
        Assert.Equal(0.4f, tween.elapsed, 3);
        // The start was read as 10, so x is 10 + (20 - 10) * 0.4 = 14. A start read at creation
        // would give 8.
        Assert.Equal(14f, t.localPosition.X, 2);

        tw.Play(0.7f);
        Assert.Equal(20f, t.localPosition.X);
    }

    /// <summary>
    /// A Yoyo turns round on every second pass, so an even number of passes ends back at the start
    /// and an odd number at the end value. Restart ends on the end value.
    /// </summary>
    [Theory]
    [InlineData(3, LoopMode.Restart, 10f)]
    [InlineData(2, LoopMode.Yoyo, 0f)]
    [InlineData(3, LoopMode.Yoyo, 10f)]
    public void LoopsPlayTheirPassesAndEndExactly(int loops, LoopMode mode, float finalX)
    {
        using var tw = new TestWorld();
        var t = Thing();
        var tween = t.TweenLocalMoveX(10f, 0.2f).SetEase(Ease.Linear).SetLoops(loops, mode);

        // 0.25 s is 1.25 passes of 0.2 s. The second pass is a quarter done: Restart is at 2.5
        // again, while Yoyo is on its way back at 7.5.
        tw.Steps(5, 0.05f); // a pass and a quarter
        float expectedX = mode == LoopMode.Yoyo ? 7.5f : 2.5f;
        Assert.Equal(expectedX, t.localPosition.X, 3);

        // Aims 0.05 s short of the end, which leaves room for the overrun of Play: with two loops
        // the time is about 0.388 s of 0.4.
        tw.Play(0.2f * loops - 0.3f);
        Assert.True(tween.isActive);
        tw.Play(0.1f);
        Assert.True(tween.isComplete);
        Assert.Equal(finalX, t.localPosition.X);
    }

    [Fact]
    public void EndlessLoopRunsUntilKilled()
    {
        using var tw = new TestWorld();
        var t = Thing();
        // A count of -1 repeats without end.
        var tween = t.TweenLocalMoveX(1f, 0.1f).SetLoops(-1, LoopMode.Yoyo);
        tw.Play(5f);
        Assert.True(tween.isActive);
        // Completing an endless Yoyo puts it on the end value, 1, whichever way the current pass
        // was going.
        tween.Kill(complete: true);
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void KillByTargetLeavesOtherTargetsAlone()
    {
        using var tw = new TestWorld();
        var a = Thing();
        var b = Thing();
        a.TweenLocalMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        var other = b.TweenLocalMoveX(1f, 1f);

        Assert.Equal(2, Tweens.Kill(a.gameObject)); // the object stands for its transform's tweens too
        Assert.Equal(1, Tweens.activeCount);
        Assert.True(other.isActive);
        // Both of its tweens are already gone, so there is nothing left to count.
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void ValueTweensOfEachTypeLandOnTheirEnd()
    {
        using var tw = new TestWorld();
        float f = 0f;
        var v2 = Vector2.Zero;
        var c = Color.white;
        // These tweens name no target; they read and write captured locals through the two
        // delegates. Each must end exactly, even after the swings of OutElastic.
        Tween.To(() => f, x => f = x, 0.3f, 0.25f).SetEase(Ease.OutElastic);
        Tween.To(() => v2, x => v2 = x, new Vector2(-3.3f, 7.7f), 0.5f);
        Tween.To(() => c, x => c = x, new Color(0.1f, 0.2f, 0.3f, 0f), 0.4f).SetEase(Ease.InOutSine);
        tw.Play(0.6f);

        Assert.Equal(0.3f, f);
        Assert.Equal(new Vector2(-3.3f, 7.7f), v2);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), c);
    }

    [Fact]
    public void EachWorldHasItsOwnTweens()
    {
        using (var first = new TestWorld())
        {
            // Left unfinished on purpose: it must not show up in the count of the world created
            // next.
            Thing().TweenScale(2f, 1f);
            Assert.Equal(1, Tweens.activeCount);
        }
        using var tw = new TestWorld();
        Assert.Equal(0, Tweens.activeCount);
    }

    /// <summary>
    /// Covers a bad power and a bad punch as well as bad ends. "colour NaN" is handled by the
    /// default arm of the switch.
    /// </summary>
    public static TheoryData<string> NonFiniteEnds => new() { "move NaN", "local x NaN", "scale infinity", "rotate NaN", "jump NaN power", "punch NaN", "float NaN", "colour NaN" };

    [Theory, MemberData(nameof(NonFiniteEnds))]
    public void A_tween_to_a_non_finite_end_is_refused_with_a_warning(string kind)
    {
        using var tw = new TestWorld();
        using var log = Debug.Capture();
        var t = Thing(new Vector3(1, 2, 3));
        float f = 0.5f;
        var colour = Color.white;
        bool completed = false;
        Tween tween = kind switch
        {
            "move NaN" => t.TweenMove(new Vector3(float.NaN, 0, 0), 0.5f),
            "local x NaN" => t.TweenLocalMoveX(float.NaN, 0.5f),
            "scale infinity" => t.TweenScale(float.PositiveInfinity, 0.5f),
            "rotate NaN" => t.TweenRotate(new Vector3(0, 0, float.NaN), 0.5f),
            "jump NaN power" => t.TweenJump(Vector3.Zero, float.NaN, 2, 0.5f),
            "punch NaN" => t.TweenPunchScale(new Vector3(float.NaN), 0.5f),
            "float NaN" => Tween.To(() => f, v => f = v, float.NaN, 0.5f),
            _ => Tween.To(() => colour, v => colour = v, new Color(float.NaN, 0, 0, 1), 0.5f),
        };
        // A refused tween is still an object that can be chained on, not null, so callers need no
        // check.
        tween.OnComplete(() => completed = true);
        // 0.8 s, longer than the 0.5 s asked for, so a tween that had been accepted would have
        // written its value.
        tw.Steps(40);
        // Completing by force must not bring the bad value in either, nor run the callback.
        tween.Kill(complete: true);

        Assert.False(tween.isActive);
        Assert.False(completed);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(0f, t.localEulerAngles.Z);
        Assert.Equal(0.5f, f);
        Assert.Equal(Color.white, colour);
        Assert.True(log.Contains("not finite", LogLevel.Warning));
        Assert.Equal(0, Tweens.activeCount);
    }
}
