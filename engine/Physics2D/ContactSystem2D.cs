using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Finds which colliders touch after each fixed step and tells both sides when a touch begins.
/// Shapes are read from the transforms every step, so anything that moves objects is honoured; bodies
/// that went far in one step are swept in sub-steps so they cannot jump over a thin collider.
/// </summary>
internal sealed class ContactSystem2D
{
    /// <summary>A sub-step covers at most this share of the moving body's thinnest half width.</summary>
    private const float SweepShare = 0.5f;
    private const float MinSweepStep = 0.005f;
    private const int MaxSubSteps = 256;

    private struct Entry
    {
        public Collider2D collider;
        public Rigidbody2D? body;
        public Shape2D shape;     // at the end of the step
        public Vector2 delta;     // how far the shape moved during the step
        public Vector2 min, max;  // bounds of everything it covered during the step
    }

    private readonly struct NewContact(Collider2D a, Collider2D b, bool trigger)
    {
        public readonly Collider2D a = a, b = b;
        public readonly bool trigger = trigger;
    }

    private readonly List<Collider2D> _colliders = [];
    private readonly List<Rigidbody2D> _bodies = [];
    private int _nextContactId;
    private int _stamp;

    private Entry[] _entries = new Entry[64];
    private float[] _sortKeys = new float[64];
    private int[] _sorted = new int[64];
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private readonly List<NewContact> _began = [];
    private readonly List<Behaviour> _receivers = [];

    public int NextContactId() => ++_nextContactId;

    public void Register(Component c)
    {
        if (c is Collider2D col) Add(_colliders, col, ref col.registryIndex);
        else if (c is Rigidbody2D rb) Add(_bodies, rb, ref rb.registryIndex);
    }

    public void Unregister(Component c)
    {
        if (c is Collider2D col) RemoveAt(_colliders, ref col.registryIndex, static (x, i) => x.registryIndex = i);
        else if (c is Rigidbody2D rb) RemoveAt(_bodies, ref rb.registryIndex, static (x, i) => x.registryIndex = i);
    }

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    private static void RemoveAt<T>(List<T> list, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0) return;
        index = -1;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
    }

    // ---- the step -------------------------------------------------------------------------------

    public void Step()
    {
        _stamp++;
        MoveBodies();
        int n = GatherShapes();
        Sweep(n);
        Array.Clear(_entries, 0, n); // hold no destroyed scene alive between steps
        (_touching, _touchingNext) = (_touchingNext, _touching);
        _touchingNext.Clear();
        Dispatch();
    }

    private void MoveBodies()
    {
        foreach (var rb in _bodies)
        {
            if (rb.destroyed) continue;
            if (!rb.simulated || !rb.gameObject.activeInHierarchy)
            {
                rb.SkipStep();
                continue;
            }
            rb.stepDelta = rb.BeginStep();
            rb.stepMinExtent = float.PositiveInfinity;
            rb.subSteps = 1;
            rb.stepStamp = _stamp;
        }
    }

    /// <summary>Reads every taking-part collider's shape; returns how many there are.</summary>
    private int GatherShapes()
    {
        if (_entries.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _entries.Length * 2);
            _entries = new Entry[size];
            _sortKeys = new float[size];
            _sorted = new int[size];
        }

        int n = 0;
        foreach (var col in _colliders)
        {
            if (!col.Participates) continue;
            var rb = col.GetComponentInParent<Rigidbody2D>();
            if (rb is not null && (!rb.simulated || rb.stepStamp != _stamp)) continue;
            var shape = col.WorldShape();
            if (!shape.IsFinite) continue; // a NaN or infinite position touches nothing
            ref var e = ref _entries[n++];
            e.collider = col;
            e.body = rb;
            e.shape = shape;
            if (rb is not null) rb.stepMinExtent = MathF.Min(rb.stepMinExtent, e.shape.MinExtent);
        }

        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            e.min = e.shape.min;
            e.max = e.shape.max;
            e.delta = Vector2.Zero;
            var rb = e.body;
            if (rb is null || rb.stepDelta == Vector2.Zero) continue;
            e.delta = rb.stepDelta;
            rb.subSteps = SubStepsFor(rb.stepDelta.Length(), rb.stepMinExtent);
            e.min = Vector2.Min(e.min, e.shape.min - e.delta);
            e.max = Vector2.Max(e.max, e.shape.max - e.delta);
        }

        for (int i = 0; i < n; i++)
        {
            _sortKeys[i] = _entries[i].min.X;
            _sorted[i] = i;
        }
        _sortKeys.AsSpan(0, n).Sort(_sorted.AsSpan(0, n));
        return n;
    }

    private static int SubStepsFor(float distance, float minExtent)
    {
        float step = MathF.Max(minExtent * SweepShare, MinSweepStep);
        return distance <= step ? 1 : Math.Min((int)MathF.Ceiling(distance / step), MaxSubSteps);
    }

    /// <summary>Sort and sweep along x, then the exact test for each candidate pair.</summary>
    private void Sweep(int n)
    {
        for (int i = 0; i < n; i++)
        {
            ref var a = ref _entries[_sorted[i]];
            float reach = a.max.X + Shape2D.Slop;
            for (int j = i + 1; j < n && _sortKeys[j] <= reach; j++)
            {
                ref var b = ref _entries[_sorted[j]];
                if (a.body == b.body) continue; // both static, or two colliders of one body
                if (b.min.Y > a.max.Y + Shape2D.Slop || a.min.Y > b.max.Y + Shape2D.Slop) continue;
                if (!Touch(a, b)) continue;

                long key = PairKey(a.collider.contactId, b.collider.contactId);
                _touchingNext.Add(key);
                if (!_touching.Contains(key)) _began.Add(new NewContact(a.collider, b.collider, a.collider.isTrigger || b.collider.isTrigger));
            }
        }
    }

    /// <summary>Touching at the end of the step, or at any sub-step of a sweep.</summary>
    private static bool Touch(in Entry a, in Entry b)
    {
        int steps = Math.Max(a.body?.subSteps ?? 1, b.body?.subSteps ?? 1);
        if (steps <= 1 || (a.delta == Vector2.Zero && b.delta == Vector2.Zero)) return Shape2D.Overlap(a.shape, b.shape);
        for (int k = 1; k <= steps; k++)
        {
            float back = 1f - (float)k / steps;
            var sa = a.shape.Translated(-a.delta * back);
            var sb = b.shape.Translated(-b.delta * back);
            if (sa.BoundsTouch(sb) && Shape2D.Overlap(sa, sb)) return true;
        }
        return false;
    }

    private static long PairKey(int x, int y) =>
        x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    // ---- callbacks ------------------------------------------------------------------------------

    /// <summary>
    /// Tells both sides of every contact that began. Callbacks may destroy, switch off or move
    /// anything; a contact whose side is no longer taking part is skipped.
    /// </summary>
    private void Dispatch()
    {
        if (_began.Count == 0) return;
        try
        {
            for (int i = 0; i < _began.Count; i++)
            {
                var c = _began[i];
                if (!c.a.Participates || !c.b.Participates) continue;
                Tell(c.a, c.b, c.trigger);
                if (!c.a.Participates || !c.b.Participates) continue;
                Tell(c.b, c.a, c.trigger);
            }
        }
        finally { _began.Clear(); }
    }

    private void Tell(Collider2D self, Collider2D other, bool trigger)
    {
        var hook = trigger ? TypeInfoCache.Hooks.OnTriggerEnter2D : TypeInfoCache.Hooks.OnCollisionEnter2D;
        int start = _receivers.Count;
        Collect(self.gameObject, hook);
        var bodyObject = self.attachedRigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != self.gameObject) Collect(bodyObject, hook);
        if (_receivers.Count == start) return;

        var collision = trigger ? null : new Collision2D(other, self);
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var b = _receivers[i];
                if (!b.enabledCalled || b.destroyed) continue;
                try
                {
                    if (trigger) b.OnTriggerEnter2D(other);
                    else b.OnCollisionEnter2D(collision!);
                }
                catch (Exception e)
                {
                    World.ReportHookException(b, trigger ? nameof(Behaviour.OnTriggerEnter2D) : nameof(Behaviour.OnCollisionEnter2D), e);
                }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    private void Collect(GameObject go, TypeInfoCache.Hooks hook)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.typeInfo.Has(hook) && b.enabledCalled && !b.destroyed) _receivers.Add(b);
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The first taking-part collider, in no particular order, whose shape passes the test.</summary>
    public Collider2D? FindFirst<TTest>(in TTest test) where TTest : struct, IShapeTest
    {
        foreach (var col in _colliders)
        {
            if (!col.Participates) continue;
            var rb = col.GetComponentInParent<Rigidbody2D>();
            if (rb is not null && !rb.simulated) continue;
            if (test.Hits(col.WorldShape())) return col;
        }
        return null;
    }
}

internal interface IShapeTest
{
    bool Hits(in Shape2D shape);
}
