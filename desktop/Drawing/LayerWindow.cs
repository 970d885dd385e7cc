namespace Korvane.Desktop.Drawing;

/// <summary>
/// Where the baked static layer's pixels live: one target the size of the view and a margin,
/// holding the layer's pixels around the view, each at its place modulo the target's size, so
/// that the window can move with the view without moving what it holds: only what comes into the
/// window is baked. Memory stays that of the view however large the map. This class is the
/// geometry of it; <see cref="WorldDrawer"/> bakes and copies.
/// </summary>
public static class LayerWindow
{
    /// <summary>Layer pixels held beyond each side of the view when the window moves: the view travels this far before anything is baked again.</summary>
    public const int Margin = 64;

    /// <summary>A piece of the layer that lies whole in the target, at (<paramref name="tx"/>, <paramref name="ty"/>) there.</summary>
    public readonly record struct Piece(PixelRect layer, int tx, int ty);

    /// <summary>The target's side for a view <paramref name="viewSide"/> pixels long.</summary>
    public static int TargetSide(int viewSide) => viewSide + 2 * Margin;

    /// <summary>
    /// Whether a layer of <paramref name="whole"/> pixels is held whole, baked at once, in place of
    /// a window around a view of <paramref name="viewWidth"/> × <paramref name="viewHeight"/>: when
    /// it is at most twice the view's pixels (every level the game ships is), which bounds the
    /// memory whatever the map. Baking a larger layer at once also costs the driver memory for
    /// everything drawn into it.
    /// </summary>
    public static bool HoldsWhole(PixelRect whole, int viewWidth, int viewHeight) => whole.area <= 2L * viewWidth * viewHeight;

    /// <summary>Where layer coordinate <paramref name="v"/> sits in a target <paramref name="side"/> long.</summary>
    public static int Wrap(int v, int side) => ((v % side) + side) % side;

    /// <summary>
    /// The layer pixels the window holds next: <paramref name="held"/> while it holds the whole
    /// <paramref name="view"/>, else the view with the margin around it (never larger than the target).
    /// </summary>
    public static PixelRect Place(PixelRect held, PixelRect view, int width, int height)
    {
        if (!held.isEmpty && held.Intersect(view) == view) return held;
        return new PixelRect(view.x - (width - view.width) / 2, view.y - (height - view.height) / 2, width, height);
    }

    /// <summary>The parts of <paramref name="next"/> that <paramref name="held"/> does not cover, as at most two boxes.</summary>
    public static void Exposed(PixelRect held, PixelRect next, List<PixelRect> into)
    {
        into.Clear();
        var kept = held.Intersect(next);
        if (kept.isEmpty)
        {
            if (!next.isEmpty) into.Add(next);
            return;
        }
        // the columns beside what is kept, full height, then the rows above or below it, kept width
        if (next.x < kept.x) into.Add(new PixelRect(next.x, next.y, kept.x - next.x, next.height));
        if (kept.right < next.right) into.Add(new PixelRect(kept.right, next.y, next.right - kept.right, next.height));
        if (next.y < kept.y) into.Add(new PixelRect(kept.x, next.y, kept.width, kept.y - next.y));
        if (kept.bottom < next.bottom) into.Add(new PixelRect(kept.x, kept.bottom, kept.width, next.bottom - kept.bottom));
    }

    /// <summary>
    /// A box of layer pixels (no larger than the target) cut where the target wraps round, into
    /// pieces that each lie whole in the target: one to four.
    /// </summary>
    public static void Split(PixelRect layer, int width, int height, List<Piece> into)
    {
        into.Clear();
        if (layer.isEmpty) return;
        if (layer.width > width || layer.height > height) throw new ArgumentException($"{layer} is larger than the target of {width} × {height}.");
        int tx = Wrap(layer.x, width), ty = Wrap(layer.y, height);
        int w0 = Math.Min(layer.width, width - tx), h0 = Math.Min(layer.height, height - ty);
        into.Add(new Piece(new PixelRect(layer.x, layer.y, w0, h0), tx, ty));
        if (w0 < layer.width) into.Add(new Piece(new PixelRect(layer.x + w0, layer.y, layer.width - w0, h0), 0, ty));
        if (h0 < layer.height) into.Add(new Piece(new PixelRect(layer.x, layer.y + h0, w0, layer.height - h0), tx, 0));
        if (w0 < layer.width && h0 < layer.height) into.Add(new Piece(new PixelRect(layer.x + w0, layer.y + h0, layer.width - w0, layer.height - h0), 0, 0));
    }
}
