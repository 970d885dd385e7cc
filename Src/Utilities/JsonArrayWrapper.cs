using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Korvane;

/// <summary>Writes and reads an array as a JSON object with one member "data".</summary>
public static class JsonArrayWrapper
{
    public sealed class ObjectJson<T>
    {
        public T[] data = [];
    }

    private const string Reflective = "Encodes through reflection over T; a native build may lack its code.";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [RequiresUnreferencedCode(Reflective), RequiresDynamicCode(Reflective)]
    public static string ToJson<T>(T[] array) => JsonSerializer.Serialize(new ObjectJson<T> { data = array }, Options);

    /// <summary>The wrapped array, or an empty one when the text is not such an object.</summary>
    [RequiresUnreferencedCode(Reflective), RequiresDynamicCode(Reflective)]
    public static T[] FromJson<T>(string json)
    {
        try { return JsonSerializer.Deserialize<ObjectJson<T>>(json, Options)?.data ?? []; }
        catch (JsonException) { return []; }
    }
}
