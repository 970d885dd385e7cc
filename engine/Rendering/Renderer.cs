using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Base of the drawing-data components. The engine never draws: the host walks
/// <see cref="all"/> each frame, sorts by <see cref="sortingOrder"/> and culls by <see cref="GetWorldBounds"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Color _color = Color.white;
    private int _sortingOrder;
    private bool _isStatic;
    private long _version = DrawVersions.Next();

    /// <summary>Every renderer of the current world (live or inactive), in creation order.</summary>
    public static IReadOnlyList<Renderer> all => World.current.renderers;

    /// <summary>
    /// Grows whenever anything this renderer draws changes through its own setters, or it is
    /// enabled or disabled. With <see cref="Transform.version"/> and where it lands on screen, it is
    /// all the host reads to tell whether a frame may keep the last one's pixels.
    /// </summary>
    public long version => _version;

    public Color color { get => _color; set { if (_color != value) { _color = value; Touch(); } } }

    /// <summary>Higher draws later (on top); equal orders draw in creation order.</summary>
    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Touch(); } } }

    /// <summary>
    /// Static renderers are baked once into the host's static layer and shown as one quad until
    /// <see cref="StaticLayer.Invalidate"/> (or a change of any of their drawing properties).
    /// Moving a static renderer's transform needs an explicit invalidate.
    /// </summary>
    public bool isStatic
    {
        get => _isStatic;
        set { if (_isStatic != value) { _isStatic = value; _version = DrawVersions.Next(); StaticLayer.Invalidate(); } }
    }

    /// <summary>Creation order, the tie-breaker of equal sorting orders.</summary>
    public long drawSeq => creationSeq;

    /// <summary>Axis-aligned world rectangle that holds everything this renderer draws.</summary>
    public abstract (Vector2 min, Vector2 max) GetWorldBounds();

    /// <summary>A change of what is drawn: a new version, and the static layer stale when this is in it.</summary>
    protected void Touch()
    {
        _version = DrawVersions.Next();
        if (_isStatic) StaticLayer.Invalidate();
    }

    /// <summary>A new version alone, for a change that moves no pixel of the static layer (a measurement).</summary>
    protected void Bump() => _version = DrawVersions.Next();

    internal override void OnAttached() => home!.renderers.Add(this);

    internal override void OnRemoved()
    {
        home!.renderers.Remove(this);
        if (_isStatic) StaticLayer.Invalidate();
    }

    protected internal override void OnEnable() => Touch();
    protected internal override void OnDisable() => Touch();

    protected static (Vector2 min, Vector2 max) BoundsOfBox(Vector3 centre, Vector2 halfExtents, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
        var e = new Vector2(halfExtents.X * c + halfExtents.Y * s, halfExtents.X * s + halfExtents.Y * c);
        var p = new Vector2(centre.X, centre.Y);
        return (p - e, p + e);
    }
}

/// <summary>
/// The versions of everything drawn, renderers and graphics, come from one counter: a version is
/// never given twice, so an object made anew never passes for one that went.
/// </summary>
public static class DrawVersions
{
    /// <summary>A version no drawable of the current world has had: the world's change counter, which transforms share.</summary>
    public static long Next() => World.current.NextChange();
}

/// <summary>Bookkeeping of the baked layer of static renderers.</summary>
public static class StaticLayer
{
    /// <summary>Grows whenever the baked layer must be drawn again; the host compares it with its bake.</summary>
    public static int version => World.current.staticLayerVersion;

    public static void Invalidate() => World.current.staticLayerVersion++;
}
