using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Fits the game's screen, always of the reference aspect, centred inside a window of any size.
/// Window pixels have the origin at the top-left and y down; screen pixels the origin at the
/// viewport's bottom-left and y up.
/// </summary>
public readonly record struct Letterbox(int x, int y, int width, int height)
{
    public const float referenceAspect = (float)Screen.referenceWidth / Screen.referenceHeight;

    /// <summary>
    /// The largest whole-pixel viewport of the reference aspect inside the window: bars left and
    /// right on a wide window, above and below on a tall one.
    /// </summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = referenceAspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if ((float)windowWidth / windowHeight > aspect)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel as a screen pixel (may fall outside the viewport, over a bar).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - x, y + height - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + x, y + height - screen.Y);

    public bool Contains(Vector2 window) =>
        window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;
}
