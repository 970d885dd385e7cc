namespace Korvane.Desktop.Drawing;

/// <summary>
/// The finest mipmap level each texture's draws read. The GPU picks the level nearest to the
/// log2 of texels per pixel, so a page whose draws never read its largest levels can leave them
/// out: drawn from the rest, every pixel comes out as before. Levels are counted from the page's
/// full painted size, whatever part of it is loaded.
/// </summary>
public static class SampledLevels
{
    /// <summary>
    /// How far below its axis-aligned figure the GPU's level measure may fall: a turned quad's
    /// footprint is shorter along the screen axes by up to √2 (half a level), and the GPU's log2
    /// is an approximation.
    /// </summary>
    private const float TurnedSlack = 0.5f, Slack = 0.1f;

    private static float[] _finest = [];

    /// <summary>The level a draw of <paramref name="texelsX"/> × <paramref name="texelsY"/> full-size texels over <paramref name="pixelsX"/> × <paramref name="pixelsY"/> pixels may read at the finest.</summary>
    public static float Measure(float texelsX, float texelsY, float pixelsX, float pixelsY, bool turned)
    {
        float rx = pixelsX > 0f ? MathF.Abs(texelsX) / pixelsX : 0f;
        float ry = pixelsY > 0f ? MathF.Abs(texelsY) / pixelsY : 0f;
        float rho = MathF.Max(rx, ry);
        if (!(rho > 0f)) return float.PositiveInfinity;
        return MathF.Log2(rho) - Slack - (turned ? TurnedSlack : 0f);
    }

    /// <summary>The mipmap level the GPU reads for a level measure: the nearest, and the first when magnified.</summary>
    public static int LevelOf(float measure) =>
        measure <= 0.5f ? 0 : float.IsPositiveInfinity(measure) ? int.MaxValue : (int)MathF.Ceiling(measure + 0.5f) - 1;

    /// <summary>Notes a draw from texture <paramref name="id"/>; textures nobody watches cost a bounds check.</summary>
    public static void Note(uint id, float texelsX, float texelsY, float pixelsX, float pixelsY, float degrees)
    {
        if (id >= (uint)_finest.Length) return;
        float m = Measure(texelsX, texelsY, pixelsX, pixelsY, degrees % 90f != 0f);
        if (m < _finest[id]) _finest[id] = m;
    }

    /// <summary>Starts watching texture <paramref name="id"/>, with nothing read yet.</summary>
    public static void Watch(uint id)
    {
        if (id >= (uint)_finest.Length)
        {
            int old = _finest.Length;
            Array.Resize(ref _finest, (int)Math.Max(id + 1, 16u) * 2);
            Array.Fill(_finest, float.NaN, old, _finest.Length - old);
        }
        _finest[id] = float.PositiveInfinity;
    }

    /// <summary>Stops watching texture <paramref name="id"/>.</summary>
    public static void Forget(uint id)
    {
        if (id < (uint)_finest.Length) _finest[id] = float.NaN;
    }

    /// <summary>The lowest level measure of a watched texture's draws so far (infinity when none was drawn).</summary>
    public static float Finest(uint id) => id < (uint)_finest.Length ? _finest[id] : float.NaN;
}
