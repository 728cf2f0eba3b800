using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests.Model;

/// <summary>The deal on the model alone: values, high cards and when each special kind comes.</summary>
public class DealRuleTests
{
    /// <summary>The cards dealt over some moves, each played on a column that holds only <paramref name="column"/>, so the board never fills.</summary>
    private static List<ModelCard> Dealt(BoardModel b, int moves, params ModelCard[] column)
    {
        var dealt = new List<ModelCard>();
        for (var m = 0; m < moves; m++)
        {
            b.SetPosition(new[] { column }, new[] { b.DeckCard(0), b.DeckCard(1) }, b.Score);
            b.Play(0);
            dealt.Add(b.Steps.Single(s => s.Kind == StepKind.Deal).Card);
        }
        return dealt;
    }

    [Fact]
    public void Values_follow_the_thresholds_and_every_fourth_move_deals_a_high_card_once_they_exist()
    {
        var equal = new BoardModel(new RuleSettings { SpawnEqual = 3, SpawnHighCards = false }, new GameRandom(1));
        equal.NewGame();
        Assert.Equal(new[] { 1, 2, 3 }, Dealt(equal, 300).Select(c => c.Value).Distinct().Order());

        var low = new BoardModel(new RuleSettings { SpawnChances = Enumerable.Repeat(99, 11).ToArray(), SpawnHighCards = false }, new GameRandom(1));
        low.NewGame();
        Assert.All(Dealt(low, 100), c => Assert.Equal(1, c.Value));

        // best value 7 made by a chain before the deals: every fourth deal is a 5 or a 6, the rest stay low
        var ones = new[] { -1 }.Concat(Enumerable.Repeat(100_000, 10)).ToArray();
        var high = new BoardModel(new RuleSettings { SpawnChances = ones, HighCardsRange = new[] { 5, 8 } }, new GameRandom(1));
        high.NewGame();
        high.SetPosition(new[] { new[] { new ModelCard(6) } }, new[] { new ModelCard(6), new ModelCard(1) });
        high.Play(0);
        Assert.Equal(7, high.HighestValue);
        var values = Dealt(high, 40).Select(c => c.Value).ToList();
        for (var i = 0; i < values.Count; i++)
            if ((i + 2) % 4 == 0) Assert.InRange(values[i], 5, 6);
            else Assert.Equal(1, values[i]);
    }

    [Theory]
    [InlineData(0, 249)]
    [InlineData(2, -1)]
    public void The_first_undo_card_comes_surely_at_500_times_the_multiplier_unless_the_most_undos_are_held(int held, int firstUndo)
    {
        var rules = new RuleSettings { SpawnEqual = 1, SpawnHighCards = false, LevelXp = new[] { 1, int.MaxValue } };
        var b = new BoardModel(rules, new GameRandom(3), new PlayerState { Multiplier = 2, UndoHeld = held });
        b.NewGame();
        // each 2 lands on a 2 for 4 experience: the first move reaches level 2, and from there undo
        // points gather 4 a move, so the 250th deal is the first with 500 × 2 of them behind it
        var kinds = Dealt(b, 400, new ModelCard(1)).Select(c => c.Kind).ToList();
        Assert.Equal(firstUndo, kinds.IndexOf(CardType.Undo));
        Assert.Equal(held == 0, b.Player.UndoSeen);
    }
}
