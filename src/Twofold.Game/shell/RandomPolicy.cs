namespace Twofold.Game;

/// <summary>A player with no plan: any column that takes the current card, at random. The floor the greedy player is measured against.</summary>
public sealed class RandomPolicy
{
    private readonly Random _rng;
    private readonly List<int> _open = new(4);

    // dice of its own: choosing draws nothing from the game's random source
    public RandomPolicy(int seed) => _rng = new Random(seed);

    public int Choose(GameManager gm) => Choose(gm.ToModel());

    public int Choose(BoardModel board)
    {
        if (board.Current is not { } current) return -1;
        _open.Clear();
        for (var c = 0; c < BoardModel.Columns; c++)
        {
            var top = board.Top(c);
            var takes = board.Size(c) < board.Rules.MaxColumnSize || top.Value == current.Value || current.Kind == CardType.Wild || top.Kind == CardType.Wild;
            if (takes) _open.Add(c);
        }
        return _open.Count == 0 ? _rng.Next(4) : _open[_rng.Next(_open.Count)];
    }
}
