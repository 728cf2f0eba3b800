namespace Twofold.Engine;

/// <summary>The one random source of the game. Seeding it makes a whole run repeatable.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int? seed = null)
    {
        Seed = seed;
        _rng = seed is int s ? new Random(s) : new Random();
    }

    public int? Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>Integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>Float from min to max, both inclusive.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Float from 0 to 1.</summary>
    public float Value => (float)_rng.NextDouble();
}
