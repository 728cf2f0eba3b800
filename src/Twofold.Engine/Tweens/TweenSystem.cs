using System.Numerics;

namespace Twofold.Engine;

/// <summary>Creates and runs tweens. Tweens of a destroyed object's transform are killed with it.</summary>
public sealed class TweenSystem
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = new();

    internal TweenSystem(Runtime runtime) => _runtime = runtime;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Move(Transform target, Vector3 to, float duration) => Add(new Tween(TweenKind.Move, target, duration) { To = to });
    public Tween LocalMove(Transform target, Vector3 to, float duration) => Add(new Tween(TweenKind.LocalMove, target, duration) { To = to });

    /// <summary>Rotates to Euler angles by the shortest way on each axis.</summary>
    public Tween Rotate(Transform target, Vector3 to, float duration) => Add(new Tween(TweenKind.Rotate, target, duration) { To = to });

    /// <summary>Rotates to Euler angles literally, so (0, 720, 0) makes two full turns.</summary>
    public Tween RotateBeyond360(Transform target, Vector3 to, float duration) => Add(new Tween(TweenKind.RotateBeyond360, target, duration) { To = to });

    public Tween Scale(Transform target, Vector3 to, float duration) => Add(new Tween(TweenKind.Scale, target, duration) { To = to });
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    /// <summary>Fades an object (and its children) to an opacity.</summary>
    public Tween Fade(SceneObject target, float to, float duration) =>
        Add(new Tween(TweenKind.Fade, target.Transform, duration) { FadeTarget = target, ToValue = to });

    /// <summary>Shakes the scale around its current value; the scale is restored exactly at the end.</summary>
    public Tween ShakeScale(Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new Tween(TweenKind.ScaleShake, target, duration)
        {
            Strength = strength, Vibrato = Math.Max(1, vibrato), Randomness = randomness, FadeOut = fadeOut,
        }.SetEase(Ease.Linear));

    /// <summary>Counts a value from one number to another, reporting every step.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new Tween(TweenKind.Value, null, duration) { FromValue = from, ToValue = to, OnValue = onValue });

    /// <summary>Calls an action after a delay; by default real seconds, ignoring the time scale.</summary>
    public Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true)
    {
        var t = new Tween(TweenKind.Delay, null, 0f).SetDelay(delay).SetIgnoreTimeScale(ignoreTimeScale).OnComplete(action);
        return Add(t);
    }

    public void KillTarget(Transform target, bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (ReferenceEquals(_tweens[i].Target, target) && _tweens[i].IsActive) _tweens[i].Kill(complete);
    }

    public void KillById(object id, bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (Equals(_tweens[i].Id, id) && _tweens[i].IsActive) _tweens[i].Kill(complete);
    }

    public bool IsTweening(Transform target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private Tween Add(Tween t)
    {
        t.CreatedFrame = _runtime.Time.FrameCount;
        _tweens.Add(t);
        return t;
    }

    // Elapsed time is kept in double and compared with a small tolerance, so that a duration of whole
    // frames ends on exactly that frame.
    private const double TimeEpsilon = 1e-6;

    internal void Tick()
    {
        var frame = _runtime.Time.FrameCount;
        // index loop: tweens made by completion calls are appended and looked at too
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (_runtime.StrictErrors) Step(t, frame);
            else
            {
                // a completion call that throws ends its tween, not the frame of every other one
                try { Step(t, frame); }
                catch (Exception e)
                {
                    t.IsActive = false;
                    _runtime.Failures.Report((object?)t.Completed?.Method ?? "tween", TweenName, "", e);
                }
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    private static readonly Func<object, string> TweenName = static s =>
        s is System.Reflection.MethodInfo m ? $"tween call {m.DeclaringType?.Name}.{m.Name}" : "tween";

    private void Step(Tween t, long frame)
    {
        if (t.Target is not null && t.Target.Owner.IsDestroyed) { t.IsActive = false; return; }
        // a tween starts moving in the frame after the one it was made in, wherever in the frame that was
        if (t.CreatedFrame == frame) return;
        var dt = t.IgnoreTimeScale ? _runtime.Time.UnscaledDeltaTime : _runtime.Time.DeltaTime;
        t.Elapsed += dt;
        if (t.Elapsed + TimeEpsilon < t.Delay) return;
        if (!t.Begun) Begin(t);
        var playTime = Math.Max(0d, t.Elapsed - t.Delay);
        if (t.Duration <= 0f)
        {
            Finish(t);
            return;
        }
        while (playTime >= t.Duration - TimeEpsilon && t.IsActive)
        {
            t.LoopsDone++;
            if (t.Loops > 0 && t.LoopsDone >= t.Loops)
            {
                Finish(t);
                break;
            }
            playTime = Math.Max(0d, playTime - t.Duration);
            t.Elapsed = t.Delay + playTime;
            if (t.LoopType == LoopType.Restart) Apply(t, 0f, finished: false);
        }
        if (!t.IsActive) return;
        var p = (float)(playTime / t.Duration);
        var backwards = t.LoopType == LoopType.Yoyo && t.LoopsDone % 2 == 1;
        Apply(t, backwards ? 1f - p : p, finished: false);
    }

    private static void Finish(Tween t)
    {
        var endForward = t.LoopType != LoopType.Yoyo || t.Loops % 2 == 1;
        Apply(t, endForward ? 1f : 0f, finished: true);
        t.IsActive = false;
        t.IsComplete = true;
        t.Completed?.Invoke();
    }

    internal static void Begin(Tween t)
    {
        t.Begun = true;
        var tr = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Move: t.From = tr!.Position; break;
            case TweenKind.LocalMove: t.From = tr!.LocalPosition; break;
            case TweenKind.Rotate:
                t.From = tr!.LocalEulerAngles;
                t.To = new Vector3(Shortest(t.From.X, t.To.X), Shortest(t.From.Y, t.To.Y), Shortest(t.From.Z, t.To.Z));
                break;
            case TweenKind.RotateBeyond360: t.From = tr!.LocalEulerAngles; break;
            case TweenKind.Scale:
            case TweenKind.ScaleShake: t.From = tr!.LocalScale; break;
            case TweenKind.Fade: t.FromValue = t.FadeTarget!.Alpha; break;
        }
        if (t.Kind == TweenKind.ScaleShake) BuildShake(t);
    }

    internal static void Apply(Tween t, float p, bool finished)
    {
        var e = Easing.Apply(t.Ease, p);
        var tr = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Move: tr!.Position = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.LocalMove: tr!.LocalPosition = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.Rotate:
            case TweenKind.RotateBeyond360: tr!.LocalEulerAngles = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.Scale: tr!.LocalScale = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.Fade: t.FadeTarget!.Alpha = t.FromValue + (t.ToValue - t.FromValue) * e; break;
            case TweenKind.Value: t.OnValue?.Invoke(t.FromValue + (t.ToValue - t.FromValue) * e); break;
            case TweenKind.ScaleShake:
                if (finished || p >= 1f) { tr!.LocalScale = t.From; break; }
                tr!.LocalScale = t.From + ShakeAt(t, p);
                break;
        }
    }

    private static float Shortest(float from, float to)
    {
        var d = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + d;
    }

    // Shake keys: one offset per vibration, each direction turned by up to `randomness` degrees
    // from the last; the amplitude falls to zero when fading out.
    private static void BuildShake(Tween t)
    {
        var n = t.Vibrato;
        var keys = new Vector3[n + 1];
        var angle = 0f;
        var rng = new Random(17);
        for (var i = 0; i < n; i++)
        {
            var amp = t.FadeOut ? t.Strength * (1f - (float)i / n) : t.Strength;
            var sign = i % 2 == 0 ? 1f : -1f;
            angle += (float)(rng.NextDouble() * 2 - 1) * t.Randomness;
            var k = sign * amp * (t.Randomness == 0 ? 1f : MathF.Cos(angle * MathF.PI / 180f));
            keys[i] = new Vector3(k, k, 0);
        }
        keys[n] = Vector3.Zero;
        t.ShakeOffsets = keys;
    }

    private static Vector3 ShakeAt(Tween t, float p)
    {
        var keys = t.ShakeOffsets!;
        var segs = keys.Length; // zero start, then each key
        var pos = p * segs;
        var i = Math.Min((int)pos, segs - 1);
        var a = i == 0 ? Vector3.Zero : keys[i - 1];
        var b = keys[i];
        return Vector3.Lerp(a, b, pos - i);
    }
}
