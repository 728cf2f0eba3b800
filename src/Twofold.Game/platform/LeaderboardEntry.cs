namespace Twofold.Game;

/// <summary>One recorded score: how much, when (UTC) and by whom.</summary>
public sealed record LeaderboardEntry(long Score, DateTime Date, string User);
