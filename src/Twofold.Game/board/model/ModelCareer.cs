using Twofold.Engine;

namespace Twofold.Game;

/// <summary>How one game of a bot went, in the figures the simulator reports.</summary>
public readonly record struct ModelGameFigures(int Moves, long Score, int BestValue, int Specials, int Level, bool Cut);

/// <summary>
/// A player's games one after another on the rules alone, no runtime: the level, the multiplier, the undo
/// items and the special-card marks carry over, and one seeded dice deals the whole career, as a headless
/// host seeded alike deals it on screen. No video is ever ready, so a full board ends a game.
/// </summary>
public sealed class ModelCareer
{
    /// <summary>A game longer than this is stopped: the bot is stuck or the board never fills.</summary>
    public const int MaxMoves = 5000;

    private readonly Func<BoardModel, int> _choose;

    /// <param name="seed">The career's seed, as a headless host is given it.</param>
    /// <param name="choose">The column to play the current card on; the greedy player unless told.</param>
    public ModelCareer(int seed, Func<BoardModel, int>? choose = null, RuleSettings? rules = null)
    {
        _choose = choose ?? GreedyChoice.Choose;
        // a bot never takes a move back: nothing is remembered for it
        Board = new BoardModel(rules ?? SharedRules, new GameRandom(seed)) { RemembersMoves = false };
    }

    /// <summary>The shipped rules, read once: they are never written to.</summary>
    public static readonly RuleSettings SharedRules = RuleSettings.Shipped();

    /// <summary>A career played by the named policy ("greedy" or "random"), seeded as the simulator seeds it.</summary>
    public static ModelCareer ForPolicy(int seed, string policy, RuleSettings? rules = null, bool reseedEachGame = false) => policy switch
    {
        "greedy" => new ModelCareer(seed, GreedyChoice.Choose, rules) { ReseedEachGame = reseedEachGame },
        "random" => new ModelCareer(seed, new RandomChoice(seed).Choose, rules) { ReseedEachGame = reseedEachGame },
        _ => throw new ArgumentException($"no policy named \"{policy}\" (greedy or random)", nameof(policy)),
    };

    /// <summary>
    /// Game <paramref name="game"/> of a simulation starting from <paramref name="seed"/>: on a fresh player
    /// dealt from seed + game, or, given a <paramref name="career"/>, as that career's next game.
    /// </summary>
    public static ModelGameFigures Play(int game, int seed, string policy, ModelCareer? career = null) =>
        (career ?? ForPolicy(unchecked(seed + game), policy)).PlayGame();

    /// <summary>
    /// Games <paramref name="first"/> to first + count - 1 of a simulation, each heard as it ends (from any
    /// thread). Independent games spread over <paramref name="threads"/>; a career is one player's games in
    /// order, so it plays on one, seeded from its first game as a fresh player's would be.
    /// </summary>
    public static void PlayMany(int first, int count, int seed, string policy, bool career, int threads, Action<int, ModelGameFigures> done)
    {
        if (career)
        {
            var player = ForPolicy(unchecked(seed + first), policy);
            for (var i = first; i < first + count; i++) done(i, Play(i, seed, policy, player));
            return;
        }
        Parallel.For(first, first + count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i => done(i, Play(i, seed, policy)));
    }

    public BoardModel Board { get; }
    public PlayerState Player => Board.Player;
    public int GamesPlayed { get; private set; }

    /// <summary>
    /// Each game dealt from a seed of its own, drawn from the dice as the last game left them: what a run
    /// that records its games does, so that any one of them can be played again alone.
    /// </summary>
    public bool ReseedEachGame { get; init; }

    /// <summary>Heard after each move that leaves the game going, as the scene's career player hears it.</summary>
    public event Action<BoardModel>? MovePlayed;

    /// <summary>
    /// Plays a new game to its end. The figures are read as the player on screen reads them: the score
    /// and the special cards as they stood before the move that ended the game (the screen is gone by then).
    /// </summary>
    public ModelGameFigures PlayGame()
    {
        GamesPlayed++;
        var b = Board;
        if (ReseedEachGame) Deals.DrawNext(b.Dice);
        b.NewGame();
        int moves = 0, best = 0, specials = b.SpecialsDealt;
        long score = 0;
        var cut = false;
        while (!b.IsOver)
        {
            if (moves >= MaxMoves)
            {
                cut = true;
                break;
            }
            var column = _choose(b);
            if (column < 0 || !Play(column))
            {
                cut = true;
                break;
            }
            moves++;
            best = Math.Max(best, b.HighestValue);
            if (b.IsOver) break;
            score = b.Score;
            specials = b.SpecialsDealt;
            MovePlayed?.Invoke(b);
        }
        return new ModelGameFigures(moves, score, best, specials, Player.Level, cut);
    }

    private bool Play(int column)
    {
        if (Board.Play(column).Accepted) return true;
        // the choice was refused (a full column): try the others
        for (var other = 0; other < BoardModel.Columns; other++)
            if (other != column && Board.Play(other).Accepted) return true;
        return false;
    }
}
