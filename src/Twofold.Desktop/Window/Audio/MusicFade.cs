namespace Twofold.Desktop;

/// <summary>
/// The music voice's volume over a fade: a straight ramp from where the volume stood to where it is
/// going. A new fade starts from the volume of the moment, so turning music off and on again quickly
/// turns the same fade round instead of jumping.
/// </summary>
public sealed class MusicFade
{
    private float _from, _to;
    private double _start, _seconds;

    /// <summary>The volume the fade ends at.</summary>
    public float Target => _to;

    /// <summary>Starts a fade from the volume at <paramref name="now"/> to <paramref name="to"/>.</summary>
    public void To(float to, double seconds, double now)
    {
        _from = Volume(now);
        _to = to;
        _start = now;
        _seconds = seconds;
    }

    /// <summary>Jumps to a volume with no fade.</summary>
    public void Set(float volume, double now)
    {
        _from = _to = volume;
        _start = now;
        _seconds = 0;
    }

    /// <summary>Moves where a fade ends without restarting it (the music's volume changed while it comes up).</summary>
    public void Retarget(float to, double now)
    {
        if (Done(now)) Set(to, now);
        else _to = to;
    }

    public float Volume(double now)
    {
        if (Done(now)) return _to;
        var share = (now - _start) / _seconds;
        return (float)(_from + (_to - _from) * Math.Max(0, share));
    }

    public bool Done(double now) => _seconds <= 0 || now - _start >= _seconds;
}
