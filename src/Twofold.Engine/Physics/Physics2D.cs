using System.Numerics;

namespace Twofold.Engine;

/// <summary>Point and overlap queries over the live hit boxes, and contact begin/end once per frame.</summary>
public sealed class Physics2D
{
    private readonly Runtime _runtime;
    private readonly List<BoxCollider2D> _colliders = new();
    private readonly List<BoxCollider2D> _live = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _liveBounds = new();
    private HashSet<long> _contacts = new();
    private HashSet<long> _next = new();
    private readonly Dictionary<int, BoxCollider2D> _byId = new();
    private readonly List<long> _ended = new();
    // Colliders gone since the last contact pass: still known by id so that whoever touched them hears the end.
    private readonly List<int> _gone = new();

    internal Physics2D(Runtime runtime) => _runtime = runtime;

    internal void Register(BoxCollider2D c)
    {
        _colliders.Add(c);
        _byId[c.Id] = c;
    }

    internal void Forget(BoxCollider2D c)
    {
        if (_colliders.Remove(c)) _gone.Add(c.Id);
    }

    internal void Forget(SceneObject obj)
    {
        foreach (var comp in obj.Components)
            if (comp is BoxCollider2D c) Forget(c);
    }

    /// <summary>The first live collider on the filter's layers that contains the point.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point, ContactFilter filter)
    {
        foreach (var c in _colliders)
            if (c.IsLive && filter.Accepts(c.Layer) && c.WorldBounds.Contains(point)) return c;
        return null;
    }

    public int OverlapPointAll(Vector2 point, ContactFilter filter, BoxCollider2D[] results)
    {
        var n = 0;
        foreach (var c in _colliders)
        {
            if (n >= results.Length) break;
            if (c.IsLive && filter.Accepts(c.Layer) && c.WorldBounds.Contains(point)) results[n++] = c;
        }
        return n;
    }

    public int OverlapBox(Bounds2D box, ContactFilter filter, BoxCollider2D[] results, BoxCollider2D? except = null)
    {
        var n = 0;
        foreach (var c in _colliders)
        {
            if (n >= results.Length) break;
            if (ReferenceEquals(c, except) || !c.IsLive || !filter.Accepts(c.Layer)) continue;
            if (c.WorldBounds.Intersects(box)) results[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// Colliders other than <paramref name="self"/> overlapping it. Works for a disabled self too.
    /// With <paramref name="largestOverlapFirst"/> the hits are ordered by how much of them overlaps,
    /// so the first hit is the box the collider mostly lies on.
    /// </summary>
    public int OverlapCollider(BoxCollider2D self, ContactFilter filter, BoxCollider2D[] results, bool largestOverlapFirst = false)
    {
        var bounds = self.WorldBounds;
        var n = OverlapBox(bounds, filter, results, self);
        if (!largestOverlapFirst || n < 2) return n;
        // insertion sort: a handful of hits at most, and no allocation
        for (var i = 1; i < n; i++)
        {
            var item = results[i];
            var area = OverlapArea(bounds, item.WorldBounds);
            var j = i - 1;
            while (j >= 0 && OverlapArea(bounds, results[j].WorldBounds) < area)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
        return n;
    }

    public static float OverlapArea(Bounds2D a, Bounds2D b)
    {
        var w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        var h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    internal void UpdateContacts()
    {
        _live.Clear();
        _liveBounds.Clear();
        // each box's bounds once per pass: they walk the parent chain, and every pair is looked at
        foreach (var c in _colliders)
            if (c.IsLive)
            {
                _live.Add(c);
                var b = c.WorldBounds;
                _liveBounds.Add((b.Min, b.Max));
            }
        _next.Clear();
        for (var i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            var ba = _liveBounds[i];
            for (var j = i + 1; j < _live.Count; j++)
            {
                var bb = _liveBounds[j];
                // the same closed-edge test as Bounds2D.Intersects, before anything else: most pairs fail it
                if (ba.Min.X > bb.Max.X || ba.Max.X < bb.Min.X || ba.Min.Y > bb.Max.Y || ba.Max.Y < bb.Min.Y) continue;
                var b = _live[j];
                if (ReferenceEquals(a.Owner, b.Owner)) continue;
                var key = Key(a, b);
                _next.Add(key);
                if (!_contacts.Contains(key)) Notify(a, b, begin: true);
            }
        }
        _ended.Clear();
        foreach (var key in _contacts)
            if (!_next.Contains(key)) _ended.Add(key);
        foreach (var key in _ended)
        {
            var lo = (int)(key >> 32);
            var hi = (int)(key & 0xFFFFFFFF);
            // a destroyed side hears nothing (Tell skips it); the other side learns the contact is over
            if (_byId.TryGetValue(lo, out var a) && _byId.TryGetValue(hi, out var b))
                Notify(a, b, begin: false);
        }
        (_contacts, _next) = (_next, _contacts);
        foreach (var id in _gone) _byId.Remove(id);
        _gone.Clear();
    }

    private static long Key(BoxCollider2D a, BoxCollider2D b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Notify(BoxCollider2D a, BoxCollider2D b, bool begin)
    {
        Tell(a.Owner, b, begin);
        Tell(b.Owner, a, begin);
    }

    private void Tell(SceneObject obj, BoxCollider2D other, bool begin)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (begin) c.OnContactBegin(other);
                else c.OnContactEnd(other);
            }
            catch (Exception e) when (!_runtime.StrictErrors)
            {
                _runtime.ReportFailure(c, begin ? "contact begin" : "contact end", e);
            }
        }
    }
}
