using System.Text.Json;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>How many map templates exist; their indices run from 0 to numberMaps - 1.</summary>
public sealed class MapCount
{
    [KvReadOnly] public int numberMaps;

    /// <summary>Lowest map index the draw after the last map may return: the tutorial maps stay out of it.</summary>
    [KvReadOnly] public int ignoreFirstMapRandom;

    /// <summary>Reads the record from its JSON text; null (and a logged error) when it is not one.</summary>
    public static MapCount? Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty(nameof(numberMaps), out var n)
                && n.TryGetInt32(out int count) && count >= 1)
            {
                int skip = 0;
                if (root.TryGetProperty(nameof(ignoreFirstMapRandom), out var s) && (!s.TryGetInt32(out skip) || skip < 0 || skip >= count))
                {
                    Engine.Debug.LogError($"[ResourcesManager] {source}: ignoreFirstMapRandom must be a whole number from 0 to numberMaps - 1.");
                    return null;
                }
                return new MapCount { numberMaps = count, ignoreFirstMapRandom = skip };
            }
        }
        catch (JsonException) { }
        Engine.Debug.LogError($"[ResourcesManager] {source}: expected {{\"numberMaps\": n}} with n at least 1.");
        return null;
    }
}
