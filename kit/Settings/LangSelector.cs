/*
 * Shows one selectable language and switches the game to it when tapped. Create builds the button,
 * flag and label without a language; Init then binds a code to it and must run before the entry is
 * useful. A tap sets the language through KVManager's i18nManager first, then calls the owner's
 * callback.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>One flag button of the language list.</summary>
public sealed class LangSelector : Behaviour
{
    public Button bLang = null!;
    public Image icon = null!;
    /// <summary>The language's own name under its flag.</summary>
    public Text? label;
    private string _lang = "";

    public string lang => _lang;

    /// <summary>Each language's name in that language.</summary>
    public static readonly IReadOnlyDictionary<string, string> NativeNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["EN"] = "English", ["FR"] = "Français", ["DE"] = "Deutsch", ["ES"] = "Español", ["IT"] = "Italiano",
        ["PT"] = "Português", ["NL"] = "Nederlands", ["PL"] = "Polski", ["RU"] = "Русский", ["TR"] = "Türkçe",
    };

    /// <summary>
    /// Can be called again on the same entry: the listeners are cleared before the new one is
    /// added, so a tap still switches language once.
    /// </summary>
    public void Init(string lang, Action? onChoose)
    {
        _lang = lang;
        icon.sprite = KVManager.instance?.i18nManager.GetLangSprite(lang);
        // A code without an entry in NativeNames is shown as it stands, so "JA" reads "JA". The
        // lookup is case-sensitive, so "en" also stays "en".
        if (label is not null) label.text = NativeNames.GetValueOrDefault(lang, lang);
        bLang.onClick.RemoveAllListeners();
        bLang.onClick.AddListener(() =>
        {
            // The language changes before the callback runs, because SettingManager's callback
            // reads the current flag to refresh its own button.
            KVManager.instance?.i18nManager.SetLanguage(_lang);
            onChoose?.Invoke();
        });
    }

    /// <summary>
    /// SettingManager also uses this size to space its two columns, so a change here moves the
    /// whole grid.
    /// </summary>
    public static readonly Vector2 SIZE = new(440f, 172f);

    /// <summary>A new entry under <paramref name="parent"/>: a flag with the language's name beside it, on a light button.</summary>
    public static LangSelector Create(Transform parent)
    {
        var face = UIFactory.CreateImage("LangSelector", parent, KitStyle.Light);
        face.shape = ImageShape.RoundedRectangle;
        face.cornerRadius = 40f;
        face.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, SIZE);
        var selector = face.gameObject.AddComponent<LangSelector>();
        selector.bLang = face.gameObject.AddComponent<Button>();
        selector.icon = UIFactory.CreateImage("icon", face.transform, Color.white);
        selector.icon.raycastTarget = false;
        selector.icon.preserveAspect = true;
        selector.icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(150f, 100f));
        selector.label = UIFactory.CreateText("label", face.transform, "", 54, KitStyle.Ink, TextAnchor.MiddleLeft);
        selector.label.bestFit = true;
        selector.label.wrap = false;
        selector.label.minSize = 30;
        // The left inset of 200 clears the flag, which starts at 28 and is 150 wide, ending at
        // 178.
        selector.label.rectTransform.Stretch(200f, 10f, 20f, 10f);
        return selector;
    }
}
