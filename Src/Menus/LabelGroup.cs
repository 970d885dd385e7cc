using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// Keeps a button's icon and label centred together as one group, following the label's text:
/// a translation is longer or shorter than the text the button was made with. The label takes
/// one size in every language, the largest at which all its translations fit; a translation that
/// would pull that size below <see cref="ReasonableShare"/> of the design size shrinks alone.
/// </summary>
public sealed class LabelGroup : KVBehaviour
{
    /// <summary>Below this share of the size it was made with, a label no longer looks right on its button.</summary>
    public const float ReasonableShare = 0.75f;

    public RectTransform icon = null!;
    public Text label = null!;
    /// <summary>The widest the label may grow before its text is fitted smaller.</summary>
    public float maxWidth;
    private int _designSize;
    // arranged again for a new text, and for the host's font once it replaces the estimate
    private (string text, ITextMeasurer measurer)? _arranged;

    protected override void LateUpdate()
    {
        if (_arranged != (label.text, Text.measurer)) Arrange();
    }

    public void Arrange()
    {
        _arranged = (label.text, Text.measurer);
        if (_designSize == 0) _designSize = label.maxSize;
        float iconSide = icon.sizeDelta.X;
        float h = label.rectTransform.sizeDelta.Y;
        float gap = h * 0.16f;
        label.rectTransform.sizeDelta = new Vector2(maxWidth, h);
        label.maxSize = _designSize;
        int size = SharedSize();
        label.maxSize = size;
        float textWidth = Math.Min(maxWidth, Text.measurer.Width(label.text, size, label.bold) + 8f);
        float group = iconSide + gap + textWidth;
        icon.anchoredPosition = new Vector2(-group * 0.5f + iconSide * 0.5f, 0f);
        label.rectTransform.sizeDelta = new Vector2(textWidth, h);
        label.rectTransform.anchoredPosition = new Vector2(group * 0.5f - textWidth * 0.5f, 0f);
    }

    /// <summary>The size for the label's text, laid out at the group's widest: see the class summary.</summary>
    private int SharedSize()
    {
        int own = label.LayoutFor(label.text).fontSize;
        int floor = (int)MathF.Ceiling(_designSize * ReasonableShare);
        int shared = _designSize;
        foreach (string translation in Translations())
        {
            int fit = label.LayoutFor(translation).fontSize;
            if (fit >= floor) shared = Math.Min(shared, fit);
        }
        // a text that fits at a reasonable size is one of the translations, so it fits the shared size
        return Math.Min(own, shared);
    }

    /// <summary>The label's text in every language that has a table, as each would show it.</summary>
    private IEnumerable<string> Translations()
    {
        string? key = label.GetComponent<I18nElement>()?.key;
        var tables = KVManager.instance?.i18nManager?.i18NResourcesManager?.i18ns;
        if (string.IsNullOrEmpty(key) || tables is null) yield break;
        foreach (var table in tables.Values)
            yield return table.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text) ? text : key;
    }
}
