using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Watching a recorded game in the window: its frames are played at the pace they were recorded (or
/// twice as fast), and the viewer's keys pause it, speed it up or leave; nothing the viewer does
/// reaches the game.
/// </summary>
public sealed class ReplayView
{
    /// <summary>Most recorded frames played in one window frame, so a stall is not caught up all at once.</summary>
    private const int MaxFramesPerUpdate = 8;

    private readonly ReplayPlayer _player;
    private readonly Log _log;
    private double _owed;
    private bool _announcedEnd;

    public ReplayView(ReplayPlayer player, Log log)
    {
        _player = player;
        _log = log;
    }

    /// <summary>The viewer's keys, which the window feeds instead of the game's input.</summary>
    public InputState Keys { get; } = new();

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;

    /// <summary>Plays what is due after <paramref name="elapsed"/> real seconds; false once the viewer leaves.</summary>
    public bool Play(Runtime rt, double elapsed)
    {
        Keys.BeginFrame();
        if (Keys.GetKeyDown(Key.Escape)) return false;
        if (Keys.GetKeyDown(Key.P))
        {
            Paused = !Paused;
            _log.Debug(Paused ? $"replay: paused at frame {_player.FramesPlayed}" : $"replay: playing on from frame {_player.FramesPlayed}");
        }
        if (Keys.GetKeyDown(Key.F))
        {
            Speed = Speed == 1 ? 2 : 1;
            _log.Debug($"replay: speed x{Speed}");
        }
        if (Paused) return true;
        _owed += elapsed * Speed;
        for (var i = 0; i < MaxFramesPerUpdate && _player.NextDelta is { } next && _owed >= next; i++)
        {
            _player.Step(rt);
            _owed -= next;
        }
        if (_player.NextDelta is null)
        {
            _owed = 0;
            if (!_announcedEnd) _log.Debug($"replay: played out after {_player.FramesPlayed} frames (Escape leaves)");
            _announcedEnd = true;
        }
        // what is owed beyond a few frames is let go, so a pause in the window does not race on after it
        _owed = Math.Min(_owed, 0.25);
        return true;
    }
}
