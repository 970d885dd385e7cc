using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The home screen: starts a level and opens the settings.</summary>
public sealed class MenuHome : KVBehaviour
{
    public Button bPlay = null!;
    public Button bSetting = null!;
    private Tween? pop;

    protected override void Start()
    {
        bPlay.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Playing));
    }

    protected override void OnEnable()
    {
        // the play button pops up each time the screen shows; real time, so a frozen game still sees it
        pop?.Kill();
        bPlay.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        pop = bPlay.transform.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.1f).SetUnscaled();
    }
}
