using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Shows a tall content through its own rect and scrolls it up and down: by the wheel while the
/// pointer is over it, and by a drag that starts anywhere on it, its buttons included. A drag
/// longer than <see cref="dragThresholdInches"/> scrolls and presses nothing; a shorter one is an
/// ordinary tap. Put a <see cref="RectMask"/> on the same object so only the part inside shows.
/// </summary>
[DisallowMultiple]
public sealed class ScrollView : Selectable
{
    private float _dragStartY;
    private float _dragStartOffset;

    public ScrollView()
    {
        // the view's own background is not a button: it never looks pressed
        colors = new ColorBlock { normalColor = Color.white, pressedColor = Color.white, disabledColor = Color.white };
        focusable = false; // its buttons are, one by one

    }

    /// <summary>The scrolled child, anchored to the view's top (pivot at its top edge).</summary>
    public RectTransform? content { get; set; }

    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float wheelStep { get; set; } = 100f;

    public float dragThresholdInches { get; set; } = 0.1f;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float scrollOffset
    {
        get => content.IsAlive() ? content!.anchoredPosition.Y : 0f;
        set
        {
            if (!content.IsAlive()) return;
            content!.anchoredPosition = content.anchoredPosition with { Y = Math.Clamp(value, 0f, maxOffset) };
        }
    }

    /// <summary>The farthest the content can scroll: what does not fit in the view.</summary>
    public float maxOffset => content.IsAlive() ? MathF.Max(0f, content!.rect.height - rectTransform.rect.height) : 0f;

    public void ScrollByNotches(float notches) => scrollOffset -= notches * wheelStep;

    /// <summary>Whether a press that started at <paramref name="from"/> has moved far enough to scroll; begins the drag if so.</summary>
    internal bool TryBeginDrag(Vector2 from, Vector2 to)
    {
        if (!isActiveAndEnabled || maxOffset <= 0f) return false;
        if (Vector2.Distance(from, to) < GestureRecognizer.UnitsToPixels(dragThresholdInches)) return false;
        // measured from the press, so the row that was grabbed stays under the finger
        _dragStartY = from.Y;
        _dragStartOffset = scrollOffset;
        return true;
    }

    internal void DragTo(Vector2 pos)
    {
        float scale = MathF.Abs(transform.lossyScale.Y);
        if (scale > 0f) scrollOffset = _dragStartOffset + (pos.Y - _dragStartY) / scale;
    }

    protected override void OnClick(Vector2 screenPos) { }
}
