namespace Twofold.Engine;

/// <summary>The one random source of the game. Seeding it makes a whole run repeatable.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int? seed = null)
    {
        Seed = seed;
        // an unseeded run still knows the seed it drew, so any game of it can be played again
        CurrentSeed = seed ?? System.Random.Shared.Next();
        _rng = new Random(CurrentSeed);
    }

    /// <summary>The seed the run was given; null when it drew its own.</summary>
    public int? Seed { get; private set; }

    /// <summary>The seed of the sequence being drawn from now.</summary>
    public int CurrentSeed { get; private set; }

    /// <summary>Nothing has been drawn since the last seeding.</summary>
    public bool Untouched { get; private set; } = true;

    public void Reseed(int seed)
    {
        Seed = seed;
        CurrentSeed = seed;
        Untouched = true;
        _rng = new Random(seed);
    }

    /// <summary>Integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        Untouched = false;
        return _rng.Next(min, maxExclusive);
    }

    /// <summary>Float from min to max, both inclusive.</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>Float from 0 to 1.</summary>
    public float Value
    {
        get
        {
            Untouched = false;
            return (float)_rng.NextDouble();
        }
    }
}
