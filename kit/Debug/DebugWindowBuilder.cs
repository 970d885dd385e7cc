/*
 * Lays out the debug window's whole object tree and hands its controls to a SettingsDebugWindow
 * component, which is returned to the caller. Build makes the root first, then four builder
 * methods each add one card or overlay and store the pieces in the window's fields. They share
 * small helpers for cards, titles, text lines, inputs and buttons, which fix the common sizes and
 * colours. No click handlers are attached here and no list entries are made: the window gets a
 * template for the rows and an empty content area to put them in.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Builds the testers' window in code, inactive, under a canvas element that fills the screen: a
/// dark backdrop with the password card or the tools card, and the A/B chooser and value editor
/// drawn over either. Sizes are canvas units of the 1248 × 2688 reference.
/// </summary>
internal static class DebugWindowBuilder
{
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.86f);
    private static readonly Color Dim = KitStyle.Dim;
    private static readonly Color Paper = KitStyle.Paper;
    private static readonly Color Ink = KitStyle.Ink;
    private static readonly Color InkSoft = KitStyle.InkSoft;
    private static readonly Color Field = KitStyle.Light;
    private static readonly Color Neutral = Color.FromBytes(0xdd, 0xe1, 0xe9);
    private static readonly Color Accent = KitStyle.Blue;
    private static readonly Color Danger = Color.FromBytes(0xdc, 0x40, 0x40);

    private const float CardWidth = 1000f;
    private const float Pad = 70f;
    private const float ButtonHeight = 150f;
    /// <summary>
    /// 1000 - 2 × 70 = 860, the usable width of a 1000 wide card. The tools card is wider and works
    /// out its own width.
    /// </summary>
    private const float FieldWidth = CardWidth - 2f * Pad;
    /// <summary>
    /// (860 - 40) / 2 = 410, so two buttons side by side with a gap of 40 fill the field width
    /// exactly.
    /// </summary>
    private const float HalfButton = (FieldWidth - 40f) / 2f;
    private const int BodySize = 56;

    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards. Pieces hung from the top
    /// therefore take negative y offsets, and those at the bottom take positive ones.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>
    /// Expects a parent that already fills the screen, because the root only stretches to it. Call
    /// it once per window wanted: each call builds a new tree.
    /// </summary>
    public static SettingsDebugWindow Build(Transform parent)
    {
        var root = UIFactory.CreateImage("SettingsDebugWindow", parent, Backdrop);
        root.rectTransform.Stretch();
        // Done before the component and the cards are added, so the window is complete by the time
        // it is first activated.
        root.gameObject.SetActive(false);
        var window = root.gameObject.AddComponent<SettingsDebugWindow>();
        BuildPassword(window, root.transform);
        BuildTools(window, root.transform);
        // The two overlays come after both cards under the same root, which is what puts them on
        // top. Keep new cards above this call.
        BuildABChooser(window, root.transform);
        BuildEditor(window, root.transform);
        // The list rows are made from this template at run time, so it is handed over as an object
        // and nothing is created for it yet.
        window.pfDebugButton = new DebugEntryTemplate();
        return window;
    }

    // ---- the password card ----------------------------------------------------------------------

    private static void BuildPassword(SettingsDebugWindow w, Transform root)
    {
        // Unlike the overlays, this card and the tools card are not deactivated here. Which of the
        // two is seen is decided through pwdPopup and cheatsWindow.
        var card = Card(root, "pwdPopup", Centre, Vector2.Zero, new Vector2(CardWidth, 1000f));
        w.pwdPopup = card.gameObject;

        var badge = Deco("Badge", card.transform, Ink);
        badge.shape = ImageShape.Circle;
        badge.rectTransform.Place(Top, new Vector2(0f, -60f), new Vector2(200f, 200f));
        // An inset of 40 on every side of the 200 badge leaves the lock a square of 120.
        Deco("Icon", badge.transform, Color.white, KitIcons.Lock).rectTransform.Stretch(40f, 40f, 40f, 40f);

        // The offsets step down by hand: 120 to the hint for a title 110 high, then 170 to the
        // input for a hint 130 high. A taller piece means moving those below it.
        Title(card.transform, "Title", "Testers only", -300f);
        Line(card.transform, "Hint", "Type the game's identifier to open the debug tools.", -420f, 130f);

        w.pwdInput = Input(card.transform, "pwdInput", "Password", -590f);
        w.pwdInput.contentType = ContentType.Password;

        // The pair shares one pattern in three places: Cancel at the bottom left with offset +70,
        // the confirming button at the bottom right with -70, both 60 above the edge.
        w.bPwdCancel = Pill(card.transform, "bPwdCancel", "Cancel", Neutral, Ink, BottomLeft, new Vector2(Pad, 60f), HalfButton);
        w.bPwdOk = Pill(card.transform, "bPwdOk", "OK", Accent, Color.white, BottomRight, new Vector2(-Pad, 60f), HalfButton);
        // Set on the OK of this card and of the value editor; the erasing button of the A/B
        // chooser is left without it.
        w.bPwdOk.isMain = true;
    }

    // ---- the tools card -------------------------------------------------------------------------

    private static void BuildTools(SettingsDebugWindow w, Transform root)
    {
        // a little above the middle, clear of the banner along the bottom of the screen
        var card = Card(root, "cheatsWindow", Centre, new Vector2(0f, 60f), new Vector2(1120f, 2200f));
        w.cheatsWindow = card.gameObject;
        var t = card.transform;

        var title = UIFactory.CreateText("Title", t, "Debug tools", 84, Ink, TextAnchor.MiddleLeft);
        title.bold = true;
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(Pad, -60f), new Vector2(800f, 140f));

        w.bClose = KitStyle.IconButton("bClose", t, KitIcons.Close, Neutral, Ink, new Vector2(1f, 1f), new Vector2(-50f, -60f), 140f);

        // 1120 - 2 × 70 = 980. FieldWidth would be too narrow here, since it belongs to the 1000
        // wide cards.
        const float inner = 1120f - 2f * Pad;
        w.bMediationDebugger = Pill(t, "bMediationDebugger", "Ad SDK status", Accent, Color.white, Top, new Vector2(0f, -250f), inner);
        // 180 below the previous button: 150 of height and a gap of 30. Another button in this
        // column also means moving the heading, the rule and the list down.
        w.bChooseAB = Pill(t, "bChooseAB", "Choose A/B sample", Accent, Color.white, Top, new Vector2(0f, -430f), inner);

        var section = UIFactory.CreateText("Entries", t, "ENTRIES", 44, InkSoft, TextAnchor.MiddleLeft);
        section.bold = true;
        section.rectTransform.Place(new Vector2(0f, 1f), new Vector2(Pad, -640f), new Vector2(inner, 70f));
        var rule = Deco("Rule", t, Neutral);
        rule.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -720f), new Vector2(inner, 4f));

        // the list scrolls inside what is left of the card
        var view = UIFactory.CreateImage("Entries View", t, Color.clear);
        // The insets take 60 and 750 from the card's height of 2200, leaving the list 1390. The
        // 750 clears the rule, which sits at 720 and is 4 high.
        view.rectTransform.Stretch(Pad, 60f, Pad, 750f);
        view.gameObject.AddComponent<RectMask>();
        var scroller = view.gameObject.AddComponent<ScrollView>();
        scroller.wheelStep = 174f;
        var content = UIFactory.CreateRect("cheatsContent", view.transform);
        // Anchored across the view's top edge with the pivot there too, the content takes the
        // view's width and grows downwards. Its height starts at zero and has to be set as rows
        // are added.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 0f);
        content.anchoredPosition = Vector2.Zero;
        scroller.content = content;
        w.cheatsContent = content;
    }

    // ---- the windows over either card -----------------------------------------------------------

    private static void BuildABChooser(SettingsDebugWindow w, Transform root)
    {
        var card = Overlay(root, "abInputWindow", 800f, out var overlay);
        // The field holds the dimmed layer and not the card, so activating it shows both together.
        w.abInputWindow = overlay;
        Title(card, "Title", "A/B sample", -60f);
        var warning = Line(card, "Warning", "Applying erases every saved value on this device, then quits the game.", -180f, 140f);
        warning.color = Danger;
        // The option list starts empty; the sample names have to be supplied through abDropdown
        // before there is anything to choose.
        w.abDropdown = UIFactory.CreateDropdown("abDropdown", card, [], BodySize);
        ((Image)w.abDropdown.targetGraphic!).color = Field;
        w.abDropdown.rectTransform.Place(Top, new Vector2(0f, -360f), new Vector2(FieldWidth, ButtonHeight));
        w.abDropdown.itemColor = Paper;
        w.abDropdown.listColor = Paper;
        w.bAbCancel = Pill(card, "bAbCancel", "Cancel", Neutral, Ink, BottomLeft, new Vector2(Pad, 60f), HalfButton);
        w.bAbOk = Pill(card, "bAbOk", "Erase & quit", Danger, Color.white, BottomRight, new Vector2(-Pad, 60f), HalfButton);
    }

    private static void BuildEditor(SettingsDebugWindow w, Transform root)
    {
        var card = Overlay(root, "customInputWindow", 640f, out var overlay);
        w.customInputWindow = overlay;
        // Left blank and kept in a field, because the one editor serves different values and its
        // title is set when it is opened.
        w.tInputTitle = Title(card, "tInputTitle", "", -60f);
        w.customInput = Input(card, "customInput", "Value", -210f);
        w.bInputCancel = Pill(card, "bInputCancel", "Cancel", Neutral, Ink, BottomLeft, new Vector2(Pad, 60f), HalfButton);
        w.bInputOk = Pill(card, "bInputOk", "OK", Accent, Color.white, BottomRight, new Vector2(-Pad, 60f), HalfButton);
        w.bInputOk.isMain = true;
    }

    /// <summary>A dimmed layer that keeps presses off what is below, with a card in its middle; starts hidden.</summary>
    private static Transform Overlay(Transform root, string name, float height, out GameObject overlay)
    {
        var dim = UIFactory.CreateImage(name, root, Dim);
        dim.rectTransform.Stretch();
        overlay = dim.gameObject;
        // Needed as well as the inactive root: otherwise both overlays would cover the cards as
        // soon as the window was activated.
        overlay.SetActive(false);
        return Card(dim.transform, "Card", Centre, Vector2.Zero, new Vector2(CardWidth, height)).transform;
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>A rounded card; it takes the presses that land on it, so nothing behind reacts.</summary>
    private static Image Card(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // The hits flag is what makes the card take presses.
        var card = KitStyle.Rounded(name, parent, Paper, 64f, hits: true);
        card.rectTransform.Place(anchor, offset, size);
        return card;
    }

    /// <summary>
    /// For pictures that must not take presses: with raycastTarget off, a press on the chevron of a
    /// row reaches the row's button underneath.
    /// </summary>
    private static Image Deco(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var image = UIFactory.CreateImage(name, parent, color, sprite);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Stays on one line of 860 by 110 units, so keep the text short. The y offset is measured from
    /// the card's top edge and is negative.
    /// </summary>
    private static Text Title(Transform parent, string name, string text, float y)
    {
        var title = KitStyle.Label(name, parent, text, 76, Ink, bold: true);
        title.wrap = false;
        title.rectTransform.Place(Top, new Vector2(0f, y), new Vector2(FieldWidth, 110f));
        return title;
    }

    /// <summary>
    /// The caller gives the height because these texts may run over several lines. The returned
    /// text can be restyled, as the chooser does to make its warning red.
    /// </summary>
    private static Text Line(Transform parent, string name, string text, float y, float height)
    {
        var line = KitStyle.Label(name, parent, text, 46, InkSoft);
        line.rectTransform.Place(Top, new Vector2(0f, y), new Vector2(FieldWidth, height));
        return line;
    }

    /// <summary>
    /// The background is recoloured through a cast to Image, so this relies on CreateTextInput
    /// giving the field an Image as its target graphic.
    /// </summary>
    private static TextInput Input(Transform parent, string name, string placeholder, float y)
    {
        var input = UIFactory.CreateTextInput(name, parent, placeholder, BodySize);
        ((Image)input.targetGraphic!).color = Field;
        input.rectTransform.Place(Top, new Vector2(0f, y), new Vector2(FieldWidth, ButtonHeight));
        return input;
    }

    /// <summary>
    /// The height is fixed at ButtonHeight and only the width varies. Labels are shown as passed,
    /// with translation off. The label lookup passes true to include inactive objects, which
    /// matters because the root is already inactive while the cards are built.
    /// </summary>
    private static Button Pill(Transform parent, string name, string label, Color face, Color ink, Vector2 anchor, Vector2 offset, float width)
    {
        var button = KitStyle.TextButton(name, parent, label, face, ink, anchor, offset, new Vector2(width, ButtonHeight), BodySize, translated: false);
        // one line: a long label shrinks rather than wrapping out of the pill
        button.GetComponentInChildren<Text>(true)!.wrap = false;
        return button;
    }

    /// <summary>
    /// One entry of the list: a light row with its title on the left and a chevron on the right.
    /// The window places and sizes it; its label is its first text.
    /// </summary>
    private sealed class DebugEntryTemplate : ITemplate
    {
        public string name => "DebugEntry";

        public GameObject Instantiate(Transform? parent = null)
        {
            using (World.current.Batch())
            {
                // The row starts with an empty label, and whoever instantiates it writes the
                // title. A null parent is passed on as it is.
                var row = UIFactory.CreateButton(name, parent, "", Field, BodySize, Ink);
                row.image!.cornerRadius = 36f;
                var label = row.GetComponentInChildren<Text>(true)!;
                label.alignment = TextAnchor.MiddleLeft;
                label.wrap = false;
                // The 120 inset on the right keeps a long title off the chevron, which takes 40 of
                // margin and 72 of width: 112, with 8 to spare.
                label.rectTransform.Stretch(48f, 4f, 120f, 4f);
                Deco("Next", row.transform, InkSoft, KitIcons.Next).rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(72f, 72f));
                return row.gameObject;
            }
        }
    }
}
