using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Keeps a button's icon and label centred together as one group, following the label's text:
/// a translation is longer or shorter than the text the button was made with.
/// </summary>
public sealed class LabelGroup : KVBehaviour
{
    public RectTransform icon = null!;
    public Text label = null!;
    /// <summary>The widest the label may grow before its text is fitted smaller.</summary>
    public float maxWidth;
    private string? _arranged;

    protected override void LateUpdate()
    {
        if (label.text != _arranged) Arrange();
    }

    public void Arrange()
    {
        _arranged = label.text;
        float iconSide = icon.sizeDelta.X;
        float h = label.rectTransform.sizeDelta.Y;
        float gap = h * 0.16f;
        // measured at the largest size the label may take
        float textWidth = Math.Min(maxWidth, Text.measurer.Width(label.text, label.maxSize, label.bold) + 8f);
        float group = iconSide + gap + textWidth;
        icon.anchoredPosition = new Vector2(-group * 0.5f + iconSide * 0.5f, 0f);
        label.rectTransform.sizeDelta = new Vector2(textWidth, h);
        label.rectTransform.anchoredPosition = new Vector2(group * 0.5f - textWidth * 0.5f, 0f);
    }
}
