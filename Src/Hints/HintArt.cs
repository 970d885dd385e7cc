using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The hint's look: a bulb for its button, and the arrow it lays on the road, in the taxi's yellow.</summary>
internal static class HintArt
{
    private static readonly Color White = Color.white;

    public static void Register(SpriteLibrary lib, string icon, string arrow)
    {
        lib.Register(icon, PaintBulb);
        lib.Register(arrow, PaintArrow);
    }

    /// <summary>A light bulb, white on clear like the other icons.</summary>
    private static void PaintBulb(SpriteCanvas c)
    {
        var glass = Sdf.Circle(0.5f, 0.62f, 0.29f).Union(Sdf.Polygon(new(0.32f, 0.48f), new(0.68f, 0.48f), new(0.62f, 0.31f), new(0.38f, 0.31f)).Grow(0.02f));
        // the shine is cut out of the glass
        c.Fill(glass.Cut(Sdf.Arc(new(0.5f, 0.62f), 0.18f, 0.06f, 100f, 165f)), White);
        c.Fill(Sdf.Box(0.5f, 0.235f, 0.26f, 0.065f, 0.032f), White);
        c.Fill(Sdf.Box(0.5f, 0.14f, 0.18f, 0.06f, 0.03f), White);
    }

    /// <summary>An arrow pointing up, yellow with a dark rim over a soft shadow, so it reads on asphalt and on grass.</summary>
    private static void PaintArrow(SpriteCanvas c)
    {
        c.FillSoft(Arrow(new(0.03f, -0.04f)).Grow(0.05f), new Color(0f, 0f, 0f, 0.3f), 0.05f);
        c.Fill(Arrow(Vector2.Zero).Grow(0.05f), Palette.Ink);
        c.Fill(Arrow(Vector2.Zero), Palette.TaxiYellow);
        c.Fill(Sdf.Stroke(0.025f, new(0.5f, 0.8f), new(0.28f, 0.56f)), Color.white.WithAlpha(0.6f));
    }

    private static Sdf Arrow(Vector2 at) =>
        Sdf.Polygon(at + new Vector2(0.5f, 0.9f), at + new Vector2(0.86f, 0.52f), at + new Vector2(0.64f, 0.52f), at + new Vector2(0.64f, 0.12f),
                at + new Vector2(0.36f, 0.12f), at + new Vector2(0.36f, 0.52f), at + new Vector2(0.14f, 0.52f))
            .Grow(0.02f);
}
