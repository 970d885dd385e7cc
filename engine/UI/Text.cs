using System.Numerics;

namespace Korvane.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text metrics; the host supplies one backed by its font so layout matches what it draws.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line of text at a font size, in the same units as the size.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A rough measure for headless runs: every character is 0.55 of the size wide.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: its text, its width and the top-left corner in the text's local space.</summary>
public readonly record struct TextLine(string text, Vector2 topLeft, float width);

/// <summary>The result of laying a text out in its rect.</summary>
public sealed class TextLayout
{
    internal TextLayout(int fontSize, float lineHeight, List<TextLine> lines, bool fits)
    {
        this.fontSize = fontSize;
        this.lineHeight = lineHeight;
        this.lines = lines;
        this.fits = fits;
    }

    /// <summary>The size used, after best fit.</summary>
    public int fontSize { get; }
    public float lineHeight { get; }
    public IReadOnlyList<TextLine> lines { get; }

    /// <summary>False when even the smallest allowed size overflows the rect.</summary>
    public bool fits { get; }
}

/// <summary>A label: a string laid out in its rect with an alignment, wrapping and optional best fit.</summary>
public sealed class Text : Graphic
{
    private TextLayout? _layout;
    private LayoutKey _layoutKey;

    public Text() => raycastTarget = false; // labels should not swallow swipes

    /// <summary>The measurer every text of the current world uses; the host gives its world its font's metrics in place of the headless estimate.</summary>
    public static ITextMeasurer measurer
    {
        get => World.current.ui.measurer;
        set => World.current.ui.measurer = value ?? new EstimateTextMeasurer();
    }

    /// <summary>Its own world's measurer, whichever world is current.</summary>
    private ITextMeasurer Measurer => (home ?? World.current).ui.measurer;

    private string _text = "";
    private int _fontSize = 40;
    private bool _bold;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;

    public string text { get => _text; set => Set(ref _text, value); }

    /// <summary>In canvas units.</summary>
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public bool bold { get => _bold; set => Set(ref _bold, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }

    /// <summary>
    /// Break lines at the rect's width: at spaces (never at a no-break space), or inside a word
    /// that is wider than the rect.
    /// </summary>
    public bool wrap { get => _wrap; set => Set(ref _wrap, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Pick the largest size between <see cref="minSize"/> and <see cref="maxSize"/> that fits the rect.</summary>
    public bool bestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int minSize { get => _minSize; set => Set(ref _minSize, value); }
    public int maxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    /// <summary>Lines and the font size to draw them at; cached until the text, its settings or its rect change.</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        var key = new LayoutKey(text, r, fontSize, bold, alignment, wrap, lineSpacing, bestFit, minSize, maxSize, Measurer);
        if (_layout is null || !key.Equals(_layoutKey))
        {
            _layout = Layout(text, r, key);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>
    /// How another string would be laid out in this label, with its rect and settings: the size
    /// best fit would give a translation, say, before it is shown. Not cached.
    /// </summary>
    public TextLayout LayoutFor(string candidate)
    {
        var r = rectTransform.rect;
        return Layout(candidate, r, new LayoutKey(candidate, r, fontSize, bold, alignment, wrap, lineSpacing, bestFit, minSize, maxSize, Measurer));
    }

    /// <summary>What the laid-out lines cover in screen pixels, which may overflow the rect; the rect when there are none.</summary>
    public Rect GetLaidOutBounds()
    {
        var rt = rectTransform;
        var layout = GetLayout();
        if (layout.lines.Count == 0) return rt.worldRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // by index: the lines are an interface, whose enumerator would be allocated every frame
        var lines = layout.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            min = Vector2.Min(min, line.topLeft - new Vector2(0f, layout.lineHeight));
            max = Vector2.Max(max, line.topLeft + new Vector2(line.width, 0f));
        }
        Span<Vector2> corners = [min, new(min.X, max.Y), max, new(max.X, min.Y)];
        var wmin = new Vector2(float.MaxValue);
        var wmax = new Vector2(float.MinValue);
        foreach (var p in corners)
        {
            var w = rt.TransformPoint(new Vector3(p, 0f));
            wmin = Vector2.Min(wmin, new Vector2(w.X, w.Y));
            wmax = Vector2.Max(wmax, new Vector2(w.X, w.Y));
        }
        return Rect.MinMax(wmin, wmax);
    }

    /// <summary>The laid-out lines, and a quarter of the drawn size around them: glyphs reach a little past the line box (accents, tails, overhangs).</summary>
    public override Rect GetScreenBounds()
    {
        var b = GetLaidOutBounds();
        float reach = MathF.Ceiling(GetLayout().fontSize * MathF.Abs(rectTransform.lossyScale.Y) * 0.25f);
        return Rect.MinMax(b.min - new Vector2(reach), b.max + new Vector2(reach));
    }

    /// <summary>The preferred width of the text on one line at its font size.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0f;
            foreach (var line in text.Split('\n')) w = MathF.Max(w, Measurer.Width(line, fontSize, bold));
            return w;
        }
    }

    private static TextLayout Layout(string s, Rect r, in LayoutKey k)
    {
        if (!k.bestFit)
        {
            var lines = BreakLines(s, r.width, k.fontSize, k);
            return Place(lines, r, k.fontSize, k, Fits(lines, r, k.fontSize, k));
        }
        int lo = Math.Min(k.minSize, k.maxSize), hi = Math.Max(k.minSize, k.maxSize);
        int best = lo;
        List<string>? bestLines = null;
        while (lo <= hi) // the height a text needs grows with its size, so a search finds the largest fit
        {
            int mid = (lo + hi) / 2;
            var lines = BreakLines(s, r.width, mid, k);
            if (Fits(lines, r, mid, k))
            {
                best = mid;
                bestLines = lines;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        bool fits = bestLines is not null;
        bestLines ??= BreakLines(s, r.width, best, k);
        return Place(bestLines, r, best, k, fits);
    }

    private static bool Fits(List<string> lines, Rect r, int size, in LayoutKey k)
    {
        float height = lines.Count * k.measurer.LineHeight(size) * k.lineSpacing;
        if (height > r.height + 0.001f) return false;
        foreach (var line in lines)
            if (k.measurer.Width(line, size, k.bold) > r.width + 0.001f) return false;
        return true;
    }

    private static List<string> BreakLines(string s, float maxWidth, int size, in LayoutKey k)
    {
        var lines = new List<string>();
        foreach (var paragraph in s.Split('\n'))
        {
            if (!k.wrap || k.measurer.Width(paragraph, size, k.bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, maxWidth, size, k, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float maxWidth, int size, in LayoutKey k, List<string> into)
    {
        int start = 0;
        while (start < p.Length)
        {
            // the longest prefix that fits, preferring to end at a space
            int end = start + 1;
            int lastSpace = -1;
            for (int i = start + 1; i <= p.Length; i++)
            {
                if (k.measurer.Width(p.AsSpan(start, i - start), size, k.bold) > maxWidth) break;
                end = i;
                if (i < p.Length && p[i] == ' ') lastSpace = i;
            }
            if (end < p.Length && lastSpace > start) end = lastSpace;
            else if (end < p.Length)
            {
                // a word cut because it is wider than the rect is never cut at a no-break space, so
                // what that space holds together (a number and its unit, a word and its "!") stays together
                while (end - 1 > start && (IsNoBreakSpace(p[end - 1]) || IsNoBreakSpace(p[end]))) end--;
            }
            into.Add(p[start..end].TrimEnd(' '));
            start = end;
            while (start < p.Length && p[start] == ' ') start++;
        }
    }

    /// <summary>
    /// Spaces that join rather than separate: the no-break space, the narrow no-break space (French
    /// puts it before "!" and ":"), the figure space, and the thin space, which our texts use only
    /// inside a group that belongs together.
    /// </summary>
    public static bool IsNoBreakSpace(char c) => c is '\u00A0' or '\u202F' or '\u2007' or '\u2009';

    private static TextLayout Place(List<string> lines, Rect r, int size, in LayoutKey k, bool fits)
    {
        float lineHeight = k.measurer.LineHeight(size) * k.lineSpacing;
        float total = lines.Count * lineHeight;
        int col = (int)k.alignment % 3, row = (int)k.alignment / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + total * 0.5f,
            _ => r.yMin + total,
        };
        var placed = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = k.measurer.Width(lines[i], size, k.bold);
            float x = col switch
            {
                0 => r.xMin,
                1 => r.center.X - w * 0.5f,
                _ => r.xMax - w,
            };
            placed.Add(new TextLine(lines[i], new Vector2(x, top - i * lineHeight), w));
        }
        return new TextLayout(size, lineHeight, placed, fits);
    }

    private readonly record struct LayoutKey(string text, Rect rect, int fontSize, bool bold, TextAnchor alignment, bool wrap,
        float lineSpacing, bool bestFit, int minSize, int maxSize, ITextMeasurer measurer);
}
