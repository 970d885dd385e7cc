/*
 * Turns a level's decor data into scene objects. Build walks the blocks, trees and water and hands
 * each entry to its own builder, which makes one parent object at the entry's position and hangs
 * three shapes under it through Box. The three sorting orders, from ORDER_DECOR up, are shared by
 * all kinds of decor, so where two items overlap, one's shadow or bank sorts below the other's
 * main shape. Nothing is kept between calls.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The parts of a built decor item: its three layers from the bottom up, all baked with the roads.</summary>
/// <param name="under">The shadow of a block or a tree, the bank of a pond.</param>
/// <param name="main">The roof, the crown, the water.</param>
/// <param name="top">The ridge, the crown's light, the glint on the water.</param>
public sealed record DecorParts(Transform transform, ShapeRenderer under, ShapeRenderer main, ShapeRenderer top);

/// <summary>Builds the town's decor: blocks, trees and water, for looks only.</summary>
public static class DecorPieces
{
    /// <summary>
    /// Drops the parts each builder returns; an empty list simply adds nothing.
    /// </summary>
    public static void Build(Transform parent, LevelDecorData decor)
    {
        foreach (var b in decor.blocks) Block(parent, b);
        foreach (var t in decor.trees) Tree(parent, t);
        foreach (var w in decor.water) Water(parent, w);
    }

    public static DecorParts Block(Transform parent, LevelBlockData b)
    {
        var at = PlayPieces.Child(parent, "Block", b.position);
        // The turn goes on the shared parent, so the layers need no angle of their own.
        at.localEulerAngles = new Vector3(0f, 0f, b.rotation);
        var shade = Box(at, ShapeKind.RoundedRectangle, new Color(0f, 0f, 0f, 0.14f), new Vector2(0.08f, -0.1f), b.size, PlayPieces.ORDER_DECOR, 0.2f);
        var roof = Box(at, ShapeKind.RoundedRectangle, b.color, Vector2.Zero, b.size, PlayPieces.ORDER_DECOR + 1, 0.2f);
        // Scaling the colour may touch alpha too, so alpha is set back to 1: the ridge is opaque
        // whatever the roof's alpha.
        var ridge = (b.color * 0.9f) with { a = 1f };
        var top = Box(at, ShapeKind.RoundedRectangle, ridge, Vector2.Zero, new Vector2(b.size.X * 0.7f, b.size.Y * 0.5f), PlayPieces.ORDER_DECOR + 2, 0.12f);
        return new DecorParts(at, shade, roof, top);
    }

    /// <summary>
    /// Every offset and diameter scales with the size: at size 2 the crown is 2 wide, the shadow
    /// 2.12 and the light 1.06.
    /// </summary>
    public static DecorParts Tree(Transform parent, LevelTreeData t)
    {
        var at = PlayPieces.Child(parent, "Tree", t.position);
        float s = t.size;
        var shade = Box(at, ShapeKind.Circle, new Color(0f, 0.1f, 0f, 0.18f), new Vector2(0.12f, -0.14f) * s, new Vector2(s * 1.06f), PlayPieces.ORDER_DECOR);
        var crown = Box(at, ShapeKind.Circle, Color.FromBytes(0x3f, 0x9b, 0x48), Vector2.Zero, new Vector2(s), PlayPieces.ORDER_DECOR + 1);
        var light = Box(at, ShapeKind.Circle, Color.FromBytes(0x5c, 0xb8, 0x5a), new Vector2(-0.12f, 0.12f) * s, new Vector2(s * 0.53f), PlayPieces.ORDER_DECOR + 2);
        return new DecorParts(at, shade, crown, light);
    }

    public static DecorParts Water(Transform parent, LevelWaterData w)
    {
        var at = PlayPieces.Child(parent, "Water", w.position);
        at.localEulerAngles = new Vector3(0f, 0f, w.rotation);
        // The 0.14 is added to the whole width and height, leaving a rim of 0.07 on each side.
        var bank = Box(at, ShapeKind.Capsule, Color.FromBytes(0x4f, 0xa6, 0xd8), Vector2.Zero, w.size + new Vector2(0.14f), PlayPieces.ORDER_DECOR);
        var water = Box(at, ShapeKind.Capsule, Color.FromBytes(0x5b, 0xb6, 0xea), Vector2.Zero, w.size, PlayPieces.ORDER_DECOR + 1);
        // Sized from the shorter side: water of 4 by 2 gets a ring 1 across.
        float ring = MathF.Min(w.size.X, w.size.Y) * 0.5f;
        var glint = Box(at, ShapeKind.Ring, Color.FromBytes(0xd6, 0xee, 0xfa), new Vector2(w.size.X * 0.18f, w.size.Y * 0.1f), new Vector2(ring), PlayPieces.ORDER_DECOR + 2);
        glint.ringThickness = 0.12f;
        return new DecorParts(at, bank, water, glint);
    }

    /// <summary>
    /// The radius is set on every kind, though only the rounded rectangles of a block choose
    /// theirs.
    /// </summary>
    private static ShapeRenderer Box(Transform parent, ShapeKind kind, Color color, Vector2 at, Vector2 size, int order, float radius = 0.2f)
    {
        var r = PlayPieces.Child(parent, kind.ToString(), at).gameObject.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.color = color;
        r.size = size;
        r.cornerRadius = radius;
        r.sortingOrder = order;
        r.isStatic = true;
        return r;
    }
}
