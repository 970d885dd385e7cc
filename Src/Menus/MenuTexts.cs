using Korvane.Vostrel;

namespace Korvane;

/// <summary>Texts the menus make at run time, in the player's language.</summary>
internal static class MenuTexts
{
    public const string LEVEL = "Level {0}";

    /// <summary>"Level 7", or its translation; the key itself when the kit has no translations.</summary>
    public static string Level(KVBehaviour menu, int level) =>
        I18nManager.Fill(menu.kvManager?.i18nManager?.GetString(LEVEL, menu.gameObject) ?? LEVEL, level);
}
