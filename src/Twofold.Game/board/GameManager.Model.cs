using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The board on screen read as the rules' board: what the bots choose on and what positions are compared by.</summary>
public sealed partial class GameManager
{
    private BoardModel? _modelView;
    private readonly List<ModelCard>[] _modelColumns = { new(), new(), new(), new() };
    private readonly List<ModelCard> _modelDeck = new(2);

    /// <summary>
    /// The position on screen as a <see cref="BoardModel"/>: the columns, the deck and the score. One
    /// board, refreshed at each call; it deals nothing (its dice are its own).
    /// </summary>
    public BoardModel ToModel()
    {
        // the scene's own numbers, which a test or the developer panel may have changed
        if (_modelView is null || _modelView.Rules.MaxColumnSize != MaxColumnSize || _modelView.Rules.MaxUndo != MaxUndo)
            _modelView = new BoardModel(new RuleSettings { MaxColumnSize = MaxColumnSize, MaxUndo = MaxUndo }, new GameRandom(0));
        for (var c = 0; c < BoardModel.Columns; c++)
        {
            var list = _modelColumns[c];
            list.Clear();
            for (var card = currentSlots[c].GetComponent<Card>(); card?.cardAbove is not null; card = card.cardAbove)
                list.Add(new ModelCard(card.value, card.Type));
            list.Reverse();
        }
        _modelDeck.Clear();
        if (deckCardSlot is { } deck)
            foreach (var card in deck.cards)
                _modelDeck.Add(new ModelCard(card.value, card.Type));
        _modelView.SetPosition(_modelColumns, _modelDeck, GetScore());
        return _modelView;
    }
}
