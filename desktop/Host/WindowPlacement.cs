/*
 * Restores the window where the user left it and picks an opening size when nothing is remembered.
 * Load reads the JSON file through Stored and returns a placement if IsUsable accepts it against
 * the current monitors; Save writes the same shape back. File trouble in either direction is
 * logged rather than thrown, so it does not stop the program.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Engine;

namespace Korvane.Desktop.Host;

/// <summary>A window rectangle in desktop pixels (y down), remembered between launches.</summary>
public sealed record WindowPlacement(int x, int y, int width, int height)
{
    public const string FileName = "window.json";

    /// <summary>The saved placement, or null when missing, unreadable or off every monitor.</summary>
    public static WindowPlacement? Load(string dataDir, IReadOnlyList<(int x, int y, int width, int height)> monitors)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            // The JSON literal null gives a null object. A width or height missing from the file
            // stays 0, which IsUsable then rejects.
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), PlacementJson.Default.Stored);
            if (p is null) return null;
            var placement = new WindowPlacement(p.x, p.y, p.width, p.height);
            return placement.IsUsable(monitors) ? placement : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Korvane.Engine.Debug.LogWarning($"[Window] Ignoring unreadable {FileName}: {e.Message}");
            return null;
        }
    }

    public void Save(string dataDir)
    {
        try
        {
            var stored = new Stored { x = x, y = y, width = width, height = height };
            AtomicFile.Write(Path.Combine(dataDir, FileName), JsonSerializer.SerializeToUtf8Bytes(stored, PlacementJson.Default.Stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Korvane.Engine.Debug.LogWarning($"[Window] Could not save {FileName}: {e.Message}");
        }
    }

    /// <summary>Sane size, and enough of the window (a title bar's worth) on some monitor to grab it.</summary>
    public bool IsUsable(IReadOnlyList<(int x, int y, int width, int height)> monitors)
    {
        if (width < 100 || height < 100 || width > 16384 || height > 16384) return false;
        const int grab = 48;
        foreach (var m in monitors)
        {
            // Negative when the two rectangles do not meet. On a 1920-wide monitor at 0, a window
            // at x = 1880 overlaps by 40 and is rejected.
            int overlapW = Math.Min(x + width, m.x + m.width) - Math.Max(x, m.x);
            int overlapH = Math.Min(y + height, m.y + m.height) - Math.Max(y, m.y);
            // The top edge may sit at most 48 pixels above the monitor, so a tall window whose
            // title bar is far out of reach fails despite its overlap.
            if (overlapW >= grab && overlapH >= grab && y >= m.y - grab && y < m.y + m.height - grab / 2) return true;
        }
        return false;
    }

    /// <summary>The opening size when nothing is remembered: 9 : 19.5, about 90 % of the monitor's height.</summary>
    public static (int width, int height) FitToMonitor(int monitorWidth, int monitorHeight)
    {
        // A 1080-high monitor gives 972 by 449.
        int h = Math.Max(320, (int)(monitorHeight * 0.9f));
        int w = (int)MathF.Round(h * 9f / 19.5f);
        if (w > monitorWidth * 0.95f)
        {
            // On a narrow monitor the width rules and the height is recomputed from it, which
            // keeps the ratio.
            w = (int)(monitorWidth * 0.95f);
            h = (int)MathF.Round(w * 19.5f / 9f);
        }
        return (w, h);
    }

    internal sealed class Stored
    {
        /// <summary>
        /// The serializer skips fields by default; without JsonInclude the numbers would be neither
        /// written nor read.
        /// </summary>
        [JsonInclude] public int x, y, width, height;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement.Stored))]
internal sealed partial class PlacementJson : JsonSerializerContext;
