using Korvane.Engine;

namespace Korvane;

/// <summary>Builds the four menus of the main scene.</summary>
internal static class MenuBuilder
{
    public static (MenuHome home, MenuGame game, MenuLose lose, MenuWin win) Build()
    {
        var canvas = new GameObject("Canvas", new RectTransform());

        var home = Panel<MenuHome>(canvas, "MenuHome");
        home.bPlay = Button(home.gameObject, "bPlay");
        home.bSetting = Button(home.gameObject, "bSetting");

        var play = Panel<MenuGame>(canvas, "MenuGame");
        play.bBack = Button(play.gameObject, "bBack");
        play.tClientAmount = Label(play.gameObject, "tClientAmount");

        var lose = Panel<MenuLose>(canvas, "MenuLose");
        lose.bRetry = Button(lose.gameObject, "bRetry");
        lose.tLevel = Label(lose.gameObject, "tLevel");

        var win = Panel<MenuWin>(canvas, "MenuWin");
        win.bNext = Button(win.gameObject, "bNext");
        win.tLevel = Label(win.gameObject, "tLevel");
        win.tStarsTotal = Label(win.gameObject, "tStarsTotal");
        for (int i = 0; i < 3; i++) win.stars.Add(Element(win.gameObject, "Star" + i));
        for (int i = 0; i < 3; i++) play.stars.Add(Element(play.gameObject, "Star" + i));
        for (int i = 0; i < 4; i++) play.clients.Add(Element(play.gameObject, "Client" + i));

        return (home, play, lose, win);
    }

    private static T Panel<T>(GameObject canvas, string name) where T : Behaviour, new()
    {
        var go = new GameObject(name, new RectTransform());
        go.transform.SetParent(canvas.transform, false);
        return go.AddComponent<T>();
    }

    private static RectTransform Element(GameObject parent, string name)
    {
        var go = new GameObject(name, new RectTransform());
        go.transform.SetParent(parent.transform, false);
        return (RectTransform)go.transform;
    }

    private static Button Button(GameObject parent, string name) => Element(parent, name).gameObject.AddComponent<Button>();

    private static Text Label(GameObject parent, string name) => Element(parent, name).gameObject.AddComponent<Text>();
}
