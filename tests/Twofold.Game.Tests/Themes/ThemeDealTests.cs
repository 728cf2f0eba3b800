using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class ThemeDealTests
{
    /// <summary>The cards a seed deals over a stretch of greedy moves, with the theme on screen picked from the shipped ones.</summary>
    private static List<string> Dealt(Func<Theme, bool> pick)
    {
        using var h = new GameHarness(seed: 3, beforeBoot: rt => rt.Settings.SetString("Theme", ThemeSettingsLoader.Load(rt.Resources, rt.Log).Themes.First(pick).UID));
        var theme = Global.instance!.themes!.currentTheme!;
        Assert.True(pick(theme), theme.themeName + " is on screen instead");
        Assert.Equal(theme.ParticleSystem is not null, h.All<AmbientParticles>().Any());
        var dealt = new List<string>();
        for (var move = 0; move < 60 && GameManager.instance is { endGame: false } gm; move++)
        {
            h.Driver.Drop(GreedyPolicy.Choose(gm));
            dealt.Add(gm.deckCardSlot!.GetCards() + " / " + string.Join(" ", Enumerable.Range(0, 4).Select(c => gm.ColumnSize[c])));
        }
        return dealt;
    }

    [Fact]
    public void A_seed_deals_the_same_cards_whether_or_not_the_theme_shows_drifting_flakes()
    {
        // merge bursts and a theme's flakes draw at random while these moves play: none of it reaches the deal
        Assert.Equal(Dealt(t => t.ParticleSystem is null), Dealt(t => t.ParticleSystem is not null));
    }
}
