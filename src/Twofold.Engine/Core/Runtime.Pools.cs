using System.Numerics;

namespace Twofold.Engine;

// Objects of pooled templates (bursts, labels, card backs: things made and thrown away many times a
// minute) are not destroyed but parked, inactive, and handed out again by Instantiate, so steady play
// leaves nothing for the collector. A parked object is put back as its template built it: the
// transforms, active flags, enabled flags and renderer colours and orders of the objects the build
// made are recorded once and restored, then each component hears OnReuse to reset its own state.
public sealed partial class Runtime
{
    private readonly Dictionary<Template, Stack<SceneObject>> _pools = new();
    private readonly List<Transform> _parkScratch = new();
    private bool _unloading;

    /// <summary>Parked objects waiting to be handed out again, for a template.</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var s) ? s.Count : 0;

    private bool TryTakeFromPool(Template template, Vector3 position, Transform? parent, out SceneObject obj)
    {
        obj = null!;
        if (!_pools.TryGetValue(template, out var free)) return false;
        while (free.Count > 0)
        {
            var candidate = free.Pop();
            if (candidate.Gone || candidate.Pool is null) continue;
            obj = candidate;
            break;
        }
        if (obj is null) return false;
        var slot = obj.Pool!;
        slot.Parked = false;
        foreach (var o in slot.Objects) MoveToEnd(o.Object);
        slot.Restore();
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.Transform.Position = position;
        foreach (var c in slot.Components)
            if (!c.Component.Destroyed) CallHook(c.Component, Hook.OnReuse);
        obj.SetActive(true);
        return true;
    }

    /// <summary>Puts a pooled object back in its pool instead of destroying it.</summary>
    private void Park(SceneObject obj)
    {
        var slot = obj.Pool!;
        obj.DestroyQueued = false;
        if (slot.Parked || obj.Gone) return;
        // whatever still points at the object lets go of it now, while it is still what it was
        foreach (var c in slot.Components)
            if (!c.Component.Destroyed) CallHook(c.Component, Hook.OnParked);
        // a delayed destroy asked for in this life must not reach the next one
        obj.Generation++;
        SendHomeStrays(obj, slot);
        foreach (var o in slot.Objects) Tweens.KillTarget(o.Object.Transform);
        obj.SetActive(false);
        obj.Transform.SetParent(null, keepWorldPosition: false);
        slot.Parked = true;
        if (!_pools.TryGetValue(slot.Template, out var free)) _pools[slot.Template] = free = new Stack<SceneObject>();
        free.Push(obj);
    }

    // Children the build did not make go their own way: pooled ones to their pools, others are destroyed.
    private void SendHomeStrays(SceneObject root, PoolSlot slot)
    {
        foreach (var o in slot.Objects)
        {
            var children = o.Object.Transform.Children;
            if (children.Count == 0) continue;
            var start = _parkScratch.Count;
            foreach (var child in children)
                if (child.Owner.MemberOf != slot) _parkScratch.Add(child);
            for (var i = start; i < _parkScratch.Count; i++)
            {
                var stray = _parkScratch[i].Owner;
                if (stray.Pool is not null) Park(stray);
                else DestroyNow(stray);
            }
            _parkScratch.RemoveRange(start, _parkScratch.Count - start);
        }
    }

    private void RecordPoolSlot(Template template, SceneObject root)
    {
        var slot = new PoolSlot(template, root);
        root.Pool = slot;
        slot.Record();
    }

    // Scene unloading destroys parked objects with the rest; their pools forget them, and a pool left
    // empty goes too (scenes build their templates anew, so an old template is never asked for again).
    private void ForgetDestroyedPooled()
    {
        foreach (var (template, free) in _pools.ToArray())
        {
            var keep = free.Where(o => !o.Gone).Reverse().ToArray();
            if (keep.Length == free.Count) continue;
            free.Clear();
            foreach (var o in keep) free.Push(o);
            if (free.Count == 0) _pools.Remove(template);
        }
    }
}

/// <summary>What a pooled object looked like when its template had built it.</summary>
internal sealed class PoolSlot
{
    public PoolSlot(Template template, SceneObject root)
    {
        Template = template;
        Root = root;
    }

    public Template Template { get; }
    public SceneObject Root { get; }
    public bool Parked;
    public ObjectState[] Objects = [];
    public ComponentState[] Components = [];

    public readonly record struct ObjectState(SceneObject Object, bool Active, float Alpha, Vector3 Position, Vector3 Euler, Vector3 Scale, string Name, string Tag, int Layer);

    public readonly record struct ComponentState(Component Component, bool Enabled, Color Color, int Order, int SortingLayer);

    public void Record()
    {
        var objects = new List<ObjectState>();
        var components = new List<ComponentState>();
        Walk(Root, objects, components);
        Objects = objects.ToArray();
        Components = components.ToArray();
    }

    private void Walk(SceneObject o, List<ObjectState> objects, List<ComponentState> components)
    {
        // a pooled object made inside the build belongs to its own pool
        if (o.Pool is not null && !ReferenceEquals(o, Root)) return;
        o.MemberOf = this;
        var t = o.Transform;
        objects.Add(new ObjectState(o, o.ActiveSelf, o.Alpha, t.LocalPosition, t.LocalEulerAngles, t.LocalScale, o.Name, o.Tag, o.Layer));
        foreach (var c in o.Components)
            components.Add(c is Renderer r
                ? new ComponentState(c, c.Enabled, r.Color, r.SortingOrder, r.SortingLayer)
                : new ComponentState(c, c.Enabled, default, 0, 0));
        foreach (var child in t.Children) Walk(child.Owner, objects, components);
    }

    /// <summary>Back to the recorded look; the root stays inactive until it is handed out.</summary>
    public void Restore()
    {
        foreach (var s in Objects)
        {
            var o = s.Object;
            if (!ReferenceEquals(o, Root)) o.SetActive(s.Active);
            o.Alpha = s.Alpha;
            o.Name = s.Name;
            o.Tag = s.Tag;
            o.Layer = s.Layer;
            var t = o.Transform;
            t.LocalPosition = s.Position;
            t.LocalEulerAngles = s.Euler;
            t.LocalScale = s.Scale;
            t.AnimationOffset = Vector3.Zero;
        }
        foreach (var s in Components)
        {
            var c = s.Component;
            if (c.Destroyed) continue;
            c.Enabled = s.Enabled;
            if (c is not Renderer r) continue;
            r.Color = s.Color;
            r.SortingOrder = s.Order;
            r.SortingLayer = s.SortingLayer;
            // drawn as if made now, so ties in order fall as they would for a new object
            r.Renumber();
        }
    }
}
