using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The game's entries in the testers' window: win the level in play, or jump to any level.</summary>
public sealed class Shortcut : KVBehaviour
{
    public const string WIN_LEVEL = "Win Level";
    public const string GO_TO_LEVEL = "Go to level ...";

    protected override void Start()
    {
        SettingsDebugWindow.AddDirectCustomDebug(WIN_LEVEL, () => game.Win());
        SettingsDebugWindow.AddInputCustomDebug(GO_TO_LEVEL, GoToLevel,
            () => dataManager.GetLevel().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Stores the level (at least 1) and goes straight to Home, which loads its map; the shown level
    /// number is left as it is. A text that is not a whole number changes nothing.
    /// </summary>
    internal bool GoToLevel(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int level))
        {
            Debug.LogError("[Shortcut] \"" + SettingsDebugWindow.Shorten(text) + "\" is not a level number; nothing changed.");
            return false;
        }
        dataManager.SetLevel(level);
        resourcesManager.mapLast = null;
        game.StateMachine.SetState(States.Home, true);
        return true;
    }
}
