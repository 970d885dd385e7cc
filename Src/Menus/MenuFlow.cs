using Korvane.Engine;

namespace Korvane;

/// <summary>How a menu button changes state.</summary>
internal static class MenuFlow
{
    /// <summary>
    /// Moves the game to <paramref name="state"/> once the ads manager has had its say: at once
    /// when no interstitial is due, else when the interstitial closes.
    /// </summary>
    public static void ThenSetState(KVBehaviour menu, States state)
    {
        var ads = menu.kvManager?.adsManager;
        if (ads.IsAlive()) ads!.ShowInterstitial(() => menu.game.StateMachine.SetState(state), -1f, false);
        else menu.game.StateMachine.SetState(state);
    }
}
