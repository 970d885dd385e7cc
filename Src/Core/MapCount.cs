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
    /// The maps the levels after the last one play, in turn, from the first again after the last;
    /// empty: each such level draws a map at random from ignoreFirstMapRandom on.
    /// </summary>
    [KvReadOnly] public int[] draw = [];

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
                return new MapCount { numberMaps = count, ignoreFirstMapRandom = skip, draw = Draw(root, count, source) };
            }
        }
        catch (JsonException) { }
        Engine.Debug.LogError($"[ResourcesManager] {source}: expected {{\"numberMaps\": n}} with n at least 1.");
        return null;
    }

    /// <summary>The draw's map indices; an entry that is no map index is left out, with a warning.</summary>
    private static int[] Draw(JsonElement root, int count, string source)
    {
        if (!root.TryGetProperty(nameof(draw), out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array)
        {
            Engine.Debug.LogWarning($"[ResourcesManager] {source}: draw is {Shown(list)}, not a list of map indices; the draw is at random.");
            return [];
        }
        var maps = new List<int>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int k) && k >= 0 && k < count) maps.Add(k);
            else Engine.Debug.LogWarning($"[ResourcesManager] {source}: draw holds {Shown(e)}, not a map index from 0 to {count - 1}; it is left out.");
        }
        return maps.ToArray();
    }

    private static string Shown(JsonElement v) => LevelReader.Shown(v.GetRawText());
}
