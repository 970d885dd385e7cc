/*
 * Paints the game's sprites from signed distance shapes and hands them to a sprite library under
 * constant names. Register is the entry: it gives the library a name, sometimes a size and slicing
 * border, and a painter that fills shapes on a canvas from back to front, so the order of fills in
 * a painter decides what covers what. The vehicle painters build on shared helpers for wheels,
 * body, windows and lights. SymbolOf, IndicatorOf and FocusRing turn a symbol or a roundness back
 * into sprite names, so they must build the same names Register used. The class keeps no changing
 * state of its own.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The game's look: vehicles facing +y, figures seen from above, pads, markers and the menu icons.
/// Tintable sprites are painted in white and greys so a draw-time colour works. Game code names a
/// sprite through these constants, never a bare string.
/// </summary>
public static class GameSprites
{
    public const string Taxi = "taxi";
    public const string Car = "car";
    public const string CarVan = "car_van";
    public const string CarSport = "car_sport";
    public const string Passenger = "passenger";
    public const string Bubble = "bubble";
    public const string Pad = "pad";
    public const string Chevron = "chevron";
    /// <summary>
    /// Serves both as a sprite in its own right and as the drop-off symbol that SymbolOf returns
    /// for a star.
    /// </summary>
    public const string Star = "star";
    public const string StarOutline = "star_outline";
    public const string Puff = "puff";
    public const string Shadow = "shadow";
    /// <summary>
    /// The library's own name for its circle; Register adds no painter for it, yet SymbolOf falls
    /// back on it.
    /// </summary>
    public const string Circle = SpriteLibrary.CircleName;
    public const string Panel = "panel";
    public const string PanelFrame = "panel_frame";
    public const string IconBack = "icon_back";
    public const string IconPlay = "icon_play";
    public const string IconRetry = "icon_retry";
    public const string IconHeart = "icon_heart";
    public const string IconPerson = "icon_person";
    public const string IconHint = "icon_hint";
    public const string HintArrow = "hint_arrow";
    /// <summary>
    /// The plain pin, and also the stem of the pins with a symbol: IndicatorOf appends an
    /// underscore and the symbol's name in lower case, as in "indicator_star".
    /// </summary>
    public const string Indicator = "indicator";
    public const string SymbolSquare = "symbol_square";
    public const string SymbolTriangle = "symbol_triangle";
    public const string SymbolDiamond = "symbol_diamond";

    /// <summary>The keys' focus rings, one per roundness (corner radius over the line's width).</summary>
    private const string FocusRingPrefix = "focus_ring_";
    /// <summary>
    /// Read by both Register and FocusRing, so a value added here is painted and offered to the
    /// focus style together.
    /// </summary>
    private static readonly float[] FocusRoundness = [1.5f, 2f, 3f, 4.5f, 6.5f, 9f, 13f];

    /// <summary>
    /// Ten times the roundness without decimals: 1.5 gives "focus_ring_15" and 13 gives
    /// "focus_ring_130". Two values equal to one decimal would share a name. The invariant culture
    /// keeps the name the same on every machine.
    /// </summary>
    private static string FocusRingName(float roundness) => FocusRingPrefix + (roundness * 10f).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The keys' focus ring: a taxi-yellow line edged in ink, seen on the light cards and the dark backdrops alike.</summary>
    public static FocusRingStyle FocusRing => new()
    {
        rings = [.. FocusRoundness.Select(q => (q, (Sprite)FocusRingName(q)))],
        width = 18f,
        gap = 12f,
    };

    private static readonly Color Tyre = Color.FromBytes(0x26, 0x28, 0x2e);
    private static readonly Color Glass = Color.FromBytes(0x2d, 0x3b, 0x52);
    private static readonly Color GlassShine = Color.FromBytes(0x5d, 0x74, 0x96);
    private static readonly Color White = Color.white;
    /// <summary>
    /// Rim of the indicator pins only; the focus ring takes its dark edge from Palette.Ink, so a
    /// change here does not reach it.
    /// </summary>
    private static readonly Color Ink = Color.FromBytes(0x26, 0x2d, 0x3b);

    /// <summary>
    /// Has to run on a library before the names painted here are looked up in it; the launcher
    /// calls it before it loads the main scene.
    /// </summary>
    public static void Register(SpriteLibrary lib)
    {
        // the taxi is the game's face: the window shows it as its icon
        lib.windowIcon = Taxi;
        // Vehicles are 256 by 512 pixels over 1 by 2 units, 256 pixels to the unit both ways.
        // Their painters therefore use x from 0 to 1 and y from 0 to 2, with the middle at (0.5,
        // 1).
        lib.Register(new SpriteDefinition(Taxi, 256, 512, 1f, 2f, PaintTaxi));
        lib.Register(new SpriteDefinition(Car, 256, 512, 1f, 2f, c => PaintCar(c, 1.9f, false)));
        lib.Register(new SpriteDefinition(CarVan, 256, 512, 1f, 2f, PaintVan));
        // The sport car shares the car's painter: a shorter body of 1.7 instead of 1.9, a shorter
        // roof and two stripes.
        lib.Register(new SpriteDefinition(CarSport, 256, 512, 1f, 2f, c => PaintCar(c, 1.7f, true)));
        lib.Register(Passenger, PaintPassenger);
        lib.Register(Bubble, PaintBubble);
        lib.Register(Pad, PaintPad);
        lib.Register(Chevron, c => c.Fill(Sdf.Stroke(0.09f, new(0.2f, 0.36f), new(0.5f, 0.66f), new(0.8f, 0.36f)), White));
        lib.Register(Star, c => c.Fill(StarShape(), White));
        // Outlines the same shape that Star fills, so the two line up when one is drawn over the
        // other.
        lib.Register(StarOutline, c => c.Fill(StarShape().Outline(0.07f), White));
        lib.Register(Puff, PaintPuff);
        // The box spans 0.19 to 0.81, which leaves room on each side for the soft edge to fade
        // before the sprite ends.
        lib.Register(Shadow, c => c.FillSoft(Sdf.Box(0.5f, 0.5f, 0.62f, 0.62f, 0.14f), Color.black, 0.14f));
        // panels for slicing: the border is the corner's radius, so a sliced image keeps it at any size
        lib.Register(new SpriteDefinition(Panel, 256, 256, 1f, 1f, c => c.Fill(Sdf.Box(0.5f, 0.5f, 1f, 1f, 0.25f), White), new Vector4(64f)));
        // The frame's box is inset by 0.03 and its corner radius is 0.22, so the corner ends at
        // 0.25 of the side: 64 of 256 pixels, the slicing border. Change the inset or radius and
        // the border must follow.
        lib.Register(new SpriteDefinition(PanelFrame, 256, 256, 1f, 1f,
            c => c.Fill(Sdf.Box(0.5f, 0.5f, 0.94f, 0.94f, 0.22f).Outline(0.05f), White), new Vector4(64f)));
        RegisterIcons(lib);
        // The border of 63 on each side of 128 pixels leaves a 2 pixel middle to stretch. The loop
        // variable is fresh on each pass, so each painter keeps its own roundness whenever it
        // runs.
        foreach (float q in FocusRoundness)
            lib.Register(new SpriteDefinition(FocusRingName(q), 128, 128, 1f, 1f, c => PaintFocusRing(c, q), new Vector4(63f)));
        // drop-off symbols beside circle, star and heart, so a destination is never told by colour alone
        lib.Register(SymbolSquare, c => c.Fill(Sdf.Box(0.5f, 0.5f, 0.66f, 0.66f, 0.08f), White));
        // Growing a polygon's distance field rounds its corners as well as enlarging it, which
        // softens the triangle and the diamond alike.
        lib.Register(SymbolTriangle, c => c.Fill(Sdf.Polygon(new(0.5f, 0.86f), new(0.14f, 0.2f), new(0.86f, 0.2f)).Grow(0.03f), White));
        lib.Register(SymbolDiamond, c => c.Fill(Sdf.Polygon(new(0.5f, 0.92f), new(0.88f, 0.5f), new(0.5f, 0.08f), new(0.12f, 0.5f)).Grow(0.02f), White));
        lib.Register(Indicator, c => PaintPin(c, null));
        // Walks the enum itself, so a new symbol gets a pin without a change here; until PinSymbol
        // has a case for it, that pin shows a circle.
        foreach (var symbol in Enum.GetValues<DestinationSymbol>())
            lib.Register(IndicatorOf(symbol), c => PaintPin(c, PinSymbol(symbol)));
    }

    /// <summary>
    /// A round ring filling the sprite, whose line is its radius over <paramref name="roundness"/>:
    /// sliced through the middle, it goes round a button of any size with that corner.
    /// </summary>
    private static void PaintFocusRing(SpriteCanvas c, float roundness)
    {
        const float margin = 1.5f / 128f; // room for the soft edge
        // The outer radius, half the sprite less the margin, divided by the roundness. At 1.5 that
        // is about 0.488 / 1.5 = 0.326.
        float width = (0.5f - margin) / roundness;
        // Side of the line's centre path: half the side plus half the width comes to 0.5 less the
        // margin, so the outline's outer edge stops just inside the sprite. A corner radius of
        // half the side makes the box a circle.
        float side = 1f - 2f * margin - width;
        var line = Sdf.Box(0.5f, 0.5f, side, side, side * 0.5f);
        c.Fill(line.Outline(width), Palette.Ink);
        // Half as wide on the same path, so the ink stays visible as an edge on both sides of the
        // yellow.
        c.Fill(line.Outline(width * 0.5f), Palette.TaxiYellow);
    }

    /// <summary>The sprite of a drop-off symbol, drawn on the pad and in its passengers' bubbles.</summary>
    public static string SymbolOf(DestinationSymbol s) => s switch
    {
        DestinationSymbol.Square => SymbolSquare,
        DestinationSymbol.Triangle => SymbolTriangle,
        DestinationSymbol.Diamond => SymbolDiamond,
        DestinationSymbol.Star => Star,
        DestinationSymbol.Heart => IconHeart,
        _ => Circle,
    };

    /// <summary>The off-screen indicator pin of a stop with symbol <paramref name="s"/> and of its passengers.</summary>
    public static string IndicatorOf(DestinationSymbol s) => Indicator + "_" + s.ToString().ToLowerInvariant();

    /// <summary>A pin pointing up (the indicators turn it) with a dark rim; a symbol is cut out of its head.</summary>
    private static void PaintPin(SpriteCanvas c, Sdf? symbol)
    {
        var pin = Sdf.Circle(0.5f, 0.4f, 0.31f).Union(Sdf.Polygon(new(0.27f, 0.6f), new(0.73f, 0.6f), new(0.5f, 0.97f)).Grow(0.02f));
        // The grown pin is filled solid first, so its ink makes the rim and also shows through the
        // hole the symbol cuts in the white, where a draw-time colour would otherwise leave a gap.
        c.Fill(pin.Grow(0.035f), Ink);
        c.Fill(symbol is null ? pin : pin.Cut(symbol), White);
    }

    /// <summary>A symbol small enough for the pin's head, centred on it.</summary>
    private static Sdf PinSymbol(DestinationSymbol s)
    {
        // Must match the centre of the head circle in PaintPin, or the symbol sits off-centre.
        var c = new Vector2(0.5f, 0.4f);
        const float k = 0.44f;
        // Maps an offset from the symbol's middle to the pin's canvas: P(0, 0.42) gives (0.5, 0.4
        // + 0.42 * 0.44), about (0.5, 0.585). Sizes in the cases below are plain numbers, so each
        // is multiplied by k itself.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * k;
        // The triangle, diamond and heart repeat the corner points of their full-size sprites,
        // taken from the middle (0.5, 0.5); a reshaped symbol needs the change in both places to
        // stay recognisable.
        return s switch
        {
            DestinationSymbol.Square => Sdf.Box(c.X, c.Y, 0.62f * k, 0.62f * k, 0.06f * k),
            DestinationSymbol.Triangle => Sdf.Polygon(P(0f, 0.36f), P(-0.36f, -0.3f), P(0.36f, -0.3f)).Grow(0.03f * k),
            DestinationSymbol.Diamond => Sdf.Polygon(P(0f, 0.42f), P(0.38f, 0f), P(0f, -0.42f), P(-0.38f, 0f)).Grow(0.02f * k),
            DestinationSymbol.Star => Sdf.Star(P(0f, -0.02f), 0.44f * k, 0.2f * k).Grow(0.02f * k),
            DestinationSymbol.Heart => Sdf.Circle(P(-0.15f, 0.1f), 0.17f * k).Union(Sdf.Circle(P(0.15f, 0.1f), 0.17f * k))
                .Union(Sdf.Polygon(P(-0.3f, 0.04f), P(0.3f, 0.04f), P(0f, -0.32f)).Grow(0.02f * k)),
            _ => Sdf.Circle(c, 0.34f * k),
        };
    }

    private static Sdf StarShape() => Sdf.Star(new Vector2(0.5f, 0.47f), 0.44f, 0.2f).Grow(0.03f);

    // ---- vehicles -------------------------------------------------------------------------------

    private static void Wheels(SpriteCanvas c, float front, float rear)
    {
        // Each wheel spans 0.02 to 0.18 from its side of the sprite while the standard body starts
        // at 0.08. Painted before the body, only the outer 0.06 stays visible.
        foreach (float y in new[] { front, rear })
        {
            c.Fill(Sdf.Box(0.1f, y, 0.16f, 0.34f, 0.06f), Tyre);
            c.Fill(Sdf.Box(0.9f, y, 0.16f, 0.34f, 0.06f), Tyre);
        }
    }

    /// <summary>
    /// Centred on y = 1, so a length of 1.9 reaches from 0.05 to 1.95; anything above 2 would run
    /// off the sprite. PaintTaxi's checker squares repeat the width of 0.84.
    /// </summary>
    private static Sdf Body(float length) => Sdf.Box(0.5f, 1f, 0.84f, length, 0.24f);

    private static void Windows(SpriteCanvas c, float length)
    {
        // Glass is placed from the body's ends, so it follows the length: at 1.9 the windshield
        // covers y 1.33 to 1.53 and the rear window 0.31 to 0.45, before growing.
        float top = 1f + length * 0.5f;
        float bottom = 1f - length * 0.5f;
        var windshield = Sdf.Polygon(new(0.2f, top - 0.62f), new(0.8f, top - 0.62f), new(0.74f, top - 0.42f), new(0.26f, top - 0.42f)).Grow(0.035f);
        var rear = Sdf.Polygon(new(0.26f, bottom + 0.26f), new(0.74f, bottom + 0.26f), new(0.8f, bottom + 0.4f), new(0.2f, bottom + 0.4f)).Grow(0.03f);
        c.Fill(windshield, Glass);
        c.Fill(rear, Glass);
        c.Fill(Sdf.Capsule(new(0.3f, top - 0.5f), new(0.42f, top - 0.5f), 0.018f), GlassShine);
    }

    private static void Lights(SpriteCanvas c, float length, Color front)
    {
        // Lamps also hang on the body's ends, 0.05 in at the front and 0.04 in at the back, and
        // are painted last so that they lie over the paint.
        float top = 1f + length * 0.5f;
        float bottom = 1f - length * 0.5f;
        c.Fill(Sdf.Box(0.24f, top - 0.05f, 0.16f, 0.06f, 0.03f), front);
        c.Fill(Sdf.Box(0.76f, top - 0.05f, 0.16f, 0.06f, 0.03f), front);
        var tail = Color.FromBytes(0xd9, 0x3b, 0x3b);
        c.Fill(Sdf.Box(0.22f, bottom + 0.04f, 0.14f, 0.05f, 0.025f), tail);
        c.Fill(Sdf.Box(0.78f, bottom + 0.04f, 0.14f, 0.05f, 0.025f), tail);
    }

    private static void PaintTaxi(SpriteCanvas c)
    {
        const float length = 1.9f;
        var rim = Color.FromBytes(0xe0, 0x9e, 0x12);
        var paint = Palette.TaxiYellow;
        var roof = Color.FromBytes(0xff, 0xd9, 0x5a);
        Wheels(c, 1.48f, 0.5f);
        c.Fill(Body(length), rim);
        // Shrinking the body by 0.035 over the full-size fill leaves that much of the darker
        // colour showing as a rim; the car and van do the same.
        c.Fill(Body(length).Grow(-0.035f), paint);
        Windows(c, length);
        c.Fill(Sdf.Box(0.5f, 0.98f, 0.64f, 0.62f, 0.12f), roof);
        // checker band across the body behind the roof
        var band = Body(length).Intersect(Sdf.Box(0.5f, 0.56f, 1f, 0.14f));
        // The band covers y 0.49 to 0.63, between the rear window and the roof. Its intersection
        // with the body keeps it inside the outline.
        c.Fill(band, Color.FromBytes(0x22, 0x22, 0x26));
        const int squares = 8;
        for (int i = 0; i < squares; i++)
        {
            // Eight columns of 0.105 fill the body's width from 0.08 to 0.92; the first is centred
            // at 0.1325. Even columns take the lower row and odd ones the upper, and the dark band
            // shows in the gaps as the other squares.
            float x = 0.08f + (i + 0.5f) * (0.84f / squares);
            float y = i % 2 == 0 ? 0.525f : 0.595f;
            c.Fill(Sdf.Box(x, y, 0.84f / squares, 0.07f).Intersect(band), White);
        }
        // roof sign
        c.Fill(Sdf.Box(0.5f, 1.02f, 0.4f, 0.16f, 0.05f), Color.FromBytes(0x33, 0x33, 0x38));
        c.Fill(Sdf.Box(0.5f, 1.02f, 0.34f, 0.1f, 0.03f), Color.FromBytes(0xff, 0xf4, 0xc8));
        Lights(c, length, Color.FromBytes(0xff, 0xf6, 0xd0));
    }

    private static void PaintCar(SpriteCanvas c, float length, bool stripe)
    {
        var rim = Color.FromBytes(0xc4, 0xc4, 0xc4);
        var roof = Color.FromBytes(0xe6, 0xe6, 0xe6);
        float top = 1f + length * 0.5f, bottom = 1f - length * 0.5f;
        // Axles follow the ends: a length of 1.9 puts them at 1.5 and 0.51, a length of 1.7 at 1.4
        // and 0.61.
        Wheels(c, top - 0.45f, bottom + 0.46f);
        c.Fill(Body(length), rim);
        c.Fill(Body(length).Grow(-0.035f), White);
        Windows(c, length);
        float roofLen = stripe ? 0.42f : 0.6f;
        c.Fill(Sdf.Box(0.5f, 0.98f, 0.64f, roofLen, 0.12f), roof);
        if (stripe)
        {
            var s = Color.FromBytes(0x38, 0x38, 0x40);
            // The cut box is 0.5 longer than the roof, 0.92 in all, and spans y 0.52 to 1.44. At a
            // length of 1.7 the stripe remains only from 0.2 to 0.52 and from 1.44 to 1.8, on the
            // boot and the bonnet.
            c.Fill(Sdf.Box(0.42f, 1f, 0.06f, length - 0.1f).Intersect(Body(length)).Cut(Sdf.Box(0.5f, 0.98f, 0.64f, roofLen + 0.5f)), s);
            c.Fill(Sdf.Box(0.58f, 1f, 0.06f, length - 0.1f).Intersect(Body(length)).Cut(Sdf.Box(0.5f, 0.98f, 0.64f, roofLen + 0.5f)), s);
        }
        Lights(c, length, Color.FromBytes(0xff, 0xf6, 0xd0));
    }

    private static void PaintVan(SpriteCanvas c)
    {
        const float length = 1.96f;
        var rim = Color.FromBytes(0xc4, 0xc4, 0xc4);
        Wheels(c, 1.5f, 0.42f);
        // Wider, longer and squarer than Body gives, so the van keeps its own shape and its own
        // windshield, with no rear window.
        var body = Sdf.Box(0.5f, 1f, 0.86f, length, 0.14f);
        c.Fill(body, rim);
        c.Fill(body.Grow(-0.035f), White);
        c.Fill(Sdf.Polygon(new(0.18f, 1.62f), new(0.82f, 1.62f), new(0.76f, 1.8f), new(0.24f, 1.8f)).Grow(0.03f), Glass);
        // cargo roof with ribs
        c.Fill(Sdf.Box(0.5f, 0.86f, 0.7f, 1.24f, 0.08f), Color.FromBytes(0xec, 0xec, 0xec));
        // Ribs at y 0.44, 0.72, 1 and 1.28, all within the cargo roof, which spans 0.24 to 1.48.
        for (int i = 0; i < 4; i++)
            c.Fill(Sdf.Box(0.5f, 0.44f + i * 0.28f, 0.6f, 0.03f, 0.015f), Color.FromBytes(0xc8, 0xc8, 0xc8));
        Lights(c, length, Color.FromBytes(0xff, 0xf6, 0xd0));
    }

    // ---- figures and markers --------------------------------------------------------------------

    private static void PaintPassenger(SpriteCanvas c)
    {
        var shirt = Color.FromBytes(0x3f, 0x7c, 0xd9);
        var shirtDark = Color.FromBytes(0x2f, 0x60, 0xb0);
        var skin = Color.FromBytes(0xf2, 0xc4, 0x9b);
        var hair = Color.FromBytes(0x5a, 0x3a, 0x22);
        // arms, shoulders, head (seen from above, facing +y)
        c.Fill(Sdf.Circle(0.2f, 0.5f, 0.09f), skin);
        c.Fill(Sdf.Circle(0.8f, 0.5f, 0.09f), skin);
        c.Fill(Sdf.Box(0.5f, 0.46f, 0.66f, 0.3f, 0.15f), shirtDark);
        c.Fill(Sdf.Box(0.5f, 0.47f, 0.6f, 0.25f, 0.125f), shirt);
        c.Fill(Sdf.Circle(0.5f, 0.5f, 0.17f), skin);
        // The circle cut from the hair lies towards +y, so the skin of the head shows on the side
        // the figure faces.
        c.Fill(Sdf.Circle(0.5f, 0.47f, 0.16f).Cut(Sdf.Circle(0.5f, 0.63f, 0.11f)), hair);
    }

    private static void PaintBubble(SpriteCanvas c)
    {
        // The tail's base at y 0.3 lies above the body's lower edge at 0.27, so the union has no
        // seam.
        var body = Sdf.Box(0.5f, 0.58f, 0.8f, 0.62f, 0.2f)
            .Union(Sdf.Polygon(new(0.36f, 0.3f), new(0.56f, 0.3f), new(0.4f, 0.12f)).Grow(0.02f));
        c.Fill(body, White);
    }

    private static void PaintPad(SpriteCanvas c)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // The disc ends under the ring's line, which leaves no clear gap between them; the layers
        // differ only in alpha, so one draw-time colour tints the whole pad.
        c.Fill(Sdf.Circle(centre, 0.46f), White.WithAlpha(0.32f));
        c.Fill(Sdf.Circle(centre, 0.47f).Outline(0.06f), White);
        c.Fill(Sdf.Circle(centre, 0.3f).Outline(0.04f), White.WithAlpha(0.8f));
        c.Fill(Sdf.Circle(centre, 0.12f), White);
    }

    private static void PaintPuff(SpriteCanvas c)
    {
        var cloud = Sdf.Circle(0.38f, 0.44f, 0.2f).Union(Sdf.Circle(0.6f, 0.42f, 0.18f)).Union(Sdf.Circle(0.5f, 0.6f, 0.2f));
        c.FillSoft(cloud, White, 0.06f);
    }

    // ---- interface icons, white on clear -------------------------------------------------------

    private const float Line = 0.045f; // stroke radius of the icons

    private static void RegisterIcons(SpriteLibrary lib)
    {
        lib.Register(IconBack, c => c.Fill(Sdf.Stroke(Line, new(0.78f, 0.5f), new(0.24f, 0.5f)).Union(Sdf.Stroke(Line, new(0.46f, 0.74f), new(0.22f, 0.5f), new(0.46f, 0.26f))), White));
        lib.Register(IconPlay, c => c.Fill(Sdf.Polygon(new(0.32f, 0.22f), new(0.32f, 0.78f), new(0.8f, 0.5f)).Grow(0.04f), White));
        lib.Register(IconRetry, Retry);
        lib.Register(IconHeart, c => c.Fill(Heart(), White));
        // The shoulders are a circle clipped to a box and then grown, which rounds the cut
        // corners; their top stays near 0.47, just below the head's lower edge at 0.51.
        lib.Register(IconPerson, c => c.Fill(Sdf.Circle(0.5f, 0.66f, 0.15f).Union(Sdf.Circle(0.5f, 0.16f, 0.3f).Intersect(Sdf.Box(0.5f, 0.3f, 1f, 0.3f)).Grow(0.02f)), White));
        // The names come from here and the painting from HintArt, so both hint sprites are still
        // named through this class.
        HintArt.Register(lib, IconHint, HintArrow);
    }

    private static void Retry(SpriteCanvas c)
    {
        // Line is a radius, so it is doubled for the arc's full width. The sweep from 110 to 400
        // degrees covers 290 and leaves a gap of 70 for the arrow head.
        c.Fill(Sdf.Arc(new(0.5f, 0.5f), 0.26f, Line * 2f, 110f, 400f), White);
        // arrow head at the arc's open end, pointing along the turn
        c.Fill(Sdf.Polygon(new(0.3f, 0.86f), new(0.44f, 0.64f), new(0.2f, 0.6f)).Grow(0.02f), White);
    }

    /// <summary>
    /// The lobes' centres are 0.3 apart with radii of 0.17, so they overlap, and the triangle fills
    /// the notch below them down to the point.
    /// </summary>
    private static Sdf Heart() =>
        Sdf.Circle(0.35f, 0.6f, 0.17f)
            .Union(Sdf.Circle(0.65f, 0.6f, 0.17f))
            .Union(Sdf.Polygon(new(0.2f, 0.54f), new(0.8f, 0.54f), new(0.5f, 0.18f)).Grow(0.02f));
}
