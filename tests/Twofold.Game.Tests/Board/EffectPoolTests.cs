/*
 * Checks that the effects of a merge are reused, and that a reused one behaves like a new one. The
 * first test gathers the objects seen over warm-up rounds and expects later rounds to add none.
 * The other two let a label or a burst run out, ask for another, and expect the same instance back
 * with its timer, look, position and colour reset.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class EffectPoolTests
{
    // every object on the scene that is not a card or part of one
    private static void Collect(GameHarness h, HashSet<SceneObject> into)
    {
        foreach (var o in h.Runtime.Objects)
        {
            // Climbs until an ancestor holds a Card or the root is reached, so a part nested at
            // any depth under a card is left out.
            var t = o.Transform;
            while (t.Parent is not null && t.Owner.GetComponent<Card>() is null) t = t.Parent;
            if (t.Owner.GetComponent<Card>() is null) into.Add(o);
        }
    }

    [Fact]
    public void Merges_in_steady_play_reuse_their_bursts_labels_and_card_backs()
    {
        using var h = new GameHarness();
        // a chain of two merges (a step label and a chain-end label), its bursts and card backs
        void Round(HashSet<SceneObject> seen)
        {
            // The dropped 2 merges with the 2, the resulting 4 with the 4, and the 8 then stops on
            // the 16.
            h.SetBoard(new[] { ",5,4,2,1", ",3", ",4", ",5" }, ",1,1");
            Assert.True(h.Drop(0));
            for (var i = 0; i < 180; i++)
            {
                // Sampled after every step, because a short-lived effect seen only at the end of
                // the round would be missed.
                h.Host.Step();
                Collect(h, seen);
            }
        }
        var warm = new HashSet<SceneObject>();
        Round(warm);
        Round(warm);
        // Without a label and a burst among the warm objects, the empty difference below would
        // prove nothing.
        Assert.Contains(warm, o => o.GetComponent<Multiplier>() is not null);
        Assert.Contains(warm, o => o.GetComponent<ParticleBurst>() is not null);
        var steady = new HashSet<SceneObject>();
        for (var i = 0; i < 3; i++) Round(steady);
        // Objects are compared, not names; the names only make a failure readable.
        Assert.Empty(steady.Except(warm).Select(o => o.Name));
    }

    [Fact]
    public void A_reused_label_lives_its_whole_time_again_and_shows_one_look()
    {
        using var h = new GameHarness();
        h.Gm.SpawnMultiplier(5, Vector3.Zero);
        var first = h.All<Multiplier>().Single(m => !m.IsDestroyed);
        // Outlasts the 2 second timer, so the label has ended before the next is asked for.
        h.Host.RunFor(2.2f);
        Assert.True(first.IsDestroyed);

        h.Gm.SpawnMultiplier(3, new Vector3(2, -1, 0));
        var again = h.All<Multiplier>().Single(m => !m.IsDestroyed);
        Assert.Same(first, again);
        Assert.Equal(2f, again.timer);
        // asked for beside a card centred at (1.1, -2): it stands in that column's lane, under the card's value
        var card = new Vector3(2, -1, 0) - CardTemplates.FxOffset;
        Assert.True(again.standing);
        Assert.Equal(card.Y - ChainLabelLane.BelowValue, again.Transform.Position.Y, 4);
        Assert.InRange(again.Transform.Position.X, card.X, card.X + ChainLabelLane.ColumnHalfWidth);
        var texts = new List<TextRenderer>();
        again.Owner.GetComponentsInChildren(texts);
        // A single text means the x5 look of the first use no longer shows.
        Assert.Equal("x3", Assert.Single(texts).Text);
        h.Host.RunFor(1f);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_reused_burst_plays_from_the_centre_at_full_colour()
    {
        using var h = new GameHarness();
        var template = h.Deck.cards[0].Explosion!;
        var fx = h.Runtime.Instantiate(template, Vector3.Zero);
        fx.GetComponent<Explosion>()!.Explode(Color.White, false);
        h.Host.RunFor(2f);
        Assert.True(fx.IsDestroyed);

        var again = h.Runtime.Instantiate(template, new Vector3(1, 1, 0));
        Assert.Same(fx, again);
        // The burst is still inactive here, so a search of active objects alone would not find it.
        var burst = again.GetComponentInChildren<ParticleBurst>(includeInactive: true)!;
        Assert.False(burst.Owner.ActiveSelf); // hidden until it explodes
        again.GetComponent<Explosion>()!.Explode(Color.White, false);
        var dots = new List<SpriteRenderer>();
        burst.Owner.GetComponentsInChildren(dots);
        Assert.NotEmpty(dots);
        // No frame has run since Explode, so the dots must be back at the centre already, not
        // where the first burst left them.
        Assert.All(dots, d =>
        {
            Assert.True(d.IsVisible);
            Assert.Equal(Vector3.Zero, d.Transform.LocalPosition);
            Assert.Equal(burst.Color, d.Color);
        });
        // and it removes itself again after its time
        h.Host.RunFor(2f);
        Assert.True(again.IsDestroyed);
    }
}
