using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A small card in the middle of the screen saying what is wrong with the levels: that none loads
/// (it stays), or, in a testers' build, that one was skipped (it fades after a while). It takes no
/// touches, so the swipes and buttons under it still work.
/// </summary>
public sealed class LevelNotice : KVBehaviour
{
    /// <summary>Above the menus, under the settings panel and the ads.</summary>
    public const int SORTING_ORDER = 50;

    /// <summary>Seconds of real time a passing notice stays, before it fades.</summary>
    public const float SHOW_SECONDS = 8f;
    private const float FADE_SECONDS = 0.5f;

    private static readonly Color Back = Palette.Ink.WithAlpha(0.9f);
    private static readonly Color Detail = new(1f, 1f, 1f, 0.82f);

    public Image iBack = null!;
    public Text tTitle = null!;
    public Text tDetail = null!;

    private float _left;

    /// <summary>The notice on a canvas of its own, hidden.</summary>
    public static LevelNotice Build()
    {
        var canvas = UIFactory.CreateCanvas("LevelNotice", SORTING_ORDER);
        var back = UIFactory.CreateImage("Card", canvas.transform, Back);
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 40f;
        back.raycastTarget = false;
        // between the logo and the level tag of the home screen, where the town shows
        back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1080f, 330f));
        var notice = back.gameObject.AddComponent<LevelNotice>();
        notice.iBack = back;
        notice.tTitle = Label("Title", back.transform, 60, bold: true, Color.white);
        notice.tTitle.rectTransform.Stretch(50f, 170f, 50f, 36f);
        notice.tDetail = Label("Detail", back.transform, 50, bold: false, Detail);
        notice.tDetail.rectTransform.Stretch(50f, 30f, 50f, 170f);
        notice.tDetail.wrap = true;
        back.gameObject.SetActive(false);
        return notice;
    }

    private static Text Label(string name, Transform parent, int size, bool bold, Color color)
    {
        var t = UIFactory.CreateText(name, parent, "", size, color);
        t.bold = bold;
        t.bestFit = true;
        t.minSize = size * 2 / 3;
        return t;
    }

    /// <summary>Shows the notice; for <paramref name="seconds"/> of real time, or until hidden when 0.</summary>
    public void Show(string title, string detail, float seconds)
    {
        tTitle.text = title;
        tDetail.text = detail;
        _left = seconds;
        SetAlpha(1f);
        Display();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Hide();
        else SetAlpha(Math.Min(1f, _left / FADE_SECONDS));
    }

    private void SetAlpha(float a)
    {
        iBack.color = Back.WithAlpha(Back.a * a);
        tTitle.color = Color.white.WithAlpha(a);
        tDetail.color = Detail.WithAlpha(Detail.a * a);
    }
}
