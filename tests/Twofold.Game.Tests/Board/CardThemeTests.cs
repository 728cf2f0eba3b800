using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class CardThemeTests
{
    [Fact]
    public void Changing_the_theme_recolours_every_card_and_leaves_base_slots_alone()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",5,3", ",1", "", "" }, ",2,4", deckTypes: ",-1,4");
        var selector = Global.instance!.themes!;
        var settings = selector.GetThemeSettings();
        var other = settings.Themes.First(t => t.UID != selector.GetCurrentTheme()!.UID);
        var slot = h.Gm.originSlots[2].GetComponent<Card>()!;
        var numbers = h.All<Card>().Where(c => c.value > 0).ToDictionary(c => c, c => c.text!.Text);

        selector.SetTheme(other);
        h.Host.Frames(2);

        foreach (var (card, number) in numbers)
        {
            Assert.Equal(other.GetBodyColor(card.value - 1), card.body!.Color);
            Assert.Equal(number, card.text!.Text);
        }
        // a base slot keeps its frame: the card theme never turns it into a card face
        Assert.Equal(Sprites.Slot, slot.body!.Sprite);
        Assert.All(Enumerable.Range(0, 11), i => Assert.NotEqual(other.GetBodyColor(i), slot.body.Color));
        // the waiting wild card: no number, no small icon, its artwork shown
        var wild = h.Deck.cards[1];
        Assert.False(wild.text!.Enabled);
        Assert.True(wild.WildCardSprite!.Enabled);
        Assert.Equal(other.UID, h.Runtime.Settings.GetString("Theme"));
    }
}
