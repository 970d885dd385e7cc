using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Texts the menus fill in at run time, in the player's language.</summary>
internal static class MenuTexts
{
    public const string LEVEL = "Level {0}";

    /// <summary>
    /// Shows "Level 7", or its translation, on a label made with the key <see cref="LEVEL"/>; the
    /// label keeps the number through later language changes.
    /// </summary>
    public static void ShowLevel(Text label, int level)
    {
        var element = label.GetComponent<I18nElement>();
        if (element is not null && KVManager.instance?.i18nManager is not null) element.SetNumber(level);
        else label.text = I18nManager.Fill(LEVEL, level);
    }
}
