/*
 * Paints the demo ads' garden picture and three coloured tiles from distance shapes, and registers
 * the painters by name in the sprite library. Coordinates are fractions of the canvas, with y
 * growing upwards. Later fills cover earlier ones, so each painter works from back to front.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Pictures of the kit's own screens: the demo ads' illustration.</summary>
public static class KitArt
{
    public const string AdGarden = "ad_block_garden";

    public const string TileYellow = "tile_yellow";
    public const string TileBlue = "tile_blue";
    public const string TileGreen = "tile_green";

    public static void Register(SpriteLibrary lib)
    {
        lib.Register(AdGarden, PaintGarden, 512);
        lib.Register(TileYellow, c => PaintTile(c, Color.FromBytes(0xff, 0xc2, 0x2e)));
        lib.Register(TileBlue, c => PaintTile(c, Color.FromBytes(0x4d, 0x8d, 0xff)));
        lib.Register(TileGreen, c => PaintTile(c, Color.FromBytes(0x3d, 0xb8, 0x5c)));
    }

    /// <summary>A rounded tile in its colour over a darker lip, as the game's raised buttons are.</summary>
    private static void PaintTile(SpriteCanvas c, Color color)
    {
        // The lip spans y 0 to 0.96 and the face 0.05 to 0.99, so a dark strip 0.05 high shows
        // below the face. Setting a to 1 keeps the lip opaque whatever the scaling does to alpha.
        c.Fill(Sdf.Box(0.5f, 0.48f, 0.98f, 0.96f, 0.22f), (color * 0.78f) with { a = 1f });
        c.Fill(Sdf.Box(0.5f, 0.52f, 0.98f, 0.94f, 0.22f), color);
    }

    private static void PaintGarden(SpriteCanvas c)
    {
        c.Fill(Sdf.Box(0.5f, 0.5f, 0.96f, 0.96f, 0.14f), Color.FromBytes(0xbf, 0xe6, 0xff));
        c.Fill(Sdf.Circle(0.78f, 0.78f, 0.11f), Color.FromBytes(0xff, 0xd2, 0x4a));
        c.Fill(Sdf.Circle(0.3f, 0.8f, 0.07f).Union(Sdf.Circle(0.38f, 0.82f, 0.09f)).Union(Sdf.Circle(0.47f, 0.8f, 0.065f)), Color.white);
        // ground, clipped to the tile's rounded corners
        var tile = Sdf.Box(0.5f, 0.5f, 0.96f, 0.96f, 0.14f);
        // Unclipped, the ground would reach from x 0 to 1 and down to y -0.01, past the tile's
        // 0.02 to 0.98.
        c.Fill(Sdf.Box(0.5f, 0.14f, 1f, 0.3f).Intersect(tile), Color.FromBytes(0x56, 0xc2, 0x5e));
        // a little stack of blocks
        (float x, float y, Color color)[] blocks =
        [
            (0.3f, 0.36f, Color.FromBytes(0xff, 0x6b, 0x5e)),
            (0.5f, 0.36f, Color.FromBytes(0x4d, 0x8d, 0xff)),
            (0.7f, 0.36f, Color.FromBytes(0xff, 0xb3, 0x2e)),
            (0.4f, 0.55f, Color.FromBytes(0xa0, 0x6b, 0xff)),
            (0.6f, 0.55f, Color.FromBytes(0x2e, 0xc4, 0xb6)),
        ];
        // Each block is a darker copy, a face set slightly higher, then a translucent glint; this
        // order leaves the copy visible only as a lower edge.
        foreach (var (x, y, color) in blocks)
        {
            c.Fill(Sdf.Box(x, y - 0.012f, 0.18f, 0.18f, 0.035f), (color * 0.8f) with { a = 1f });
            c.Fill(Sdf.Box(x, y + 0.006f, 0.18f, 0.17f, 0.035f), color);
            c.Fill(Sdf.Box(x - 0.03f, y + 0.04f, 0.06f, 0.03f, 0.015f), Color.white.WithAlpha(0.45f));
        }
        // a flower growing from the top of the stack
        c.Fill(Sdf.Capsule(new(0.5f, 0.64f), new(0.5f, 0.76f), 0.012f), Color.FromBytes(0x2f, 0x9a, 0x46));
        for (int i = 0; i < 5; i++)
        {
            // Petals start straight up and are 72 degrees apart: 90, 162, 234, 306 and 378. The
            // yellow centre comes afterwards to cover their inner ends.
            float a = MathF.PI / 2f + i * MathF.Tau / 5f;
            c.Fill(Sdf.Circle(new Vector2(0.5f, 0.8f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.045f, 0.035f), Color.FromBytes(0xff, 0x8f, 0xc7));
        }
        c.Fill(Sdf.Circle(0.5f, 0.8f, 0.028f), Color.FromBytes(0xff, 0xd2, 0x4a));
    }
}
