using System.Numerics;

namespace Korvane.Engine;

public enum LabelAlignment { Left, Center, Right }

/// <summary>A text label in the world: one or more lines, <see cref="fontSize"/> world units tall.</summary>
public sealed class TextRenderer : Renderer
{
    private string _text = "";
    private float _fontSize = 0.5f;
    private LabelAlignment _alignment = LabelAlignment.Center;

    private float _measuredWidth;
    private string _measured = "";

    public string text { get => _text; set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; Touch(); } } }

    /// <summary>Line height in world units.</summary>
    public float fontSize { get => _fontSize; set { value = MathF.Max(0f, value); if (_fontSize != value) { _fontSize = value; Touch(); } } }

    public LabelAlignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Touch(); } } }

    /// <summary>Width the host measured at the last draw, in world units; used for culling.</summary>
    public float measuredWidth
    {
        get => _measuredWidth;
        // the bounds grow or shrink with it, and nothing baked changes
        set
        {
            _measured = _text;
            if (_measuredWidth != value) { _measuredWidth = value; Bump(); }
        }
    }

    public override (Vector2 min, Vector2 max) GetWorldBounds()
    {
        var p = RenderPose.Position(transform);
        int lines = 1;
        foreach (char c in _text) if (c == '\n') lines++;
        var s = transform.lossyScale;
        // before the text is first drawn its width is unknown: a generous one, as wide as a line
        // height a character (which no font here reaches), so the label is neither culled nor cut
        bool known = _measuredWidth > 0f && ReferenceEquals(_measured, _text);
        float w = (known ? _measuredWidth : MathF.Max(_measuredWidth, _fontSize * _text.Length)) * MathF.Abs(s.X);
        float h = _fontSize * lines * MathF.Abs(s.Y);
        float left = _alignment switch { LabelAlignment.Left => 0f, LabelAlignment.Right => -w, _ => -w * 0.5f };
        return (new Vector2(p.X + left, p.Y - h * 0.5f), new Vector2(p.X + left + w, p.Y + h * 0.5f));
    }
}
