using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The translation tables, one per language code, loaded once from "I18n"; an optional table under
/// "I18nBase/" fills the keys its main table lacks.
/// </summary>
[CreationPriority(-15)]
public sealed class I18nResourcesManager : BaseManager
{
    public const string PATH = "I18n";
    public const string BASE_PATH = "I18nBase/";

    public Dictionary<string, Dictionary<string, string>> i18ns = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        foreach (var (code, asset) in AResourcesManager.LoadDictionary<TextAsset>(PATH))
        {
            var table = Parse(asset, PATH + "/" + code);
            if (table is null) continue;
            var baseAsset = AResourcesManager.Load<TextAsset>(BASE_PATH + code);
            var baseTable = baseAsset is null ? null : Parse(baseAsset, BASE_PATH + code);
            if (baseTable is not null)
                foreach (var (key, text) in baseTable) table.TryAdd(key, text); // the main table always wins
            i18ns[code] = table;
        }
    }

    /// <summary>A JSON object of key → text; a table that does not read is reported and left out.</summary>
    private static Dictionary<string, string>? Parse(TextAsset asset, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(asset.text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) table[member.Name] = member.Value.GetString()!;
                else Debug.LogWarning($"[Vostrel][I18N] {source}: \"{member.Name}\" is not a text; left out.");
            }
            return table;
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Vostrel][I18N] {source} is not a valid translation table: {e.Message}");
            return null;
        }
    }

    public Dictionary<string, string>? GetStrings(string lang) => i18ns.GetValueOrDefault(lang);

    /// <summary>
    /// The translation of <paramref name="key"/> in <paramref name="lang"/>, or the key itself.
    /// <paramref name="debugObject"/> is the text asking: the engine's log carries no object, so the line stays as it is.
    /// </summary>
    public string GetString(string key, string lang, GameObject? debugObject)
    {
        var table = GetStrings(lang);
        if (table is null) return key;
        if (table.TryGetValue(key, out var text)) return text;
        if (table.Count > 0)
            Debug.LogError("[KVManager.i18nManager] Couldn't find the " + kvManager.dataManager.GetLanguage() + " translation for \"" + key + "\"");
        return key;
    }

    /// <summary>The flag of <paramref name="lang"/>, or null when it has none.</summary>
    public Sprite? GetSprite(string lang) => AResourcesManager.Load<Sprite>(KitFlags.PATH + lang);
}
