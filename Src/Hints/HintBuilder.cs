using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// Builds the hint's part of the head-up display: the bulb button under the back button, its ad
/// badge, the message card under the seats, the ad gate and the "no win left" panel.
/// </summary>
internal static class HintBuilder
{
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Paper = Palette.Paper;

    public static Hints Build(RectTransform panel)
    {
        var hints = panel.gameObject.AddComponent<Hints>();

        // under the back button, level with the seats
        hints.bHint = MenuBuilder.IconButton(panel, "bHint", GameSprites.IconHint, MenuBuilder.Warm, new Vector2(0f, 1f),
            new Vector2(MenuBuilder.Margin, MenuBuilder.TopRow - 190f));
        var badge = MenuBuilder.Deco("AdBadge", hints.bHint.transform, Ink);
        badge.shape = ImageShape.Circle;
        badge.rectTransform.Place(new Vector2(1f, 1f), new Vector2(16f, 10f), new Vector2(76f, 76f));
        MenuBuilder.Deco("Icon", badge.transform, Color.white, GameSprites.IconPlay).rectTransform.Stretch(16f, 16f, 14f, 16f);
        hints.iAdBadge = badge.gameObject;

        // one line of news under the seats, one text per message so each is translated and fitted
        var card = MenuBuilder.Card(panel, "HintMessage", new Vector2(0.5f, 1f), new Vector2(0f, MenuBuilder.TopRow - 380f), new Vector2(1000f, 170f), Paper, 60f);
        foreach (string key in new[] { Hints.THINKING, Hints.CLOSED_EARLY, Hints.AD_FAILED, Hints.NOT_FOUND })
        {
            var t = MenuBuilder.Translate(UIFactory.CreateText("tMessage", card, key, 56, Ink));
            t.bestFit = true;
            t.minSize = 34;
            t.rectTransform.Stretch(50f, 16f, 50f, 16f);
            t.gameObject.SetActive(false);
            hints.messages[key] = t;
        }
        hints.message = card.parent!.gameObject;
        hints.message.SetActive(false);

        var gate = Dialog(panel, "HintGate", Hints.GATE, GameSprites.IconHint, Ink, Palette.TaxiYellow, out hints.bGateClose);
        hints.bWatch = MenuBuilder.LabelButton(gate.card, "bWatch", Hints.WATCH, GameSprites.IconPlay, MenuBuilder.Go, 84,
            new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 170f));
        hints.bWatch.isMain = true; // Enter watches
        hints.gate = gate.panel.gameObject;

        var noWin = Dialog(panel, "HintNoWin", Hints.NO_WIN, GameSprites.IconRetry, Color.white, Palette.Crash, out hints.bNoWinClose);
        hints.bRetry = MenuBuilder.LabelButton(noWin.card, "bRetry", "RETRY", GameSprites.IconRetry, MenuBuilder.Warm, 84,
            new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 170f));
        hints.bRetry.isMain = true;
        hints.noWin = noWin.panel.gameObject;
        return hints;
    }

    /// <summary>A dimmed panel with a card as the tutorials have: a badge over its top edge, a text, a close button; the caller adds the main button.</summary>
    private static (RectTransform panel, RectTransform card) Dialog(RectTransform parent, string name, string text, Sprite icon, Color tint, Color disc, out Button close)
    {
        var panel = MenuBuilder.Panel(parent, name, withBackdrop: true);
        var card = MenuBuilder.Card(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1000f, 760f), Paper, 72f);
        var badge = MenuBuilder.Card(card, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, 140f), new Vector2(280f, 280f), disc, 140f);
        var picture = MenuBuilder.Deco("Picture", badge, tint, icon);
        picture.preserveAspect = true;
        picture.rectTransform.Stretch(50f, 50f, 50f, 50f);
        var words = MenuBuilder.Translate(UIFactory.CreateText("Text", card, text, 68, Ink));
        words.bestFit = true;
        words.minSize = 44;
        words.rectTransform.Stretch(80f, 270f, 80f, 200f);
        close = MenuBuilder.IconButton(card, "bClose", KitIcons.Close, MenuBuilder.Light, new Vector2(1f, 1f), new Vector2(-20f, -20f));
        panel.gameObject.SetActive(false);
        return (panel, card);
    }
}
