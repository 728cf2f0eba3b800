using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Watching a recorded game in the window: its frames are played at the pace they were recorded (or
/// two or four times as fast), and the viewer's keys and clicks pause it, speed it up, step it a move at
/// a time, seek along its progress bar or leave; nothing the viewer does reaches the game. Going back
/// plays the game again from its start, at full speed and silent, to the frame wanted.
/// </summary>
public sealed class ReplayView : IDisposable
{
    /// <summary>Most recorded frames played in one window frame, so a stall is not caught up all at once.</summary>
    private const int MaxFramesPerUpdate = 8;
    /// <summary>Frames a step forward plays at most looking for the board to settle after its move.</summary>
    private const int MaxSettleFrames = 60 * 30;
    public static readonly int[] Speeds = { 1, 2, 4 };

    private readonly Replay _replay;
    private readonly Log _log;
    private readonly DateTime _ended;
    private readonly Func<ReplayPlayer, Runtime>? _restart;
    private ReplayPlayer _player;
    private Runtime? _rt;
    private ReplayOverlay? _overlay;
    private double _owed;
    private bool _announcedEnd;
    private int _speed;
    private long? _endedAtScore;
    /// <summary>For each move played so far, the frame after which the board had settled from it.</summary>
    private readonly List<long> _settled = new();
    private bool _moveUnsettled;

    /// <param name="ended">When the recorded game ended (its badge shows it).</param>
    /// <param name="restart">Boots a fresh player of the same game into a runtime the window shows from then on; null where going back is not possible.</param>
    public ReplayView(ReplayPlayer player, Log log, DateTime ended, Func<ReplayPlayer, Runtime>? restart = null)
    {
        _player = player;
        _replay = player.Replay;
        _log = log;
        _ended = ended;
        _restart = restart;
    }

    /// <summary>The viewer's keys and pointer, which the window feeds instead of the game's input.</summary>
    public InputState Keys { get; } = new();

    public bool Paused { get; private set; }
    public int Speed => Speeds[_speed];
    /// <summary>Moves played so far, and the recorded game's moves (0 when its file does not say).</summary>
    public int Move => _settled.Count + (_moveUnsettled ? 1 : 0);
    public int Moves => _replay.Moves;
    public bool AtEnd => _player.NextDelta is null;
    public long FramesPlayed => _player.FramesPlayed;

    /// <summary>Wires the overlay and the move count into the runtime the player was booted into.</summary>
    public void Attach(Runtime rt)
    {
        _rt = rt;
        _settled.Clear();
        _moveUnsettled = false;
        _endedAtScore = null;
        _overlay = ReplayOverlay.Build(rt, _ended, _replay.Score);
        // the first scene was built as the player booted; later ones are followed as they load
        if (GameManager.instance is { } first) Follow(rt, first);
        rt.Scenes.SceneLoaded += scene =>
        {
            if (scene == GameScene.Name && GameManager.instance is { } game) Follow(rt, game);
        };
        ShowProgress();
    }

    private void Follow(Runtime rt, GameManager game)
    {
        game.onMove += () => _moveUnsettled = true;
        game.onGameEnded += (score, _) =>
        {
            // the recorded game ends here: its board stays on screen, in its theme, under the closing card
            _endedAtScore ??= score;
            rt.Scenes.HoldLoads = true;
        };
    }

    /// <summary>Plays what is due after <paramref name="elapsed"/> real seconds; false once the viewer leaves.</summary>
    public bool Play(Runtime rt, double elapsed)
    {
        if (!ReferenceEquals(rt, _rt)) Attach(rt);
        _overlay?.Tick((float)elapsed);
        Keys.BeginFrame();
        if (Keys.GetKeyDown(Key.Escape)) return false;
        if (Keys.MouseDown && Click(rt) is { } leave) return leave;
        if (_overlay is { CardShown: true } card && CardKeys(card) is { } answer) return answer;
        if (Keys.GetKeyDown(Key.P) || Keys.GetKeyDown(Key.Space)) SetPaused(!Paused);
        if (Keys.GetKeyDown(Key.F))
        {
            _speed = (_speed + 1) % Speeds.Length;
            _log.Debug($"replay: speed x{Speed}");
            _overlay?.ShowSpeed(false, Speed);
        }
        if (Paused)
        {
            // under the closing card the arrows are the card's
            if (_overlay is not { CardShown: true })
            {
                if (Keys.GetKeyDown(Key.Right)) StepForward();
                if (Keys.GetKeyDown(Key.Left)) StepBack();
            }
            ShowProgress();
            return true;
        }
        _owed += elapsed * Speed;
        for (var i = 0; i < MaxFramesPerUpdate * Speed && _player.NextDelta is { } next && _owed >= next; i++)
        {
            PlayFrame();
            _owed -= next;
        }
        if (_player.NextDelta is null)
        {
            _owed = 0;
            if (!_announcedEnd) _log.Debug($"replay: played out after {_player.FramesPlayed} frames (Escape leaves)");
            _announcedEnd = true;
            if (_overlay is { CardShown: false }) _overlay.ShowCard(ReachedScore);
        }
        // what is owed beyond a few frames is let go, so a pause in the window does not race on after it
        _owed = Math.Min(_owed, 0.25 * Speed);
        ShowProgress();
        return true;
    }

    private long ReachedScore => _endedAtScore ?? GameManager.instance?.GetScore() ?? _replay.Score;

    private void SetPaused(bool paused)
    {
        Paused = paused;
        _log.Debug(Paused ? $"replay: paused at frame {_player.FramesPlayed}" : $"replay: playing on from frame {_player.FramesPlayed}");
        _overlay?.ShowSpeed(Paused, Speed);
    }

    // A click on the closing card's buttons or on the progress bar; null when it fell on neither.
    private static readonly Key[] CardMoveKeys = { Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight };
    private static readonly Key[] CardPressKeys = { Key.Enter, Key.Space, Key.PadA };

    /// <summary>
    /// The closing card takes the keys: any arrow or Tab goes to its other button, Enter, Space or the
    /// pad's A press the one with the frame. Null while none of them is pressed.
    /// </summary>
    private bool? CardKeys(ReplayOverlay card)
    {
        if (CardMoveKeys.Any(Keys.GetKeyDown)) card.MoveFocus();
        return CardPressKeys.Any(Keys.GetKeyDown) ? PressCard(card.FocusedButton) : null;
    }

    /// <summary>What a button of the closing card does: false leaves the viewer.</summary>
    private bool? PressCard(string? button)
    {
        switch (button)
        {
            case ReplayOverlay.CloseButton: return false;
            case ReplayOverlay.AgainButton:
                _log.Debug("replay: watching again");
                SeekFrame(0);
                if (Paused) SetPaused(false);
                return true;
        }
        return null;
    }

    private bool? Click(Runtime rt)
    {
        if (_overlay is null || rt.MainCamera is not { } cam) return null;
        var world = cam.ScreenToWorld(Keys.MousePosition, rt.Screen);
        if (PressCard(_overlay.CardButton(world)) is { } pressed) return pressed;
        if (_overlay.BarFraction(world) is { } share)
        {
            SeekFrame((long)Math.Round(share * _player.FrameCount));
            _log.Debug($"replay: to frame {_player.FramesPlayed} of {_player.FrameCount} (move {Move})");
            return true;
        }
        return null;
    }

    /// <summary>Plays one recorded frame, noting when the board has settled after a move.</summary>
    private void PlayFrame()
    {
        _player.Step(_rt!);
        if (_moveUnsettled && GameManager.instance is { IsIdle: true })
        {
            _moveUnsettled = false;
            _settled.Add(_player.FramesPlayed);
        }
    }

    /// <summary>Paused: plays on until the next move has been made and the board has settled from it.</summary>
    public void StepForward()
    {
        var target = _settled.Count + 1;
        var bound = _player.FramesPlayed + MaxSettleFrames * 20;
        while (_settled.Count < target && _player.NextDelta is not null && _player.FramesPlayed < bound) Silent(PlayFrame);
        _log.Debug($"replay: forward to move {Move} (frame {_player.FramesPlayed})");
    }

    /// <summary>Paused: back to where the move before the last one had settled, played again from the start.</summary>
    public void StepBack()
    {
        var back = Move - 1;
        var frame = back <= 0 ? 0 : _settled[back - 1];
        SeekFrame(frame);
        _log.Debug($"replay: back to move {Move} (frame {_player.FramesPlayed})");
    }

    /// <summary>To a frame of the recording: on from here, or from the start again when it is behind.</summary>
    public void SeekFrame(long frame)
    {
        frame = Math.Clamp(frame, 0, _player.FrameCount);
        if (frame < _player.FramesPlayed || _overlay is { CardShown: true } && frame < _player.FrameCount)
        {
            if (_restart is null) return;
            var fresh = new ReplayPlayer(_replay, _log);
            var old = _player;
            _player = fresh;
            _announcedEnd = false;
            Attach(_restart(fresh));
            old.Dispose();
            if (Paused) _overlay?.ShowSpeed(true, Speed);
        }
        while (_player.FramesPlayed < frame && _player.NextDelta is not null) Silent(PlayFrame);
        _owed = 0;
        ShowProgress();
    }

    // What plays at full speed to catch up is not heard.
    private void Silent(Action play)
    {
        var rt = _rt!;
        var audio = rt.Audio;
        rt.Audio = Mute;
        try { play(); }
        finally { rt.Audio = audio; }
    }

    private static readonly SilentAudio Mute = new();

    private void ShowProgress()
    {
        var total = Math.Max(1, _player.FrameCount);
        _overlay?.ShowProgress((double)_player.FramesPlayed / total, Math.Min(Move, Moves > 0 ? Moves : int.MaxValue), Moves);
        if (_overlay is { CardShown: true } && _player.NextDelta is not null) _overlay.HideCard();
    }

    public void Dispose() => _player.Dispose();
}
