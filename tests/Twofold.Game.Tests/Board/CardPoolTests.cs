using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// Cards are pooled: one that leaves the game is parked and dealt again. It must come back as the card
/// template makes a new one, in every field of every part, and nothing of the game may hold it meanwhile.
/// </summary>
public class CardPoolTests
{
    [Fact]
    public void A_card_given_back_comes_out_again_as_a_new_one_in_every_field()
    {
        using var h = new GameHarness();
        // cards that lived all kinds of lives: merged in a chain, celebrated as a 2048 and cleared behind it
        h.SetBoard(new[] { ",10,9", ",3", ",4,3", ",5" }, ",9,3");
        Assert.True(h.Drop(0));
        Assert.True(h.Drop(2));
        // and the rest, the deck's among them (dealt from the pool already), off the board at once
        h.Gm.ClearBoard();
        h.Host.Step();
        var template = h.Gm.card!;
        var parked = h.Runtime.PooledCount(template);
        Assert.True(parked >= 8, $"only {parked} cards went back to the pool");

        var at = new Vector3(3, -2, 0);
        var reused = Enumerable.Range(0, parked).Select(_ => h.Runtime.Instantiate(template, at)).ToList();
        var fresh = h.Runtime.Instantiate(template, at);

        Assert.All(reused, o => Assert.True(o.Life > 0, "not a card from the pool"));
        Assert.Equal(0, fresh.Life);
        var expected = Describe(fresh);
        foreach (var o in reused)
        {
            var got = Describe(o);
            Assert.Equal(expected.Count, got.Count);
            for (var i = 0; i < got.Count; i++)
                if (got[i] != expected[i]) Assert.Fail($"a card from the pool differs from a new one:\n new:    {expected[i]}\n reused: {got[i]}");
        }
    }

    [Fact]
    public void Nothing_holds_a_card_that_went_back_to_the_pool()
    {
        // special cards come early with the quick level table: bombs and wilds clear cards in their own ways
        using var h = new GameHarness(seed: 4, beforeBoot: Progression.CareerTests.QuickTable);
        h.Driver.Step = GameDriver.SkipStep;
        var template = h.Gm.card!;
        var reuses = 0;
        for (var move = 0; move < 300 && !h.Gm.endGame; move++)
        {
            var before = h.Runtime.PooledCount(template);
            var column = GreedyPolicy.Choose(h.Gm);
            if (column < 0 || !h.Driver.Drop(column, out var timedOut) || timedOut) break;
            reuses += before > 0 ? 1 : 0;
            AssertEveryCardHeldOnce(h, $"after move {move}");
        }
        Assert.True(reuses > 100, $"only {reuses} moves dealt from the pool");
    }

    [Fact]
    public void Cards_dealt_while_a_blast_still_flips_its_column_away_stay_in_play()
    {
        using var h = new GameHarness();
        // the bomb blasts the first column's six cards one by one; the deck deals twice meanwhile, from the
        // cards the blast has already flipped away
        h.SetBoard(new[] { ",6,5,4,3,2,1", ",3", ",8", ",9" }, ",1,3", deckTypes: ",6,-1");
        // long pauses between the flips, so the deck has dealt twice before the last card has gone
        h.Gm.timeRange = new[] { 0.6f, 0.6f };
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0), 0.25f);
        Assert.True(h.Host.RunUntil(() => h.Runtime.PooledCount(h.Gm.card!) > 0, 10f), "no card of the blast went back to the pool");
        // played at once, as a player may: the blasted column takes cards again while its last ones flip away
        for (var column = 1; column >= 0; column--)
        {
            Assert.True(h.Host.RunUntil(() => h.Deck.GetNextCard() is { } next && !h.Deck.IsDealing, 5f), "no card to play");
            h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(column), 0.25f);
        }
        Assert.True(h.Gm.Board.FlipsRunning > 0, "the blast was over before the cards dealt from it were played");

        // the blast ends with its own cards, not with the ones dealt from them
        Assert.True(h.Host.RunUntil(() => h.Driver.Game!.IsIdle, 5f), "the blast waited on cards that are in play again");
        Assert.Equal(",4", h.Column(1));
        Assert.Equal(1, h.Top(0).Index);
        Assert.Equal(2, h.Deck.cards.Count(c => !c.IsDestroyed));
        AssertEveryCardHeldOnce(h, "after the blast");
    }

    // Every card on the board is in one column or in the deck, once, and what they hold is in play.
    private static void AssertEveryCardHeldOnce(GameHarness h, string when)
    {
        var held = new List<Card>();
        for (var c = 0; c < 4; c++)
        {
            var baseSlot = h.Gm.Board.Base(c);
            for (var card = h.Top(c); !ReferenceEquals(card, baseSlot); card = card.cardAbove!)
            {
                Assert.False(card.IsDestroyed, $"{when}: column {c} holds a card that left the game");
                Assert.Equal(c, card.column);
                held.Add(card);
            }
        }
        foreach (var card in h.Deck.cards)
        {
            Assert.False(card.IsDestroyed, $"{when}: the deck holds a card that left the game");
            held.Add(card);
        }
        Assert.True(held.Distinct().Count() == held.Count, $"{when}: a card is held twice");
        Assert.All(PopupManager.instance?.PendingVisualization ?? new List<Card>(), c => Assert.False(c.IsDestroyed, $"{when}: a 2048 waiting for its celebration left the game"));
        var onBoard = h.Runtime.FindAllWithTag(Layers.CardTag).Select(o => o.GetComponent<Card>()).OfType<Card>().Where(c => c.value > 0);
        Assert.Empty(onBoard.Except(held).Select(c => $"{when}: {c.Owner.Name} is on the board but in no column and not in the deck"));
    }

    // ------------------------------------------------------------------ a card, described

    // The object tree and every field of every component. What is new by design in each life is left
    // out: a renderer's draw sequence and a hit box's id (both taken afresh, as a new object's are).
    private static readonly HashSet<string> NewEachLife = new() { "Sequence", "Id" };

    private static List<string> Describe(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string path)
        {
            var t = o.Transform;
            lines.Add($"{path}: '{o.Name}' tag {o.Tag} layer {o.Layer} active {o.ActiveSelf} alpha {o.Alpha} at {t.Position} local {t.LocalPosition} {t.LocalEulerAngles} {t.LocalScale} offset {t.AnimationOffset}");
            foreach (var c in o.Components)
                lines.Add($"{path} {c.GetType().Name}: enabled {c.Enabled}{Fields(c, root)}");
            var i = 0;
            foreach (var child in t.Children) Walk(child.Owner, $"{path}/{i++}");
        }
        Walk(root, "card");
        return lines;
    }

    private static string Fields(object o, SceneObject root)
    {
        var parts = new List<string>();
        for (var type = o.GetType(); type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!NewEachLife.Contains(Name(f))) parts.Add($" {Name(f)}={Show(f.GetValue(o), root, 0)}");
        return string.Concat(parts);
    }

    private static string Name(FieldInfo f) => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static string Show(object? v, SceneObject root, int depth) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        SceneObject o => "object " + Where(o, root),
        Component c => c.GetType().Name + " of " + Where(c.Owner, root),
        Transform t => "transform of " + Where(t.Owner, root),
        Template t => "template " + t.Name,
        Delegate d => "call " + d.Method.Name,
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => Show(k, root, depth + 1) + ": " + Show(d[k], root, depth + 1))) + "}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Show(x, root, depth + 1))) + "]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        _ when depth < 3 && !v.GetType().IsValueType => v.GetType().Name + "(" + Fields(v, root) + ")",
        _ => v.ToString()!,
    };

    private static string Where(SceneObject o, SceneObject root)
    {
        var path = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Owner, root)) return "card" + string.Concat(path.AsEnumerable().Reverse().Select(p => "/" + p));
            path.Add(t.Owner.Name);
        }
        return "'" + o.Name + "' outside the card";
    }
}
