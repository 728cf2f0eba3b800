using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Keeps the statistics of the game screen: tallies what the game in progress does (merges, 2048s, chains,
/// hints, time), records the game in <c>stats.json</c> when it is over, and writes the tally there when the
/// game is left unfinished (home, pause, quit), so it goes on next time.
/// </summary>
public sealed class StatsKeeper : Component
{
    /// <summary>A frame longer than this (a stall, a machine asleep) counts as this long.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>The game whose ends are recorded (set in the scene).</summary>
    public GameManager? game;

    private StatsFile? _file;
    // read once as the screen starts: nothing else writes the file while the game screen is up
    private PlayerStats? _stats;
    private GameTally? _written;

    /// <summary>The game in progress's tally; restored from the file the first time in a run.</summary>
    public static GameTally TallyOf(Runtime runtime)
    {
        var context = GameContext.Of(runtime);
        return context.Tally ??= StatsFile.InDataFolder(runtime).Read().Current.Copy();
    }

    /// <summary>A merge made a card of <paramref name="value"/> at step <paramref name="step"/> of its chain.</summary>
    public static void NoteMerge(Runtime runtime, int value, int step)
    {
        // the guided first game is a lesson, not a game
        if (FTE.IsFTE) return;
        TallyOf(runtime).Merged(value, step, PrefsManager.GetMultiplier());
    }

    /// <summary>The player asked for a hint.</summary>
    public static void NoteHint(Runtime runtime) => TallyOf(runtime).Hints++;

    protected override void Start()
    {
        _file = StatsFile.InDataFolder(Runtime);
        _stats = _file.Read();
        GameContext.Of(Runtime).Tally ??= _stats.Current.Copy();
        _written = TallyOf(Runtime).Copy();
        if (game is not null) game.onGameEnded += OnGameEnded;
    }

    protected override void Update()
    {
        if (game is null || FTE.IsFTE || game.endGame || Runtime.IsPaused) return;
        TallyOf(Runtime).Seconds += Math.Min(Runtime.Time.UnscaledDeltaTime, MaxFrameSeconds);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) WriteTally(now: true);
    }

    protected override void OnAppQuit() => WriteTally(now: true);

    protected override void OnDestroy()
    {
        if (game is not null) game.onGameEnded -= OnGameEnded;
        WriteTally(now: false);
    }

    /// <summary>The unfinished game's tally goes to the file, when it changed since it was last written.</summary>
    private void WriteTally(bool now)
    {
        if (_file is null || _stats is null) return;
        var tally = TallyOf(Runtime);
        if (_written is { } last && SameAs(last, tally)) return;
        _stats.Current = tally.Copy();
        if (_file.Write(_stats, now)) _written = tally.Copy();
    }

    // time moves every frame: a few seconds more is not worth a write of its own
    private static bool SameAs(GameTally a, GameTally b) =>
        a.BestValue == b.BestValue && a.Made2048 == b.Made2048 && a.LongestChain == b.LongestChain
        && a.HighestMultiplier == b.HighestMultiplier && a.Hints == b.Hints && Math.Abs(a.Seconds - b.Seconds) < 1;

    private void OnGameEnded(long score, long best)
    {
        if (FTE.IsFTE || game is null || _file is null || _stats is null) return;
        var context = GameContext.Of(Runtime);
        var tally = TallyOf(Runtime);
        context.Tally = new GameTally();
        var stats = _stats;
        // a game given up before a card was played is no game
        if (score > 0 || Enumerable.Range(0, 4).Any(c => game.ColumnSize[c] > 0))
        {
            var board = game.ToModel();
            var onBoard = 0;
            for (var c = 0; c < BoardModel.Columns; c++)
                for (var i = 1; i <= board.Size(c); i++) onBoard = Math.Max(onBoard, board.At(c, i).Value);
            stats.Record(new GameRecord(DateTime.UtcNow, score, Math.Max(tally.BestValue, onBoard), tally.Made2048, tally.LongestChain,
                Math.Max(tally.HighestMultiplier, PrefsManager.GetMultiplier()), tally.Seconds, tally.Hints));
        }
        stats.Current = new GameTally();
        // the board is exploding: the file is written beside the saves, without holding up the frame
        _file.Write(stats, now: false);
        _written = new GameTally();
    }
}
