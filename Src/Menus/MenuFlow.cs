namespace Korvane;

/// <summary>How a menu button changes state.</summary>
internal static class MenuFlow
{
    /// <summary>
    /// Moves the game to <paramref name="state"/>. The interstitial request that comes first belongs
    /// to the ads manager, which does not exist yet: until then the change happens at once.
    /// </summary>
    public static void ThenSetState(KVBehaviour menu, States state) => menu.game.StateMachine.SetState(state);
}
