using System.Numerics;

namespace Korvane.Engine;

/// <summary>A polyline of constant width with round joins and caps.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = [];
    private float _width = 0.1f;
    private bool _useWorldSpace = true;
    private bool _loop;

    /// <summary>The points, in world space or (when <see cref="useWorldSpace"/> is off) in the object's space.</summary>
    public IReadOnlyList<Vector3> points => _points;

    public int positionCount
    {
        get => _points.Length;
        set
        {
            if (value < 0) value = 0;
            Array.Resize(ref _points, value);
            Touch();
        }
    }

    public float width { get => _width; set { _width = MathF.Max(0f, value); Touch(); } }
    public bool useWorldSpace { get => _useWorldSpace; set { _useWorldSpace = value; Touch(); } }

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get => _loop; set { _loop = value; Touch(); } }

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _points = positions.ToArray();
        Touch();
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length)
        {
            Debug.LogError($"[LineRenderer] Index {index} out of range ({_points.Length} points) on {name}.");
            return;
        }
        _points[index] = position;
        Touch();
    }

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Point <paramref name="index"/> in world space, at the object's drawn pose.</summary>
    public Vector3 GetWorldPoint(int index)
    {
        var p = _points[index];
        if (_useWorldSpace) return p;
        return transform.TransformPoint(p) + (RenderPose.Position(transform) - transform.position);
    }

    public override (Vector2 min, Vector2 max) GetWorldBounds()
    {
        if (_points.Length == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = GetWorldPoint(i);
            var q = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var pad = new Vector2(_width * 0.5f);
        return (min - pad, max + pad);
    }
}
