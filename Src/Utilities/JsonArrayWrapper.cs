using System.Text.Json;

namespace Korvane;

/// <summary>Writes and reads an array as a JSON object with one member "data".</summary>
public static class JsonArrayWrapper
{
    public sealed class ObjectJson<T>
    {
        public T[] data = [];
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string ToJson<T>(T[] array) => JsonSerializer.Serialize(new ObjectJson<T> { data = array }, Options);

    /// <summary>The wrapped array, or an empty one when the text is not such an object.</summary>
    public static T[] FromJson<T>(string json)
    {
        try { return JsonSerializer.Deserialize<ObjectJson<T>>(json, Options)?.data ?? []; }
        catch (JsonException) { return []; }
    }
}
