namespace Twofold.Game;

/// <summary>A player with no plan: any column that takes the current card, at random. The floor the greedy player is measured against.</summary>
public sealed class RandomPolicy
{
    private readonly Random _rng;
    private readonly List<int> _open = new(4);

    // dice of its own: choosing draws nothing from the game's random source
    public RandomPolicy(int seed) => _rng = new Random(seed);

    public int Choose(GameManager gm)
    {
        var current = gm.deckCardSlot?.GetNextCard();
        if (current is null) return -1;
        _open.Clear();
        for (var c = 0; c < 4; c++)
        {
            var top = gm.currentSlots[c].GetComponent<Card>()!;
            var takes = gm.ColumnSize[c] < gm.MaxColumnSize || top.value == current.value || current.Type == CardType.Wild || top.Type == CardType.Wild;
            if (takes) _open.Add(c);
        }
        return _open.Count == 0 ? _rng.Next(4) : _open[_rng.Next(_open.Count)];
    }
}
