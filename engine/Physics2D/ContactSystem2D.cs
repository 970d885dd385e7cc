using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Finds which colliders touch after each fixed step and tells both sides when a touch begins.
/// Shapes are read from the transforms every step, so anything that moves objects is honoured; bodies
/// that went far in one step are swept in sub-steps so they cannot jump over a thin collider.
/// </summary>
internal sealed class ContactSystem2D
{
    /// <summary>A circle's sub-step covers at most this share of its radius: the poses then overlap deeply.</summary>
    private const float SweepShare = 0.5f;

    /// <summary>
    /// Shortest sub-step worth taking (and the least half-width a sub-step is measured against): a
    /// tiny shape must not make one step cost hundreds of tests.
    /// </summary>
    private const float MinSweepStep = 0.005f;

    /// <summary>
    /// Deepest a collider may cut into a box's path at one of its corners and still be missed. Two
    /// poses of a box a sub-step apart leave a triangle uncovered at two corners, as deep as
    /// (sx·sy)/|s| for a sub-step s = (sx, sy) along the box's axes; sub-steps are made short enough
    /// to keep it within this.
    /// </summary>
    private const float MaxCornerSkip = 0.005f;

    /// <summary>Most sub-steps one body takes in one step, so a very fast body still costs a bounded time.</summary>
    private const int MaxSubSteps = 256;

    private struct Entry
    {
        public Collider2D collider;
        public Rigidbody2D? body;
        public Shape2D shape;     // at the end of the step
        public Vector2 delta;     // how far the shape moved during the step
        public Vector2 min, max;  // bounds of everything it covered during the step
        public int layer;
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
    private int _bodyEpoch; // moves whenever a body comes or goes: which body a collider belongs to may change

    // colliders of bodies, gathered every step
    private Entry[] _moving = new Entry[16];
    private float[] _movingKeys = new float[16];
    private int[] _movingOrder = new int[16];

    // colliders without a body: kept between steps, sorted again only when one of them changed
    private Entry[] _static = new Entry[64];
    private float[] _staticKeys = new float[64];
    private int[] _staticOrder = new int[64];
    private int _staticCount;
    private int _axis;             // 0: statics are sorted along x, 1: along y
    private float _staticMaxSpan;  // widest static along the sorted axis

    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private readonly List<NewContact> _began = [];
    private readonly List<Behaviour> _receivers = [];

    // which layers touch which: bit j of _layerMasks[i] set when layer i touches layer j; symmetric
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, GameObject.LayerCount).ToArray();

    public int NextContactId() => ++_nextContactId;

    public void Register(Component c)
    {
        _staticsDirty = true;
        if (c is Collider2D col) Add(_colliders, col, ref col.registryIndex);
        else if (c is Rigidbody2D rb)
        {
            Add(_bodies, rb, ref rb.registryIndex);
            _bodyEpoch++;
        }
    }

    public void Unregister(Component c)
    {
        _staticsDirty = true;
        if (c is Collider2D col) RemoveAt(_colliders, ref col.registryIndex, static (x, i) => x.registryIndex = i);
        else if (c is Rigidbody2D rb)
        {
            RemoveAt(_bodies, ref rb.registryIndex, static (x, i) => x.registryIndex = i);
            _bodyEpoch++;
        }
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

    // ---- layers ---------------------------------------------------------------------------------

    public bool LayersTouch(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    public uint LayerMask(int layer) => _layerMasks[layer];

    public void SetLayersTouch(int a, int b, bool touch)
    {
        if (touch)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    public void Step()
    {
        _stamp++;
        MoveBodies();
        int moving = Gather();
        FindContacts(moving);
        Array.Clear(_moving, 0, moving); // hold no destroyed scene alive between steps (statics left are all registered)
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
            rb.subSteps = 1;
            rb.stepStamp = _stamp;
        }
    }

    /// <summary>
    /// Reads the shapes of the bodies' colliders (every step: they move); the statics are read again
    /// only after something that could change them happened. Returns how many moving entries there are.
    /// </summary>
    private int Gather()
    {
        int n = -1;
        if (!_staticsDirty) n = GatherMoving();
        if (n < 0) n = GatherAll();

        for (int i = 0; i < n; i++)
        {
            _movingKeys[i] = _moving[i].min.X;
            _movingOrder[i] = i;
        }
        _movingKeys.AsSpan(0, n).Sort(_movingOrder.AsSpan(0, n));
        return n;
    }

    /// <summary>
    /// Set by anything that may change a static: a collider coming, going, switching on or off or
    /// changing its shape or layer, a body coming or going, a transform under which a static lives
    /// changing. Until then a step walks the bodies' colliders only.
    /// </summary>
    private bool _staticsDirty = true;

    public void MarkStaticsDirty() => _staticsDirty = true;

    private readonly List<Collider2D> _bodyColliders = [];

    /// <summary>Whether what the contact system read of the collider still holds: nothing on its chain, its shape or its body changed since.</summary>
    private bool Fresh(Collider2D col, Transform t) =>
        col.cachedAt >= 0 && col.cachedBodyEpoch == _bodyEpoch && t is not RectTransform
        && col.shapeStamp <= col.cachedAt && t.ChainStamp() <= col.cachedAt;

    private void Refresh(Collider2D col)
    {
        col.cachedAt = Transform.CurrentStamp;
        col.cachedBodyEpoch = _bodyEpoch;
        col.cachedBody = col.GetComponentInParent<Rigidbody2D>();
    }

    /// <summary>The step's moving entries from the bodies' colliders alone; -1 when one of them is no longer a body's (read everything).</summary>
    private int GatherMoving()
    {
        int n = 0;
        foreach (var col in _bodyColliders)
        {
            if (!col.Participates) return -1;
            if (!Fresh(col, col.transform)) Refresh(col);
            var rb = col.cachedBody;
            if (rb is null) return -1; // it left its body: it is a static now
            AddMoving(col, rb, ref n);
        }
        return n;
    }

    /// <summary>Reads every collider: sorts the colliders into moving and static and refreshes the statics that changed.</summary>
    private int GatherAll()
    {
        int n = 0, s = 0;
        bool staticsChanged = false, anyRect = false;
        _bodyColliders.Clear();
        foreach (var col in _colliders)
        {
            if (!col.Participates) continue;
            var t = col.transform;
            bool fresh = Fresh(col, t);
            if (!fresh) Refresh(col);
            var rb = col.cachedBody;
            if (rb is not null)
            {
                _bodyColliders.Add(col);
                AddMoving(col, rb, ref n);
                continue;
            }

            // a rect's position follows its anchors and parent rect, which leave no stamp: read every step
            if (t is RectTransform) anyRect = true;
            if (!fresh)
            {
                col.cachedShape = col.WorldShape();
                // a change of this transform or any above it must bring the statics up to date
                for (var p = t; p is not null && !p.feedsStatics; p = p.parent) p.feedsStatics = true;
            }
            if (!col.cachedShape.IsFinite) continue; // a NaN or infinite position touches nothing
            if (s == _static.Length) Grow(ref _static, ref _staticKeys, ref _staticOrder);
            ref var st = ref _static[s];
            int layer = col.gameObject.layer;
            if (!fresh || st.collider != col || st.layer != layer)
            {
                st.collider = col;
                st.body = null;
                st.shape = col.cachedShape;
                st.min = st.shape.min;
                st.max = st.shape.max;
                st.delta = Vector2.Zero;
                st.layer = layer;
                staticsChanged = true;
            }
            s++;
        }
        if (s != _staticCount)
        {
            if (s < _staticCount) Array.Clear(_static, s, _staticCount - s);
            _staticCount = s;
            staticsChanged = true;
        }
        if (staticsChanged) SortStatics();
        _staticsDirty = anyRect;
        return n;
    }

    private void AddMoving(Collider2D col, Rigidbody2D rb, ref int n)
    {
        if (!TookPartThisStep(rb)) return;
        var shape = col.WorldShape();
        if (!shape.IsFinite) return; // a NaN or infinite position touches nothing
        if (n == _moving.Length) Grow(ref _moving, ref _movingKeys, ref _movingOrder);
        ref var e = ref _moving[n++];
        e.collider = col;
        e.body = rb;
        e.shape = shape;
        e.layer = col.gameObject.layer;
        e.min = shape.min;
        e.max = shape.max;
        e.delta = rb.stepDelta;
        if (e.delta != Vector2.Zero)
        {
            rb.subSteps = Math.Max(rb.subSteps, SubStepsFor(shape, e.delta));
            e.min = Vector2.Min(e.min, shape.min - e.delta);
            e.max = Vector2.Max(e.max, shape.max - e.delta);
        }
    }

    /// <summary>
    /// Moved by <see cref="MoveBodies"/> in this very step: a body that is switched off, or whose
    /// object is inactive, kept an older stamp, and its colliders sit the step out.
    /// </summary>
    private bool TookPartThisStep(Rigidbody2D rb) => rb.simulated && rb.stepStamp == _stamp;

    private static void Grow(ref Entry[] entries, ref float[] keys, ref int[] order)
    {
        int size = entries.Length * 2;
        Array.Resize(ref entries, size);
        keys = new float[size];
        order = new int[size];
    }

    /// <summary>
    /// Sorts the statics along the axis they spread most along, so a column of road blocks is
    /// searched along its length rather than as one heap.
    /// </summary>
    private void SortStatics()
    {
        int n = _staticCount;
        float loX = float.PositiveInfinity, hiX = float.NegativeInfinity, loY = float.PositiveInfinity, hiY = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = _static[i].shape.center;
            loX = MathF.Min(loX, c.X); hiX = MathF.Max(hiX, c.X);
            loY = MathF.Min(loY, c.Y); hiY = MathF.Max(hiY, c.Y);
        }
        _axis = hiY - loY > hiX - loX ? 1 : 0;
        _staticMaxSpan = 0f;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _static[i];
            _staticKeys[i] = Lo(e, _axis);
            _staticOrder[i] = i;
            _staticMaxSpan = MathF.Max(_staticMaxSpan, Hi(e, _axis) - Lo(e, _axis));
        }
        _staticKeys.AsSpan(0, n).Sort(_staticOrder.AsSpan(0, n));
    }

    private static float Lo(in Entry e, int axis) => axis == 0 ? e.min.X : e.min.Y;
    private static float Hi(in Entry e, int axis) => axis == 0 ? e.max.X : e.max.Y;

    /// <summary>
    /// Sub-steps a shape needs to cover a move of <paramref name="d"/>: a circle by a share of its
    /// radius; a box so that consecutive poses overlap along each of its axes and what it can skip at
    /// its corners stays within <see cref="MaxCornerSkip"/>.
    /// </summary>
    private static int SubStepsFor(in Shape2D shape, Vector2 d)
    {
        float distance = d.Length();
        float steps;
        if (shape.isCircle) steps = distance / MathF.Max(shape.radius * SweepShare, MinSweepStep);
        else
        {
            float sx = MathF.Abs(Vector2.Dot(d, shape.axisX)), sy = MathF.Abs(Vector2.Dot(d, shape.axisY));
            steps = MathF.Max(sx / MathF.Max(shape.half.X, MinSweepStep), sy / MathF.Max(shape.half.Y, MinSweepStep));
            if (distance > 0f) steps = MathF.Max(steps, sx * sy / (distance * MaxCornerSkip));
        }
        return steps <= 1f ? 1 : Math.Min((int)MathF.Ceiling(steps), MaxSubSteps);
    }

    /// <summary>
    /// Candidate pairs, then the exact test for each: moving against moving by a sort and sweep along
    /// x, moving against static by a search of the sorted statics. Two statics are never a pair: they
    /// cannot begin a contact, so a level's roads and decor cost nothing per step.
    /// </summary>
    private void FindContacts(int n)
    {
        for (int i = 0; i < n; i++)
        {
            ref var a = ref _moving[_movingOrder[i]];
            uint mask = _layerMasks[a.layer];
            if (mask == 0) continue;
            float reach = a.max.X + Shape2D.Slop;
            for (int j = i + 1; j < n && _movingKeys[j] <= reach; j++)
            {
                ref var b = ref _moving[_movingOrder[j]];
                if (a.body == b.body) continue; // two colliders of one body
                if ((mask & (1u << b.layer)) == 0) continue;
                if (b.min.Y > a.max.Y + Shape2D.Slop || a.min.Y > b.max.Y + Shape2D.Slop) continue;
                Check(a, b);
            }
            AgainstStatics(a, mask);
        }
    }

    private void AgainstStatics(in Entry a, uint mask)
    {
        int axis = _axis, other = 1 - axis;
        float lo = Lo(a, axis) - Shape2D.Slop, hi = Hi(a, axis) + Shape2D.Slop;
        // the first static that could reach a: sorted by their low edge, none spans more than _staticMaxSpan
        var keys = _staticKeys.AsSpan(0, _staticCount);
        int first = LowerBound(keys, lo - _staticMaxSpan);
        for (int k = first; k < keys.Length && keys[k] <= hi; k++)
        {
            ref var b = ref _static[_staticOrder[k]];
            if (Hi(b, axis) < lo) continue;
            if (Lo(b, other) > Hi(a, other) + Shape2D.Slop || Lo(a, other) > Hi(b, other) + Shape2D.Slop) continue;
            if ((mask & (1u << b.layer)) == 0) continue;
            Check(a, b);
        }
    }

    private static int LowerBound(ReadOnlySpan<float> keys, float value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Check(in Entry a, in Entry b)
    {
        if (!Touch(a, b)) return;
        long key = PairKey(a.collider.contactId, b.collider.contactId);
        _touchingNext.Add(key);
        if (!_touching.Contains(key)) _began.Add(new NewContact(a.collider, b.collider, a.collider.isTrigger || b.collider.isTrigger));
    }

    /// <summary>Touching at the end of the step, or at any sub-step of a sweep.</summary>
    private static bool Touch(in Entry a, in Entry b)
    {
        if (Shape2D.Overlap(a.shape, b.shape)) return true; // the end poses: most contacts go on from the last step
        int steps = Math.Max(a.body?.subSteps ?? 1, b.body?.subSteps ?? 1);
        if (steps <= 1 || (a.delta == Vector2.Zero && b.delta == Vector2.Zero)) return false;
        for (int k = 1; k < steps; k++)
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

    /// <summary>The first taking-part collider on a layer in <paramref name="layerMask"/>, in no particular order, whose shape passes the test.</summary>
    public Collider2D? FindFirst<TTest>(in TTest test, int layerMask) where TTest : struct, IShapeTest
    {
        foreach (var col in _colliders)
        {
            if (!col.Participates || (layerMask & (1 << col.gameObject.layer)) == 0) continue;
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
