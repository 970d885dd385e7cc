/*
 * Holds the palette and builds the widgets for the kit's own panels in code. Each helper starts
 * from a UIFactory object, sets its look and returns the component, so the caller can adjust it
 * further. The helpers build on one another: TextButton puts a Translated or plain Label on a
 * Rounded image, and Translated is a Label with an I18nElement added.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The colours and the few widgets the kit's own panels share.</summary>
internal static class KitStyle
{
    public static readonly Color Ink = Color.FromBytes(0x23, 0x2a, 0x3a);
    public static readonly Color InkSoft = Color.FromBytes(0x6b, 0x73, 0x85);
    public static readonly Color Paper = Color.FromBytes(0xfb, 0xf8, 0xf1);
    public static readonly Color Light = Color.FromBytes(0xee, 0xf0, 0xf4);
    public static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.6f);
    public static readonly Color Yellow = Color.FromBytes(0xff, 0xc2, 0x2e);
    public static readonly Color Blue = Color.FromBytes(0x4d, 0x8d, 0xff);
    public static readonly Color Green = Color.FromBytes(0x3d, 0xb8, 0x5c);

    /// <summary>A root canvas of the kit's own, kept across scene loads like the kit's root.</summary>
    public static Canvas PersistentCanvas(string name, int sortingOrder)
    {
        // Scene changes do not remove this canvas, so whoever creates it must keep it and destroy
        // it when it is no longer wanted.
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas;
    }

    /// <summary>
    /// Pointer hits are off unless asked for, so a decorative shape does not take presses meant for
    /// what lies beneath it.
    /// </summary>
    public static Image Rounded(string name, Transform parent, Color color, float radius, bool hits = false)
    {
        var image = UIFactory.CreateImage(name, parent, color);
        image.shape = ImageShape.RoundedRectangle;
        image.cornerRadius = radius;
        image.raycastTarget = hits;
        return image;
    }

    /// <summary>A label fitted to its box; a one-line label is set smaller rather than broken.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool oneLine = true)
    {
        var t = UIFactory.CreateText(name, parent, text, size, color, align);
        t.bold = bold;
        t.wrap = !oneLine;
        t.bestFit = true;
        // Best fit may shrink the text to half its size but not below 10: size 40 goes down to 20,
        // size 16 stops at 10 rather than 8.
        t.minSize = Math.Max(10, size / 2);
        return t;
    }

    /// <summary>A label that follows the player's language.</summary>
    public static Text Translated(string name, Transform parent, string key, int size, Color color, bool bold = false)
    {
        var t = Label(name, parent, key, size, color, bold);
        // The key must already be in the label, because I18nElement.Awake takes the text it finds
        // as its key. Text written to the label later is replaced at the next language change.
        t.gameObject.AddComponent<I18nElement>();
        return t;
    }

    /// <summary>A rounded button with a centred label (its first child text).</summary>
    public static Button TextButton(string name, Transform parent, string label, Color face, Color ink, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, bool translated = true)
    {
        // A radius of half the height makes the ends semicircles: a height of 60 gives 30. Hits
        // are on because this image is the button's pressable area.
        var image = Rounded(name, parent, face, size.Y * 0.5f, hits: true);
        image.rectTransform.Place(anchor, offset, size);
        var button = image.gameObject.AddComponent<Button>();
        // Pass translated as false for text that is not a key; otherwise the lookup logs a missing
        // translation, though the text itself still shows.
        var text = translated ? Translated("Label", image.transform, label, fontSize, ink, bold: true) : Label("Label", image.transform, label, fontSize, ink, bold: true);
        // The side insets grow with the height, 21 for a height of 60, and keep the text off the
        // rounded ends.
        text.rectTransform.Stretch(size.Y * 0.35f, 8f, size.Y * 0.35f, 8f);
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(string name, Transform parent, Sprite icon, Color face, Color ink, Vector2 anchor, Vector2 offset, float side)
    {
        var image = UIFactory.CreateImage(name, parent, face);
        image.shape = ImageShape.Circle;
        image.rectTransform.Place(anchor, offset, new Vector2(side, side));
        var glyph = UIFactory.CreateImage("Icon", image.transform, ink, icon);
        // The icon lets presses through to the disc, which carries the Button.
        glyph.raycastTarget = false;
        // An inset of 22% on each side leaves the icon 56% of the disc: 56 for a side of 100.
        glyph.rectTransform.Stretch(side * 0.22f, side * 0.22f, side * 0.22f, side * 0.22f);
        return image.gameObject.AddComponent<Button>();
    }
}
