using System.Text.Json;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>How many map templates exist; their indices run from 0 to numberMaps - 1.</summary>
public sealed class MapCount
{
    [KvReadOnly] public int numberMaps;

    /// <summary>Lowest map index the draw after the last map may return: the tutorial maps stay out of it.</summary>
    [KvReadOnly] public int ignoreFirstMapRandom;

    /// <summary>
    /// Reads the record from its JSON text; null (and a logged error) when it is not one. A bad
    /// ignoreFirstMapRandom is brought into range with a warning: it only shapes the draw, and
    /// refusing the whole record would leave the game without a level.
    /// </summary>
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
                if (root.TryGetProperty(nameof(ignoreFirstMapRandom), out var s))
                {
                    bool whole = s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out double d) && d == Math.Floor(d);
                    double wanted = whole ? s.GetDouble() : 0;
                    skip = (int)Math.Clamp(wanted, 0, count - 1);
                    if (!whole || skip != wanted)
                        Engine.Debug.LogWarning($"[ResourcesManager] {source}: ignoreFirstMapRandom is {Shown(s)}, not a whole number "
                            + $"from 0 to numberMaps - 1 = {count - 1}; {skip} is used.");
                }
                return new MapCount { numberMaps = count, ignoreFirstMapRandom = skip };
            }
        }
        catch (JsonException) { }
        Engine.Debug.LogError($"[ResourcesManager] {source}: expected {{\"numberMaps\": n}} with n at least 1.");
        return null;
    }

    private static string Shown(JsonElement v) => LevelReader.Shown(v.GetRawText());
}
