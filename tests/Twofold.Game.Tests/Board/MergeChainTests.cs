using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class MergeChainTests
{
    /// <summary>What a drop left behind: the labels that floated up and the animation states that ended, in order.</summary>
    private sealed record Watch(List<string> Steps, List<string> Combos, List<string> StateEnds);

    private static Watch DropAndWatch(GameHarness h, int column)
    {
        var watch = new Watch(new(), new(), new());
        var seenLabels = new HashSet<Multiplier>();
        var hooked = new HashSet<AnimationController>();
        void Observe()
        {
            foreach (var a in h.All<AnimationController>())
            {
                var card = a.Owner.GetComponent<Card>();
                if (card is null || !hooked.Add(a)) continue;
                a.StateEnded += state => watch.StateEnds.Add(state + "@" + card.TrueValue());
            }
            foreach (var m in h.All<Multiplier>())
            {
                if (!seenLabels.Add(m)) continue;
                var text = m.Owner.GetComponentInChildren<TextRenderer>(includeInactive: true)?.Text ?? "?";
                (m.Owner.Name == "MultiplierCombo" ? watch.Combos : watch.Steps).Add(text);
            }
        }
        Observe();
        var from = h.Driver.CurrentCardPoint();
        var to = h.Driver.ReleasePointFor(column);
        h.Host.PointerDown(from);
        h.Host.Step();
        for (var i = 1; i <= 15; i++)
        {
            h.Host.PointerMove(System.Numerics.Vector2.Lerp(from, to, i / 15f));
            h.Host.Step();
            Observe();
        }
        h.Host.PointerUp(to);
        for (var i = 0; i < 600 && (i < 2 || !h.Gm.IsIdle); i++)
        {
            h.Host.Step();
            Observe();
        }
        Assert.True(h.Gm.IsIdle, "the chain never settled");
        return watch;
    }

    public static TheoryData<string, string, int, string, int, string, string> Chains => new()
    {
        // column before, deck, multiplier M, column after, score, step labels, chain-end labels
        { ",5,3,2", ",2,1", 1, ",5,4", 8 * 1 + 16 * 2, "x2", "x3" },          // a 4 on a 4 on an 8 on a 32
        { ",3,2,1", ",1,1", 1, ",4", 4 * 1 + 8 * 2 + 16 * 3, "x2,x3", "x4" },   // three merges, ending on the base
        { ",2", ",1,1", 1, ",2,1", 0, "", "" },                                 // a 2 on a 4 attaches
        { ",2", ",2,1", 3, ",3", 8 * 3, "", "x2" },                             // the multiplier on every gain; the base slot ends the chain
        { ",3,2,1", ",1,1", 2, ",4", (4 + 16 + 48) * 2, "x2,x3", "x4" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Chain_scores_each_step_by_its_place_in_the_chain(string before, string deck, int m, string after, int score, string steps, string combos)
    {
        using var h = new GameHarness();
        h.SetMultiplier(m);
        h.SetBoard(new[] { before, "", "", "" }, deck);
        var xpBefore = LevelSystem.instance!.XPCount;

        var watch = DropAndWatch(h, 0);

        Assert.Equal(after, h.Column(0));
        Assert.Equal(score, h.Score);
        Assert.True(steps == string.Join(",", watch.Steps), "steps " + string.Join(",", watch.Steps) + " combos " + string.Join(",", watch.Combos));
        Assert.Equal(combos, string.Join(",", watch.Combos));
        // experience follows the chain without the multiplier
        Assert.Equal(score / m, LevelSystem.instance!.XPCount - xpBefore);
    }

    [Fact]
    public void Merge_runs_move_up_shrink_grow_in_order_toward_the_base()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",5,3,2", "", "", "" }, ",2,1");

        var watch = DropAndWatch(h, 0);

        var chain = watch.StateEnds.Where(s => !s.StartsWith("Card Flip Spawn") && !s.StartsWith("Card Idle") && !s.StartsWith("Card Place")).ToList();
        // each entry is the state and the card's face once the state's own call has run
        Assert.Equal(new[]
        {
            "Card Move Up@4", "Card Shrink@8", "Card Grow@8",    // the dropped 4 into the top 4
            "Card Move Up@8", "Card Shrink@16", "Card Grow@16",  // the new 8 into the 8 beneath
        }, chain);
        Assert.False(h.Gm.lockCards[0]);
        Assert.False(h.Gm.AnimationInProgress);
    }

    [Fact]
    public void Experience_estimate_follows_the_chain_about_to_run()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",5,3,2", ",1", "", "" }, ",2,1");
        var dropped = h.Deck.GetNextCard()!;
        var top = h.Top(0);
        // before the drop resolves, the estimate is what the chain is about to earn
        Assert.Equal(1 * 4 * 2 + 2 * 8 * 2, h.Gm.GetMergePoints(dropped, top));
        Assert.Equal(0, h.Gm.GetMergePoints(h.Top(1), h.Top(1)));
    }
}
