using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The home screen: starts a level and opens the settings.</summary>
public sealed class MenuHome : KVBehaviour
{
    public Button bPlay = null!;
    public Button bSetting = null!;
    public Text tLevel = null!;
    public Text tStarsTotal = null!;
    private Tween? pop;
    private (int level, int stars) _shown = (-1, -1);

    protected override void Start()
    {
        bPlay.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Playing));
        var settings = kvManager?.settingManager;
        if (!settings.IsAlive()) return;
        settings!.content.SetActive(true);
        settings.PlaceOutOfView();
        bSetting.onClick.AddListener(() =>
        {
            // closing through the dark background deactivates the panel: opening shows it again
            bool wasClosed = !settings.content.activeSelf;
            settings.Show();
            if (wasClosed) settings.PlaceOutOfView();
            Tweens.Kill(settings.content.transform);
            settings.content.transform.TweenLocalMoveY(0f, 0.5f).SetEase(Ease.OutBack).SetUnscaled();
        });
    }

    // the first launch raises the level from 0 to 1 only after Home has been entered
    protected override void LateUpdate()
    {
        if (_shown != (LevelProgress.ShownLevel(game), game.GetStarsTotal())) ShowProgress();
    }

    private void ShowProgress()
    {
        _shown = (LevelProgress.ShownLevel(game), game.GetStarsTotal());
        MenuTexts.ShowLevel(tLevel, _shown.level);
        tStarsTotal.text = _shown.stars.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        ShowProgress();
        // the play button pops up each time the screen shows; real time, so a frozen game still sees it
        pop?.Kill();
        bPlay.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        pop = bPlay.transform.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.1f).SetUnscaled();
    }
}
