/*
 * Lays out the level list once, in a holder beside the home screen, and hands a LevelList the
 * references it works with. No tiles are made at build time: the list keeps the tile method as its
 * newEntry delegate, and its Refresh calls that for missing levels, adds the click, places the
 * endless button and sets the content's length. Insets and entry sizes come from LevelList's
 * constants, which its own arithmetic uses too. The icons are registered in the current world's
 * sprite library before the buttons that name them are made.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

internal static partial class MenuBuilder
{
    /// <summary>The home screen's button to the level list: a grid of four tiles.</summary>
    public const string IconLevels = "icon_levels";

    /// <summary>The endless towns' button: two rings, a road that never ends.</summary>
    public const string IconEndless = "icon_endless";

    private static readonly Paint Locked = new(Palette.StarSlot, Color.FromBytes(0xc9, 0xc5, 0xb6), InkSoft);

    /// <summary>
    /// The level list over the canvas of <paramref name="home"/>, and its button on the home screen,
    /// under the settings button.
    /// </summary>
    public static LevelList BuildLevelList(RectTransform home)
    {
        RegisterListIcons(World.current.sprites);
        // A sibling of home that stays active, as only the panel inside is switched: hiding home
        // leaves the list visible, and LevelList can still answer the deep link while its panel is
        // closed.
        var holder = UIFactory.CreateRect("LevelList", home.parent).Stretch();
        var list = holder.gameObject.AddComponent<LevelList>();
        // The offset is -84 - 170 - 40 = -294: one corner button and a gap of 40 below the
        // settings button's.
        list.bOpen = IconButton(home, "bLevels", IconLevels, Light, new Vector2(1f, 1f), new Vector2(-Margin, TopRow - CornerButton - 40f));

        var panel = Panel(holder, "Panel", withBackdrop: true);
        list.panel = panel.gameObject;
        list.bBack = IconButton(panel, "bBack", GameSprites.IconBack, Light, new Vector2(0f, 1f), new Vector2(Margin, TopRow));
        list.tStarsTotal = StarsTotal(panel, new Vector2(1f, 1f), new Vector2(-Margin, TopRow - 10f), new Vector2(320f, 150f), shadow: true);

        // the card hangs from under the top row, as long as its entries need, and never over the banner strip
        const float cardWidth = 1120f, side = LevelList.VIEW_SIDE, ribbon = 190f;
        // The height of 1000 holds only until FitCard sets it; the card and the view stretch with
        // this area.
        var cardArea = UIFactory.CreateRect("CardArea", panel).Place(new Vector2(0.5f, 1f), new Vector2(0f, -LevelList.CARD_TOP), new Vector2(cardWidth, 1000f));
        list.cardArea = cardArea;
        var card = Card(cardArea, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cardWidth, 1000f), Paper, 80f);
        ((RectTransform)card.parent!).Stretch();

        var band = Card(card, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, ribbon * 0.5f), new Vector2(700f, ribbon), TaxiYellow, ribbon * 0.5f);
        var heading = Translate(UIFactory.CreateText("Heading", band, "LEVELS", 110, Ink));
        heading.wrap = false;
        heading.bold = true;
        heading.bestFit = true;
        heading.minSize = 60;
        heading.rectTransform.Stretch(50f, 10f, 50f, 10f);

        // the entries scroll inside the card, below the ribbon
        var view = UIFactory.CreateImage("View", card, Color.clear);
        // FitCard adds these same bottom and top insets to the content's length. The ribbon
        // reaches 95 below the card's top, so a top inset of 125 leaves 30 clear.
        view.rectTransform.Stretch(side, side, side, LevelList.VIEW_TOP);
        view.gameObject.AddComponent<RectMask>();
        list.view = view.gameObject.AddComponent<ScrollView>();
        list.view.wheelStep = LevelList.ENTRY_HEIGHT + LevelList.GAP;
        var content = UIFactory.CreateRect("Content", view.transform);
        // Anchored along the view's top edge with no extra width, the content is as wide as the
        // view and grows downwards when Refresh sets its length.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        list.view.content = content;
        list.content = content;
        list.newEntry = LevelTile;

        // LabelButton leaves the pivot at the centre, which Refresh relies on when it places the
        // button half its height further down.
        list.bEndless = LabelButton(content, "bEndless", "ENDLESS", IconEndless, Go, 96, new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(LevelList.ENDLESS_WIDTH, LevelList.ENDLESS_HEIGHT));
        list.bEndless.gameObject.SetActive(false);

        panel.gameObject.SetActive(false);
        return list;
    }

    /// <summary>A raised tile: the level's number over a row of three stars, or a lock.</summary>
    private static LevelEntry LevelTile(RectTransform content, int level)
    {
        var size = new Vector2(LevelList.ENTRY_WIDTH, LevelList.ENTRY_HEIGHT);
        float lipHeight = Lip(size);
        var lip = UIFactory.CreateImage("Level" + level.ToString(CultureInfo.InvariantCulture), content, Light.lip);
        lip.shape = ImageShape.RoundedRectangle;
        lip.cornerRadius = 48f;
        lip.rectTransform.Place(new Vector2(0.5f, 1f), LevelList.EntryCentre(level), size);
        // EntryCentre gives a centre, so the pivot moves here without the shift that Centred
        // makes. Level 6 is column 1, row 1: x = (1 - 1.5) * 270 = -135, y = -(24 + 290 + 125) =
        // -439.
        lip.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var face = Deco("Face", lip.transform, Light.face);
        face.shape = ImageShape.RoundedRectangle;
        face.cornerRadius = 48f;
        face.rectTransform.Stretch(0f, lipHeight, 0f, 0f);
        var button = lip.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        // a locked tile is drawn in its own colours; the grey tint of a disabled button is not needed
        button.colors = button.colors with { disabledColor = Color.white };

        var entry = lip.gameObject.AddComponent<LevelEntry>();
        entry.level = level;
        entry.button = button;
        entry.face = face;
        entry.lip = lip;
        // Show indexes this by the look's number, so the order must stay that of LevelEntry.Look:
        // Passed, Next, Locked.
        entry.paints = [(Light.face, Light.lip, Ink), (Warm.face, Warm.lip, Ink), (Locked.face, Locked.lip, Locked.ink)];
        (entry.starOn, entry.starOff) = (StarGold, StarSlot);

        var number = UIFactory.CreateText("tNumber", face.transform, level.ToString(CultureInfo.InvariantCulture), 104, Ink);
        number.bold = true;
        number.wrap = false;
        number.bestFit = true;
        number.minSize = 60;
        number.raycastTarget = false;
        number.rectTransform.Stretch(16f, 96f, 16f, 14f);
        entry.tNumber = number;

        const float star = 58f, pitch = 62f;
        for (int i = 0; i < 3; i++)
        {
            var s = Deco("Star" + i.ToString(CultureInfo.InvariantCulture), face.transform, StarSlot, GameSprites.Star);
            s.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2((i - 1) * pitch, 24f), new Vector2(star, star));
            // Added left to right, because Show lights the first shownStars of the list.
            entry.stars.Add(s);
        }
        var padlock = Deco("iLock", face.transform, InkSoft, Vostrel.KitIcons.Lock);
        padlock.preserveAspect = true;
        padlock.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(92f, 92f));
        padlock.gameObject.SetActive(false);
        entry.iLock = padlock;
        return entry;
    }

    private static void RegisterListIcons(SpriteLibrary lib)
    {
        if (!lib.Contains(IconLevels))
            lib.Register(IconLevels, c => c.Fill(
                Sdf.Box(0.3f, 0.3f, 0.3f, 0.3f, 0.07f).Union(Sdf.Box(0.7f, 0.3f, 0.3f, 0.3f, 0.07f))
                    .Union(Sdf.Box(0.3f, 0.7f, 0.3f, 0.3f, 0.07f)).Union(Sdf.Box(0.7f, 0.7f, 0.3f, 0.3f, 0.07f)), Color.white));
        // The rings' centre lines meet in the middle: 0.31 + 0.19 = 0.69 - 0.19 = 0.5. White lets
        // the button's ink tint them.
        if (!lib.Contains(IconEndless))
            lib.Register(IconEndless, c => c.Fill(
                Sdf.Circle(0.31f, 0.5f, 0.19f).Outline(0.1f).Union(Sdf.Circle(0.69f, 0.5f, 0.19f).Outline(0.1f)), Color.white));
    }
}
