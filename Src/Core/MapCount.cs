using System.Text.Json;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>How many map templates exist; their indices run from 0 to numberMaps - 1.</summary>
public sealed class MapCount
{
    [KvReadOnly] public int numberMaps;

    /// <summary>Reads the record from its JSON text; null (and a logged error) when it is not one.</summary>
    public static MapCount? Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(nameof(numberMaps), out var n)
                && n.TryGetInt32(out int count) && count >= 1)
                return new MapCount { numberMaps = count };
        }
        catch (JsonException) { }
        Engine.Debug.LogError($"[ResourcesManager] {source}: expected {{\"numberMaps\": n}} with n at least 1.");
        return null;
    }
}
