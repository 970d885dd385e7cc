namespace Korvane.Desktop.Drawing;

/// <summary>A box of window pixels (y down), corners included from x, y, excluded at x + width, y + height.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;
    public bool isEmpty => width <= 0 || height <= 0;
    public long area => isEmpty ? 0 : (long)width * height;

    /// <summary>The whole pixels a box of floats touches: a pixel partly covered is covered.</summary>
    public static PixelRect Covering(float minX, float minY, float maxX, float maxY)
    {
        if (!(minX <= maxX && minY <= maxY)) return default;
        // beyond this nothing is on any window; also keeps the ints from overflowing
        const float far = 1 << 24;
        int x0 = (int)MathF.Floor(Math.Clamp(minX, -far, far)), y0 = (int)MathF.Floor(Math.Clamp(minY, -far, far));
        int x1 = (int)MathF.Ceiling(Math.Clamp(maxX, -far, far)), y1 = (int)MathF.Ceiling(Math.Clamp(maxY, -far, far));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Inflate(int by) => isEmpty ? this : new PixelRect(x - by, y - by, width + 2 * by, height + 2 * by);

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        int x1 = Math.Min(right, o.right), y1 = Math.Min(bottom, o.bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (isEmpty) return o;
        if (o.isEmpty) return this;
        int x0 = Math.Min(x, o.x), y0 = Math.Min(y, o.y);
        return new PixelRect(x0, y0, Math.Max(right, o.right) - x0, Math.Max(bottom, o.bottom) - y0);
    }

    public bool Overlaps(PixelRect o) => !isEmpty && !o.isEmpty && x < o.right && o.x < right && y < o.bottom && o.y < bottom;
}

/// <summary>
/// What changed on screen since the last frame, from what each frame is drawn of: every drawn
/// thing by identity, with a hash of its look and pose and the pixels it covers, in drawing
/// order. A frame whose changes cover a small part of the view is then the last frame's pixels
/// with only those boxes drawn again: software GL spends a frame shading pixels, and on most
/// screens a few small things move over a still picture.
/// </summary>
public sealed class DamageTracker
{
    private readonly record struct Item(object key, ulong hash, PixelRect rect);

    /// <summary>Pixels added around every changed box: filtered edges and anti-aliased glyphs bleed a little past their bounds.</summary>
    public const int Pad = 2;

    /// <summary>Changes closer than this are drawn again as one box: each box is a pass over the frame's draw list.</summary>
    public const int MergeGap = 16;

    /// <summary>More boxes than this are drawn as the one box around them all.</summary>
    public const int MaxRects = 8;

    /// <summary>Past this share of the view, drawing the whole frame costs no more than the boxes.</summary>
    public const float MostOfView = 0.6f;

    private List<Item> _last = [], _now = [];
    private readonly Dictionary<object, int> _lastIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<bool> _seen = [];
    private ulong _lastScene, _scene;
    private bool _hasLast;

    /// <summary>
    /// Starts a frame: <paramref name="scene"/> hashes what every pixel depends on (the view, the
    /// window, the baked layer); when it differs from the last frame's, the whole frame is changed.
    /// </summary>
    public void Begin(ulong scene)
    {
        (_last, _now) = (_now, _last);
        _now.Clear();
        _lastScene = _scene;
        _scene = scene;
    }

    /// <summary>One thing drawn this frame, in drawing order.</summary>
    public void Add(object key, ulong hash, PixelRect rect) => _now.Add(new Item(key, hash, rect));

    /// <summary>
    /// Whether this frame can be drawn as the last one's pixels with <paramref name="into"/> drawn
    /// again (none when nothing changed). False: the whole frame is to be drawn.
    /// </summary>
    public bool Diff(PixelRect view, List<PixelRect> into)
    {
        into.Clear();
        bool had = _hasLast;
        _hasLast = true;
        if (!had || _scene != _lastScene) return false;

        _lastIndex.Clear();
        _seen.Clear();
        for (int i = 0; i < _last.Count; i++)
        {
            // a thing listed twice would match the wrong entry: no guessing then
            if (!_lastIndex.TryAdd(_last[i].key, i)) return false;
            _seen.Add(false);
        }
        int previous = -1;
        for (int i = 0; i < _now.Count; i++)
        {
            var now = _now[i];
            if (!_lastIndex.TryGetValue(now.key, out int j))
            {
                AddBox(into, now.rect, view);
                continue;
            }
            // things drawn in a new order over one another show differently: draw everything
            if (j < previous || _seen[j]) return false;
            previous = j;
            _seen[j] = true;
            var last = _last[j];
            if (last.hash == now.hash && last.rect == now.rect) continue;
            AddBox(into, last.rect, view);
            AddBox(into, now.rect, view);
        }
        for (int j = 0; j < _last.Count; j++)
            if (!_seen[j]) AddBox(into, _last[j].rect, view);

        Merge(into);
        long total = 0;
        foreach (var r in into) total += r.area;
        return total <= MostOfView * view.area;
    }

    /// <summary>Forgets the last frame: the next is drawn whole (its pixels were not kept, or the window changed).</summary>
    public void Forget() => _hasLast = false;

    private static void AddBox(List<PixelRect> into, PixelRect rect, PixelRect view)
    {
        var box = rect.Inflate(Pad).Intersect(view);
        if (!box.isEmpty) into.Add(box);
    }

    /// <summary>
    /// Joins boxes that overlap or nearly touch, until none do; while there are too many, the two
    /// whose joining adds the fewest pixels.
    /// </summary>
    private static void Merge(List<PixelRect> rects)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int a = 0; a < rects.Count && !joined; a++)
                for (int b = a + 1; b < rects.Count; b++)
                {
                    if (!rects[a].Inflate(MergeGap / 2).Overlaps(rects[b].Inflate(MergeGap / 2))) continue;
                    Join(rects, a, b);
                    joined = true;
                    break;
                }
        }
        while (rects.Count > MaxRects)
        {
            int bestA = 0, bestB = 1;
            long best = long.MaxValue;
            for (int a = 0; a < rects.Count; a++)
                for (int b = a + 1; b < rects.Count; b++)
                {
                    long added = rects[a].Union(rects[b]).area - rects[a].area - rects[b].area;
                    if (added < best) (best, bestA, bestB) = (added, a, b);
                }
            Join(rects, bestA, bestB);
        }
    }

    private static void Join(List<PixelRect> rects, int a, int b)
    {
        rects[a] = rects[a].Union(rects[b]);
        rects.RemoveAt(b);
    }
}
