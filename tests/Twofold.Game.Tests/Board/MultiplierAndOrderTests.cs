/*
 * Covers the multiplier badge, the labels that chains put up, the drawing order of stacked cards
 * and the report sent when a multiplier is first reached. Label tests call the spawn methods on
 * the game manager directly, then find the labels among the live objects, telling a chain-end
 * label from a step label by its owner's name. Timing is driven by stepping the headless host, so
 * a label's state can be read at a chosen moment of its life.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class MultiplierAndOrderTests
{
    [Theory]
    [InlineData(0, false, null, 0)]
    [InlineData(1, false, null, 1)]
    [InlineData(2, true, "x2", 2)]
    [InlineData(5, true, "x5", 5)]
    [InlineData(40, true, "x40", 6)] // past the colour table: its last colour
    public void Badge_shows_x_and_the_value_from_2_up_with_clamped_colours(int m, bool shown, string? text, int colorIndex)
    {
        using var h = new GameHarness();
        var badge = h.Gm.cardMultiplierSlotAlt!;
        badge.SetMultiplier(m);
        h.Host.Step();
        Assert.Equal(m, h.Gm.GetMultiplier());
        Assert.Equal(shown, badge.body!.Owner.ActiveSelf);
        // Rows without a text are hidden badges, for which only the stored value and the
        // visibility are checked.
        if (text is null) return;
        Assert.Equal(text, badge.score!.Text);
        // The index follows the value until the table ends: 5 takes colour 5, while 40 takes
        // colour 6.
        Assert.Equal(badge.colors[colorIndex], badge.body.Color);
    }

    [Fact]
    public void Badge_increment_stores_the_new_multiplier()
    {
        using var h = new GameHarness();
        var badge = h.Gm.cardMultiplierSlotAlt!;
        badge.SetMultiplier(1);
        badge.IncrementMultiplier();
        badge.IncrementMultiplier();
        Assert.Equal(3, h.Gm.GetMultiplier());
        // No frame runs after the increments, so the text has to be updated within the call
        // itself.
        Assert.Equal("x3", badge.score!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_chain_end_label_stands_centred_on_its_column_under_the_chain_s_last_step(int column)
    {
        using var h = new GameHarness();
        // Both labels are placed from one card centre through the templates' offsets, as for a
        // chain whose last merge happened there.
        var card = new Vector3(GameScene.ColumnX[column], 2f, 0f);
        h.Gm.SpawnMultiplier(2, card + CardTemplates.FxOffset);
        h.Gm.SpawnMultiplierCombo(3, card + CardTemplates.ComboOffset, column);
        var step = h.All<Multiplier>().Single(m => m.Owner.Name != "MultiplierCombo");
        var end = h.All<Multiplier>().Single(m => m.Owner.Name == "MultiplierCombo");
        Assert.Equal(card.X, end.Transform.Position.X, 4);
        // Half a slot is the least gap accepted, so the end label must be clearly lower and not
        // merely different in height.
        Assert.True(end.Transform.Position.Y < step.Transform.Position.Y - ChainLabelLane.SlotStep / 2, "the end stands on the step");
        Assert.True(step.Transform.Position.Y < card.Y + 0.5f, "the step stands on the card's value");
    }

    /// <summary>
    /// The looks run from x2 to x12, and the text comes from the chosen look, so an out-of-range
    /// value shows the nearest end's text and not its own number.
    /// </summary>
    [Theory]
    [InlineData(2, "x2")]
    [InlineData(7, "x7")]
    [InlineData(0, "x2")]    // below the list: its first look
    [InlineData(99, "x12")]  // past the list: its last look
    public void Labels_pick_their_look_by_value_clamped_to_the_list(int value, string shown)
    {
        using var h = new GameHarness();
        h.Gm.SpawnMultiplier(value, Vector3.Zero);
        var label = h.All<Multiplier>().Single();
        Assert.Equal(shown, label.Owner.GetComponentInChildren<TextRenderer>()!.Text);
    }

    [Fact]
    public void Labels_stand_pop_to_size_and_go_after_their_life()
    {
        using var h = new GameHarness();
        h.Gm.SpawnMultiplier(2, Vector3.Zero);
        var label = h.All<Multiplier>().Single();
        // Taken before any frame, so that the comparison a second later shows the label has not
        // drifted.
        var at = label.Transform.Position;
        h.Host.Step();
        // One frame in, the label is still growing; by the next check it must have reached full
        // size.
        Assert.True(label.Transform.LocalScale.X < 1f, "no pop");
        h.Host.RunFor(1f);
        Assert.Equal(at, label.Transform.Position);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
        // Together with the earlier second and frame this passes 2 seconds, the label's life.
        h.Host.RunFor(1.1f);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void A_chain_label_fades_whole_and_its_backing_never_turns_solid()
    {
        using var h = new GameHarness();
        h.Gm.SpawnMultiplierCombo(4, new Vector3(0f, 2f, 0f), 1);
        var label = h.All<Multiplier>().Single();
        var backing = label.Owner.GetComponentInChildren<SpriteRenderer>()!;
        var text = label.Owner.GetComponentInChildren<TextRenderer>()!;
        // The backing's alpha before the first frame is the ceiling for its whole life; a fade
        // that set alpha without regard to it would make the backing more solid than drawn.
        var authored = backing.EffectiveAlpha;
        var lastText = 1f;
        while (!label.IsDestroyed)
        {
            h.Host.Step();
            // The step may have ended the label, so lastText keeps the value from its last living
            // frame for the check after the loop.
            if (label.IsDestroyed) break;
            Assert.True(backing.EffectiveAlpha <= authored + 1e-4f, $"backing at {backing.EffectiveAlpha}, drawn at {authored}");
            // The text is compared with the previous frame, so it may hold or fall but not flicker
            // back up.
            Assert.True(text.EffectiveAlpha <= lastText + 1e-4f, "the text grew more opaque");
            lastText = text.EffectiveAlpha;
        }
        Assert.True(lastText < 0.05f, $"the text was still at {lastText} when the label went");
    }

    [Theory]
    [InlineData(3.9f + 0.9f, 9.6f)]   // a chain ending near the base of the right column
    [InlineData(-3.9f, 8.5f)]
    public void Labels_never_start_over_the_score_row_or_off_the_side(float x, float y)
    {
        using var h = new GameHarness();
        h.Gm.SpawnMultiplier(12, new Vector3(x, y, 0));
        // The column follows the side: x of -3.9 goes with column 0, and 4.8 with column 3.
        h.Gm.SpawnMultiplierCombo(12, new Vector3(x, y, 0), x < 0 ? 0 : 3);
        foreach (var label in h.All<Multiplier>())
        {
            // Read before any frame runs, so these are the starting positions after clamping.
            var p = label.Transform.Position;
            Assert.True(p.Y <= GameScene.LabelCeiling, $"label starts at y {p.Y}");
            Assert.InRange(p.X, -GameScene.LabelHalfWidth, GameScene.LabelHalfWidth);
        }
        // where the score row starts: its lowest label
        var hudBottom = h.Gm.GUIMan!.highScoreText[0].Transform.Position.Y - 0.35f;
        // Even a label starting at the ceiling and rising by the full Rise, with 0.9 above its
        // centre, must end at or below the score row.
        Assert.True(GameScene.LabelCeiling + Multiplier.Rise + 0.9f <= hudBottom, "a rising label reaches the score row");
    }

    [Fact]
    public void Drawing_order_follows_the_board()
    {
        using var h = new GameHarness();
        // The 2 does not match the 8, so it attaches instead of merging and both cards remain to
        // be compared.
        h.SetBoard(new[] { ",3", "", "", "" }, ",1,1");
        var resting = h.Top(0);
        var waiting = h.Deck.cards[1];
        // Saved before the drop, because the card's order changes when it moves forward in the
        // deck.
        var waitingOrder = waiting.order;
        Assert.True(h.Drop(0));
        var attached = h.Top(0);
        // a card attaching draws 6 above the one it rests on, its parts at fixed steps above that
        Assert.Equal(resting.order + 6, attached.order);
        // With the resting card at order 10, the attached one is at 16 and its border at 18, above
        // the resting card's icon at 17 if that card uses the same steps.
        Assert.Equal(attached.order + 2, attached.border!.SortingOrder);
        Assert.Equal(attached.order + 4, attached.body!.SortingOrder);
        Assert.Equal(attached.order + 5, attached.text!.SortingOrder);
        Assert.Equal(attached.order + 7, attached.PowerUpIcon!.SortingOrder);
        // the waiting card moving forward is raised by 12
        Assert.Same(waiting, h.Deck.cards[0]);
        Assert.Equal(waitingOrder + 12, waiting.order);
        // every part of the attached card draws above every part of the one beneath
        Assert.True(attached.border.SortingOrder > resting.PowerUpIcon!.SortingOrder);
    }
}

/// <summary>
/// Checks the reports separately from the badge's look, by reading the event queue after a run of
/// changes to the multiplier.
/// </summary>
public class MultiplierFirstReachTests
{
    [Fact]
    public void Reaching_a_multiplier_value_reports_it_once_per_device()
    {
        using var h = new GameHarness();
        var jc = XAndro.instance!.jc!;
        // Discards what start-up has queued, so the later read holds only events from the calls
        // below.
        jc.TakeEvents();
        var badge = h.Gm.cardMultiplierSlotAlt!;
        badge.SetMultiplier(2);
        badge.SetMultiplier(3);
        // Going back to 2 and up to 3 again repeats both values, yet four changes must leave two
        // reports.
        badge.SetMultiplier(2);
        badge.IncrementMultiplier(); // 3 again
        var reports = jc.TakeEvents().Where(e => e.Id == "user_mulitiple").Select(e => e.Value).ToList();
        var id = h.Runtime.Device.UniqueIdentifier;
        // Each value joins the device identifier and the multiplier with an underscore, and the
        // reports must come in the order the values were first reached.
        Assert.Equal(new[] { id + "_2", id + "_3" }, reports);
    }
}
