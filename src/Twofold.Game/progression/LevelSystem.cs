using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Player level, experience and the points collected toward the special cards, and the choice of the
/// kind of each dealt card. Level-ups and their panel come with the level table.
/// </summary>
public sealed class LevelSystem : Component
{
    public static LevelSystem? instance;

    public const string UndoCardKey = "undo_card";
    public const string WildCardKey = "wild_card";
    public const string BombyCardKey = "bomby_card";

    /// <summary>Points that bring the first card of each special kind, times the game multiplier.</summary>
    public const int IntroductionPoints = 500;

    public int CurrentLevel = 1;
    public int XPCount;

    public int UndoUnLockLevel = 2;
    public int WildUnlockLevel = 3;
    public int BombyUnlockLevel = 15;

    // Undo cards come twice as often as wild ones: an undo is the power-up new players miss most.
    public int UndoSpawnInPoints = 5000;
    public int WildSpawnInPoints = 10000;
    public int BombySpawnInPoints = 35000;

    public int UndoPrecentage = 40;
    public int WildPercentage = 15;
    public int BombyPercentage = 5;

    public int undoPoints;
    public int wildPoints;
    public int bombyPoints;

    /// <summary>An undo card is in play; at most one is.</summary>
    public bool UndoSpawned;

    /// <summary>The colour of each level, round and round.</summary>
    public Color[] LevelColors =
    {
        Color.FromHex("#5DADE2"), Color.FromHex("#48C9B0"), Color.FromHex("#58D68D"), Color.FromHex("#F4D03F"),
        Color.FromHex("#EB984E"), Color.FromHex("#EC7063"), Color.FromHex("#AF7AC5"), Color.FromHex("#5D6D7E"),
    };

    public Color GetLevelColor(int level) => LevelColors.Length == 0 ? Color.White : LevelColors[((level % LevelColors.Length) + LevelColors.Length) % LevelColors.Length];

    public Color GetCurrentLevelColor() => GetLevelColor(CurrentLevel - 1);

    protected override void Awake()
    {
        instance = this;
        UndoSpawned = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Sets the level and mirrors it in the stored settings.</summary>
    public void SetCurrentLevel(int level)
    {
        CurrentLevel = level;
        PrefsManager.Level.Set(level);
        PrefsManager.LevelColor.Set(LevelColor.ToText(GetCurrentLevelColor()));
    }

    /// <summary>Adds a move's experience and its power-up points.</summary>
    public void AddScore(double score)
    {
        if (FTE.IsFTE) return;
        var p = (int)Math.Clamp(Math.Truncate(score), int.MinValue, int.MaxValue);
        XPCount += p;
        AddPointsTowardsPowerUps(p);
    }

    public void AddPointsTowardsPowerUps(int points)
    {
        if (CurrentLevel >= UndoUnLockLevel) undoPoints += points;
        if (CurrentLevel >= WildUnlockLevel) wildPoints += points;
        if (CurrentLevel >= BombyUnlockLevel) bombyPoints += points;
    }

    public int[] GetPowerupPoints() => new[] { undoPoints, wildPoints, 0, bombyPoints };

    public void SetPowerupPoints(int[]? points)
    {
        if (points is null || points.Length < 4) return;
        undoPoints = points[0];
        wildPoints = points[1];
        bombyPoints = points[3];
    }

    private bool Flag(string key) => PrefsManager.Store.GetInt(key) == 1;

    /// <summary>The kind of the next dealt card: undo, wild, bomb or normal, tried in that order.</summary>
    public CardType GetCardTypeToSpawn()
    {
        var gm = GameManager.instance;
        var m = gm?.GetMultiplier() ?? 1;
        var rng = Runtime.Random;
        var maxUndo = gm?.MaxUndo ?? 2;
        var availableUndo = gm?.GetAvailableUndo() ?? 0;

        var undoSeen = Flag(UndoCardKey);
        if (CurrentLevel >= UndoUnLockLevel
            && undoPoints >= (long)m * (undoSeen ? UndoSpawnInPoints : IntroductionPoints)
            && !UndoSpawned
            && availableUndo < maxUndo
            && rng.Value <= (undoSeen ? UndoPrecentage / 100f : 1f))
        {
            PrefsManager.UndoCard.Set(1);
            undoPoints = 0;
            UndoSpawned = true;
            return CardType.Undo;
        }
        var wildSeen = Flag(WildCardKey);
        if (CurrentLevel >= WildUnlockLevel
            && wildPoints >= (long)m * (wildSeen ? WildSpawnInPoints : IntroductionPoints)
            && rng.Value <= (wildSeen ? WildPercentage / 100f : 1f))
        {
            PrefsManager.WildCard.Set(1);
            wildPoints = 0;
            return CardType.Wild;
        }
        var bombySeen = Flag(BombyCardKey);
        if (CurrentLevel >= BombyUnlockLevel
            && bombyPoints >= (long)m * (bombySeen ? BombySpawnInPoints : IntroductionPoints)
            && rng.Value <= (bombySeen ? BombyPercentage / 100f : 1f))
        {
            PrefsManager.BombyCard.Set(1);
            bombyPoints = 0;
            return CardType.Bomby;
        }
        return CardType.Normal;
    }
}
