/*
 * Plays a long random game through the harness and checks the structure of board and deck after
 * every drop, once the board is idle. ChooseColumn picks the drop and CheckInvariants then walks
 * each column from its top card along cardAbove down to the base slot. Despite its name, cardAbove
 * leads towards the base, so Index falls by one at each step. One seed feeds both the harness and
 * the column choice, and failure messages carry it with the game and move number.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class BoardInvariantTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void Invariants_hold_after_every_move_of_a_long_seeded_run(int seed)
    {
        using var h = new GameHarness(seed);
        var rng = new Random(seed);
        var moves = 0;
        var games = 0;
        while (moves < 300)
        {
            // A finished game is replaced by a new one without touching the move count, so one run
            // can span several games; refused drops are not counted either.
            if (h.Gm.endGame)
            {
                games++;
                h.Host.TapKey(Key.F2); // new game
                Assert.True(h.Driver.WaitIdle());
                continue;
            }
            var column = ChooseColumn(h, rng);
            var accepted = h.Drop(column);
            Assert.True(h.Gm.IsIdle, $"move {moves} never settled");
            if (accepted) moves++;
            CheckInvariants(h, $"seed {seed}, game {games}, move {moves}");
        }
        // whatever the game played on the way is a name the sound bank makes a clip for
        var played = Assert.IsType<SilentAudio>(h.Runtime.Audio).Played;
        Assert.NotEmpty(played);
        Assert.All(played, name => Assert.Contains(name, GameSound.Sounds));
    }

    /// <summary>A merge if one is there, else a random column with room.</summary>
    private static int ChooseColumn(GameHarness h, Random rng)
    {
        // The first match from the left wins, even on a full column, because a merge needs no free
        // place. When nothing matches and all four are full, a random column is still tried, and
        // that drop may be refused.
        var current = h.Deck.GetNextCard()!;
        var open = new List<int>();
        for (var c = 0; c < 4; c++)
        {
            var top = h.Top(c);
            if (top.value == current.value || current.Type == CardType.Wild || top.Type == CardType.Wild) return c;
            if (h.Gm.ColumnSize[c] < h.Gm.MaxColumnSize || top.value == 0) open.Add(c);
        }
        return open.Count > 0 ? open[rng.Next(open.Count)] : rng.Next(4);
    }

    private static void CheckInvariants(GameHarness h, string where)
    {
        var gm = h.Gm;
        var onBoard = new HashSet<Card>();
        for (var c = 0; c < 4; c++)
        {
            var top = h.Top(c);
            Assert.True(top.box2d!.Enabled, $"{where}: column {c}'s top has no hit box");
            if (top.value > 0) Assert.Equal(top.Index, gm.ColumnSize[c]);
            // The walk ends at the base slot, whose cardAbove is null, so base slots never enter
            // onBoard.
            for (var card = top; card.cardAbove is not null; card = card.cardAbove)
            {
                onBoard.Add(card);
                Assert.Equal(c, card.column);
                Assert.Equal(card.cardAbove.Index + 1, card.Index);
                Assert.True(card.activated, $"{where}: placed card not activated");
                Assert.Equal(Layers.Board, card.Owner.Layer);
                if (!ReferenceEquals(card, top)) Assert.False(card.box2d!.Enabled, $"{where}: a card below the top of column {c} has a hit box");
                // Two equal neighbours would mean that a merge was left undone when the board went
                // idle.
                if (card.cardAbove.value > 0) Assert.NotEqual(card.value, card.cardAbove.value);
                Assert.InRange(card.Index, 1, gm.MaxColumnSize);
            }
            Assert.Same(gm.originSlots[c].GetComponent<Card>(), Bottom(top));
        }
        Assert.Equal(2, h.Deck.cards.Count);
        foreach (var d in h.Deck.cards)
        {
            Assert.False(d.activated);
            Assert.Equal(-1, d.column);
            Assert.Equal(Layers.Deck, d.Owner.Layer);
        }
        Assert.True(h.Deck.cards[0].box2d!.Enabled, $"{where}: the current card cannot be picked up");
        Assert.False(h.Deck.cards[1].box2d!.Enabled, $"{where}: the waiting card can be picked up");
        // every card is on the board or in the deck: no strays
        foreach (var o in h.Runtime.FindAllWithTag(Layers.CardTag))
        {
            var card = o.GetComponent<Card>()!;
            Assert.True(onBoard.Contains(card) || h.Deck.cards.Contains(card), $"{where}: stray card {o.Name}");
        }
    }

    private static Card Bottom(Card top)
    {
        var c = top;
        while (c.cardAbove is not null) c = c.cardAbove;
        return c;
    }
}
