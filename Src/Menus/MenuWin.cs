using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The win screen: the level just won, one star per health point left, the running star total.</summary>
public sealed class MenuWin : KVBehaviour
{
    public Button bNext = null!;
    public Text tLevel = null!;
    public List<RectTransform> stars = [];
    private Routine? starDisplay;
    public Text tStarsTotal = null!;
    private int starsTotal;

    protected override void Start()
    {
        bNext.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Home));
    }

    // the platform's back (Escape on a desktop) goes home as the button does
    protected override void Update()
    {
        if (BackKey.Take(BackLayer.Game)) bNext.Click();
    }

    protected override void OnEnable()
    {
        StopRoutine(starDisplay);
        foreach (var s in stars)
        {
            // a star still popping from the last win must not finish over this one
            Tweens.Kill(s);
            s.localScale = Vector3.Zero;
        }
        starsTotal = game.GetStarsTotal();
        tStarsTotal.text = starsTotal.ToString(CultureInfo.InvariantCulture);
        MenuTexts.ShowLevel(tLevel, LevelProgress.lastWin.shown);
        starDisplay = StartRoutine(StarDisplay());
    }

    protected override void OnDisable() => StopRoutine(starDisplay);

    private IEnumerator StarDisplay()
    {
        for (int i = 0; ; i++)
        {
            int health = game.CurrentTaxi()?.health ?? 0;
            if (i >= health) yield break;
            // never more stars than the menu holds: the total still ends on what is stored
            if (i < stars.Count)
            {
                stars[i].TweenScale(1f, 0.8f).SetEase(Ease.OutBack);
                GameAudio.Play(GameAudio.STAR, 0.8f, 1f + 0.12f * i); // each star a little higher
            }
            // a replay counts only the stars that beat the level's best
            var won = LevelProgress.lastWin;
            if (!won.replay || i >= health - won.added)
            {
                starsTotal++;
                tStarsTotal.text = starsTotal.ToString(CultureInfo.InvariantCulture);
            }
            yield return new WaitForSeconds(0.4f);
        }
    }
}
