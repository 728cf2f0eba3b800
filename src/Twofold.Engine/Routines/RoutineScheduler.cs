namespace Twofold.Engine;

internal enum RoutinePhase { Frame, EndOfFrame }

/// <summary>Runs routines: each resumes when what it yielded is satisfied.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private RoutinePhase _phase = RoutinePhase.Frame;
    private bool _ticking;
    private const double TimeEpsilon = 1e-6;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait. An owner that goes stops it.</summary>
    public Routine Start(Component? owner, IEnumerator<WaitFor> body)
    {
        var r = new Routine(owner, body);
        if (owner is not null && (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy))
        {
            // a routine cannot run on an object that is switched off: nothing would ever stop it
            _runtime.Log.Warning($"routine not started: {owner.Owner.Name}/{owner.GetType().Name} is inactive");
            r.IsDone = true;
            return r;
        }
        Step(r);
        if (!r.IsDone) _routines.Add(r);
        else Finish(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    internal void Tick(RoutinePhase phase)
    {
        _phase = phase;
        _ticking = true;
        var frame = _runtime.Time.FrameCount;
        // index loop: routines started while ticking are appended and looked at too
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Owner is { IsDestroyed: true }) { r.IsDone = true; continue; }
            if (IsReady(r, phase, frame)) Step(r);
        }
        _ticking = false;
        _phase = RoutinePhase.Frame;
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!r.IsDone) continue;
            _routines.RemoveAt(i);
            Finish(r);
        }
    }

    // Disposing runs the routine's finally blocks, also for one stopped mid-way.
    private void Finish(Routine r)
    {
        try { r.Body.Dispose(); }
        catch (Exception e) { _runtime.ReportError(e, "routine " + (r.Owner?.GetType().Name ?? "?") + " cleanup"); }
    }

    private bool IsReady(Routine r, RoutinePhase phase, long frame)
    {
        var w = r.Waiting;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                return phase == RoutinePhase.Frame && frame >= r.ReadyFrame;
            case WaitKind.EndOfFrame:
                return phase == RoutinePhase.EndOfFrame && frame >= r.ReadyFrame;
            case WaitKind.Seconds:
                return phase == RoutinePhase.Frame && frame >= r.ReadyFrame && _runtime.Time.TimeAsDouble + TimeEpsilon >= r.ReadyTime;
            case WaitKind.RealtimeSeconds:
                return phase == RoutinePhase.Frame && frame >= r.ReadyFrame && _runtime.Time.UnscaledTimeAsDouble + TimeEpsilon >= r.ReadyTime;
            case WaitKind.Routine:
                return phase == RoutinePhase.Frame && (w.Other is null || w.Other.IsDone);
            case WaitKind.Until:
                return phase == RoutinePhase.Frame && frame >= r.ReadyFrame && (w.Predicate is null || w.Predicate());
            default:
                return true;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.IsDone = true;
            _runtime.ReportError(e, "routine " + (r.Owner?.GetType().Name ?? "?"));
            return;
        }
        if (!more || r.IsDone) { r.IsDone = true; return; }
        var w = r.Body.Current;
        r.Waiting = w;
        var frame = _runtime.Time.FrameCount;
        // Waits never resume in the phase that yielded them, except end-of-frame asked for before that phase.
        var inEnd = _ticking && _phase == RoutinePhase.EndOfFrame;
        r.ReadyFrame = w.Kind == WaitKind.EndOfFrame ? (inEnd ? frame + 1 : frame) : frame + 1;
        if (w.Kind == WaitKind.Seconds) { r.ReadyTime = _runtime.Time.TimeAsDouble + w.Duration; r.ReadyFrame = frame + 1; }
        if (w.Kind == WaitKind.RealtimeSeconds) { r.ReadyTime = _runtime.Time.UnscaledTimeAsDouble + w.Duration; r.ReadyFrame = frame + 1; }
    }
}
