/*
 * Exercises the transform tweens: punch, shake, rotation, move, jump, single axes and anchored
 * position. Each test makes its own TestWorld, starts tweens on fresh objects and steps the world,
 * since values change only during steps. Some sample each frame until isActive turns false, to
 * check the path; others play past the end and check the landing. End values are mostly compared
 * without tolerance, because a tween has to finish on its end value itself and not on a rounded
 * neighbour.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Tweening;

public class TransformTweenTests
{
    private static Transform Thing() => new GameObject("thing").transform;

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(10, 1f)]
    [InlineData(7, 0.5f)]
    public void PunchSwingsAroundTheStartAndEndsExactlyOnIt(int vibrato, float elasticity)
    {
        using var tw = new TestWorld();
        var t = Thing();
        var start = new Vector3(0.9f, 1.1f, 1f);
        t.localScale = start;
        var punch = new Vector3(0.2f, 0.2f, 0.2f);
        var tween = t.TweenPunchScale(punch, 0.3f, vibrato, elasticity);

        float most = 0f, least = 0f;
        while (tween.isActive)
        {
            // 0.3 s is not a whole number of these steps (about 81.1), so the last frame runs past
            // the end and the tween has to cut it off.
            tw.Step(0.0037f);
            float d = t.localScale.X - start.X;
            most = MathF.Max(most, d);
            least = MathF.Min(least, d);
        }

        // Exact on purpose: adding offsets to the scale and taking them off again could leave a
        // rounding error on 0.9 or 1.1.
        Assert.Equal(start, t.localScale);
        // The largest swing must reach at least half the punch of 0.2 and never exceed it. The
        // swing back scales with elasticity: at 0.5 it must lie between 0.01 and 0.1, and at 0
        // there is none at all.
        Assert.InRange(most, 0.1f, 0.2f);
        // elasticity says how far it swings back past the start
        if (elasticity == 0f) Assert.Equal(0f, least);
        else Assert.InRange(-least, 0.02f * elasticity, 0.2f * elasticity);
    }

    [Fact]
    public void PunchKilledWithCompleteSnapsBackToTheStart()
    {
        using var tw = new TestWorld();
        var t = Thing();
        var tween = t.TweenPunchScale(new Vector3(0.2f), 0.3f, 2, 0f);
        tw.Step(0.04f);
        // Shows that the punch had moved the scale, so the equality after Kill proves a snap back.
        Assert.NotEqual(Vector3.One, t.localScale);
        tween.Kill(true);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Theory]
    [InlineData(false, 90f, true)]
    [InlineData(true, 10f, true)]
    [InlineData(false, 0f, false)]
    public void ShakeStaysWithinItsStrengthOnItsAxesAndEndsExactlyOnTheStart(bool fullRandom, float randomness, bool fadeOut)
    {
        using var tw = new TestWorld();
        // A fixed seed makes the random shakes, and so the bounds checked below, the same in every
        // run.
        Korvane.Engine.Random.InitState(7);
        var t = Thing();
        // A start other than zero shows that the shake is added to the existing rotation and does
        // not replace it.
        var start = new Vector3(0f, 0f, 12.5f);
        t.localEulerAngles = start;
        var tween = t.TweenShakeRotation(0.4f, new Vector3(0, 0, 30), 8, randomness, fadeOut, fullRandom);

        float widest = 0f;
        int swings = 0;
        float lastSign = 0f;
        while (tween.isActive)
        {
            tw.Step(0.005f);
            var off = t.localEulerAngles - start;
            Assert.Equal(0f, off.X);
            Assert.Equal(0f, off.Y);
            Assert.InRange(MathF.Abs(off.Z), 0f, 30.0001f);
            widest = MathF.Max(widest, MathF.Abs(off.Z));
            // A swing counts when the sign changes beyond 1 degree, which keeps tiny offsets
            // around the start from counting. lastSign begins at 0, so the first swing counts too,
            // and 8 shakes give 8.
            if (MathF.Abs(off.Z) > 1f && MathF.Sign(off.Z) != lastSign) { swings++; lastSign = MathF.Sign(off.Z); }
        }

        Assert.Equal(start, t.localEulerAngles);
        Assert.True(widest > 5f, $"hardly shook: {widest}");
        // without randomness every shake swings straight back across the start
        if (!fullRandom && randomness == 0f) Assert.Equal(8, swings);
    }

    [Fact]
    public void ShakeDrawsFromTheEngineRandomSource()
    {
        // Each run gets its own world and the same seed, so equal samples mean that the shake
        // takes its randomness from the seeded source. The ten samples end at 0.3 s, before the
        // 0.4 s tween does.
        float[] Run()
        {
            using var tw = new TestWorld();
            Korvane.Engine.Random.InitState(42);
            var t = Thing();
            t.TweenShakeRotation(0.4f, new Vector3(0, 0, 30), 8, 10f, true, true);
            var seen = new float[10];
            for (int i = 0; i < seen.Length; i++) { tw.Step(0.03f); seen[i] = t.localEulerAngles.Z; }
            return seen;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Fast takes the short way: 350 to 10 is +20, passing 360 at half time, yet it ends on 10 as
    /// written, not 370. From 0 to 720 the short way is no turn at all. FastBeyond360 covers the
    /// full difference, so 90 to 450 is at 270 halfway.
    /// </summary>
    public static TheoryData<float, float, RotateMode, float, float> Rotations => new()
    {
        // start z, end z, mode, z at half time (linear), z at the end
        { 350f, 10f, RotateMode.Fast, 360f, 10f },
        { 10f, 350f, RotateMode.Fast, 0f, 350f },
        { 0f, 720f, RotateMode.Fast, 0f, 720f },
        { 0f, 720f, RotateMode.FastBeyond360, 360f, 720f },
        { 0f, -648f, RotateMode.FastBeyond360, -324f, -648f },
        { 90f, 450f, RotateMode.FastBeyond360, 270f, 450f },
    };

    [Theory, MemberData(nameof(Rotations))]
    public void RotationTakesTheWayItsModeSays(float from, float to, RotateMode mode, float half, float end)
    {
        using var tw = new TestWorld();
        var t = Thing();
        t.localEulerAngles = new Vector3(0, 0, from);
        var tween = t.TweenLocalRotate(new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear);

        tw.Steps(5, 0.1f);
        Assert.Equal(half, t.localEulerAngles.Z, 2);
        // Six more steps reach 1.1 s, past the end whatever the rounding, and the final angle must
        // then match exactly.
        tw.Steps(6, 0.1f);
        Assert.Equal(end, t.localEulerAngles.Z);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void FastBeyond360TurnsThroughEveryWholeTurn()
    {
        using var tw = new TestWorld();
        var t = Thing();
        t.TweenLocalRotate(new Vector3(0, 0, 720f), 0.7f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        float previous = 0f, turned = 0f;
        for (int i = 0; i < 80; i++)
        {
            tw.Step(0.01f);
            // A frame turns about 10 degrees (720 / 70), well under half a turn, so the shortest
            // difference is the real one and the sum counts whole turns.
            turned += Mathf.DeltaAngle(previous, t.localEulerAngles.Z);
            previous = t.localEulerAngles.Z;
        }
        Assert.Equal(720f, turned, 2);
    }

    [Fact]
    public void WorldTweensWorkInWorldSpaceUnderATurnedParent()
    {
        using var tw = new TestWorld();
        var parent = Thing();
        // The parent is moved, turned and scaled, so a tween that wrote world values into local
        // fields would miss each target.
        parent.localPosition = new Vector3(3, -1, 0);
        parent.localEulerAngles = new Vector3(0, 0, 30);
        parent.localScale = new Vector3(2f);
        var t = Thing();
        t.SetParent(parent, false);
        t.TweenMove(new Vector3(5, 5, 0), 0.5f);
        t.TweenRotate(new Vector3(0, 0, 90), 0.5f);
        tw.Play(0.6f);

        Assert.Equal(5f, t.position.X, 4);
        Assert.Equal(5f, t.position.Y, 4);
        Assert.Equal(90f, t.eulerAngles.Z, 4);
        // 90 degrees in the world less the parent's 30 leaves 60 locally.
        Assert.Equal(60f, t.localEulerAngles.Z, 4);
    }

    /// <summary>
    /// Each hop is an arc of height 2: a quarter through it the height is 4 * 2 * 0.25 * 0.75 =
    /// 1.5. With three hops, 1/6 of the time is the top of the first, and 1/3 is the landing
    /// between two.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f)]
    [InlineData(1, 0.25f, 1.5f)]
    [InlineData(3, 1f / 6f, 2f)]
    [InlineData(3, 1f / 3f, 0f)]
    public void JumpArcsPowerHighPerHopOverAStraightLine(int jumps, float at, float height)
    {
        using var tw = new TestWorld();
        var t = Thing();
        t.localPosition = new Vector3(0, 1, 0);
        t.TweenJump(new Vector3(6, 1, 3), 2f, jumps, 0.6f).SetEase(Ease.Linear);

        // Rounded, not cut, because 60 * (1/6) may come out just below 10 in floats and lose a
        // step.
        tw.Steps((int)MathF.Round(60f * at), 0.01f);
        Assert.Equal(6f * at, t.position.X, 3);
        Assert.Equal(3f * at, t.position.Z, 3);
        Assert.Equal(1f + height, t.position.Y, 2);
    }

    [Fact]
    public void LocalJumpLandsOnAPointThatTheParentCarries()
    {
        using var tw = new TestWorld();
        var follow = Thing();
        var rider = Thing();
        rider.localPosition = new Vector3(2, 0, 0);
        rider.SetParent(follow, true);
        follow.TweenMove(new Vector3(1, 1, 0), 0.3f);
        rider.TweenLocalJump(Vector3.Zero, 2f, 1, 0.4f);
        // Outlasts both tweens. The rider lands on its parent's origin, wherever the parent has
        // been carried by then.
        tw.Play(0.45f);

        Assert.Equal(Vector3.Zero, rider.localPosition);
        Assert.Equal(new Vector3(1, 1, 0), rider.position);
    }

    [Fact]
    public void AxisTweensLeaveTheOtherAxesToOtherTweens()
    {
        using var tw = new TestWorld();
        var t = Thing();
        t.TweenLocalMoveX(4f, 0.3f).SetEase(Ease.InQuad);
        t.TweenLocalMoveY(-2f, 0.5f).SetEase(Ease.OutBack);
        t.TweenLocalMoveZ(1f, 0.2f);
        // The tweens end at 0.2, 0.3 and 0.5 s, so the axes that finish first must keep their
        // values while the others still write.
        tw.Play(0.55f);
        Assert.Equal(new Vector3(4f, -2f, 1f), t.localPosition);
    }

    [Fact]
    public void AnchoredPositionTweenMovesAUIElement()
    {
        using var tw = new TestWorld();
        var rt = new RectTransform();
        _ = new GameObject("panel", rt);
        rt.anchoredPosition = new Vector2(540, 3600);
        var tween = rt.TweenAnchorPos(new Vector2(540, 0), 0.5f).SetEase(Ease.OutBack);

        float lowest = float.MaxValue;
        // OutBack overshoots by about a tenth of the way, here roughly 360 below 0, so some frame
        // must show a negative Y.
        while (tween.isActive) { tw.Step(0.016f); lowest = MathF.Min(lowest, rt.anchoredPosition.Y); }
        Assert.True(lowest < 0f, "OutBack slides past the end before settling");
        Assert.Equal(new Vector2(540, 0), rt.anchoredPosition);
    }
}
