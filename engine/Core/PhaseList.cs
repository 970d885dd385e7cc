/*
 * Runs a delegate over behaviours held in one sorted array. Outside a walk, Add and Remove shift
 * the array at once, finding their slot by binary search. While Walk runs, slots never move, so
 * its index stays valid. When the outermost walk ends, Settle closes the gaps and then merges the
 * queued adds.
 */
namespace Korvane.Engine;

/// <summary>
/// Behaviours of one per-frame phase, kept sorted by (priority, creation order). Safe against adds and
/// removes while it is being walked: removals leave a hole, adds wait until the walk ends.
/// </summary>
internal sealed class PhaseList
{
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _holes;
    /// <summary>
    /// Depth rather than a flag: a callback may walk this list again, and only the outermost exit
    /// may settle.
    /// </summary>
    private int _walking;
    private readonly List<Behaviour> _pendingAdds = [];

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (_walking > 0) { _pendingAdds.Add(b); return; }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        int i = IndexOf(b);
        if (i < 0)
        {
            // Not in the array, so it may have been added during this walk and still be queued.
            _pendingAdds.Remove(b);
            return;
        }
        if (_walking > 0)
        {
            _items[i] = null;
            _holes++;
            return;
        }
        Array.Copy(_items, i + 1, _items, i, _count - i - 1);
        _items[--_count] = null;
    }

    /// <summary>Calls <paramref name="call"/> on every started, live member in order.</summary>
    public void Walk(Action<Behaviour> call, string phase)
    {
        _walking++;
        try
        {
            // Stays correct throughout, since nothing changes _count until Settle.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || !b.started || b.destroyed) continue;
                // Caught per call, so one throwing behaviour does not keep the later ones from
                // running.
                try { call(b); }
                catch (Exception e) { World.ReportHookException(b, phase, e); }
            }
        }
        finally
        {
            if (--_walking == 0) Settle();
        }
    }

    private void Settle()
    {
        // Must come before the inserts, whose binary search dereferences every slot it probes.
        if (_holes > 0)
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
                if (_items[r] is not null) _items[w++] = _items[r];
            for (int i = w; i < _count; i++) _items[i] = null;
            _count = w;
            _holes = 0;
        }
        if (_pendingAdds.Count > 0)
        {
            foreach (var b in _pendingAdds) Insert(b);
            _pendingAdds.Clear();
        }
    }

    private void Insert(Behaviour b)
    {
        if (IndexOf(b) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        // Finds the first slot whose key is not below b's. With keys (0,3), (0,7), (5,1) and b at
        // (0,5), mid 1 gives hi = 1, mid 0 gives lo = 1, so b goes in at 1.
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid]!, b) < 0) lo = mid + 1; else hi = mid;
        }
        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = b;
        _count++;
    }

    private int IndexOf(Behaviour b)
    {
        // binary search on the key; holes (null) only exist mid-walk, so fall back to a scan then
        if (_holes == 0)
        {
            // Relies on a member's priority and creationSeq staying unchanged while it is listed;
            // otherwise the search could miss it.
            int lo = 0, hi = _count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int c = Compare(_items[mid]!, b);
                if (c == 0) return _items[mid] == b ? mid : -1;
                if (c < 0) lo = mid + 1; else hi = mid - 1;
            }
            return -1;
        }
        for (int i = 0; i < _count; i++)
            if (_items[i] == b) return i;
        return -1;
    }

    internal static int Compare(Component x, Component y)
    {
        int c = x.typeInfo.priority.CompareTo(y.typeInfo.priority);
        return c != 0 ? c : x.creationSeq.CompareTo(y.creationSeq);
    }
}
