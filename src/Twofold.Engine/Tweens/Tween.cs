using System.Numerics;

namespace Twofold.Engine;

public enum LoopType { Restart, Yoyo }

public enum TweenKind { Move, LocalMove, Rotate, RotateBeyond360, Scale, Fade, ScaleShake, Value, Delay }

/// <summary>
/// One tween: a change of a transform's position, rotation or scale, an object's opacity, or a value,
/// over a duration with easing, an optional delay and loops. Settings are chained after creation.
/// </summary>
public sealed class Tween
{
    internal Tween(TweenKind kind, Transform? target, float duration)
    {
        Kind = kind;
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public TweenKind Kind { get; }
    public Transform? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public object? Id { get; set; }

    internal Vector3 From, To;
    internal float FromValue, ToValue;
    internal Action<float>? OnValue;
    internal SceneObject? FadeTarget;
    internal float Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal Vector3[]? ShakeOffsets;
    internal Action? Completed;
    internal double Elapsed;
    internal long CreatedFrame;
    internal int LoopsDone;
    internal bool Begun;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Number of plays; -1 loops for ever. Yoyo plays every other loop backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public Tween SetId(object id) { Id = id; return this; }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/>, jumps to the end and runs the completion calls.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!Begun) TweenSystem.Begin(this);
            var endForward = LoopType != LoopType.Yoyo || Loops < 0 || Loops % 2 == 1;
            TweenSystem.Apply(this, endForward ? 1f : 0f, finished: true);
            IsActive = false;
            IsComplete = true;
            Completed?.Invoke();
            return;
        }
        IsActive = false;
    }
}
