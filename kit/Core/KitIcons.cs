/*
 * Draws the kit's icons as white shapes and registers a painter for each under its name.
 * Coordinates are fractions of the canvas, with y growing upwards. Helpers that return a shape let
 * the caller cut or join it before filling, while those that take a canvas fill it directly. Since
 * everything is filled in white, gaps such as the keyhole must be cut out of a shape and cannot be
 * painted over it.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The kit's own icons (settings, switches, the testers' window), white so a tint colours them.</summary>
public static class KitIcons
{
    public const string Gear = "icon_gear";
    public const string SoundOn = "icon_sound_on";
    public const string SoundOff = "icon_sound_off";
    public const string MusicOn = "icon_music_on";
    public const string MusicOff = "icon_music_off";
    public const string Vibration = "icon_vibration";
    public const string VibrationOff = "icon_vibration_off";
    public const string Close = "icon_close";
    public const string Lock = "icon_lock";
    public const string Check = "icon_check";
    public const string Next = "icon_next";

    private const float Line = 0.045f; // stroke radius of the icons
    private static readonly Color White = Color.white;

    public static void Register(SpriteLibrary lib)
    {
        lib.Register(Gear, c => c.Fill(GearShape(), White));
        // The two waves share one centre and run from -45 to 45 degrees, so they open to the right
        // of the speaker.
        lib.Register(SoundOn, c => { Speaker(c); c.Fill(Sdf.Arc(new(0.44f, 0.5f), 0.16f, Line * 2, -45f, 45f), White); c.Fill(Sdf.Arc(new(0.44f, 0.5f), 0.3f, Line * 2, -45f, 45f), White); });
        lib.Register(SoundOff, c => { Speaker(c); Cross(c, new(0.72f, 0.5f), 0.1f); });
        lib.Register(MusicOn, c => c.Fill(Note(), White));
        // The cut must come before the union, or it would remove the slash too. The cut's radius
        // is 0.099 and the slash's 0.045, which leaves a clear margin of 0.054 on either side.
        lib.Register(MusicOff, c => c.Fill(Note().Cut(Sdf.Capsule(new(0.18f, 0.82f), new(0.82f, 0.18f), Line * 2.2f)).Union(Sdf.Capsule(new(0.2f, 0.8f), new(0.8f, 0.2f), Line)), White));
        lib.Register(Vibration, c => PaintVibration(c));
        lib.Register(VibrationOff, c =>
        {
            // a slash with a clear margin, as on the music icon
            PaintVibration(c, Sdf.Capsule(new(0.18f, 0.82f), new(0.82f, 0.18f), Line * 2.2f));
            c.Fill(Sdf.Capsule(new(0.2f, 0.8f), new(0.8f, 0.2f), Line), White);
        });
        lib.Register(Close, c => Cross(c, new(0.5f, 0.5f), 0.25f));
        lib.Register(Lock, PaintLock);
        lib.Register(Check, c => c.Fill(Sdf.Stroke(Line * 1.3f, new(0.22f, 0.5f), new(0.42f, 0.3f), new(0.8f, 0.7f)), White));
        lib.Register(Next, c => c.Fill(Sdf.Stroke(Line * 1.6f, new(0.38f, 0.2f), new(0.66f, 0.5f), new(0.38f, 0.8f)), White));
    }

    private static Sdf GearShape()
    {
        Sdf gear = Sdf.Circle(0.5f, 0.5f, 0.27f);
        for (int i = 0; i < 8; i++)
        {
            // The angle stays in degrees for the box, which turns each tooth to point outwards,
            // and is converted to radians for the direction. For i = 2 it is 90 degrees, putting
            // the tooth's centre at (0.5, 0.81).
            float a = i * 45f;
            var dir = new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
            gear = gear.Union(Sdf.Box(new Vector2(0.5f, 0.5f) + dir * 0.31f, new(0.07f, 0.06f), 0.02f, a));
        }
        return gear.Cut(Sdf.Circle(0.5f, 0.5f, 0.11f));
    }

    /// <summary>
    /// Stays left of about x 0.48, which leaves the right side free for the waves or the cross.
    /// </summary>
    private static void Speaker(SpriteCanvas c) =>
        c.Fill(Sdf.Polygon(new(0.16f, 0.4f), new(0.28f, 0.4f), new(0.46f, 0.24f), new(0.46f, 0.76f), new(0.28f, 0.6f), new(0.16f, 0.6f)).Grow(0.02f), White);

    /// <summary>
    /// r is half the cross's span without the round ends: 0.25 around 0.5 runs from 0.25 to 0.75,
    /// and the ends add Line.
    /// </summary>
    private static void Cross(SpriteCanvas c, Vector2 at, float r) =>
        c.Fill(Sdf.Capsule(at + new Vector2(-r, -r), at + new Vector2(r, r), Line).Union(Sdf.Capsule(at + new Vector2(-r, r), at + new Vector2(r, -r), Line)), White);

    private static Sdf Note() =>
        Sdf.Circle(0.3f, 0.28f, 0.1f)
            .Union(Sdf.Circle(0.68f, 0.34f, 0.1f))
            .Union(Sdf.Capsule(new(0.39f, 0.3f), new(0.39f, 0.76f), Line * 0.8f))
            .Union(Sdf.Capsule(new(0.77f, 0.36f), new(0.77f, 0.82f), Line * 0.8f))
            .Union(Sdf.Polygon(new(0.36f, 0.68f), new(0.8f, 0.74f), new(0.8f, 0.86f), new(0.36f, 0.8f)));

    private static void PaintVibration(SpriteCanvas c, Sdf? cut = null)
    {
        // Applies the cut to each part before it is filled, so the gap runs through the phone and
        // its waves alike; without a cut the parts are drawn whole.
        void Fill(Sdf shape) => c.Fill(cut is null ? shape : shape.Cut(cut), White);
        Fill(Sdf.Box(0.5f, 0.5f, 0.3f, 0.52f, 0.06f).Outline(Line * 1.6f));
        Fill(Sdf.Capsule(new(0.45f, 0.31f), new(0.55f, 0.31f), Line * 0.7f));
        foreach (float side in new[] { -1f, 1f })
        {
            // Mirrors the zigzag about x 0.5: side -1 gives 0.25 and 0.17, side 1 gives 0.75 and
            // 0.83.
            float x = 0.5f + side * 0.25f, x2 = 0.5f + side * 0.33f;
            Fill(Sdf.Stroke(Line * 0.8f, new(x, 0.64f), new(x2, 0.57f), new(x, 0.5f), new(x2, 0.43f), new(x, 0.36f)));
        }
    }

    private static void PaintLock(SpriteCanvas c)
    {
        // The legs sit at 0.5 minus and plus the arc's radius of 0.15, with the arc's thickness,
        // so they continue it. They reach down to y 0.47, inside the body, whose top is at 0.51.
        c.Fill(Sdf.Arc(new(0.5f, 0.56f), 0.15f, Line * 1.8f, 0f, 180f).Union(Sdf.Box(0.35f, 0.52f, Line * 1.8f, 0.1f)).Union(Sdf.Box(0.65f, 0.52f, Line * 1.8f, 0.1f)), White);
        var keyhole = Sdf.Circle(0.5f, 0.38f, 0.05f).Union(Sdf.Box(0.5f, 0.3f, 0.04f, 0.12f, 0.02f));
        c.Fill(Sdf.Box(0.5f, 0.34f, 0.46f, 0.34f, 0.06f).Cut(keyhole), White);
    }
}
