using Korvane.Engine;

namespace Korvane;

/// <summary>Colour construction and HSV edits.</summary>
public static class KvColorUtility
{
    /// <summary>Hue turned by half, brightness inverted, alpha 1.</summary>
    public static Color Negative(Color c)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        return Color.HSVToRGB((h + 0.5f) % 1f, s, 1f - v, true);
    }

    public static Color CreateFromBytes(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>Replaces each HSV component whose argument is 0 or more; alpha becomes 1.</summary>
    public static Color SetHSV(Color c, float hue = -1f, float saturation = -1f, float value = -1f)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        if (hue >= 0f) h = hue;
        if (saturation >= 0f) s = saturation;
        if (value >= 0f) v = value;
        return Color.HSVToRGB(h, s, v, true);
    }
}
