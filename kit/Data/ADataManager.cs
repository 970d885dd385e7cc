using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The kit's typed layer over the preference store. Every key is stored in the kit's form:
/// prefix, key, version ("LEVEL" is stored as LEVEL1).
/// </summary>
public static class ADataManager
{
    private static readonly int _version = 1;
    private static readonly string _prefix = "";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // a NaN or infinite revenue must not make the save throw
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string GetKey(string key) => _prefix + key + _version.ToString(CultureInfo.InvariantCulture);

    public static bool HasKey(string key) => PlayerPrefs.HasKey(GetKey(key));

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(GetKey(key));

    /// <summary>Erases the whole store, also keys written without the kit's form; only when forced.</summary>
    public static void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion) PlayerPrefs.DeleteAll();
    }

    public static void ForceSave() => PlayerPrefs.Save();

    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(GetKey(key), defaultValue);
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(GetKey(key), value);

    public static float GetFloat(string key, float defaultValue = 0f) => PlayerPrefs.GetFloat(GetKey(key), defaultValue);
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(GetKey(key), value);

    public static string GetString(string key, string value = "") => PlayerPrefs.GetString(GetKey(key), value);
    public static void SetString(string key, string value) => PlayerPrefs.SetString(GetKey(key), value);

    /// <summary>Stored as 1 or 0; any other stored value reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>
    /// Decodes the JSON stored under <paramref name="key"/> (or <paramref name="value"/> when absent).
    /// A stored text that does not decode is reported and read as the default.
    /// </summary>
    public static T? GetObject<T>(string key, string value)
    {
        var text = GetString(key, value);
        if (TryDecode(text, out T? result)) return result;
        Debug.LogWarning($"[Vostrel][DATA] {GetKey(key)} does not hold a valid value; using the default.");
        return TryDecode(value, out result) ? result : default;
    }

    public static void SetObject<T>(string key, T value) => SetString(key, JsonSerializer.Serialize(value, JsonOptions));

    private static bool TryDecode<T>(string text, out T? result)
    {
        try
        {
            result = JsonSerializer.Deserialize<T>(text, JsonOptions);
            return true;
        }
        catch (JsonException)
        {
            result = default;
            return false;
        }
    }
}
