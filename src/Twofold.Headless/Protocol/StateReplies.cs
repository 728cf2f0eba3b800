using System.Text.Json.Serialization;

namespace Twofold.Headless;

/// <summary>
/// "state" (and "idle", "scene", "position", a move's "state"): the scene, the frame and the clock, then
/// whatever the game adds (<see cref="GameStateReply"/>).
/// </summary>
[JsonDerivedType(typeof(GameStateReply))]
public record StateReply : Reply
{
    [JsonPropertyOrder(-1)]
    public required string Scene { get; init; }

    [JsonPropertyOrder(-1)]
    public long Frame { get; init; }

    [JsonPropertyOrder(-1)]
    public double Time { get; init; }

    /// <summary>Only when the game did not settle in time (after "idle" and "position").</summary>
    [JsonPropertyOrder(1)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Timeout { get; init; }
}

/// <summary>The state with the game's fields. A field left null is one the game has nothing for now: it is not written.</summary>
public sealed record GameStateReply : StateReply
{
    public GameStateReply() { }

    [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
    public GameStateReply(StateReply core) : base(core) { }

    /// <summary>The panels on screen by name, topmost last.</summary>
    public IReadOnlyList<string> Panels { get; init; } = [];

    /// <summary>The control with the keys' focus (what Enter would press), on a screen or panel that has one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Focus { get; init; }
    /// <summary>The code of the language the texts are shown in ("en", "pt-BR").</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Language { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ThemeState? Theme { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<ThemeEntry>? Themes { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ThemeUnlockState? ThemeUnlock { get; init; }

    // the board's fields, while a game is running
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<ColumnState>? Columns { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<CardFace>? Deck { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? Score { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? HighScore { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? TotalScore { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Multiplier { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? HighestValue { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public BoardFlags? Flags { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? SecondChanceShown { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? HadSecondChance { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Idle { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Level { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Xp { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? NextLevelXp { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PowerUpPoints? PowerUpPoints { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public DiscardState? Discard { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ItemCounts? Items { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? UndoAvailable { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Snapshots { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? RefreshAvailable { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<ForcedCard>? Forced { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<string>? Popups { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public DevState? Dev { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<LeaderboardEntry>? Leaderboard { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public FteState? Fte { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<HandState>? Hands { get; init; }

    /// <summary>The deal in play (or just played, on the game-over screen); null before any.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Deal { get; init; }
    /// <summary>Today's daily deal (UTC), and the days of the calendar while the daily screen is open.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public DailyState? Daily { get; init; }
    /// <summary>The replays screen's list, while it is open.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<ReplayEntry>? Replays { get; init; }
    /// <summary>The hint showing: a column 0-3 or "discard"; left out while none shows.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public System.Text.Json.Nodes.JsonNode? Hint { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public StatsState? Stats { get; init; }

    /// <summary>The path of the last replay written, or null.</summary>
    public string? LastReplay { get; init; }
}

public sealed record ThemeState(string Id, string Name);

public sealed record ThemeUnlockState(string Id, string Name, int Level);

public sealed record ThemeProgress(string Counter, int Value, int Target);

public sealed record ThemeEntry(int Index, string Id, string Name, bool Locked, bool Selected, bool Current, string Unlock)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Level { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ThemeProgress? Progress { get; init; }
}

public sealed record ColumnState(IReadOnlyList<int> Values, IReadOnlyList<int> Types, int Size, bool Locked);

public sealed record CardFace(int Value, int Type);

public sealed record BoardFlags(bool AnimationInProgress, bool EndGame, bool IsDeadEnd, bool BlockInput);

public sealed record PowerUpPoints(int Undo, int Wild, int Bomby);

public sealed record DiscardState(int Count, int Limit, int Refills);

public sealed record ItemCounts(int Undo, int Discard, int Refresh);

/// <summary>The developer panel: its number fields by id, the one typed into (null when none) and the parameters they set.</summary>
public sealed record DevState(bool Open, IReadOnlyDictionary<string, string> Fields, string? Focus, string? Typing, IReadOnlyDictionary<string, int> Parameters);

public sealed record LeaderboardEntry(int Rank, long Score, string Date, string User, bool Current);

public sealed record FteHints(string Discard, string Refresh, string Undo);

public sealed record FteState(bool Running, FteHints Hints);

public sealed record HandState(string Kind, string Target, double X, double Y, int Glides, bool Tip);

/// <param name="Playing">The game in progress plays this daily deal.</param>
/// <param name="Score">Today's counted score, once played.</param>
public sealed record DailyState(string Date, int Deal, bool Playing, long? Score)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<DailyDay>? Calendar { get; init; }
}

public sealed record DailyDay(string Date, long? Score);

public sealed record ReplayEntry(string File, string Ended, long Score, int Best, int Moves, bool Selected);

/// <summary>The statistics screen's figures; card values as values (11 is a 2048).</summary>
public sealed record StatsState(
    int GamesPlayed, int GamesWith2048, long Made2048, int BestCard, long BestScore, double AverageScore, double MedianScore,
    int LongestChain, int HighestMultiplier, int CurrentStreak, int BestStreak, double SecondsPlayed, long HintsUsed,
    IReadOnlyList<long> RecentScores, IReadOnlyList<int> RecentBestCards, bool ConfirmingReset);
