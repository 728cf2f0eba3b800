namespace Twofold.Game;

/// <summary>A player with no plan: any column that takes the current card, at random. The floor the greedy player is measured against.</summary>
public sealed class RandomPolicy
{
    private readonly RandomChoice _choice;

    // dice of its own: choosing draws nothing from the game's random source
    public RandomPolicy(int seed) => _choice = new RandomChoice(seed);

    public int Choose(GameManager gm) => _choice.Choose(gm.ToModel());

    public int Choose(BoardModel board) => _choice.Choose(board);
}
