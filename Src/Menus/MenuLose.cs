using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The lose screen: names the lost level and goes back home to retry it.</summary>
public sealed class MenuLose : KVBehaviour
{
    public Button bRetry = null!;
    public Text tLevel = null!;

    protected override void Start()
    {
        bRetry.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Home));
    }

    // the platform's back (Escape on a desktop) goes home as the button does
    protected override void Update()
    {
        if (BackKey.Take(BackLayer.Game)) bRetry.Click();
    }

    protected override void OnEnable()
    {
        MenuTexts.ShowLevel(tLevel, LevelProgress.ShownLevel(game));
    }
}
