using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Builds common widgets from code with sensible defaults, so menus, overlays and tests do not
/// repeat the same object wiring. Everything returned can be restyled afterwards.
/// </summary>
public static class UIFactory
{
    /// <summary>A root canvas scaled from the reference resolution.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f)
    {
        var go = new GameObject(name, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = matchWidthOrHeight;
        canvas.UpdateScale(); // placed through at once, before the first frame
        return canvas;
    }

    /// <summary>An empty UI object (a container) under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    public static Image CreateImage(string name, Transform? parent, Color color, Sprite? sprite = null)
    {
        var image = CreateRect(name, parent).gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    public static Text CreateText(string name, Transform? parent, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.maxSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label that fills it (the label is its first child).</summary>
    public static Button CreateButton(string name, Transform? parent, string label, Color color, int fontSize = 48,
        Color? textColor = null)
    {
        var bg = CreateImage(name, parent, color);
        bg.shape = ImageShape.RoundedRectangle;
        var button = bg.gameObject.AddComponent<Button>();
        var text = CreateText("Label", bg.transform, label, fontSize, textColor ?? Color.black);
        text.rectTransform.Stretch(8f, 4f, 8f, 4f);
        text.bestFit = true;
        text.minSize = Math.Max(8, fontSize / 2);
        return button;
    }

    /// <summary>A box with a check mark that shows while on.</summary>
    public static Toggle CreateToggle(string name, Transform? parent, bool isOn, Color boxColor, Color checkColor)
    {
        var box = CreateImage(name, parent, boxColor);
        box.shape = ImageShape.RoundedRectangle;
        var toggle = box.gameObject.AddComponent<Toggle>();
        var check = CreateImage("Checkmark", box.transform, checkColor);
        check.shape = ImageShape.RoundedRectangle;
        check.raycastTarget = false;
        check.rectTransform.Stretch(12f, 12f, 12f, 12f);
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A field with a background, a one-line text and a grey placeholder, clipped to the field.</summary>
    public static TextInput CreateTextInput(string name, Transform? parent, string placeholder, int fontSize = 48)
    {
        var bg = CreateImage(name, parent, Color.white);
        bg.shape = ImageShape.RoundedRectangle;
        var input = bg.gameObject.AddComponent<TextInput>();
        // a long text slides under the padding, not over the field's rounded edge
        bg.gameObject.AddComponent<RectMask>().padding = new Vector4(14f, 0f, 14f, 0f);
        var hint = CreateText("Placeholder", bg.transform, placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f, 0.8f), TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch(20f, 6f, 20f, 6f);
        hint.wrap = false;
        var text = CreateText("Text", bg.transform, "", fontSize, Color.black, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(20f, 6f, 20f, 6f);
        text.wrap = false;
        input.textComponent = text;
        input.placeholder = hint;
        input.SetTextWithoutNotify("");
        return input;
    }

    /// <summary>A field showing the chosen option, with the given options.</summary>
    public static Dropdown CreateDropdown(string name, Transform? parent, IEnumerable<string> options, int fontSize = 48)
    {
        var bg = CreateImage(name, parent, Color.white);
        bg.shape = ImageShape.RoundedRectangle;
        var dropdown = bg.gameObject.AddComponent<Dropdown>();
        var caption = CreateText("Label", bg.transform, "", fontSize, Color.black, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(20f, 6f, 60f, 6f);
        caption.wrap = false;
        // the library's chevron points up; turned over it says "opens downwards"
        var arrow = CreateImage("Arrow", bg.transform, new Color(0.25f, 0.27f, 0.3f), "chevron");
        arrow.raycastTarget = false;
        float side = fontSize * 0.8f;
        arrow.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-20f - side / 2f, 0f), new Vector2(side, side));
        arrow.rectTransform.pivot = new Vector2(0.5f, 0.5f); // turn about its own centre
        arrow.rectTransform.localEulerAngles = new Vector3(0f, 0f, 180f);
        dropdown.captionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }
}
