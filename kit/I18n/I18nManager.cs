using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The current language and the live translatable texts. The language is the stored one; on the
/// first launch it comes from the system language, and a language asked for at launch replaces it.
/// </summary>
[CreationPriority(-14)]
public sealed class I18nManager : BaseManager
{
    public I18nResourcesManager i18NResourcesManager = null!;

    /// <summary>Fired after every language change.</summary>
    public event Action? onChange;

    private readonly List<I18nElement> _elements = [];

    private static readonly Dictionary<string, string> SystemLanguageCodes = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "AF", ["Arabic"] = "AR", ["Basque"] = "ES", ["Belarusian"] = "RU", ["Bulgarian"] = "BG",
        ["Catalan"] = "ES", ["Chinese"] = "ZH", ["Czech"] = "CS", ["Danish"] = "DA", ["Dutch"] = "NL",
        ["English"] = "EN", ["Estonian"] = "ET", ["Faroese"] = "FO", ["Finnish"] = "FI", ["French"] = "FR",
        ["German"] = "DE", ["Greek"] = "EL", ["Hebrew"] = "IW", ["Hungarian"] = "HU", ["Icelandic"] = "IS",
        ["Indonesian"] = "IN", ["Italian"] = "IT", ["Japanese"] = "JA", ["Korean"] = "KO", ["Latvian"] = "LV",
        ["Lithuanian"] = "LT", ["Norwegian"] = "NO", ["Polish"] = "PL", ["Portuguese"] = "PT", ["Romanian"] = "RO",
        ["Russian"] = "RU", ["SerboCroatian"] = "SH", ["Slovak"] = "SK", ["Slovenian"] = "SL", ["Spanish"] = "ES",
        ["Swedish"] = "SV", ["Thai"] = "TH", ["Turkish"] = "TR", ["Ukrainian"] = "RU", ["Vietnamese"] = "VI",
        ["ChineseSimplified"] = "ZH", ["ChineseTraditional"] = "ZH",
    };

    /// <summary>The code for a system language name ("Catalan" → ES); Hindi, unknown and the rest give EN.</summary>
    public static string CodeForSystemLanguage(string systemLanguage) =>
        SystemLanguageCodes.GetValueOrDefault(systemLanguage, KVDataManager.DEFAULT_LANGUAGE);

    protected override void Awake()
    {
        kvManager.i18nManager = this;
        InitLanguage();
        string? asked = Application.launch.language;
        if (!string.IsNullOrEmpty(asked)) SetLanguage(asked.ToUpperInvariant());
    }

    public void InitLanguage()
    {
        if (kvManager.dataManager.HasLanguage()) return;
        SetLanguage(CodeForSystemLanguage(Application.systemLanguage));
    }

    public string GetString(string key, GameObject? debugObject)
    {
        string text = i18NResourcesManager.GetString(key, kvManager.dataManager.GetLanguage(), debugObject);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The stored language when it has a table, else "EN"; the stored value is left as it is.</summary>
    public string GetLanguage()
    {
        string lang = kvManager.dataManager.GetLanguage();
        return i18NResourcesManager.i18ns.ContainsKey(lang) ? lang : KVDataManager.DEFAULT_LANGUAGE;
    }

    public void SetLanguage(string lang)
    {
        kvManager.dataManager.SetLanguage(lang);
        foreach (var element in _elements.ToArray()) element.UpdateText();
        onChange?.Invoke();
    }

    /// <summary>
    /// A number put into a translated pattern at "{0}"; a translation that lost its placeholder
    /// still shows, with the number after it.
    /// </summary>
    public static string Fill(string pattern, int value)
    {
        string number = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return pattern.Contains("{0}", StringComparison.Ordinal) ? pattern.Replace("{0}", number, StringComparison.Ordinal) : pattern + " " + number;
    }

    /// <summary>A number written as the current language writes it: "4.8" in English, "4,8" in French.</summary>
    public string FormatNumber(double value, string format) => value.ToString(format, CultureOf(GetLanguage()));

    /// <summary>The culture of a language code; a code the platform does not know writes numbers as English does.</summary>
    public static System.Globalization.CultureInfo CultureOf(string lang)
    {
        try
        {
            return System.Globalization.CultureInfo.GetCultureInfo(lang.ToLowerInvariant());
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return System.Globalization.CultureInfo.InvariantCulture;
        }
    }

    public Sprite? GetLangSprite(string lang) => i18NResourcesManager.GetSprite(lang);

    public Sprite? GetCurrentSprite() => GetLangSprite(GetLanguage());

    public void AddElement(I18nElement i18n) => _elements.Add(i18n);

    public void DelElement(I18nElement i18n) => _elements.Remove(i18n);
}
