using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Makes the label on its object translatable: the text written there when the interface was made
/// is the key, and the label shows that key's translation in the current language.
/// </summary>
public sealed class I18nElement : BaseManager
{
    private string _key = "";
    public bool usingRichText;
    private Text? _text;
    private TextRenderer? _textRich;

    private int? _number;

    public string key => _key;

    /// <summary>
    /// Shows the translation with <paramref name="number"/> put in at "{0}" (as in "Level {0}"),
    /// now and after every language change.
    /// </summary>
    public void SetNumber(int number)
    {
        _number = number;
        UpdateText();
    }

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        if (_text is not null) _key = _text.text;
        else
        {
            _textRich = GetComponent<TextRenderer>();
            if (_textRich is not null)
            {
                _key = _textRich.text;
                usingRichText = true;
            }
            else Debug.LogError("Text component not found for translation");
        }
        UpdateText();
        kvManager?.i18nManager?.AddElement(this);
    }

    public void UpdateText()
    {
        var i18n = KVManager.instance?.i18nManager;
        if (i18n is null) return;
        string text = i18n.GetString(_key, gameObject);
        if (_number is int n) text = I18nManager.Fill(text, n);
        if (usingRichText)
        {
            if (_textRich is not null) _textRich.text = text;
        }
        else if (_text is not null) _text.text = text;
    }

    protected override void OnDestroyNotQuitting() => KVManager.instance?.i18nManager?.DelElement(this);
}
