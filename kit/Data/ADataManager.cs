using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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

    private const string Reflective =
        "Decodes through reflection over T; a native build may lack its code. Pass a JsonTypeInfo<T> from a JsonSerializerContext instead.";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // a NaN or infinite revenue must not make the save throw
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The kit's own stored shapes, with the same options as <see cref="JsonOptions"/>.</summary>
    internal static readonly DataJson Json = DataJson.Default;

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
    public static T? GetObject<T>(string key, string value, JsonTypeInfo<T> type)
    {
        var text = GetString(key, value);
        if (TryDecode(text, type, out T? result)) return result;
        Debug.LogWarning($"[Vostrel][DATA] {GetKey(key)} does not hold a valid value; using the default.");
        return TryDecode(value, type, out result) ? result : default;
    }

    public static void SetObject<T>(string key, T value, JsonTypeInfo<T> type) => SetString(key, JsonSerializer.Serialize(value, type));

    /// <summary>As <see cref="GetObject{T}(string, string, JsonTypeInfo{T})"/>, with fields included and named floating-point literals allowed.</summary>
    [RequiresUnreferencedCode(Reflective), RequiresDynamicCode(Reflective)]
    public static T? GetObject<T>(string key, string value) => GetObject(key, value, Reflected<T>());

    [RequiresUnreferencedCode(Reflective), RequiresDynamicCode(Reflective)]
    public static void SetObject<T>(string key, T value) => SetObject(key, value, Reflected<T>());

    [RequiresUnreferencedCode(Reflective), RequiresDynamicCode(Reflective)]
    private static JsonTypeInfo<T> Reflected<T>()
    {
        if (!JsonOptions.IsReadOnly) JsonOptions.MakeReadOnly(populateMissingResolver: true);
        return (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T));
    }

    private static bool TryDecode<T>(string text, JsonTypeInfo<T> type, out T? result)
    {
        try
        {
            result = JsonSerializer.Deserialize(text, type);
            return true;
        }
        catch (JsonException)
        {
            result = default;
            return false;
        }
    }
}

/// <summary>
/// The kit's stored shapes, their code written by the compiler: a native build makes no code at
/// run time. Options as <c>ADataManager</c>'s own.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(Dictionary<string, double>))]
internal sealed partial class DataJson : JsonSerializerContext;
