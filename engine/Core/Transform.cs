using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Position, rotation (Euler degrees; the game turns about z only) and scale, relative to the parent.
/// World values are derived through the parent chain.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    internal readonly List<Transform> childList = [];
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// When this transform last changed (its local values or its parent), on its world's counter,
    /// which only grows: anything derived from the world pose at counter value c is still good while
    /// no transform on the chain has a stamp above c. The contact system keeps static shapes this way.
    /// </summary>
    internal long stamp = NextStamp();

    /// <summary>A static collider lives on this transform or below it: a change must bring the statics up to date.</summary>
    internal bool feedsStatics;

    /// <summary>Marks a change: a new stamp, and the contact system told when a static may have moved.</summary>
    private void Changed()
    {
        stamp = NextStamp();
        if (feedsStatics) home?.contacts2D.MarkStaticsDirty();
    }

    // a world changes its objects only while it is current, so its counter is the current one's
    internal static long NextStamp() => World.current.NextChange();

    /// <summary>The counter's value now: every later change gets a higher stamp.</summary>
    internal static long CurrentStamp => World.current.lastChange;

    /// <summary>
    /// Grows whenever this transform or any transform above it moves, turns, scales or is parented
    /// anew: what is drawn through it is still as it was while this reads the same. A walk up the
    /// parents, nothing more.
    /// </summary>
    public long version => ChainStamp();

    /// <summary>The latest stamp on the way up to the root: changes of any ancestor move this transform too.</summary>
    internal long ChainStamp()
    {
        long latest = stamp;
        for (var p = _parent; p is not null; p = p._parent)
            if (p.stamp > latest) latest = p.stamp;
        return latest;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];
    public IReadOnlyList<Transform> children => childList;

    public int GetSiblingIndex() => _parent?.childList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.childList.Remove(this);
        _parent.childList.Insert(Math.Clamp(index, 0, _parent.childList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.childList)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Position relative to the parent. Virtual so a UI rect can derive it from its anchors.</summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // setting what is there already moves nothing
            if (_localPosition == value) return;
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value) return;
            _localEuler = value;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Changed();
        }
    }

    /// <summary>World rotation about z, in degrees (sum of the chain's z rotations).</summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = _localEuler;
            for (var p = _parent; p is not null; p = p._parent) e += p._localEuler;
            return new Vector3(Mathf.Repeat(e.X, 360f), Mathf.Repeat(e.Y, 360f), Mathf.Repeat(e.Z, 360f));
        }
        set
        {
            var parentEuler = Vector3.Zero;
            for (var p = _parent; p is not null; p = p._parent) parentEuler += p._localEuler;
            var local = value - parentEuler;
            if (_localEuler == local) return;
            _localEuler = local;
            Changed();
        }
    }

    /// <summary>Product of the chain's scales (exact while rotations are about z only and scales are uniform).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector3 right => TransformDirection(Vector3.UnitX);

    /// <summary>The object's local +y axis in world space.</summary>
    public Vector3 up => TransformDirection(Vector3.UnitY);

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = LocalToParent(local);
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        return ParentToLocal(p);
    }

    /// <summary>Rotates a direction into world space (no scale, no translation).</summary>
    public Vector3 TransformDirection(Vector3 dir) => RotateZ(dir, eulerAngles.Z);

    public Vector3 InverseTransformDirection(Vector3 dir) => RotateZ(dir, -eulerAngles.Z);

    private Vector3 LocalToParent(Vector3 p) => RotateZ(p * _localScale, _localEuler.Z) + localPosition;

    private Vector3 ParentToLocal(Vector3 p)
    {
        p = RotateZ(p - localPosition, -_localEuler.Z);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));

        static float Div(float a, float b) => b == 0f ? 0f : a / b;
    }

    // no rotation is passed through untouched, so unrotated chains stay exact
    private static Vector3 RotateZ(Vector3 p, float degrees)
    {
        if (degrees == 0f) return p;
        float z = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(z), s = MathF.Sin(z);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/>. With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (IsDyingOrDead(gameObject) || (newParent is not null && IsDyingOrDead(newParent.gameObject)))
        {
            Debug.LogError($"[Transform] Cannot parent {gameObject.name} under {newParent?.gameObject.name ?? "the scene root"}: one of them is destroyed or being destroyed.");
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"[Transform] Cannot parent {gameObject.name} under its own descendant {newParent.gameObject.name}.");
            return;
        }
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 worldPos = position, worldEuler = eulerAngles, worldScale = lossyScale;

        _parent?.childList.Remove(this);
        _parent = newParent;
        newParent?.childList.Add(this);
        Changed();

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            eulerAngles = worldEuler;
            position = worldPos;
        }

        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive) go.world.OnHierarchyActiveChanged(go, isActive);

        static float SafeDiv(float a, float b) => b == 0f ? a : a / b;
    }

    private static bool IsDyingOrDead(GameObject go) => go.destroyed || go.destroying;

    public void DetachChildren()
    {
        for (int i = childList.Count - 1; i >= 0; i--) childList[i].SetParent(null, true);
    }
}
