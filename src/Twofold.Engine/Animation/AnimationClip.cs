namespace Twofold.Engine;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimProperty { Scale, ScaleX, ScaleY, RotationX, RotationY, RotationZ, Alpha, OffsetX, OffsetY }

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A property animated through keyframes, linearly between them.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }

    public float Evaluate(float time)
    {
        var k = Keys;
        if (time <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (time <= k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                var f = span <= 0 ? 1f : (time - k[i - 1].Time) / span;
                // smooth in and out between keys, so no motion starts or stops with a jolt
                f = f * f * (3f - 2f * f);
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>
/// A named animation state: a length in seconds, visual tracks, and what happens at its end: a named
/// call the controller makes once, and the state that follows (none holds the last pose).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public AnimationTrack[] Tracks { get; }
    public bool Loop { get; init; }
    public string? EndCall { get; init; }
    public string? Next { get; init; }
}
