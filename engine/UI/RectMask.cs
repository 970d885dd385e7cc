using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Clips what lies below this object to its rect, for drawing and for presses alike: a scrolled
/// list or a long text shows only the part inside. Its own graphic draws as usual, so a field's
/// background keeps its shape while the padding keeps the text off the field's edge. Masks inside
/// masks clip to the overlap of their rects.
/// </summary>
[DisallowMultiple]
public sealed class RectMask : Behaviour
{
    /// <summary>Insets of the clip from the rect, in canvas units: left, bottom, right, top.</summary>
    public Vector4 padding { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip in screen pixels: the axis-aligned bounds of the padded rect.</summary>
    public Rect clipRect
    {
        get
        {
            var r = rectTransform.worldRect;
            var s = rectTransform.lossyScale;
            float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
            var p = padding;
            float w = MathF.Max(0f, r.width - (p.X + p.Z) * sx), h = MathF.Max(0f, r.height - (p.Y + p.W) * sy);
            return new Rect(r.x + p.X * sx, r.y + p.Y * sy, w, h);
        }
    }

    /// <summary>The overlap of two rects; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
