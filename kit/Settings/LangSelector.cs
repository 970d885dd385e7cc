using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>One flag button of the language list; the current language's entry is marked.</summary>
public sealed class LangSelector : Behaviour
{
    public Button bLang = null!;
    public Image icon = null!;
    /// <summary>The language's own name under its flag.</summary>
    public Text? label;
    /// <summary>The tick on the current language's entry.</summary>
    public GameObject? mark;
    private string _lang = "";
    private I18nManager? _i18n;

    public string lang => _lang;

    /// <summary>True on the entry of the language the texts are in.</summary>
    public bool isCurrent => _i18n is not null && _i18n.GetLanguage() == _lang;

    /// <summary>Each language's name in that language.</summary>
    public static readonly IReadOnlyDictionary<string, string> NativeNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["EN"] = "English", ["FR"] = "Français", ["DE"] = "Deutsch", ["ES"] = "Español", ["IT"] = "Italiano",
        ["PT"] = "Português", ["NL"] = "Nederlands", ["PL"] = "Polski", ["RU"] = "Русский", ["TR"] = "Türkçe",
    };

    public void Init(string lang, Action? onChoose)
    {
        _lang = lang;
        Follow(KVManager.instance?.i18nManager);
        icon.sprite = _i18n?.GetLangSprite(lang);
        if (label is not null)
        {
            label.text = NativeNames.GetValueOrDefault(lang, lang);
            FitName();
        }
        bLang.onClick.RemoveAllListeners();
        bLang.onClick.AddListener(() =>
        {
            KVManager.instance?.i18nManager.SetLanguage(_lang);
            onChoose?.Invoke();
        });
        ShowCurrent();
    }

    private void Follow(I18nManager? i18n)
    {
        if (ReferenceEquals(_i18n, i18n)) return;
        if (_i18n is not null) _i18n.onChange -= ShowCurrent;
        _i18n = i18n;
        if (_i18n is not null) _i18n.onChange += ShowCurrent;
    }

    protected override void OnDestroy() => Follow(null);

    /// <summary>Marks the entry, or clears its mark, after a language change.</summary>
    private void ShowCurrent()
    {
        bool current = isCurrent;
        mark?.SetActive(current);
        if (bLang.image is { } face) face.color = current ? Chosen : KitStyle.Light;
    }

    public const int NAME_SIZE = 54;

    /// <summary>
    /// Every name in the list at one size: the largest at which the longest of them fits its entry,
    /// so no name looks more or less important than the others.
    /// </summary>
    private void FitName()
    {
        var codes = (IEnumerable<string>?)_i18n?.i18NResourcesManager?.i18ns.Keys ?? [_lang];
        label!.maxSize = NAME_SIZE;
        int size = NAME_SIZE;
        foreach (string code in codes) size = Math.Min(size, label.LayoutFor(NativeNames.GetValueOrDefault(code, code)).fontSize);
        label.maxSize = size;
    }

    /// <summary>
    /// SettingManager also uses this size to space its two columns, so a change here moves the
    /// whole grid.
    /// </summary>
    public static readonly Vector2 SIZE = new(440f, 172f);

    /// <summary>The face of the current language's entry: a pale tint of the kit's yellow.</summary>
    private static readonly Color Chosen = Color.FromBytes(0xff, 0xe7, 0xa6);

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
        selector.icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(132f, 88f));
        selector.label = UIFactory.CreateText("label", face.transform, "", NAME_SIZE, KitStyle.Ink, TextAnchor.MiddleLeft);
        selector.label.bestFit = true;
        selector.label.wrap = false;
        selector.label.minSize = 30;
        selector.label.rectTransform.Stretch(176f, 10f, 18f, 10f);

        // a green tick in the top-right corner, clear of the name, which sits on the middle line
        var tick = UIFactory.CreateImage("mark", face.transform, KitStyle.Green);
        tick.shape = ImageShape.Circle;
        tick.raycastTarget = false;
        tick.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(64f, 64f));
        var check = UIFactory.CreateImage("Icon", tick.transform, Color.white, KitIcons.Check);
        check.raycastTarget = false;
        check.rectTransform.Stretch(12f, 12f, 12f, 12f);
        tick.gameObject.SetActive(false);
        selector.mark = tick.gameObject;
        return selector;
    }
}
