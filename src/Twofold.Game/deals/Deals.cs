using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Deal numbers: every game's cards are drawn from a seed of its own, and that seed is the number the
/// player sees, can type in again and can share. The daily deal is one such number for everyone on a
/// date, worked out from the date alone.
/// </summary>
public static class Deals
{
    /// <summary>Deal numbers run from 1 to this: nine digits, short enough to read out and type.</summary>
    public const int MaxDeal = 999_999_999;

    public const string DateFormat = "yyyy-MM-dd";

    public static bool IsDeal(long n) => n is >= 1 and <= MaxDeal;

    /// <summary>The daily deal of a date: the same on every machine, whatever its clock's zone.</summary>
    public static int ForDate(DateOnly date)
    {
        // a fixed mix of the date's digits (not string hashing, which differs between runs)
        var x = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day);
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x % MaxDeal) + 1;
    }

    /// <summary>What time it is in UTC for the daily deal; tests set it.</summary>
    public static Func<DateTime> Clock { get => GameContext.Current.DealClock; set => GameContext.SetHostChoice(c => c.DealClock = value); }

    public static DateOnly Today => DateOnly.FromDateTime(Clock().ToUniversalTime());

    public static string DateText(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>The deal the next game starts on, once asked for (PLAY DEAL #, DAILY, --deal); null for a new deal.</summary>
    public static int? Requested => GameContext.Current.RequestedDeal;

    /// <summary>The next game plays <paramref name="deal"/>; a game in progress is given up for it when the board opens.</summary>
    /// <param name="dailyDate">The date whose daily deal this is, or null for any other deal.</param>
    public static void Request(int deal, DateOnly? dailyDate = null)
    {
        if (!IsDeal(deal)) throw new ArgumentOutOfRangeException(nameof(deal), deal, $"deals run from 1 to {MaxDeal}");
        var c = GameContext.Current;
        c.RequestedDeal = deal;
        c.RequestedDaily = dailyDate;
    }

    /// <summary>Starts today's daily deal (from the home screen's DAILY).</summary>
    public static void RequestDaily()
    {
        var today = Today;
        Request(ForDate(today), today);
    }

    /// <summary>A game with points on it waits in the save: starting a deal gives it up.</summary>
    public static bool GameInProgress => PrefsManager.GetScore() > 0;

    /// <summary>The deal of the game in progress (0 when none was ever dealt).</summary>
    public static int Current => PrefsManager.Deal.Get();

    /// <summary>The date of the daily deal the game in progress plays, or null.</summary>
    public static DateOnly? CurrentDaily => ParseDate(PrefsManager.DailyDate.Get());

    /// <summary>
    /// A new game's deal: a run seeded from outside (--seed) deals its first game from that seed, and every
    /// game after it draws a deal of its own from the run's dice, so a seeded run stays repeatable.
    /// </summary>
    public static void DrawNext(GameRandom rng)
    {
        if (!rng.Untouched || !IsDeal(rng.CurrentSeed)) rng.Reseed(rng.Range(1, MaxDeal + 1));
    }

    /// <summary>Hooks the choice of each game's seed into a runtime; called once at boot, before the recorder notes the seed.</summary>
    /// <param name="choose">False for a recorded game played again: its seeds are the recording's, only noted here.</param>
    public static void Attach(Runtime runtime, bool choose) => runtime.Scenes.SceneBuilding += scene =>
    {
        if (scene != GameScene.Name) return;
        var rng = runtime.Random;
        if (choose)
        {
            if (GameContext.Of(runtime).RequestedDeal is { } asked) rng.Reseed(asked);
            else DrawNext(rng);
        }
        GameContext.Of(runtime).BuiltSeed = rng.CurrentSeed;
    };

    /// <summary>
    /// The board is set up: a new game takes the deal it was dealt from, and a daily one its date. A game
    /// resumed when another deal was asked for is given up for it (it is kept on the leaderboard and in the
    /// replays, as a game left for a new one is).
    /// </summary>
    public static void GameLoaded(GameManager game, bool fresh)
    {
        var c = GameContext.Of(game.Runtime);
        if (!fresh)
        {
            if (c.RequestedDeal is not null) game.Runtime.AtEndOfFrame(() => { if (!game.IsDestroyed) game.RestartGame(); });
            game.onGameEnded += (score, _) => DailyBook.GameEnded(game.Runtime, score);
            return;
        }
        PrefsManager.Deal.Set(c.BuiltSeed);
        if (c.RequestedDaily is { } day) PrefsManager.DailyDate.Set(DateText(day));
        else PrefsManager.DailyDate.Delete();
        c.RequestedDeal = null;
        c.RequestedDaily = null;
        game.onGameEnded += (score, _) => DailyBook.GameEnded(game.Runtime, score);
    }
}
