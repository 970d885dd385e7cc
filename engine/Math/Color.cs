/*
 * Holds a colour as four plain floats and does its arithmetic channel by channel, alpha included.
 * Hex text goes through TryParseHex into FromBytes, which divides by 255 with no gamma curve.
 * HSVToRGB and RGBToHSV convert between the two models with hue scaled to one turn, so 1/6 is one
 * sector of the colour wheel. Nothing forces channels into [0, 1], so products and HDR values may
 * exceed it.
 */
using System.Globalization;

namespace Korvane.Engine;

/// <summary>Linear RGBA colour, four floats nominally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they shift up a byte and gain FF: FF8000 becomes FF8000FF,
        // giving bytes 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping t keeps the result between x and y, so this does not extrapolate.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is scaled too; chain WithAlpha to keep the old opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    /// <summary>HSV (each in [0, 1]) to RGB with alpha 1. With <paramref name="hdr"/> false the channels are clamped to [0, 1].</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        var c = new Color(v, v, v, 1f);
        if (s != 0f)
        {
            float h6 = h * 6f;
            // Floor rather than a cast, so a slightly negative hue lands in sector -1 with f still
            // in [0, 1). Example: h = 0.5 with s = v = 1 gives sector 3, f = 0, p = 0, q = 1,
            // hence (0, 1, 1).
            int sector = (int)MathF.Floor(h6);
            float f = h6 - sector;
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            switch (sector)
            {
                case 0: c = new Color(v, t, p); break;
                case 1: c = new Color(q, v, p); break;
                case 2: c = new Color(p, v, t); break;
                case 3: c = new Color(p, q, v); break;
                case 4: c = new Color(t, p, v); break;
                case 5: c = new Color(v, p, q); break;
                // Hue 1 gives sector 6, which repeats sector 0, and sector -1 repeats sector 5.
                // Hues further out match no case and leave the grey set at the start.
                case 6: c = new Color(v, t, p); break;
                case -1: c = new Color(v, p, q); break;
            }
            if (!hdr)
            {
                c.r = Mathf.Clamp01(c.r); c.g = Mathf.Clamp01(c.g); c.b = Mathf.Clamp01(c.b);
            }
        }
        return c;
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        // Equal channels have no hue; returning here also avoids dividing by zero below.
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d;
        else if (max == c.g) h = 2f + (c.b - c.r) / d;
        else h = 4f + (c.r - c.g) / d;
        h /= 6f;
        // Hues between magenta and red come out negative and wrap up: (1, 0, 0.5) gives -0.5 / 6 =
        // -0.083, then 0.917.
        if (h < 0f) h += 1f;
    }
}
