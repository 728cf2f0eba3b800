using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// Plays named states on its object. A state runs for its length times 1/<see cref="Speed"/>; when it
/// ends, its named call is made once (to the action bound to that name) and the next state begins.
/// Switching the controller off freezes it and stops it writing the object's properties.
/// </summary>
public sealed class AnimationController : Component
{
    private Dictionary<string, AnimationClip> _states = new();
    private Dictionary<string, string> _triggers = new();
    // set while the tables are a shared set's; a change of this controller's own copies them first
    private bool _sharedTables;
    private readonly Dictionary<string, Action> _calls = new();
    private string? _pendingTrigger;
    private Vector3 _baseScale = Vector3.One;
    private bool _endFired;
    // State time is kept in double and compared with a small tolerance, so that a length made of whole
    // frames ends on exactly that frame, whatever rounding the float frame times bring.
    private const double TimeEpsilon = 1e-6;
    private double _time;
    private long _begunFrame = -1;

    public float Speed { get; set; } = 1f;
    public AnimationClip? Current { get; private set; }
    public string? CurrentState => Current?.Name;
    /// <summary>Seconds of state time played (already multiplied by speed).</summary>
    public float StateTime => (float)_time;
    public float NormalizedTime => Current is null || Current.Length <= 0 ? 1f : StateTime / Current.Length;
    public string? DefaultState { get; set; }

    /// <summary>Raised whenever a state ends, with its name, after its named call.</summary>
    public event Action<string>? StateEnded;

    public AnimationController AddState(AnimationClip clip)
    {
        OwnTables();
        _states[clip.Name] = clip;
        return this;
    }

    public AnimationController AddTrigger(string trigger, string state)
    {
        OwnTables();
        _triggers[trigger] = state;
        return this;
    }

    /// <summary>
    /// Plays the states and triggers of a set shared with other controllers (every card has the same),
    /// instead of tables of its own. States added afterwards are this controller's alone.
    /// </summary>
    public AnimationController UseStates(AnimationStateSet set)
    {
        set.Frozen = true;
        _states = set.States;
        _triggers = set.Triggers;
        _sharedTables = true;
        return this;
    }

    private void OwnTables()
    {
        if (!_sharedTables) return;
        _states = new Dictionary<string, AnimationClip>(_states);
        _triggers = new Dictionary<string, string>(_triggers);
        _sharedTables = false;
    }

    /// <summary>Binds the action run when a state with this end call finishes.</summary>
    public void Bind(string call, Action action) => _calls[call] = action;

    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Runtime.Log.Warning($"{Owner.Name}: no animation state '{state}'");
            return;
        }
        Current = clip;
        _time = 0;
        _begunFrame = Runtime.Time.FrameCount;
        _endFired = false;
        Apply();
    }

    /// <summary>Sets a trigger; its state starts on the controller's next step.</summary>
    public void SetTrigger(string trigger)
    {
        if (!_triggers.ContainsKey(trigger))
        {
            Runtime.Log.Warning($"{Owner.Name}: no animation trigger '{trigger}'");
            return;
        }
        _pendingTrigger = trigger;
    }

    public void ResetTrigger(string trigger)
    {
        if (_pendingTrigger == trigger) _pendingTrigger = null;
    }

    private float _builtSpeed = 1f;

    protected internal override void Awake()
    {
        _baseScale = Transform.LocalScale;
        _builtSpeed = Speed;
        if (DefaultState is not null && Current is null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    // a pooled object starts over in its default state, as a new one would
    protected internal override void OnReuse()
    {
        _pendingTrigger = null;
        Current = null;
        _time = 0;
        _endFired = false;
        Speed = _builtSpeed;
        _baseScale = Transform.LocalScale;
        if (DefaultState is not null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    internal void Tick()
    {
        if (_pendingTrigger is not null)
        {
            var t = _pendingTrigger;
            _pendingTrigger = null;
            Play(_triggers[t]);
            return; // the new state shows its first pose this frame
        }
        var clip = Current;
        if (clip is null) return;
        // A state shows its first pose in the frame it began, however it began (trigger, Play, a call), and
        // a state that has ended holds its last pose: neither moves on.
        if (_endFired || _begunFrame == Runtime.Time.FrameCount)
        {
            Apply();
            return;
        }
        _time = Math.Max(0d, _time + (double)Runtime.Time.DeltaTime * Speed);
        if (clip.Loop && clip.Length > 0)
        {
            if (_time >= clip.Length - TimeEpsilon)
                _time = Math.Max(0d, _time - Math.Floor((_time + TimeEpsilon) / clip.Length) * clip.Length);
            Apply();
            return;
        }
        if (_time >= clip.Length - TimeEpsilon)
        {
            _time = clip.Length;
            Apply();
            _endFired = true;
            if (clip.EndCall is not null)
            {
                if (_calls.TryGetValue(clip.EndCall, out var call)) call();
                else Runtime.Log.Warning($"{Owner.Name}: animation call '{clip.EndCall}' is not bound");
            }
            StateEnded?.Invoke(clip.Name);
            // a call that played another state wins over the clip's own follow-up
            if (ReferenceEquals(Current, clip) && _endFired && clip.Next is not null && !IsDestroyed) Play(clip.Next);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var clip = Current;
        if (clip is null || clip.Tracks.Length == 0) return;
        var tr = Transform;
        var t = (float)Math.Min(_time, clip.Length);
        foreach (var track in clip.Tracks)
        {
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimProperty.Scale: tr.LocalScale = new Vector3(_baseScale.X * v, _baseScale.Y * v, _baseScale.Z); break;
                case AnimProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = _baseScale.X * v }; break;
                case AnimProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = _baseScale.Y * v }; break;
                case AnimProperty.RotationX: tr.LocalEulerAngles = tr.LocalEulerAngles with { X = v }; break;
                case AnimProperty.RotationY: tr.LocalEulerAngles = tr.LocalEulerAngles with { Y = v }; break;
                case AnimProperty.RotationZ: tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v }; break;
                case AnimProperty.Alpha: Owner.Alpha = v; break;
                case AnimProperty.OffsetX: tr.AnimationOffset = tr.AnimationOffset with { X = v }; break;
                case AnimProperty.OffsetY: tr.AnimationOffset = tr.AnimationOffset with { Y = v }; break;
            }
        }
    }

    /// <summary>Scale tracks are factors of this scale: the object's scale when the controller woke.</summary>
    public Vector3 BaseScale { get => _baseScale; set => _baseScale = value; }
}

/// <summary>States and triggers made once and played by many controllers; fixed once a controller uses it.</summary>
public sealed class AnimationStateSet
{
    internal readonly Dictionary<string, AnimationClip> States = new();
    internal readonly Dictionary<string, string> Triggers = new();
    internal bool Frozen;

    public AnimationStateSet AddState(AnimationClip clip)
    {
        if (Frozen) throw new InvalidOperationException("a state set in use cannot change");
        States[clip.Name] = clip;
        return this;
    }

    public AnimationStateSet AddTrigger(string trigger, string state)
    {
        if (Frozen) throw new InvalidOperationException("a state set in use cannot change");
        Triggers[trigger] = state;
        return this;
    }
}
