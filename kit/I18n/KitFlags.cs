using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// One flag per shipped language, painted as procedural sprites (crisp at any size, nothing to
/// decode) and made loadable under "Sprites/I18n/" followed by the language code.
/// </summary>
public static class KitFlags
{
    public const string PATH = "Sprites/I18n/";
    public const string PREFIX = "flag_";

    private const float W = 1.5f, H = 1f;
    private static readonly Sdf Frame = Sdf.Box(W / 2f, H / 2f, W, H, 0.07f);

    private static readonly Dictionary<string, Action<SpriteCanvas>> Painters = new(StringComparer.Ordinal)
    {
        ["EN"] = PaintUnion,
        ["FR"] = c => Vertical(c, Rgb(0x00, 0x23, 0x95), Color.white, Rgb(0xed, 0x29, 0x39)),
        ["DE"] = c => Horizontal(c, Rgb(0x15, 0x15, 0x15), Rgb(0xdd, 0x00, 0x00), Rgb(0xff, 0xce, 0x00)),
        ["ES"] = PaintSpain,
        ["IT"] = c => Vertical(c, Rgb(0x00, 0x92, 0x46), Color.white, Rgb(0xce, 0x2b, 0x37)),
        ["PT"] = PaintBrazil, // the Portuguese table is written in Brazilian Portuguese
        ["NL"] = c => Horizontal(c, Rgb(0xae, 0x1c, 0x28), Color.white, Rgb(0x21, 0x46, 0x8b)),
        ["PL"] = c => Horizontal(c, Color.white, Rgb(0xdc, 0x14, 0x3c)),
        ["RU"] = c => Horizontal(c, Color.white, Rgb(0x00, 0x39, 0xa6), Rgb(0xd5, 0x2b, 0x1e)),
        ["TR"] = PaintTurkey,
    };

    /// <summary>The codes that have a flag.</summary>
    public static IEnumerable<string> codes => Painters.Keys;

    /// <summary>
    /// "EN" gives "flag_en": the sprite name is lower case, while the resource path keeps the
    /// code's own case.
    /// </summary>
    public static string SpriteName(string code) => PREFIX + code.ToLowerInvariant();

    public static void Register(SpriteLibrary lib)
    {
        foreach (var (code, paint) in Painters)
        {
            string name = SpriteName(code);
            // 384 / 1.5 and 256 / 1 both give 256 per unit; keep the two pairs in proportion, or
            // the shapes would be stretched.
            lib.Register(new SpriteDefinition(name, 384, 256, W, H, c =>
            {
                paint(c);
                // Painted after the flag so that the faint rim lies on top and still marks the
                // edge of white stripes, as in PL.
                c.Fill(Frame.Outline(0.014f), new Color(0f, 0f, 0f, 0.18f));
            }));
            Resources.Register(PATH + code, Sprite.Named(name));
        }
    }

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Takes two opposite corners and turns them into the centre and size that Sdf.Box wants: x
    /// from 0 to 0.6 becomes centre 0.3, width 0.6. Intersecting with Frame rounds whatever reaches
    /// a corner of the flag.
    /// </summary>
    private static void Band(SpriteCanvas c, float x0, float y0, float x1, float y1, Color color) =>
        c.Fill(Sdf.Box((x0 + x1) / 2f, (y0 + y1) / 2f, x1 - x0, y1 - y0).Intersect(Frame), color);

    /// <summary>Equal stripes from top to bottom.</summary>
    private static void Horizontal(SpriteCanvas c, params Color[] stripes)
    {
        // The y axis points up, so the first stripe is the top one: with three stripes, i = 0
        // covers y from 2/3 to 1 and i = 2 covers 0 to 1/3.
        float h = H / stripes.Length;
        for (int i = 0; i < stripes.Length; i++) Band(c, 0f, H - (i + 1) * h, W, H - i * h, stripes[i]);
    }

    /// <summary>Equal stripes from left to right.</summary>
    private static void Vertical(SpriteCanvas c, params Color[] stripes)
    {
        float w = W / stripes.Length;
        for (int i = 0; i < stripes.Length; i++) Band(c, i * w, 0f, (i + 1) * w, H, stripes[i]);
    }

    /// <summary>
    /// The order matters: blue field, white diagonals, red diagonals, white cross, red cross. Each
    /// red shape is narrower than the white one under it, which leaves the white borders.
    /// </summary>
    private static void PaintUnion(SpriteCanvas c)
    {
        var blue = Rgb(0x01, 0x21, 0x69);
        var red = Rgb(0xc8, 0x10, 0x2e);
        Band(c, 0f, 0f, W, H, blue);
        var d1 = Sdf.Capsule(new(0f, 0f), new(W, H), H * 0.1f);
        var d2 = Sdf.Capsule(new(0f, H), new(W, 0f), H * 0.1f);
        // The capsules end in the corners with round caps that reach past the flag, so they are
        // cut to Frame here, as Band does for the straight bars.
        c.Fill(d1.Union(d2).Intersect(Frame), Color.white);
        c.Fill(Sdf.Capsule(new(0f, 0f), new(W, H), H * 0.035f).Union(Sdf.Capsule(new(0f, H), new(W, 0f), H * 0.035f)).Intersect(Frame), red);
        // The white arms are H/3 wide and the red ones H/5, so 1/6 - 1/10, about 0.067, stays
        // white on each side.
        Band(c, W / 2f - H / 6f, 0f, W / 2f + H / 6f, H, Color.white);
        Band(c, 0f, H / 2f - H / 6f, W, H / 2f + H / 6f, Color.white);
        Band(c, W / 2f - H / 10f, 0f, W / 2f + H / 10f, H, red);
        Band(c, 0f, H / 2f - H / 10f, W, H / 2f + H / 10f, red);
    }

    private static void PaintSpain(SpriteCanvas c)
    {
        var red = Rgb(0xc6, 0x0b, 0x1e);
        var gold = Rgb(0xff, 0xc4, 0x00);
        Band(c, 0f, 0f, W, H, red);
        // the civil flag: the arms would be a blur at the size flags are shown
        Band(c, 0f, H * 0.25f, W, H * 0.75f, gold);
    }

    private static void PaintBrazil(SpriteCanvas c)
    {
        Band(c, 0f, 0f, W, H, Rgb(0x00, 0x9c, 0x3b));
        // the flag is drawn on a grid of fourteen units to its height
        const float u = H / 14f;
        float mx = W * 0.085f, my = 1.7f * u;
        c.Fill(Sdf.Polygon(new(mx, H / 2f), new(W / 2f, H - my), new(W - mx, H / 2f), new(W / 2f, my)), Rgb(0xff, 0xdf, 0x00));
        var globe = Sdf.Circle(W / 2f, H / 2f, 3.5f * u);
        c.Fill(globe, Rgb(0x00, 0x27, 0x76));
        // the band is an arc about a point on the bottom edge two units left of the middle; the
        // stars and the motto would be a blur at the size flags are shown
        c.Fill(Sdf.Circle(W / 2f - 2f * u, 0f, 8.25f * u).Outline(0.5f * u).Intersect(globe), Color.white);
    }

    private static void PaintTurkey(SpriteCanvas c)
    {
        Band(c, 0f, 0f, W, H, Rgb(0xe3, 0x0a, 0x17));
        // The cutting circle sits 0.065 further right and reaches x = 0.825, past the outer
        // circle's 0.81, so the crescent opens to the right.
        var moon = Sdf.Circle(0.56f, 0.5f, 0.25f).Cut(Sdf.Circle(0.625f, 0.5f, 0.2f));
        c.Fill(moon, Color.white);
        c.Fill(Sdf.Star(new Vector2(0.9f, 0.5f), 0.125f, 0.05f), Color.white);
    }
}
