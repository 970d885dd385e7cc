/*
 * Checks Easing.Evaluate as a plain function of ease and time, so no world is created. The tests
 * pin both ends of each curve, known values in between, the mirror relation of In and Out pairs,
 * the overshoot of Back, and the clamping of times outside 0 to 1.
 */
using Korvane.Engine;

namespace Korvane.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added Ease is tested at its ends without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // just inside the ends the curve is already close to them: no formula jumps at an end
        // (Circ is steepest there, about 0.014 away)
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    /// <summary>
    /// The values follow from the formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, InExpo at 0.5
    /// is 2^-5 = 0.03125, and OutSine at 1/3 is sin 30° = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void MidpointsFollowTheirCurves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void OutCurvesMirrorTheirInCurves(Ease inEase, Ease outEase)
    {
        // Out(t) must equal 1 - In(1 - t): for Quad at 0.05 both sides give 1 - 0.95² = 0.0975.
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
    }

    [Fact]
    public void BackCurvesOvershootTheirEnds()
    {
        float maxOut = 0f, minIn = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            maxOut = MathF.Max(maxOut, Easing.Evaluate(Ease.OutBack, t));
            minIn = MathF.Min(minIn, Easing.Evaluate(Ease.InBack, t));
        }
        // the usual 1.70158 swing goes about 10 % past the end
        Assert.InRange(maxOut, 1.09f, 1.11f);
        Assert.InRange(minIn, -0.11f, -0.09f);
    }

    [Fact]
    public void TimesOutsideTheRangeClampToTheEnds()
    {
        // The eases are picked so that a missing clamp shows: unclamped, InBack at 2 would land
        // far above 1. NaN counts as the start.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutElastic, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, 2f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
