/*
 * Plays one drop on column 0 twice, through the whole game in a harness and through a bare board
 * model, and expects the same steps from both. The two runs start from the same position, seed and
 * multiplier. Each step becomes a line of text, so the runs compare as lists of strings; score and
 * final column are compared too.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The scene plays the rules' steps: what it is heard playing is what the board model plays from the same position.</summary>
public class StepPlaybackTests
{
    private static string Line(MoveStep s) => s.Kind switch
    {
        StepKind.ChainStep => $"{s.Card}x{s.Step}={s.Points}",
        StepKind.Bomb => $"Bomb({s.Count})={s.Points}",
        _ => $"{s.Kind} {s.Card}",
    };

    /// <summary>
    /// The leading comma yields an empty entry, which is dropped. Zip pairs by place and stops at
    /// the shorter list, so both texts need equally many entries.
    /// </summary>
    private static ModelCard[] Cards(string values, string types) =>
        values.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Zip(types.Split(',', StringSplitOptions.RemoveEmptyEntries), (v, t) => new ModelCard(int.Parse(v), (CardType)int.Parse(t))).ToArray();

    [Theory]
    // column 0 as saved, with its kinds; the deck: what the drop on column 0 sets going, step by step
    [InlineData(",6,5,4,3", ",-1,-1,-1,-1", ",3,1", ",-1,-1")]
    [InlineData(",10,9", ",-1,-1", ",9,1", ",-1,-1")]
    [InlineData(",6,2,1", ",-1,-1,2", ",1,1", ",-1,-1")]
    [InlineData(",5,3", ",-1,6", ",3,1", ",-1,-1")]
    [InlineData(",7,4", ",-1,4", ",2,1", ",-1,-1")]
    [InlineData(",5,3,2", ",-1,6,-1", ",2,1", ",-1,-1")]
    public void The_steps_heard_on_screen_are_the_models(string column, string types, string deck, string deckTypes)
    {
        using var h = new GameHarness(3);
        h.SetMultiplier(2);
        h.SetBoard(new[] { column, "", "", "" }, deck, new[] { types, "", "", "" }, deckTypes);
        var heard = new List<string>();
        h.Gm.StepPlayed += (step, card) =>
        {
            // Deal steps are left out here and in the model's list below, before a card is asked
            // for.
            if (step.Kind == StepKind.Deal) return;
            Assert.NotNull(card);
            heard.Add(Line(step));
        };
        Assert.True(h.Drop(0));

        // Seed and multiplier must repeat the harness's, or the runs could differ for no fault of
        // the playback.
        var b = new BoardModel(RuleSettings.Shipped(), new GameRandom(3), new PlayerState { Multiplier = 2 });
        b.SetPosition(new[] { Cards(column, types) }, Cards(deck, deckTypes));
        Assert.True(b.Play(0).Accepted);
        Assert.Equal(b.Steps.Where(s => s.Kind != StepKind.Deal).Select(Line), heard);
        Assert.Equal(b.Score, h.Score);
        Assert.Equal(b.ColumnText(0), h.Column(0));
    }
}
