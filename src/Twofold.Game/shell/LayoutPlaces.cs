using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The HUD and board objects a layout record may put somewhere else, by name. Each remembers where it
/// was built; a record that names it puts it at the world place given, one that does not puts it back.
/// </summary>
public sealed class LayoutPlaces
{
    private readonly List<(string Name, Transform T, Vector3 Built, Vector3 Scale)> _items = new();

    /// <summary>Adds an object under its name, at the local place and scale it has now.</summary>
    public void Add(string name, Transform t) => _items.Add((name, t, t.LocalPosition, t.LocalScale));

    // things that stand by a placed object (the hints' hands and frames) and move as far as it does
    private readonly List<(string Leader, Transform T, Vector3 Built)> _followers = new();

    /// <summary>Keeps <paramref name="t"/> beside the object placed as <paramref name="leader"/>: wherever that goes, this goes as far.</summary>
    public void Follow(string leader, Transform t) => _followers.Add((leader, t, t.LocalPosition));

    public IEnumerable<string> Names => _items.Select(i => i.Name);

    /// <summary>Where a record naming a part the scene does not have is reported (once a name).</summary>
    public Log? Log { get; init; }

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The object registered under a name, or none.</summary>
    public Transform? Find(string name) => _items.FirstOrDefault(i => i.Name == name).T;

    /// <summary>
    /// Puts every object where the record's places say, or back where it was built; <paramref name="moved"/>
    /// hears of each one that moved, with how far in the world, so what rests on it can follow.
    /// </summary>
    public void Apply(IReadOnlyDictionary<string, Vector2>? places, IReadOnlyDictionary<string, float>? scales = null, Action<string, Vector3>? moved = null)
    {
        if (places is not null) WarnUnknown(places.Keys);
        if (scales is not null) WarnUnknown(scales.Keys);
        foreach (var (name, t, built, scale) in _items)
        {
            if (t.Owner.IsDestroyed) continue;
            t.LocalScale = scales is not null && scales.TryGetValue(name, out var k) ? new Vector3(scale.X * k, scale.Y * k, scale.Z) : scale;
            var before = t.Position;
            if (places is not null && places.TryGetValue(name, out var at)) t.Position = new Vector3(at.X, at.Y, before.Z);
            else t.LocalPosition = built;
            var delta = t.Position - before;
            if (delta != Vector3.Zero) moved?.Invoke(name, delta);
        }
        // how far each leader stands from where it was built (the rows it sits in move it no further)
        foreach (var (leader, t, built) in _followers)
        {
            if (t.Owner.IsDestroyed) continue;
            var item = _items.FirstOrDefault(i => i.Name == leader);
            t.LocalPosition = item.T is null ? built : built + (item.T.LocalPosition - item.Built);
        }
    }

    private void WarnUnknown(IEnumerable<string> names)
    {
        foreach (var name in names)
            if (_items.All(i => i.Name != name) && _warned.Add(name))
                Log?.Warning($"AspectRatioSettings: no part of the game screen is called '{name}'; its place is left out");
    }
}
