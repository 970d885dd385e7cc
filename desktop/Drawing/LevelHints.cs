using System.Globalization;
using System.Text;
using Korvane.Engine;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// What the painted pages' draws read in earlier runs, so a launch loads only the mipmap levels
/// it will read. Each page keeps the lowest level measure seen plus the log2 of the letterbox
/// height it was seen at: draws grow with the window, so that sum holds at any size. A hint that
/// proves too coarse costs one reload of the page, never a wrong pixel (<see cref="TextureAtlas.EndFrame"/>).
/// </summary>
public static class LevelHints
{
    private const string Header = "levels 1";

    /// <summary>
    /// The first level to load of each of <paramref name="pageCount"/> pages at a letterbox
    /// <paramref name="height"/> pixels tall; without hints for these pages, the first guess.
    /// </summary>
    public static int[] BaseLevels(IReadOnlyList<float>? hints, int pageCount, int height, Func<int, bool> holdsNearFullSize)
    {
        if (hints is null || hints.Count != pageCount || height <= 0) return FirstGuess(pageCount, holdsNearFullSize);
        var levels = new int[pageCount];
        for (int i = 0; i < pageCount; i++)
            levels[i] = Math.Clamp(SampledLevels.LevelOf(hints[i] - MathF.Log2(height)), 0, TextureAtlas.MaxBaseLevel);
        return levels;
    }

    /// <summary>
    /// The first level to load of each page before any run has read them: a page with sprites
    /// drawn at about their painted size from its largest, the others from the next. Drawn
    /// smaller than half their painted size, as most are, the others never read their largest;
    /// where they do, the atlas loads it at the first frame.
    /// </summary>
    public static int[] FirstGuess(int pageCount, Func<int, bool> holdsNearFullSize)
    {
        var levels = new int[pageCount];
        for (int i = 0; i < pageCount; i++) levels[i] = holdsNearFullSize(i) ? 0 : 1;
        return levels;
    }

    /// <summary>The lower of each page's hint and what this run saw (both as measure plus log2 height).</summary>
    public static float[] Merge(IReadOnlyList<float>? earlier, IReadOnlyList<float> seen)
    {
        var merged = seen.ToArray();
        if (earlier is not null && earlier.Count == merged.Length)
            for (int i = 0; i < merged.Length; i++) merged[i] = MathF.Min(merged[i], earlier[i]);
        return merged;
    }

    /// <summary>The hints in <paramref name="path"/>, or null when there are none or they cannot be read.</summary>
    public static float[]? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var lines = File.ReadAllLines(path);
            if (lines.Length < 1 || lines[0] != Header) return null;
            var hints = new float[lines.Length - 1];
            for (int i = 1; i < lines.Length; i++)
                if (!float.TryParse(lines[i], NumberStyles.Float, CultureInfo.InvariantCulture, out hints[i - 1]) || float.IsNaN(hints[i - 1])) return null;
            return hints;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Save(string path, IReadOnlyList<float> hints)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (float h in hints) text.Append(h.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Sprites] Could not keep the mipmap levels read: {e.Message}");
        }
    }
}
