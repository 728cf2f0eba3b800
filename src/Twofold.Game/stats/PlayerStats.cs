namespace Twofold.Game;

/// <summary>One finished game as the statistics keep it.</summary>
/// <param name="BestValue">The best card made, as a card value (11 is a 2048); 0 when nothing merged.</param>
/// <param name="Made2048">How many 2048s the game made.</param>
/// <param name="LongestChain">The most merges one move made.</param>
/// <param name="Multiplier">The multiplier the game ended on.</param>
public sealed record GameRecord(DateTime Ended, long Score, int BestValue, int Made2048, int LongestChain, int Multiplier, double Seconds, int Hints);

/// <summary>What the game in progress has done so far: folded into the totals when it ends.</summary>
public sealed class GameTally
{
    public int BestValue;
    public int Made2048;
    public int LongestChain;
    public int HighestMultiplier;
    public double Seconds;
    public int Hints;

    public bool IsEmpty => BestValue == 0 && Made2048 == 0 && LongestChain == 0 && HighestMultiplier == 0 && Seconds == 0 && Hints == 0;

    public GameTally Copy() => (GameTally)MemberwiseClone();

    /// <summary>A merge made a card of <paramref name="value"/> at step <paramref name="step"/> of its chain (1 for the first merge).</summary>
    public void Merged(int value, int step, int multiplier)
    {
        BestValue = Math.Max(BestValue, value);
        LongestChain = Math.Max(LongestChain, step);
        HighestMultiplier = Math.Max(HighestMultiplier, multiplier);
        if (value >= MergeRule.GoalValue) Made2048++;
    }
}

/// <summary>
/// The player's statistics over every finished game, with the game in progress counted where a figure
/// can take it (time played, hints, 2048s made, the best card, chain and multiplier). The last
/// <see cref="KeptGames"/> games are kept one by one, for the charts and the median; everything else is
/// running totals, so the file stays small however long the player plays.
/// </summary>
public sealed class PlayerStats
{
    /// <summary>Games kept one by one; the median is of these.</summary>
    public const int KeptGames = 1000;

    /// <summary>Games the charts show.</summary>
    public const int ChartedGames = 50;

    public int GamesPlayed;
    public int GamesWith2048;
    public long Made2048;
    public int BestValue;
    public long BestScore;
    public long ScoreSum;
    public int LongestChain;
    public int HighestMultiplier;
    public int Streak;
    public int BestStreak;
    public double SecondsPlayed;
    public long HintsUsed;

    /// <summary>The last games, oldest first.</summary>
    public List<GameRecord> Games { get; } = new();

    /// <summary>The game in progress, when it has done anything.</summary>
    public GameTally Current { get; set; } = new();

    /// <summary>A finished game joins the totals; the game in progress starts afresh.</summary>
    public void Record(GameRecord game)
    {
        GamesPlayed = Saturating(GamesPlayed + 1L);
        var with2048 = game.Made2048 > 0;
        if (with2048) GamesWith2048 = Saturating(GamesWith2048 + 1L);
        Made2048 = SaturatingAdd(Made2048, game.Made2048);
        BestValue = Math.Max(BestValue, game.BestValue);
        BestScore = Math.Max(BestScore, game.Score);
        ScoreSum = SaturatingAdd(ScoreSum, game.Score);
        LongestChain = Math.Max(LongestChain, game.LongestChain);
        HighestMultiplier = Math.Max(HighestMultiplier, game.Multiplier);
        Streak = with2048 ? Saturating(Streak + 1L) : 0;
        BestStreak = Math.Max(BestStreak, Streak);
        SecondsPlayed += game.Seconds;
        HintsUsed = SaturatingAdd(HintsUsed, game.Hints);
        Games.Add(game);
        if (Games.Count > KeptGames) Games.RemoveRange(0, Games.Count - KeptGames);
        Current = new GameTally();
    }

    /// <summary>The figures the screen and the protocol show.</summary>
    public StatsFigures Figures()
    {
        var c = Current;
        var recent = Games.Skip(Math.Max(0, Games.Count - ChartedGames)).ToList();
        return new StatsFigures(
            GamesPlayed, GamesWith2048, SaturatingAdd(Made2048, c.Made2048), Math.Max(BestValue, c.BestValue), BestScore,
            GamesPlayed == 0 ? 0 : Math.Round((double)ScoreSum / GamesPlayed, 1), Median(Games.Select(g => g.Score)),
            Math.Max(LongestChain, c.LongestChain), Math.Max(HighestMultiplier, c.HighestMultiplier), Streak, BestStreak,
            Math.Round(SecondsPlayed + c.Seconds, 1), SaturatingAdd(HintsUsed, c.Hints),
            recent.Select(g => g.Score).ToArray(), recent.Select(g => g.BestValue).ToArray());
    }

    /// <summary>The middle score, or the mean of the two middle ones; 0 with no games.</summary>
    public static double Median(IEnumerable<long> scores)
    {
        var sorted = scores.Order().ToArray();
        if (sorted.Length == 0) return 0;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] / 2.0) + (sorted[mid] / 2.0);
    }

    private static int Saturating(long v) => (int)Math.Min(v, int.MaxValue);

    private static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;
}

/// <summary>The statistics as shown: card values as values (11 is a 2048), times in seconds.</summary>
public sealed record StatsFigures(
    int GamesPlayed, int GamesWith2048, long Made2048, int BestCard, long BestScore, double AverageScore, double MedianScore,
    int LongestChain, int HighestMultiplier, int CurrentStreak, int BestStreak, double SecondsPlayed, long HintsUsed,
    IReadOnlyList<long> RecentScores, IReadOnlyList<int> RecentBestCards);
