using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Builds the four menus of the main scene on one screen-space canvas (reference 1248 × 2688).</summary>
internal static partial class MenuBuilder
{
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color InkSoft = Palette.InkSoft;
    private static readonly Color Paper = Palette.Paper;
    private static readonly Color TaxiYellow = Palette.TaxiYellow;
    private static readonly Color StarGold = Palette.StarGold;
    private static readonly Color StarSlot = Palette.StarSlot;
    private static readonly Color Seat = Palette.Seat;
    private static readonly Color Backdrop = new(0.1f, 0.12f, 0.18f, 0.5f);
    private static readonly Color Shadow = new(0.05f, 0.07f, 0.12f, 0.06f);

    /// <summary>A button's face colour and the darker lip under it.</summary>
    internal readonly record struct Paint(Color face, Color lip, Color ink);

    internal static readonly Paint Go = new(Palette.Go, Palette.GoLip, Color.white);
    internal static readonly Paint Light = new(Color.white, Color.FromBytes(0xc9, 0xcf, 0xd8), Ink);
    internal static readonly Paint Warm = new(TaxiYellow, Color.FromBytes(0xdc, 0x9a, 0x10), Ink);
    private static readonly Color Crash = Palette.Crash;

    /// <summary>Space between the screen edge and the corner buttons.</summary>
    internal const float Margin = 64f;
    internal const float TopRow = -84f;
    internal const float CornerButton = 170f;

    public const int HUD_STARS = LevelTaxiData.MAX_HEALTH;
    public const int HUD_SEATS = LevelTaxiData.MAX_SEATS;

    public static (MenuHome home, MenuGame game, MenuLose lose, MenuWin win) Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.transform;
        return (BuildHome(root), BuildGame(root), BuildLose(root), BuildWin(root));
    }

    // ---- home ----------------------------------------------------------------------------------

    private static MenuHome BuildHome(Transform canvas)
    {
        // no backdrop: the map shows through the middle of the screen
        var panel = Panel(canvas, "MenuHome", withBackdrop: false);
        var home = panel.gameObject.AddComponent<MenuHome>();
        Logo(panel);
        home.bSetting = IconButton(panel, "bSetting", KitIcons.Gear, Light, new Vector2(1f, 1f), new Vector2(-Margin, TopRow));
        home.bPlay = LabelButton(panel, "bPlay", "PLAY", GameSprites.IconPlay, Warm, 120, new Vector2(0.5f, 0f), new Vector2(0f, 340f), new Vector2(760f, 250f));
        home.bPlay.isMain = true; // Enter plays
        home.tStarsTotal = StarsTotal(panel, new Vector2(0f, 1f), new Vector2(Margin, TopRow - 10f), new Vector2(320f, 150f), shadow: true);

        // the level about to be played, on a tag just above the play button
        var level = Card(panel, "Level", new Vector2(0.5f, 0f), new Vector2(0f, 650f), new Vector2(520f, 150f), Paper, 75f);
        home.tLevel = LevelText(level, 80, Ink);
        home.tLevel.rectTransform.Stretch(40f, 10f, 40f, 10f);
        return home;
    }

    /// <summary>The name on a yellow badge with a checker band, under a medallion with the taxi.</summary>
    private static void Logo(RectTransform panel)
    {
        var logo = UIFactory.CreateRect("Logo", panel).Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1040f, 700f));

        var badge = Card(logo, "Badge", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(1000f, 330f), TaxiYellow, 80f);
        var name = UIFactory.CreateText("Name", badge, "KORVANE", 190, Ink);
        name.bold = true;
        name.bestFit = true;
        name.minSize = 120;
        name.rectTransform.Stretch(50f, 96f, 50f, 24f);
        Checker(badge, new Vector2(0f, 44f), new Vector2(880f, 52f), 26f);

        var tag = Deco("Tag", logo, Ink);
        tag.shape = ImageShape.RoundedRectangle;
        tag.cornerRadius = 60f;
        tag.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(400f, 130f));
        var taxiWord = UIFactory.CreateText("Word", tag.transform, "TAXI", 92, TaxiYellow);
        taxiWord.bold = true;
        taxiWord.rectTransform.Stretch();

        var medal = Card(logo, "Medallion", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(250f, 250f), Ink, 125f);
        var taxi = Deco("Taxi", medal, Color.white, GameSprites.Taxi);
        taxi.preserveAspect = true;
        taxi.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        taxi.rectTransform.localEulerAngles = new Vector3(0f, 0f, -35f);
    }

    /// <summary>A band of two rows of alternating squares, centred at the bottom of <paramref name="parent"/>.</summary>
    private static void Checker(Transform parent, Vector2 offset, Vector2 size, float square)
    {
        var band = Deco("Checker", parent, Ink);
        band.rectTransform.Place(new Vector2(0.5f, 0f), offset, size);
        int columns = (int)(size.X / square);
        for (int i = 0; i < columns; i++)
        {
            var cell = Deco("Cell", band.transform, Paper);
            cell.rectTransform.Place(new Vector2(0f, i % 2 == 0 ? 0f : 1f), new Vector2(i * square, 0f), new Vector2(square, size.Y * 0.5f));
        }
    }

    // ---- playing -------------------------------------------------------------------------------

    private static MenuGame BuildGame(Transform canvas)
    {
        var panel = Panel(canvas, "MenuGame", withBackdrop: false);
        var hud = panel.gameObject.AddComponent<MenuGame>();

        hud.bBack = IconButton(panel, "bBack", GameSprites.IconBack, Light, new Vector2(0f, 1f), new Vector2(Margin, TopRow));

        // delivered so far, centred on the top row
        var counter = Card(panel, "clientCounter", new Vector2(0.5f, 1f), new Vector2(0f, TopRow - 10f), new Vector2(310f, 150f), Paper, 75f);
        hud.clientCounter = counter;
        var done = Deco("Done", counter, Go.face);
        done.shape = ImageShape.Circle;
        done.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(96f, 96f));
        Deco("Icon", done.transform, Color.white, KitIcons.Check).rectTransform.Stretch(14f, 14f, 14f, 14f);
        hud.tClientAmount = UIFactory.CreateText("tClientAmount", counter, "0 / 0", 68, Ink);
        hud.tClientAmount.bold = true;
        hud.tClientAmount.bestFit = true;
        hud.tClientAmount.minSize = 40;
        hud.tClientAmount.rectTransform.Stretch(120f, 10f, 26f, 10f);

        // health: a filled star over an empty slot, so a lost star leaves its outline
        const float star = 96f, pitch = 108f;
        var health = Card(panel, "Health", new Vector2(1f, 1f), new Vector2(-Margin, TopRow - 10f), new Vector2(HUD_STARS * pitch + 44f, 150f), Paper, 75f);
        for (int i = 0; i < HUD_STARS; i++)
        {
            var at = new Vector2((i - (HUD_STARS - 1) * 0.5f) * pitch, 0f);
            Deco("Slot" + i, health, StarSlot, GameSprites.Star).rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(star, star));
            hud.stars.Add(Deco("Star" + i, health, StarGold, GameSprites.Star).rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(star, star)));
        }

        // seats: who is aboard now; the HUD shows and lays out as many as the level's taxi has
        const float seat = 96f;
        var seats = Card(panel, "Seats", new Vector2(0.5f, 1f), new Vector2(0f, TopRow - 190f), new Vector2(HUD_SEATS * hud.seatPitch + hud.seatRowPadding, 130f), Paper, 65f);
        hud.seatRow = (RectTransform)seats.parent!;
        for (int i = 0; i < HUD_SEATS; i++)
        {
            var slot = Deco("Seat" + i, seats, Seat);
            slot.shape = ImageShape.Circle;
            slot.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(seat, seat));
            var client = Deco("Client" + i, slot.transform, TaxiYellow);
            client.shape = ImageShape.Circle;
            client.rectTransform.Stretch();
            Deco("Icon", client.transform, Ink, GameSprites.IconPerson).rectTransform.Stretch(14f, 14f, 14f, 14f);
            hud.seats.Add(slot.rectTransform);
        }
        hud.ShowSeats(new LevelTaxiData().seats);
        hud.hints = HintBuilder.Build(panel);

        (string text, Sprite icon, Color tint, Color disc)[] tutos =
        [
            ("Swipe to drive the taxi to the next crossing.", GameSprites.Taxi, Color.white, Ink),
            ("Passengers hop in as you drive past. Now take this one to their stop.", GameSprites.IconPerson, Ink, TaxiYellow),
            ("Watch the traffic: a crash costs a star and a passenger.", GameSprites.Car, Color.white, Crash),
        ];
        for (int i = 0; i < tutos.Length; i++)
        {
            var (text, icon, tint, disc) = tutos[i];
            var tuto = Panel(panel, "Tuto" + i, withBackdrop: true);
            var card = Card(tuto, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1000f, 860f), Paper, 72f);
            var badge = Card(card, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, 140f), new Vector2(280f, 280f), disc, 140f);
            var picture = Deco("Picture", badge, tint, icon);
            picture.preserveAspect = true;
            picture.rectTransform.Stretch(50f, 50f, 50f, 50f);
            var words = Translate(UIFactory.CreateText("Text", card, text, 72, Ink));
            words.bestFit = true;
            words.minSize = 44;
            words.rectTransform.Stretch(80f, 270f, 80f, 190f);
            var ok = LabelButton(card, "bClose", "OK", KitIcons.Check, Go, 84, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(460f, 170f));
            ok.isMain = true;
            tuto.gameObject.SetActive(false);
            hud.tutos.Add(tuto.gameObject);
            hud.buttonsTuto.Add(ok);
        }
        return hud;
    }

    // ---- end of level --------------------------------------------------------------------------

    private static MenuLose BuildLose(Transform canvas)
    {
        var card = ResultCard(canvas, "MenuLose", "CRASHED!", Crash, out var panel);
        var lose = panel.gameObject.AddComponent<MenuLose>();
        lose.tLevel = LevelLabel(card);

        var scene = Card(card, "Wreck", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 560f), Crash.WithAlpha(0.16f), 280f, shadow: false);
        // smoke behind and in front of the taxi
        (Vector2 at, float size, bool front)[] puffs = [(new(-150f, 120f), 190f, false), (new(150f, 110f), 150f, false), (new(130f, -130f), 160f, true), (new(-120f, -150f), 120f, true)];
        foreach (var (at, size, _) in puffs.Where(p => !p.front)) Puff(scene, at, size);
        var taxi = Deco("Taxi", scene, Color.white, GameSprites.Taxi);
        taxi.preserveAspect = true;
        taxi.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 380f));
        taxi.rectTransform.localEulerAngles = new Vector3(0f, 0f, 62f);

        foreach (var (at, size, _) in puffs.Where(p => p.front)) Puff(scene, at, size);

        lose.bRetry = LabelButton(card, "bRetry", "RETRY", GameSprites.IconRetry, Warm, 100, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(680f, 220f));
        lose.bRetry.isMain = true;
        return lose;
    }

    private static MenuWin BuildWin(Transform canvas)
    {
        var card = ResultCard(canvas, "MenuWin", "DELIVERED!", Go.face, out var panel);
        var win = panel.gameObject.AddComponent<MenuWin>();
        win.tLevel = LevelLabel(card);

        // the middle star sits higher and larger, as on a podium
        for (int i = 0; i < HUD_STARS; i++)
        {
            bool middle = i == 1;
            float size = middle ? 300f : 240f;
            var at = new Vector2((i - 1) * 290f, middle ? 140f : 90f);
            var tilt = new Vector3(0f, 0f, (1 - i) * 12f);
            Deco("Slot" + i, card, StarSlot, GameSprites.Star).rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size)).localEulerAngles = tilt;
            var s = Deco("Star" + i, card, StarGold, GameSprites.Star).rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
            s.localEulerAngles = tilt;
            win.stars.Add(s);
        }

        win.tStarsTotal = StarsTotal(card, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(340f, 150f), shadow: false);

        win.bNext = LabelButton(card, "bNext", "NEXT", GameSprites.IconPlay, Go, 100, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(680f, 220f));
        win.bNext.isMain = true;
        return win;
    }

    /// <summary>The dimmed panel of an end-of-level screen with its card and coloured heading ribbon.</summary>
    private static RectTransform ResultCard(Transform canvas, string name, string heading, Color ribbon, out RectTransform panel)
    {
        panel = Panel(canvas, name, withBackdrop: true);
        var card = Card(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1040f, 1460f), Paper, 80f);
        var band = Card(card, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 105f), new Vector2(860f, 210f), ribbon, 105f);
        var t = Translate(UIFactory.CreateText("Heading", band, heading, 118, Color.white));
        t.wrap = false;
        t.bold = true;
        t.bestFit = true;
        t.minSize = 70;
        t.rectTransform.Stretch(50f, 10f, 50f, 10f);
        return card;
    }

    private static void Puff(Transform parent, Vector2 at, float size) =>
        Deco("Puff", parent, Color.FromBytes(0xd8, 0xdc, 0xe3), GameSprites.Puff).rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));

    private static Text LevelLabel(RectTransform card)
    {
        var t = LevelText(card, 84, InkSoft);
        t.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(800f, 130f));
        return t;
    }

    /// <summary>"Level {0}" in the player's language; the menu puts the number in.</summary>
    private static Text LevelText(Transform parent, int size, Color color)
    {
        var t = UIFactory.CreateText("tLevel", parent, MenuTexts.LEVEL, size, color);
        t.bold = true;
        t.wrap = false;
        t.bestFit = true;
        t.minSize = size / 2;
        return Translate(t);
    }

    /// <summary>A pill with a star and the player's star total.</summary>
    private static Text StarsTotal(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, bool shadow)
    {
        var pill = Card(parent, "StarsTotal", anchor, offset, size, shadow ? Paper : StarGold.WithAlpha(0.2f), size.Y * 0.5f, shadow);
        float icon = size.Y * 0.66f;
        Deco("Icon", pill, StarGold, GameSprites.Star).rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.2f, 0f), new Vector2(icon, icon));
        var t = UIFactory.CreateText("tStarsTotal", pill, "0", 90, Ink);
        t.bold = true;
        t.wrap = false;
        t.bestFit = true;
        t.minSize = 48;
        t.rectTransform.Stretch(size.Y * 0.2f + icon, 10f, 30f, 10f);
        return t;
    }

    // ---- pieces --------------------------------------------------------------------------------

    /// <summary>A full-screen container; a backdrop also keeps presses off the map behind.</summary>
    internal static RectTransform Panel(Transform parent, string name, bool withBackdrop)
    {
        RectTransform rect = withBackdrop
            ? UIFactory.CreateImage(name, parent, Backdrop).rectTransform
            : UIFactory.CreateRect(name, parent);
        return rect.Stretch();
    }

    /// <summary>An image that only decorates: presses and swipes go through it.</summary>
    internal static Image Deco(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var image = UIFactory.CreateImage(name, parent, color, sprite);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// A rounded card, optionally over a soft shadow. The shadow is drawn first as siblings, so the
    /// card's own children are never covered by it; all sit in a holder named after the card.
    /// </summary>
    internal static RectTransform Card(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius, bool shadow = true)
    {
        var holder = UIFactory.CreateRect(name + "Holder", parent).Place(anchor, offset, size);
        if (shadow)
        {
            var soft = Deco("Shadow", holder, Color.white, CardShadow(radius));
            soft.imageType = ImageType.Sliced;
            soft.cornerRadius = radius + ShadowRings * ShadowStep;
            float grow = ShadowRings * ShadowStep;
            soft.rectTransform.Stretch(-grow, -grow - ShadowDrop, -grow, -grow + ShadowDrop);
        }
        var card = Deco(name, holder, color);
        card.shape = size.X == size.Y && radius * 2f >= size.X ? ImageShape.Circle : ImageShape.RoundedRectangle;
        card.cornerRadius = radius;
        return card.rectTransform.Stretch();
    }

    // the card shadow: rings of faint rounded boxes, so the soft edge has the same width on a pill and a full card
    private const int ShadowRings = 6;
    private const float ShadowStep = 7f, ShadowDrop = 16f;

    /// <summary>
    /// The rings of a card shadow painted once into one picture: a disc of the card's corner radius
    /// and its rings, sliced through the middle so it stretches to any card with that radius. The
    /// radius is in the sprite's design size, so one painter serves every card.
    /// </summary>
    private static Sprite CardShadow(float radius)
    {
        string name = "card_shadow_" + MathF.Round(radius).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lib = World.current.sprites;
        if (!lib.Contains(name))
        {
            float outer = MathF.Round(radius) + ShadowRings * ShadowStep;
            // a pixel per two canvas units: finer than the screen at phone sizes, and the shadow is soft anyway
            int pixels = (int)MathF.Ceiling(outer);
            lib.Register(new SpriteDefinition(name, pixels, pixels, outer * 2f, outer * 2f, PaintCardShadow, new Vector4(pixels * 0.5f)));
        }
        return name;
    }

    private static void PaintCardShadow(SpriteCanvas c)
    {
        float outer = c.designWidth * 0.5f;
        for (int i = ShadowRings; i >= 1; i--) c.Fill(Sdf.Circle(outer, outer, outer - (ShadowRings - i) * ShadowStep), Shadow);
    }

    /// <summary>A round button showing only an icon.</summary>
    internal static Button IconButton(Transform parent, string name, Sprite icon, Paint paint, Vector2 anchor, Vector2 offset)
    {
        var (button, face) = Raised(parent, name, paint, anchor, offset, new Vector2(CornerButton, CornerButton));
        Deco("Icon", face, paint.ink, icon).rectTransform.Stretch(36f, 36f, 36f, 36f);
        return button;
    }

    /// <summary>A pill button with an icon before its translated label, centred together.</summary>
    internal static Button LabelButton(Transform parent, string name, string label, Sprite icon, Paint paint, int fontSize, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var (button, face) = Raised(parent, name, paint, anchor, offset, size);
        float h = size.Y - Lip(size);
        float iconSide = h * 0.5f;
        var text = UIFactory.CreateText("Label", face, label, fontSize, paint.ink);
        text.bold = true;
        text.wrap = false; // one line: a long translation is set smaller, never broken
        text.bestFit = true;
        text.minSize = fontSize / 2;
        var image = Deco("Icon", face, paint.ink, icon);
        image.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSide, iconSide));
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, h));
        var group = face.gameObject.AddComponent<LabelGroup>();
        (group.icon, group.label, group.maxWidth) = (image.rectTransform, text, size.X - iconSide - h);
        group.Arrange();
        Translate(text);
        return button;
    }

    /// <summary>The label shows its text in the player's language.</summary>
    internal static Text Translate(Text text)
    {
        text.gameObject.AddComponent<I18nElement>();
        return text;
    }

    private static float Lip(Vector2 size) => MathF.Round(MathF.Min(size.X, size.Y) * 0.08f);

    /// <summary>
    /// A button whose own image is the darker lip; the face on top takes the press tint. The pivot
    /// is the centre so a pop or a punch grows it in place.
    /// </summary>
    private static (Button button, Transform face) Raised(Transform parent, string name, Paint paint, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        bool round = size.X == size.Y;
        var lip = UIFactory.CreateImage(name, parent, paint.lip);
        lip.shape = round ? ImageShape.Circle : ImageShape.RoundedRectangle;
        lip.cornerRadius = size.Y * 0.5f;
        Centred(lip.rectTransform.Place(anchor, offset, size));
        var face = Deco("Face", lip.transform, paint.face);
        face.shape = lip.shape;
        float lipHeight = Lip(size);
        face.cornerRadius = (size.Y - lipHeight) * 0.5f;
        // a round face stays round: it shrinks to sit on the lip rather than squashing
        if (round) face.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X - lipHeight, size.Y - lipHeight));
        else face.rectTransform.Stretch(0f, lipHeight, 0f, 0f);
        var button = lip.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return (button, face.transform);
    }

    /// <summary>Moves the pivot to the centre without moving the rect.</summary>
    private static RectTransform Centred(RectTransform rect)
    {
        var shift = (new Vector2(0.5f, 0.5f) - rect.pivot) * rect.sizeDelta;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition += shift;
        return rect;
    }
}
