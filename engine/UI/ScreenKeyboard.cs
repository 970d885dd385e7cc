using System.Numerics;

namespace Korvane.Engine;

/// <summary>What the keyboard is for; the desktop overlay only limits what the field accepts.</summary>
public enum KeyboardType { Default, NumberPad, DecimalPad, Phone, Email, Url }

public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

/// <summary>
/// The on-screen keyboard. The desktop has none, so this shows an overlay of the engine's own
/// widgets: a dimmed backdrop, a field and OK / Cancel. Enter confirms, Escape cancels.
/// </summary>
public sealed class ScreenKeyboard
{
    /// <summary>Sorting order of the overlay: above everything, lists included.</summary>
    public const int sortingOrder = 32000;

    private readonly GameObject _overlay;
    private readonly TextInput _input;
    private string _text;

    /// <summary>Whether the platform gives a keyboard; when false <see cref="Open"/> returns null.</summary>
    public static bool isSupported
    {
        get => World.current.ui.keyboardSupported;
        set => World.current.ui.keyboardSupported = value;
    }

    /// <summary>The keyboard open in the current world, if any.</summary>
    public static ScreenKeyboard? current
    {
        get
        {
            var k = World.current.ui.keyboard;
            return k is { active: true } ? k : null;
        }
    }

    public KeyboardStatus status { get; private set; } = KeyboardStatus.Visible;
    public bool active => status == KeyboardStatus.Visible;

    /// <summary>The text typed so far (final once the keyboard is no longer active).</summary>
    public string text => active && _input.IsAlive() ? _input.text : _text;

    public static ScreenKeyboard? Open(string text, KeyboardType keyboardType = KeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "", int characterLimit = 0)
    {
        if (!isSupported) return null;
        var ui = World.current.ui;
        ui.keyboard?.Close(KeyboardStatus.LostFocus);
        var k = new ScreenKeyboard(text ?? "", keyboardType, secure, placeholder ?? "", characterLimit);
        ui.keyboard = k;
        return k;
    }

    private ScreenKeyboard(string text, KeyboardType type, bool secure, string placeholder, int characterLimit)
    {
        _text = text;
        var canvas = UIFactory.CreateCanvas("Screen Keyboard", sortingOrder);
        _overlay = canvas.gameObject;

        var backdrop = UIFactory.CreateImage("Backdrop", _overlay.transform, new Color(0f, 0f, 0f, 0.6f));
        backdrop.rectTransform.Stretch();

        var panel = UIFactory.CreateImage("Panel", _overlay.transform, new Color(0.95f, 0.95f, 0.97f, 1f));
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 32f;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1100f, 420f));

        _input = UIFactory.CreateTextInput("Field", panel.transform, placeholder, 56);
        _input.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1000f, 130f));
        _input.characterLimit = characterLimit;
        _input.contentType = secure ? ContentType.Password : type switch
        {
            KeyboardType.NumberPad or KeyboardType.Phone => ContentType.IntegerNumber,
            KeyboardType.DecimalPad => ContentType.DecimalNumber,
            _ => ContentType.Standard,
        };
        _input.SetTextWithoutNotify(text);
        _input.onEndEdit.AddListener(OnEndEdit);
        // a press beside the field takes the focus from it; the click gives it back
        Refocuses(backdrop);
        Refocuses(panel);

        var ok = UIFactory.CreateButton("OK", panel.transform, "OK", new Color(0.3f, 0.7f, 0.4f, 1f), 56, Color.white);
        ok.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(300f, 130f));
        ok.onClick.AddListener(() => Close(KeyboardStatus.Done));
        var cancel = UIFactory.CreateButton("Cancel", panel.transform, "Cancel", new Color(0.8f, 0.8f, 0.82f, 1f), 56);
        cancel.rectTransform.Place(new Vector2(0f, 0f), new Vector2(50f, 50f), new Vector2(300f, 130f));
        cancel.onClick.AddListener(() => Close(KeyboardStatus.Canceled));

        _input.ActivateInputField();
    }

    private void Refocuses(Image area)
    {
        var b = area.gameObject.AddComponent<Button>();
        b.colors = new ColorBlock { normalColor = Color.white, pressedColor = Color.white, disabledColor = Color.white };
        b.onClick.AddListener(_input.ActivateInputField);
    }

    private void OnEndEdit(string _)
    {
        if (!active) return;
        if (_input.lastEndReason == EndEditReason.Submit) Close(KeyboardStatus.Done);
        else if (_input.lastEndReason == EndEditReason.Cancel) Close(KeyboardStatus.Canceled);
    }

    /// <summary>Escape while the field had lost the focus.</summary>
    internal void Cancel() => Close(KeyboardStatus.Canceled);

    private void Close(KeyboardStatus result)
    {
        if (!active) return;
        _text = _input.IsAlive() ? _input.text : _text;
        status = result;
        if (_overlay.IsAlive())
        {
            _overlay.SetActive(false);
            EngineObject.Destroy(_overlay);
        }
    }
}
