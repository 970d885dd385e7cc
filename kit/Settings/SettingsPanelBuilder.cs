/*
 * Creates every object of the settings panel in code and stores the references SettingManager
 * works with. Build makes the canvas and component first, then the backdrop, the card and its
 * controls, and hands the language list and testers' window to their own builders. Little
 * behaviour is attached here: SettingManager's Awake and Start add the listeners and hide the
 * switches the configuration turns off. Positions are canvas units measured from the named anchor,
 * so a negative y under a top anchor goes down.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Builds the settings panel, its language list and the testers' window on the kit's own canvas.</summary>
internal static class SettingsPanelBuilder
{
    public const int SORTING_ORDER = 100;
    private const float Card = 1040f;
    // a title is centred and stays clear of the close button in the card's corner (150 wide, 50 in)
    private const float Title = Card - 2f * (50f + 150f + 40f);

    /// <summary>
    /// Awake of SettingManager dereferences the switches, the language button and the version
    /// controls, so each must be assigned before it runs. The component sits on the canvas rather
    /// than on the content, which lets it outlive the hiding of the panel.
    /// </summary>
    public static SettingManager Build()
    {
        var canvas = KitStyle.PersistentCanvas("SettingManager", SORTING_ORDER);
        var root = canvas.rectTransform;
        var settings = canvas.gameObject.AddComponent<SettingManager>();

        var content = UIFactory.CreateRect("content", root).Stretch();
        settings.content = content.gameObject;

        var dim = UIFactory.CreateImage("bCloseBlackBG", content, KitStyle.Dim);
        dim.rectTransform.Stretch();
        settings.bCloseBlackBG = dim.gameObject.AddComponent<Button>();
        settings.bCloseBlackBG.focusable = false; // the backdrop: the keys close through the close button

        var card = KitStyle.Rounded("Card", content, KitStyle.Paper, 80f, hits: true);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Card, 1320f));
        // OutOfViewY compares the card's bottom with the backdrop's. On a canvas 1200 high the
        // backdrop ends at -600 but the card at -660, so the panel must rise to 600 + 660 = 1260
        // to clear the top.
        settings.card = card.rectTransform;

        var title = KitStyle.Translated("tTitle", card.transform, "SETTINGS", 100, KitStyle.Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(Title, 150f));
        settings.bClose = KitStyle.IconButton("bClose", card.transform, KitIcons.Close, KitStyle.Light, KitStyle.Ink, new Vector2(1f, 1f), new Vector2(-50f, -55f), 150f);

        var buttons = UIFactory.CreateRect("panelBts", card.transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(Card, 660f));
        settings.panelBts = buttons.gameObject;
        // Centres 330 apart with tiles 250 wide leave gaps of 80; the outer edges fall at 455
        // either side, inside the card's 520.
        settings.bSoundEffect = Switch(buttons, "bSoundEffect", "Sound", KitIcons.SoundOn, KitArt.TileYellow, -330f);
        settings.bSoundMusic = Switch(buttons, "bSoundMusic", "Music", KitIcons.MusicOn, KitArt.TileBlue, 0f);
        settings.bVibration = Switch(buttons, "bVibration", "Vibration", KitIcons.Vibration, KitArt.TileGreen, 330f);

        var lang = KitStyle.Rounded("bLang", buttons, KitStyle.Light, 90f, hits: true);
        lang.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(860f, 180f));
        settings.bLang = lang.gameObject.AddComponent<Button>();
        var flag = UIFactory.CreateImage("iFlag", lang.transform, Color.white);
        flag.raycastTarget = false;
        flag.preserveAspect = true;
        flag.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(165f, 110f));
        // Without this reference SetLangFlag would fall back to the button's own image and put the
        // flag on its background.
        settings.iLangFlag = flag;
        var langLabel = KitStyle.Translated("Label", lang.transform, "Language", 68, KitStyle.Ink, bold: true);
        langLabel.rectTransform.Stretch(240f, 10f, 50f, 10f);

        settings.bDataPrivacy = KitStyle.TextButton("bDataPrivacy", card.transform, "Privacy", Color.white.WithAlpha(0f), KitStyle.InkSoft,
            new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(700f, 130f), 58);

        var version = UIFactory.CreateImage("bVersion", card.transform, Color.white.WithAlpha(0f));
        version.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(860f, 110f));
        settings.bVersion = version.gameObject.AddComponent<Button>();
        settings.tVersion = KitStyle.Label("tVersion", version.transform, "", 44, KitStyle.InkSoft);
        settings.tVersion.rectTransform.Stretch();

        BuildLanguageList(settings, card.transform);
        // Parented to the canvas root, not the content, so the window neither slides away nor
        // hides with the panel.
        settings.debugWindow = DebugWindowBuilder.Build(root);
        // out of sight until the home screen places and opens it
        content.gameObject.SetActive(false);
        return settings;
    }

    /// <summary>A square switch showing its icon on a coloured tile, and its name beneath.</summary>
    private static Button Switch(Transform parent, string name, string label, Sprite icon, Sprite tile, float x)
    {
        const float side = 250f;
        // the tile's colour is in its sprite, so the switch's tint greys it when off
        var face = UIFactory.CreateImage(name, parent, SettingManager.COLOR_ON, tile);
        face.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(x, 0f), new Vector2(side, side));
        face.cornerRadius = side * 0.22f; // the tile's own corner, which the keys' focus ring follows
        // Tint looks this child up by the name "Icon"; under another name the on and off pictures
        // would silently stop changing.
        var glyph = UIFactory.CreateImage("Icon", face.transform, Color.white, icon);
        glyph.raycastTarget = false;
        glyph.rectTransform.Stretch(52f, 56f, 52f, 48f);
        var text = KitStyle.Translated("Label", face.transform, label, 56, KitStyle.Ink, bold: true);
        text.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -110f), new Vector2(side + 60f, 100f));
        return face.gameObject.AddComponent<Button>();
    }

    private static void BuildLanguageList(SettingManager settings, Transform card)
    {
        var list = KitStyle.Rounded("langsContent", card, KitStyle.Paper, 80f, hits: true);
        list.rectTransform.Stretch();
        settings.langsContent = list.transform;
        var title = KitStyle.Translated("tTitle", list.transform, "Language", 96, KitStyle.Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(Title, 150f));
        var close = KitStyle.IconButton("bClose", list.transform, KitIcons.Close, KitStyle.Light, KitStyle.Ink, new Vector2(1f, 1f), new Vector2(-50f, -55f), 150f);
        close.onClick.AddListener(() => list.gameObject.SetActive(false));
        // Two columns of 440 with a gap of 40 take 920 of the 960 width. Rows step by 196, so five
        // rows end at 956 of 1040; an eleventh language would start a sixth row and overflow.
        var grid = UIFactory.CreateRect("Grid", list.transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(Card - 80f, 1040f));
        settings.langsGrid = grid;
        // InitLangs reuses this first entry for the default language and creates the others beside
        // it in the grid.
        settings.langSelectors.Add(LangSelector.Create(grid));
        list.gameObject.SetActive(false);
    }
}
