using Korvane.Engine;

namespace Korvane;

/// <summary>The home screen: starts a level and opens the settings.</summary>
public sealed class MenuHome : KVBehaviour
{
    public Button bPlay = null!;
    public Button bSetting = null!;

    protected override void Start()
    {
        bPlay.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Playing));
    }
}
