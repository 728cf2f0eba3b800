using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>An open panel takes every press over it: a control of the screen beneath never answers through it.</summary>
public sealed class ModalPanelTests
{
    [Theory]
    // the settings panel over PLAY, the statistics over THEMES, the replays screen over PLAY
    [InlineData("home.settings", "home.play")]
    [InlineData("home.stats", "home.themes")]
    [InlineData("home.replays", "home.play")]
    public void A_press_on_a_panel_over_a_home_button_stays_on_the_panel(string open, string beneath)
    {
        using var h = new GameHarness(startScene: HomeScene.Name);
        h.Host.Frames(2);
        Assert.True(h.Runtime.Ui.TryGetPressPoint(beneath, out var at));
        Assert.True(h.Host.Press(open));
        h.Host.Frames(30);

        // the panel's own control there, if it has one, may answer; the home button beneath must not
        var hit = h.Runtime.Ui.HitTest(at);
        Assert.NotEqual(beneath, hit?.Id);
        h.Host.PointerDown(at);
        h.Host.Frames(1);
        h.Host.PointerUp(at);
        h.Host.Frames(30);
        Assert.Equal(HomeScene.Name, h.Runtime.Scenes.ActiveScene);
        // PLAY would have left home, THEMES would have opened the chooser
        Assert.DoesNotContain("themes", ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name));
    }
}
