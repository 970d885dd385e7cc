using System.Globalization;
using System.Numerics;

namespace Korvane.Engine;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Password, Pin }

/// <summary>Why an edit ended.</summary>
public enum EndEditReason { Submit, Cancel, LostFocus }

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the caret; Enter confirms,
/// Escape puts back the text it had when it got the focus, a press elsewhere just leaves it. A text
/// wider than its rect slides sideways to keep the caret in view (a <see cref="RectMask"/> on the
/// field cuts off the rest) and shows its start again when the edit ends.
/// </summary>
public sealed class TextInput : Selectable
{
    private string _text = "";
    private int _caret;
    private string _textAtFocus = "";
    private float _blinkStart;
    private Image? _caretImage;
    private float _shift;

    /// <summary>Shows the text (masked for passwords); should not wrap.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public char asteriskChar { get; set; } = '*';

    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float caretBlinkRate { get; set; } = 1.06f;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public EndEditReason lastEndReason { get; private set; }

    public Color textColor
    {
        get => textComponent?.color ?? Color.black;
        set
        {
            if (textComponent is not null) textComponent.color = value;
        }
    }

    public string text
    {
        get => _text;
        set
        {
            if (SetTextWithoutNotify(value)) onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text (cut to the limit) without firing <see cref="onValueChanged"/>; true if it changed.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..Boundaries.AtOrBefore(value, characterLimit)];
        bool changed = value != _text;
        _text = value;
        _caret = Boundaries.AtOrBefore(_text, Math.Clamp(_caret, 0, _text.Length));
        Refresh();
        return changed;
    }

    public bool isFocused => !destroyed && gameObject.world.ui.focused == this;

    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Boundaries.AtOrBefore(_text, Math.Clamp(value, 0, _text.Length));
            RestartBlink();
            KeepCaretInView();
        }
    }

    /// <summary>Gives the field the keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || isFocused) return;
        gameObject.world.ui.Focus(this);
        _textAtFocus = _text;
        _caret = _text.Length;
        RestartBlink();
        UpdateCaret();
    }

    /// <summary>Drops the focus, keeping the text.</summary>
    public void DeactivateInputField()
    {
        if (isFocused) gameObject.world.ui.Unfocus(EndEditReason.LostFocus);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_caretImage.IsAlive()) _caretImage!.gameObject.SetActive(false);
    }

    protected override void OnClick(Vector2 screenPos)
    {
        if (!isFocused)
        {
            ActivateInputField();
            return;
        }
        caretPosition = CaretIndexAt(screenPos);
    }

    internal void EndEdit(EndEditReason reason)
    {
        lastEndReason = reason;
        if (_caretImage.IsAlive()) _caretImage!.gameObject.SetActive(false);
        if (reason == EndEditReason.Cancel) text = _textAtFocus;
        KeepCaretInView();
        if (reason == EndEditReason.Submit) onSubmit.Invoke(_text);
        onEndEdit.Invoke(_text);
    }

    // ---- editing --------------------------------------------------------------------------------

    internal bool HandleKey(KeyCode key)
    {
        _pendingHigh = '\0'; // a key between the halves of a pair drops the first half
        switch (key)
        {
            case KeyCode.Backspace:
                if (_caret > 0)
                {
                    // a whole character as people see it: both halves of a surrogate pair, an accent with its letter
                    int from = Boundaries.Before(_text, _caret);
                    int count = _caret - from;
                    _caret = from;
                    Edit(_text.Remove(from, count));
                }
                return true;
            case KeyCode.Delete:
                if (_caret < _text.Length) Edit(_text.Remove(_caret, Boundaries.After(_text, _caret) - _caret));
                return true;
            case KeyCode.LeftArrow: caretPosition = _caret > 0 ? Boundaries.Before(_text, _caret) : 0; return true;
            case KeyCode.RightArrow: caretPosition = _caret < _text.Length ? Boundaries.After(_text, _caret) : _text.Length; return true;
            case KeyCode.Home: caretPosition = 0; return true;
            case KeyCode.End: caretPosition = _text.Length; return true;
            case KeyCode.Enter or KeyCode.KeypadEnter:
                gameObject.world.ui.Unfocus(EndEditReason.Submit);
                return true;
            case KeyCode.Escape:
                gameObject.world.ui.Unfocus(EndEditReason.Cancel);
                return true;
            default:
                return false;
        }
    }

    private char _pendingHigh; // the first half of a surrogate pair, waiting for its second

    /// <summary>
    /// One typed UTF-16 unit. A surrogate pair (an emoji) arrives as two: the first half waits for the
    /// second, and the two go in together or not at all, so the limit never cuts a pair and a lone
    /// half never lands in the text.
    /// </summary>
    internal void Insert(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            char high = _pendingHigh;
            _pendingHigh = '\0';
            if (high != '\0') InsertUnits(string.Concat(high, c), c);
            return;
        }
        _pendingHigh = '\0';
        InsertUnits(c.ToString(), c);
    }

    private void InsertUnits(string units, char c)
    {
        if (characterLimit > 0 && _text.Length + units.Length > characterLimit) return;
        if (!Accepts(c)) return;
        _caret += units.Length;
        Edit(_text.Insert(_caret - units.Length, units));
    }

    private bool Accepts(char c)
    {
        bool sign = c == '-' && _caret == 0 && !_text.StartsWith('-');
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || sign,
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || sign || (c == '.' && !_text.Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            _ => true,
        };
    }

    private void Edit(string newText)
    {
        _text = newText;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        RestartBlink();
        onValueChanged.Invoke(_text);
    }

    private string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent.IsAlive()) textComponent!.text = displayText;
        if (placeholder.IsAlive()) placeholder!.enabled = _text.Length == 0;
        if (isFocused) UpdateCaret();
        else KeepCaretInView();
    }

    private void RestartBlink() => _blinkStart = Time.unscaledTime;

    // ---- caret ----------------------------------------------------------------------------------

    /// <summary>Keeps the caret bar (a child image of the text) at the caret and blinking.</summary>
    internal void UpdateCaret()
    {
        if (!textComponent.IsAlive()) return;
        KeepCaretInView();
        var caret = CaretImage();
        bool on = isFocused && isActiveAndEnabled && BlinkOn();
        caret.gameObject.SetActive(on);
        if (!on) return;
        var layout = textComponent!.GetLayout();
        var line = layout.lines[0];
        float x = line.topLeft.X + WidthBeforeCaret(layout);
        float h = layout.lineHeight;
        var rt = caret.rectTransform;
        rt.anchorMin = rt.anchorMax = textComponent.rectTransform.pivot;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(CaretWidth(layout), h);
        rt.anchoredPosition = new Vector2(x, line.topLeft.Y);
        caret.color = textComponent.color;
    }

    private static float CaretWidth(TextLayout layout) => MathF.Max(2f, layout.fontSize * 0.08f);

    /// <summary>How wide the shown text before the caret is, in the text's units.</summary>
    private float WidthBeforeCaret(TextLayout layout)
    {
        var display = displayText;
        return Text.measurer.Width(display.AsSpan(0, Math.Min(_caret, display.Length)), layout.fontSize, textComponent!.bold);
    }

    /// <summary>How far the text is slid left, in its own units, so the caret stays inside its rect.</summary>
    public float textShift => _shift;

    /// <summary>
    /// Slides the text rect (and the caret on it) sideways as little as keeps the caret inside the
    /// rect it has at rest; a text that fits, or a field not being edited, is not slid at all.
    /// </summary>
    private void KeepCaretInView()
    {
        if (!textComponent.IsAlive()) return;
        var t = textComponent!;
        var layout = t.GetLayout(); // laid out in the text's own rect, so the slide does not change it
        var line = layout.lines[0];
        var room = t.rectTransform.rect;
        float pad = CaretWidth(layout);
        float start = line.topLeft.X - room.xMin;
        float shift = 0f;
        if (isFocused && line.width + pad > room.width)
        {
            float caretX = start + WidthBeforeCaret(layout);
            // the least slide that shows the caret whole; the left edge wins in a rect thinner than it
            shift = MathF.Min(MathF.Max(_shift, caretX + pad - room.width), caretX - pad * 0.5f);
            shift = Math.Clamp(shift, start, start + line.width + pad - room.width);
        }
        if (shift == _shift) return;
        t.rectTransform.anchoredPosition -= new Vector2(shift - _shift, 0f);
        _shift = shift;
    }

    private bool BlinkOn()
    {
        if (caretBlinkRate <= 0f) return true;
        float t = (Time.unscaledTime - _blinkStart) % caretBlinkRate;
        return t < caretBlinkRate * 0.5f;
    }

    private Image CaretImage()
    {
        if (_caretImage.IsAlive()) return _caretImage!;
        var go = new GameObject("Caret", new RectTransform());
        go.transform.SetParent(textComponent!.transform, false);
        _caretImage = go.AddComponent<Image>();
        _caretImage.raycastTarget = false;
        return _caretImage;
    }

    /// <summary>The character boundary nearest to a screen point along the text's first line.</summary>
    private int CaretIndexAt(Vector2 screenPos)
    {
        if (!textComponent.IsAlive()) return _text.Length;
        var layout = textComponent!.GetLayout();
        float x = textComponent.rectTransform.ScreenToLocal(screenPos).X - layout.lines[0].topLeft.X;
        var display = displayText;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= display.Length; i = i < display.Length ? Boundaries.After(display, i) : i + 1)
        {
            float d = MathF.Abs(Text.measurer.Width(display.AsSpan(0, i), layout.fontSize, textComponent.bold) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }
}

/// <summary>Where characters as people see them (text elements) begin and end in a string.</summary>
internal static class Boundaries
{
    /// <summary>The start of the text element that ends at or spans <paramref name="index"/>, before it.</summary>
    public static int Before(string s, int index)
    {
        int last = 0;
        for (int i = 0; i < index && i < s.Length;)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(s, i));
        }
        return last;
    }

    /// <summary>The end of the text element that starts at <paramref name="index"/>.</summary>
    public static int After(string s, int index) =>
        index >= s.Length ? s.Length : index + Math.Max(1, StringInfo.GetNextTextElementLength(s, index));

    /// <summary><paramref name="index"/> if it lies between text elements, else the start of the one it cuts.</summary>
    public static int AtOrBefore(string s, int index)
    {
        int i = 0;
        while (i < s.Length)
        {
            int next = i + Math.Max(1, StringInfo.GetNextTextElementLength(s, i));
            if (next > index) return i;
            i = next;
        }
        return Math.Min(index, s.Length);
    }
}
