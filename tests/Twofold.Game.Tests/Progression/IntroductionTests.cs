/*
 * Checks that the first undo, wild or bomb card dealt opens an explaining panel, and that the next
 * one of its kind does not. DealNext rigs the level system, a drop then makes the deck refill, and
 * the tests look at the new last card, the open popups and the stored key.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class IntroductionTests
{
    /// <summary>Makes the next deal a card of this kind: its level reached, its points collected, its chance certain.</summary>
    private static void DealNext(LevelSystem levels, CardType kind)
    {
        levels.CurrentLevel = 20;
        // All three chances are 100, so the points decide: the wanted kind has int.MaxValue and
        // the other two have 0.
        levels.UndoPrecentage = levels.WildPercentage = levels.BombyPercentage = 100;
        levels.undoPoints = kind == CardType.Undo ? int.MaxValue : 0;
        levels.wildPoints = kind == CardType.Wild ? int.MaxValue : 0;
        levels.bombyPoints = kind == CardType.Bomby ? int.MaxValue : 0;
        levels.UndoSpawned = false;
    }

    [Theory]
    [InlineData(CardType.Undo, "UndoIntroduced", "ITEM-UNDO CARD")]
    [InlineData(CardType.Wild, "WildIntroduced", "UNIVERSAL CARD")]
    [InlineData(CardType.Bomby, "BombIntroduced", "BOMB CARD")]
    public void The_first_deal_of_a_special_card_is_introduced_once(CardType kind, string key, string name)
    {
        using var h = new GameHarness(popups: true);
        h.SetBoard(new[] { "", "", "", "" }, ",2,3");
        var levels = h.Gm.lvlSys!;
        var panel = PopupManager.instance!.PowerUpPanel!;

        DealNext(levels, kind);
        Assert.True(h.Drop(0));
        Assert.Equal(kind, h.Deck.cards[^1].Type);
        Assert.Equal(new[] { "powerup" }, PopupManager.instance.Describe());
        Assert.True(panel.IsOpen);
        Assert.Equal(name, panel.lblDesc!.Text);
        Assert.True(h.Gm.BlockInput);
        // The key is written on closing, not on opening, so a panel still open does not count as
        // seen.
        Assert.False(h.Runtime.Settings.HasKey(key));

        Assert.True(h.Host.Press(PowerUpPanel.CloseButton));
        Assert.Equal(1, h.Runtime.Settings.GetInt(key));
        Assert.False(h.Gm.BlockInput);

        // the next card of the kind comes without a panel
        DealNext(levels, kind);
        // The 3 goes to the empty column 1 and the first special card stays in the deck, so the
        // last card is the newly dealt one.
        Assert.True(h.Drop(1));
        Assert.Equal(kind, h.Deck.cards[^1].Type);
        Assert.Empty(PopupManager.instance.Describe());
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void With_introductions_switched_off_a_new_card_comes_unannounced()
    {
        using var h = new GameHarness(popups: true);
        h.SetBoard(new[] { "", "", "", "" }, ",2,3");
        h.Gm.EnablePowerUpPopups = false;
        DealNext(h.Gm.lvlSys!, CardType.Wild);
        Assert.True(h.Drop(0));
        Assert.Equal(CardType.Wild, h.Deck.cards[^1].Type);
        Assert.Empty(PopupManager.instance!.Describe());
        // A card dealt with the panels off does not count as introduced.
        Assert.False(PowerUpPanel.WildIntroduced);
    }
}
