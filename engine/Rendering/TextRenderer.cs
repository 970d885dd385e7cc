using System.Numerics;

namespace Korvane.Engine;

public enum LabelAlignment { Left, Center, Right }

/// <summary>A text label in the world: one or more lines, <see cref="fontSize"/> world units tall.</summary>
public sealed class TextRenderer : Renderer
{
    private string _text = "";
    private float _fontSize = 0.5f;
    private LabelAlignment _alignment = LabelAlignment.Center;

    public string text { get => _text; set { _text = value ?? ""; Touch(); } }

    /// <summary>Line height in world units.</summary>
    public float fontSize { get => _fontSize; set { _fontSize = MathF.Max(0f, value); Touch(); } }

    public LabelAlignment alignment { get => _alignment; set { _alignment = value; Touch(); } }

    /// <summary>Width the host measured at the last draw, in world units; used for culling.</summary>
    public float measuredWidth { get; set; }

    public override (Vector2 min, Vector2 max) GetWorldBounds()
    {
        var p = RenderPose.Position(transform);
        int lines = 1;
        foreach (char c in _text) if (c == '\n') lines++;
        var s = transform.lossyScale;
        // before the first draw the width is unknown: assume a generous one so the label is not culled
        float w = (measuredWidth > 0f ? measuredWidth : _fontSize * _text.Length) * MathF.Abs(s.X);
        float h = _fontSize * lines * MathF.Abs(s.Y);
        float left = _alignment switch { LabelAlignment.Left => 0f, LabelAlignment.Right => -w, _ => -w * 0.5f };
        return (new Vector2(p.X + left, p.Y - h * 0.5f), new Vector2(p.X + left + w, p.Y + h * 0.5f));
    }
}
