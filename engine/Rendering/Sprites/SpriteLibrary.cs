using System.Numerics;


namespace Korvane.Engine;

/// <summary>
/// How to paint one named sprite: its canvas size in pixels and design units, the painter, and for
/// sprites meant to be sliced the border in pixels (left, bottom, right, top) that keeps its size.
/// The host keeps painted sprites from one launch to the next while the build, the sizes, the
/// border and <paramref name="version"/> stay: a painter that reads anything besides its code and
/// its definition (a colour chosen at run time, say) gives a version that changes with it.
/// </summary>
public sealed record SpriteDefinition(string name, int pixelWidth, int pixelHeight, float designWidth, float designHeight, Action<SpriteCanvas> paint,
    Vector4 border = default, int version = 0)
{
    /// <summary>Width over height, for keeping a sprite's proportions.</summary>
    public float aspect => designWidth / designHeight;

    public SpriteCanvas Rasterise()
    {
        var canvas = new SpriteCanvas(pixelWidth, pixelHeight, designWidth, designHeight);
        paint(canvas);
        return canvas;
    }
}

/// <summary>
/// The named procedural sprites of one world. Each layer registers what it draws (the game its
/// sprites, the kit its icons); the host only paints and draws them. An unknown name resolves to a
/// loud magenta "missing" sprite and is logged once.
/// </summary>
public sealed class SpriteLibrary
{
    public const string MissingName = "missing";

    /// <summary>The disc the host cuts rounded boxes, discs and strokes from: the engine's own, as the missing marker is.</summary>
    public const string CircleName = "circle";

    private readonly Dictionary<string, SpriteDefinition> _defs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public SpriteLibrary()
    {
        Register(new SpriteDefinition(MissingName, 64, 64, 1f, 1f, c =>
        {
            c.Fill(Sdf.Box(0.5f, 0.5f, 1f, 1f), new Color(1f, 0f, 1f));
            c.Fill(Sdf.Box(0.25f, 0.25f, 0.5f, 0.5f).Union(Sdf.Box(0.75f, 0.75f, 0.5f, 0.5f)), Color.black);
        }));
        Register(CircleName, c => c.Fill(Sdf.Circle(0.5f, 0.5f, 0.5f), Color.white));
    }

    public IEnumerable<string> names => _defs.Keys;

    /// <summary>
    /// The sprite the host shows as its window's icon, named by the layer whose screen the window
    /// shows; none leaves the icon a plain tile.
    /// </summary>
    public string? windowIcon { get; set; }

    public int count => _defs.Count;

    /// <summary>Adds or replaces a sprite; replacing a built-in one is allowed on purpose.</summary>
    public void Register(SpriteDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        if (def.pixelWidth <= 0 || def.pixelHeight <= 0 || def.designWidth <= 0f || def.designHeight <= 0f)
            throw new ArgumentException($"Sprite '{def.name}' needs a positive size.", nameof(def));
        var b = def.border;
        if (b.X < 0f || b.Y < 0f || b.Z < 0f || b.W < 0f || b.X + b.Z > def.pixelWidth || b.Y + b.W > def.pixelHeight)
            throw new ArgumentException($"Sprite '{def.name}' has a border that does not fit inside it.", nameof(def));
        _defs[def.name] = def;
    }

    /// <summary>Shorthand: a square sprite of <paramref name="pixels"/> over a 1 × 1 design.</summary>
    public void Register(string name, Action<SpriteCanvas> paint, int pixels = 256) =>
        Register(new SpriteDefinition(name, pixels, pixels, 1f, 1f, paint));

    public bool Contains(string name) => _defs.ContainsKey(name);

    /// <summary>The definition of <paramref name="name"/>, or the missing sprite (logged once per name).</summary>
    public SpriteDefinition Resolve(string? name)
    {
        if (name is not null && _defs.TryGetValue(name, out var def)) return def;
        string key = name ?? "(null)";
        if (_reportedMissing.Add(key)) Debug.LogWarning($"[Sprites] Unknown sprite '{key}', drawing the missing-sprite marker.");
        return _defs[MissingName];
    }
}
