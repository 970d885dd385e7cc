/*
 * Checks that version numbers grow when what is drawn changes, stay put when it does not, and
 * differ between drawables. The reflective theory runs once per type from KindTypes: Make builds
 * the drawable, Settable lists its properties, Other supplies a differing value and Version is
 * read around each set. Three further tests build small scenes by hand and compare versions across
 * a destroyed object, a UIRenderList.Collect pass and a chain of three transforms. A test that
 * makes objects opens its own TestWorld first and disposes it at the end.
 */
using System.Numerics;
using System.Reflection;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Rendering;

/// <summary>
/// The host keeps a frame's pixels for the next on the word of each drawable's version, its
/// transform's version and where it lands on screen: a property whose change leaves the version
/// as it was would leave stale pixels on screen, and one whose unchanged set bumps it would draw
/// a still screen again every frame. Every property is found here by reflection, so a new one is
/// covered without touching this test.
/// </summary>
public class DrawableVersionTests
{
    /// <summary>Every kind of renderer and graphic that can be made: the engine's and any of the game's or the kit's.</summary>
    private static List<Type> KindTypes()
    {
        var assemblies = new[] { typeof(Renderer).Assembly, typeof(Korvane.Game).Assembly, typeof(Korvane.Vostrel.KVManager).Assembly };
        // Distinct keeps a type from becoming two cases should two of the assemblies be the same
        // one. Make creates instances through reflection without arguments, so abstract types and
        // those lacking a public parameterless constructor are left out.
        return assemblies.SelectMany(a => a.GetTypes()).Distinct()
            .Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(Renderer)) || t.IsSubclassOf(typeof(Graphic))) && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToList();
    }

    public static TheoryData<Type> Kinds() => new(KindTypes());

    [Fact]
    public void The_kinds_found_include_every_renderer_and_graphic_the_engine_has()
    {
        var found = KindTypes().ToHashSet();
        Assert.Superset(found, new HashSet<Type> { typeof(ShapeRenderer), typeof(LineRenderer), typeof(TextRenderer), typeof(Image), typeof(Text) });
    }

    /// <summary>What a drawable draws is set through these: its own and its bases' down from the drawable kinds, and whether it is enabled.</summary>
    private static IEnumerable<PropertyInfo> Settable(Type kind) =>
        kind.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .Where(p => typeof(Renderer).IsAssignableFrom(p.DeclaringType) || typeof(Graphic).IsAssignableFrom(p.DeclaringType)
                || p.Name == nameof(Behaviour.enabled));

    /// <summary>
    /// A graphic's object gets its RectTransform up front, a renderer's keeps the plain transform.
    /// One step runs before the drawable is returned, so whatever the first frame does to its
    /// version comes before the caller's first reading.
    /// </summary>
    private static object Make(TestWorld tw, Type kind)
    {
        var go = typeof(Graphic).IsAssignableFrom(kind) ? new GameObject("drawn", new RectTransform()) : new GameObject("drawn");
        var drawable = go.AddComponent((Component)Activator.CreateInstance(kind)!);
        tw.Step();
        return drawable;
    }

    /// <summary>
    /// The two base classes each carry a version of their own, so the type decides which is read;
    /// anything else throws.
    /// </summary>
    private static long Version(object drawable) => drawable switch
    {
        Renderer r => r.version,
        Graphic g => g.version,
        _ => throw new ArgumentException(drawable.GetType().Name),
    };

    /// <summary>A value of the property's type other than <paramref name="now"/>, that its setter keeps as another.</summary>
    private static object? Other(Type type, object? now) => Nullable.GetUnderlyingType(type) is Type inner
        ? (now is null ? Other(inner, Activator.CreateInstance(inner)) : null)
        : now switch
        {
            bool b => !b,
            int i => i == 0 ? 1 : 0,
            float f => f > 0.5f ? f * 0.5f : f + 0.25f,
            string s => s + "x",
            Vector2 v => v + new Vector2(0.5f, 0.25f),
            Vector3 v => v + new Vector3(0.5f, 0.25f, 0f),
            Color c => new Color(1f - c.r, c.g * 0.5f, c.b, c.a > 0.5f ? c.a * 0.5f : 1f),
            Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
            null when type == typeof(Sprite) => Sprite.Named("panel"),
            Sprite => Sprite.Named("panel_frame"),
            _ => throw new NotSupportedException($"No other value of {type.Name} is known here: add one."),
        };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changing_any_public_property_of_a_drawable_changes_its_version_and_setting_it_again_does_not(Type kind)
    {
        using var tw = new TestWorld();
        var drawable = Make(tw, kind);
        var properties = Settable(kind).ToList();
        Assert.NotEmpty(properties);
        // Names are gathered instead of asserted one at a time, so a single run reports each
        // property whose version misbehaved.
        var unchanged = new List<string>();
        var bumpedBySameValue = new List<string>();
        foreach (var p in properties)
        {
            object? now = p.GetValue(drawable);
            // Other works from the current value: an int of 0 gives 1, a float of 0.5 gives 0.75
            // and one of 1 gives 0.5, and a nullable that holds a value gives null. A type it has
            // no case for throws and fails this kind.
            object? other = Other(p.PropertyType, now);
            // Read afresh for each property, because the ones before it are not put back and have
            // moved the version on.
            long before = Version(drawable);
            p.SetValue(drawable, other);
            // A setter that ignored or clamped away the new value would make the version check
            // below meaningless.
            Assert.NotEqual(now, p.GetValue(drawable));
            long after = Version(drawable);
            if (after <= before) unchanged.Add(p.Name);
            // The getter's value is written back, not the one passed in, since a setter may store
            // something slightly different from what it was given.
            p.SetValue(drawable, p.GetValue(drawable));
            if (Version(drawable) != after) bumpedBySameValue.Add(p.Name);
        }
        Assert.True(unchanged.Count == 0, $"{kind.Name}: changing {string.Join(", ", unchanged)} left the version as it was");
        Assert.True(bumpedBySameValue.Count == 0, $"{kind.Name}: setting {string.Join(", ", bumpedBySameValue)} to what it was changed the version");
    }

    [Fact]
    public void Versions_are_never_given_twice_so_a_new_drawable_never_passes_for_one_that_went()
    {
        using var tw = new TestWorld();
        var first = new GameObject("a").AddComponent<ShapeRenderer>();
        long old = first.version;
        EngineObject.DestroyImmediate(first.gameObject);
        // Same name and kind as the destroyed object, so only the version can tell the two apart.
        var second = new GameObject("a").AddComponent<ShapeRenderer>();
        var image = new GameObject("b", new RectTransform()).AddComponent<Image>();
        Assert.NotEqual(old, second.version);
        Assert.NotEqual(second.version, image.version);
    }

    [Fact]
    public void What_the_draw_list_finds_above_a_graphic_changes_its_version_and_a_still_frame_does_not()
    {
        using var tw = new TestWorld();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var button = UIFactory.CreateButton("Button", canvas.transform, "Play", Color.white);
        var image = button.GetComponent<Image>()!;
        var list = new List<Graphic>();
        // The first pass may itself change the version as the image takes in its surroundings, so
        // the baseline is read after it.
        UIRenderList.Collect(list);
        long still = image.version;
        UIRenderList.Collect(list);
        Assert.Equal(still, image.version);

        group.alpha = 0.5f;
        UIRenderList.Collect(list);
        long faded = image.version;
        Assert.True(faded > still, "a canvas group's alpha");

        button.interactable = false;
        UIRenderList.Collect(list);
        // Compared with the faded version, not the first one, so the bump from the alpha cannot
        // pass for one from the tint.
        Assert.True(image.version > faded, "the button's tint");
    }

    [Theory]
    [InlineData("moves")]
    [InlineData("turns")]
    [InlineData("scales")]
    [InlineData("parent moves")]
    [InlineData("grandparent turns")]
    [InlineData("parent scales")]
    [InlineData("new parent")]
    public void A_transform_version_changes_when_it_or_any_parent_moves_turns_or_scales(string change)
    {
        using var tw = new TestWorld();
        var grandparent = new GameObject("grandparent").transform;
        var parent = new GameObject("parent").transform;
        var t = new GameObject("t").transform;
        parent.SetParent(grandparent);
        t.SetParent(parent);
        // Off its parent's origin, so that turning or scaling a parent really moves it: a quarter
        // turn of the grandparent takes (1, 2) to (-2, 1), and a parent scale of 1.5 takes it to
        // (1.5, 3).
        t.localPosition = new Vector3(1f, 2f, 0f);
        long before = t.version;
        // what is there already moves nothing
        t.localPosition = t.localPosition;
        t.localEulerAngles = t.localEulerAngles;
        t.localScale = t.localScale;
        parent.position = parent.position;
        // Still the starting version, so the last assertion measures the switch alone.
        Assert.Equal(before, t.version);

        switch (change)
        {
            case "moves": t.position += new Vector3(0.001f, 0f, 0f); break;
            case "turns": t.eulerAngles = new Vector3(0f, 0f, 3f); break;
            case "scales": t.localScale = new Vector3(2f); break;
            case "parent moves": parent.localPosition += new Vector3(0f, 0.5f, 0f); break;
            case "grandparent turns": grandparent.localEulerAngles = new Vector3(0f, 0f, 90f); break;
            case "parent scales": parent.localScale = new Vector3(1.5f); break;
            // The old parent sits unmoved on the grandparent, so the object lands in the same
            // place; the version must grow all the same.
            case "new parent": t.SetParent(grandparent); break;
        }
        // A change name without a case above would leave the version equal and fail here.
        Assert.True(t.version > before, change);
    }
}
