/*
 * Tests the small helpers for vectors, colours, transforms, JSON arrays and inspector attributes.
 * Nearly all are pure functions compared with values worked out by hand. The transform test needs
 * a KitWorld because it builds game objects, and the random-point test seeds the engine's
 * generator so that a failure can be repeated. Float results are compared with a tolerance where
 * rounding can creep in, and exactly elsewhere.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Kit;
using Korvane.Vostrel;

namespace Korvane.Tests.GameCore;

public class UtilitiesTests
{
    /// <summary>
    /// The vectors all have length or distance 5, from the 3-4-5 triangle. The sign places the
    /// value against that length: 4.9 is shorter and gives -1, 5.1 gives 1. NaN is neither less nor
    /// greater, and gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(4.9f, -1)]
    [InlineData(5.1f, 1)]
    [InlineData(float.NaN, 0)]
    public void Magnitude_and_distance_compare_without_roots(float value, int expected)
    {
        Assert.Equal(expected, new Vector2(3f, 4f).CompareMagnitude(value));
        Assert.Equal(expected, new Vector3(0f, 3f, 4f).CompareMagnitude(value));
        Assert.Equal(expected, new Vector2(1f, 1f).CompareDistance(new Vector2(4f, 5f), value));
        Assert.Equal(expected, new Vector3(1f, 1f, 1f).CompareDistance(new Vector3(1f, 4f, 5f), value));
    }

    [Fact]
    public void Points_between_two_radii_lie_between_them()
    {
        Korvane.Engine.Random.InitState(7);
        for (int i = 0; i < 200; i++)
        {
            // Equal radii leave no width between the circles, so a point must lie at distance 2
            // within rounding, or exactly at the centre, which is accepted too.
            float ring = KvVectorExtensions.GetPointBetweenCircle(2f, 2f).Length();
            Assert.True(ring == 0f || MathF.Abs(ring - 2f) < 1e-4f, $"{ring}");
            Assert.InRange(KvVectorExtensions.GetPointBetweenSphere(1f, 3f).Length(), 1f - 1e-4f, 3f + 1e-4f);
        }
    }

    [Fact]
    public void Component_masks_keep_the_named_axes()
    {
        var v = new Vector3(1f, 2f, 3f);
        // The "No" masks clear one axis and keep two; Right, Up and Forward keep X, Y and Z and
        // clear the rest. Three different components make a swapped axis visible.
        Assert.Equal([new(0, 2, 3), new(1, 0, 3), new(1, 2, 0), new(1, 0, 0), new(0, 2, 0), new Vector3(0, 0, 3)],
            new[] { v.NoX(), v.NoY(), v.NoZ(), v.Right(), v.Up(), v.Forward() });
    }

    [Fact]
    public void Colour_helpers()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 1f), KvColorUtility.CreateFromBytes(255, 0, 0));
        // Negating white gives black that is still opaque: the colour channels are inverted, the
        // alpha is not.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), KvColorUtility.Negative(Color.white));
        var c = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        // With no component given, the colour survives the trip through HSV, but its alpha of 0.3
        // comes back as 1.
        var same = KvColorUtility.SetHSV(c);
        Assert.Equal((c.r, c.g, c.b, 1f), (same.r, same.g, same.b, same.a), new ApproxColour());
        var grey = KvColorUtility.SetHSV(c, saturation: 0f);
        Assert.Equal(grey.r, grey.b, 5);
        // Zero saturation makes the three channels equal to the HSV value, which is the largest
        // channel of the input, here the blue 0.6.
        Assert.Equal(0.6f, grey.g, 5);
    }

    /// <summary>
    /// Allows a rounding error of 1e-5 on red, green and blue and none on alpha. The constant hash
    /// keeps the rule that equal items hash alike, which a hash of the floats would break for
    /// near-equal colours.
    /// </summary>
    private sealed class ApproxColour : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f && x.Item4 == y.Item4;
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void Transform_resets_and_the_real_size_of_a_mesh()
    {
        using var kw = new KitWorld();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(5f, 5f, 0f);
        parent.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1f, 2f, 0f);
        child.transform.localScale = new Vector3(3f, 3f, 3f);

        var mesh = child.AddComponent<MeshFilter>();
        mesh.boundsExtents = new Vector3(0.5f, 1f, 0f);
        // Extents are half sizes, so (0.5, 1, 0) doubles to (1, 2, 0). The child's scale of 3 and
        // the parent's 2 multiply that by 6, giving (6, 12, 0).
        Assert.Equal(new Vector3(6f, 12f, 0f), mesh.GetRealSize());

        // The world reset has to undo the parent's offset, 30 degree turn and scale, so it is
        // checked with a tolerance. The local reset writes plain values, is compared exactly, and
        // returns the same transform so calls can be chained.
        child.transform.ResetWorldTransform();
        Assert.True(Vector3.Distance(Vector3.Zero, child.transform.position) < 1e-4f);
        Assert.Equal(0f, child.transform.eulerAngles.Z, 4);
        Assert.Same(child.transform, child.transform.ResetLocalTransform());
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.One), (child.transform.localPosition, child.transform.localEulerAngles, child.transform.localScale));
    }

    [Fact]
    public void Arrays_round_trip_through_the_json_wrapper()
    {
        string json = JsonArrayWrapper.ToJson(new[] { 1, 2, 3 });
        Assert.Equal("{\"data\":[1,2,3]}", json);
        Assert.Equal([1, 2, 3], JsonArrayWrapper.FromJson<int>(json));
        // A bare array lacks the "data" field of the wrapper and gives an empty array, neither
        // null nor an exception.
        Assert.Empty(JsonArrayWrapper.FromJson<int>("[1,2]"));
    }

    [Fact]
    public void Annotations_carry_their_values_and_the_configuration_is_marked()
    {
        var e = new KvEnumShowAttribute("mode", KVConfig.KVLogCategories.VORequests, KVConfig.KVLogCategories.AdMediation);
        Assert.Equal("mode", e.ConditionalSourceField);
        // The enum attribute keeps its values as names, while the flag attribute keeps them as
        // numbers: the same two categories become 2 and 4.
        Assert.Equal(["VORequests", "AdMediation"], e.HideWhenEqualToValues);
        var f = new KvFlagShowAttribute("flags", KVConfig.KVLogCategories.VORequests, KVConfig.KVLogCategories.AdMediation);
        Assert.Equal([2, 4], f.ShowWhenEqualToValues);
        // Setup replaces the field name and the values together; nothing from the constructor
        // remains.
        f.Setup("other", [1]);
        Assert.Equal("other", f.ConditionalSourceField);
        Assert.Equal([1], f.ShowWhenEqualToValues);

        // Reflection ties the attribute to the real field: VibrationDebugLog must carry one rule
        // that shows it when Vibration is true.
        var shown = typeof(KVConfig).GetField(nameof(KVConfig.VibrationDebugLog))!.GetCustomAttributes(typeof(KvBoolShowAttribute), false);
        var rule = Assert.IsType<KvBoolShowAttribute>(Assert.Single(shown));
        Assert.Equal((nameof(KVConfig.Vibration), true), (rule.ConditionalSourceField, rule.ShowWhenEqualToValue));
        Assert.NotNull(typeof(Map).GetField(nameof(Map.maxClient))!.GetCustomAttributes(typeof(KvReadOnlyAttribute), false).SingleOrDefault());
    }
}
