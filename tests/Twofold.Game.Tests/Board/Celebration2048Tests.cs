/*
 * Drops a 1024 on a 1024 and follows the resulting 2048 frame by frame until the board is idle.
 * What happens on the way is gone by the end, so handlers hooked before the drag record the card
 * flips, and the loop samples the popup queue and the card's resting place. The assertions then
 * compare these records with the emptied column, which must be open for a new card.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class Celebration2048Tests
{
    /// <summary>
    /// The multiplier starts at 1: it rises to 2 when the flag is off and stays at 1 when it is on.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_2048_is_celebrated_and_clears_its_column_card_by_card_back_to_the_base(bool vfxWithScore, int multiplierAfter)
    {
        using var h = new GameHarness();
        h.SetMultiplier(1);
        h.Gm.VFX2048MergeWithScore = vfxWithScore;
        // 64, 32, 16, 1024 from the base; a 1024 lands on the 1024
        h.SetBoard(new[] { ",6,5,4,10", ",2", "", "" }, ",10,1");

        var flips = new List<(int Face, float Time)>();
        var celebrated = new List<Card>();
        var hooked = new HashSet<AnimationController>();
        var columnCards = h.All<Card>().Where(c => c.column == 0 && c.value > 0).ToList();
        foreach (var c in columnCards)
            c.anim!.StateEnded += s => { if (s == "Card Flip") flips.Add((c.TrueValue(), h.Runtime.Time.Time)); };
        var from = h.Driver.CurrentCardPoint();
        var to = h.Driver.ReleasePointFor(0);
        h.Host.Drag(from, to);

        var sawAtOrigin = false;
        var celebratedOrder = -1;
        var celebratedLayer = -1;
        // Gives up after 600 steps. Idle is ignored for the first eleven, so the loop cannot end
        // before the drop has got going.
        for (var i = 0; i < 60 * 10 && !(h.Gm.IsIdle && i > 10); i++)
        {
            h.Host.Step();
            var popups = PopupManager.instance!;
            foreach (var c in popups.PendingVisualization)
                if (!celebrated.Contains(c)) celebrated.Add(c);
            // Order and layer have to be read while the card rests at the origin, since it is
            // destroyed before the run ends.
            foreach (var c in celebrated)
                if (!c.IsDestroyed && c.Transform.Position == Vector3.Zero && c.Transform.LocalEulerAngles == Vector3.Zero)
                {
                    sawAtOrigin = true;
                    celebratedOrder = c.order;
                    celebratedLayer = c.body!.SortingLayer;
                }
        }

        Assert.True(h.Gm.IsIdle);
        Assert.Single(celebrated);
        Assert.True(sawAtOrigin, "the 2048 never came to rest at the world origin, unrotated");
        Assert.True(celebrated[0].IsDestroyed);
        // drawn from sorting base 6 (ChangeOrder(6)), on a layer above the whole board
        Assert.Equal(6 + 6, celebratedOrder);
        Assert.Equal(Card.CelebrationLayer, celebratedLayer);
        // the cards behind it flip one at a time, from the 2048's side back to the base, half a second apart
        Assert.Equal(new[] { 16, 32, 64 }, flips.Select(f => f.Face));
        for (var i = 1; i < flips.Count; i++) Assert.InRange(flips[i].Time - flips[i - 1].Time, 0.45f, 0.6f);
        Assert.Equal("", h.Column(0));
        Assert.Same(h.Gm.originSlots[0], h.Gm.currentSlots[0]);
        Assert.True(h.Gm.originSlots[0].GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0, h.Gm.ColumnSize[0]);   // an empty column, open again
        Assert.False(h.Gm.lockCards[0]);
        Assert.Equal(multiplierAfter, h.Gm.GetMultiplier());
        Assert.Equal(multiplierAfter, h.Gm.cardMultiplierSlotAlt!.multiplier);

        // The deck's remaining 2 goes into the cleared column, which shows that it really accepts
        // cards again.
        Assert.True(h.Drop(0));
        Assert.Equal(1, h.Gm.ColumnSize[0]);
    }
}
