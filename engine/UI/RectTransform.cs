using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A UI element's transform: a rectangle placed in its parent's rectangle by anchors (fractions of
/// the parent rect), a pivot (fraction of its own rect) and an offset from the anchors. Its local
/// position is derived from those, so changing the parent's size moves anchored children along.
/// Create UI objects with <c>new GameObject(name, new RectTransform())</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    internal Canvas? canvasOnObject;

    /// <summary>A root canvas sizes its rect to the screen; nested ones are ordinary elements.</summary>
    private Canvas? drivingCanvas => canvasOnObject is { destroyed: false } c && parent is null ? c : null;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => drivingCanvas is null ? _pivot : new Vector2(0.5f, 0.5f); set => _pivot = value; }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Size beyond what the anchors span: the whole size for point anchors.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The rect in its own local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            var p = pivot;
            return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size()
    {
        if (drivingCanvas is not null) return drivingCanvas.canvasSize;
        return (_anchorMax - _anchorMin) * ParentRect().size + _sizeDelta;
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    /// <summary>The point in the parent's rect that <see cref="anchoredPosition"/> is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        return pr.min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * pr.size;
    }

    public override Vector3 localPosition
    {
        get
        {
            if (drivingCanvas is not null) return drivingCanvas.screenCenter;
            return new Vector3(AnchorReference() + _anchoredPosition, _z);
        }
        set
        {
            if (drivingCanvas is not null) return;
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    /// <summary>Size as laid out (anchors applied), in local units.</summary>
    public Vector2 size => Size();

    /// <summary>
    /// Sets the size along one axis whatever the anchors: sizeDelta absorbs what the anchors span.
    /// </summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var span = (_anchorMax - _anchorMin) * ParentRect().size;
        if (axis == 0) _sizeDelta.X = value - span.X;
        else _sizeDelta.Y = value - span.Y;
    }

    /// <summary>Fills the parent rect, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>
    /// Anchors to one point of the parent (fractions, e.g. (0.5, 1) is top centre), with the same
    /// pivot, at an offset and a fixed size.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = offset;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Corners in world (screen-pixel) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = rect;
        corners[0] = World(r.xMin, r.yMin);
        corners[1] = World(r.xMin, r.yMax);
        corners[2] = World(r.xMax, r.yMax);
        corners[3] = World(r.xMax, r.yMin);

        Vector2 World(float x, float y)
        {
            var p = TransformPoint(new Vector3(x, y, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Axis-aligned bounds of the world corners, in screen pixels.</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Whether a screen point falls inside the rect, honouring rotation and scale.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var s = lossyScale;
        if (s.X == 0f || s.Y == 0f) return false; // popped out to nothing
        return rect.Contains(ScreenToLocal(screenPoint));
    }

    /// <summary>A screen point in this rect's local space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(local.X, local.Y);
    }
}
