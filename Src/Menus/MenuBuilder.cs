using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Builds the four menus of the main scene on one screen-space canvas (reference 1248 × 2688).</summary>
internal static class MenuBuilder
{
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f, 1f);
    private static readonly Color TaxiYellow = new(1f, 0.8f, 0.1f, 1f);
    private static readonly Color Backdrop = new(0.1f, 0.14f, 0.22f, 0.72f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.99f, 1f);
    private static readonly Color StarGold = new(1f, 0.78f, 0.15f, 1f);
    private static readonly Color Grey = new(0.85f, 0.86f, 0.9f, 1f);

    public const int HUD_STARS = 3;
    public const int HUD_SEATS = 4;

    public static (MenuHome home, MenuGame game, MenuLose lose, MenuWin win) Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.transform;
        return (BuildHome(root), BuildGame(root), BuildLose(root), BuildWin(root));
    }

    private static MenuHome BuildHome(Transform canvas)
    {
        var panel = Panel(canvas, "MenuHome", withBackdrop: false);
        var home = panel.gameObject.AddComponent<MenuHome>();
        var title = UIFactory.CreateText("Title", panel, "KORVANE TAXI", 150, Color.white);
        title.bold = true;
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(1150f, 220f));
        home.bPlay = UIFactory.CreateButton("bPlay", panel, "PLAY", TaxiYellow, 110, Ink);
        home.bPlay.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(760f, 260f));
        home.bSetting = UIFactory.CreateButton("bSetting", panel, "SETTINGS", Card, 64, Ink);
        home.bSetting.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -60f), new Vector2(360f, 140f));
        return home;
    }

    private static MenuGame BuildGame(Transform canvas)
    {
        var panel = Panel(canvas, "MenuGame", withBackdrop: false);
        var hud = panel.gameObject.AddComponent<MenuGame>();

        hud.bBack = UIFactory.CreateButton("bBack", panel, "BACK", Card, 56, Ink);
        hud.bBack.rectTransform.Place(new Vector2(0f, 1f), new Vector2(50f, -60f), new Vector2(260f, 130f));

        var counter = UIFactory.CreateImage("clientCounter", panel, Card);
        counter.shape = ImageShape.RoundedRectangle;
        counter.cornerRadius = 40f;
        counter.raycastTarget = false;
        counter.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(360f, 140f));
        hud.clientCounter = counter.rectTransform;
        hud.tClientAmount = UIFactory.CreateText("tClientAmount", counter.transform, "0 / 0", 72, Ink);
        hud.tClientAmount.bold = true;
        hud.tClientAmount.rectTransform.Stretch();

        for (int i = 0; i < HUD_STARS; i++)
            hud.stars.Add(Dot("Star" + i, panel, StarGold, new Vector2(1f, 1f), new Vector2(-50f - (HUD_STARS - 1 - i) * 110f, -70f), 96f));
        for (int i = 0; i < HUD_SEATS; i++)
            hud.clients.Add(Dot("Client" + i, panel, TaxiYellow, new Vector2(0.5f, 1f), new Vector2((i - (HUD_SEATS - 1) * 0.5f) * 110f, -250f), 80f));

        string[] tutoTexts = ["Swipe to drive the taxi to the next crossing.", "Drive into a passenger to pick them up, then to their stop.", "Watch the traffic: a crash costs a star and a passenger."];
        for (int i = 0; i < tutoTexts.Length; i++)
        {
            var tuto = Panel(panel, "Tuto" + i, withBackdrop: true);
            var card = UIFactory.CreateImage("Card", tuto, Card);
            card.shape = ImageShape.RoundedRectangle;
            card.cornerRadius = 48f;
            card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 700f));
            var text = UIFactory.CreateText("Text", card.transform, tutoTexts[i], 64, Ink);
            text.rectTransform.Stretch(60f, 220f, 60f, 60f);
            var ok = UIFactory.CreateButton("bClose", card.transform, "OK", TaxiYellow, 72, Ink);
            ok.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 140f));
            tuto.gameObject.SetActive(false);
            hud.tutos.Add(tuto.gameObject);
            hud.buttonsTuto.Add(ok);
        }
        return hud;
    }

    private static MenuLose BuildLose(Transform canvas)
    {
        var panel = ResultPanel(canvas, "MenuLose", "CRASHED!");
        var lose = panel.gameObject.AddComponent<MenuLose>();
        lose.tLevel = LevelLabel(panel);
        lose.bRetry = BottomButton(panel, "bRetry", "RETRY");
        return lose;
    }

    private static MenuWin BuildWin(Transform canvas)
    {
        var panel = ResultPanel(canvas, "MenuWin", "DELIVERED!");
        var win = panel.gameObject.AddComponent<MenuWin>();
        win.tLevel = LevelLabel(panel);
        for (int i = 0; i < HUD_STARS; i++)
            win.stars.Add(Dot("Star" + i, panel, StarGold, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 280f, 250f), 220f));
        win.tStarsTotal = UIFactory.CreateText("tStarsTotal", panel, "0", 110, StarGold);
        win.tStarsTotal.bold = true;
        win.tStarsTotal.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(800f, 160f));
        win.bNext = BottomButton(panel, "bNext", "NEXT");
        return win;
    }

    /// <summary>A full-screen container; a backdrop also keeps presses off the map behind.</summary>
    private static RectTransform Panel(Transform parent, string name, bool withBackdrop)
    {
        RectTransform rect = withBackdrop
            ? UIFactory.CreateImage(name, parent, Backdrop).rectTransform
            : UIFactory.CreateRect(name, parent);
        return rect.Stretch();
    }

    /// <summary>The dimmed full-screen panel of an end-of-level screen, with its heading.</summary>
    private static RectTransform ResultPanel(Transform canvas, string name, string heading)
    {
        var panel = Panel(canvas, name, withBackdrop: true);
        var t = UIFactory.CreateText("Heading", panel, heading, 140, Color.white);
        t.bold = true;
        t.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(1150f, 200f));
        return panel;
    }

    private static Button BottomButton(RectTransform panel, string name, string label)
    {
        var b = UIFactory.CreateButton(name, panel, label, TaxiYellow, 100, Ink);
        b.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(700f, 240f));
        return b;
    }

    private static Text LevelLabel(RectTransform panel)
    {
        var t = UIFactory.CreateText("tLevel", panel, "Level 1", 90, Grey);
        t.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -640f), new Vector2(900f, 140f));
        return t;
    }

    private static RectTransform Dot(string name, Transform parent, Color color, Vector2 anchor, Vector2 offset, float size)
    {
        var image = UIFactory.CreateImage(name, parent, color);
        image.shape = ImageShape.Circle;
        image.raycastTarget = false;
        return image.rectTransform.Place(anchor, offset, new Vector2(size, size));
    }
}
