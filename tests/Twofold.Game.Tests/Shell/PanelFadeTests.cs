/*
 * Drives a game headlessly and checks the pause panel through its fade in, its fade out and a
 * reopening halfway. Each test builds a board with Game, presses buttons by id, steps the clock,
 * and then compares two views of the panel: the list from ScreenPanel.OnScreen, which is what the
 * game counts as open, and the panel object's own alpha, scale and active flag. The two differ
 * during a fade out, so the order of presses and elapsed time matters in every test.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>Panels come in and go out over a fifth of a second, and nothing a player does meanwhile goes wrong.</summary>
public sealed class PanelFadeTests
{
    private static string[] Panels(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name).ToArray();

    private static SceneObject Pause(GameHarness h) => h.Runtime.FindObjectOfType<LevelManager>()!.pausePanel!;

    /// <summary>
    /// The setting goes in before boot, so the game starts with reduced motion already stored. The
    /// board is fixed so that a drop on column 1 can be tested later.
    /// </summary>
    private static GameHarness Game(bool reduced = false)
    {
        var h = new GameHarness(beforeBoot: rt => { if (reduced) rt.Settings.SetInt(PrefsManager.ReduceMotion.Name, 1); });
        h.SetBoard(new[] { ",3", "", "", "" }, ",1,2");
        return h;
    }

    /// <summary>
    /// Full motion starts at EdgeScale and takes 0.2 s; reduced motion takes 0.1 s and keeps scale
    /// 1 throughout, so the range checked after one frame narrows to exactly 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, PanelFade.EdgeScale)]
    [InlineData(true, 0.1f, 1f)]
    public void A_panel_fades_in_growing_unless_motion_is_reduced(bool reduced, float seconds, float startScale)
    {
        using var h = Game(reduced);
        Assert.True(h.Host.Press(LevelManager.PauseButton));
        var pause = Pause(h);
        h.Host.Step();
        // a frame in: on its way, listed and pressable already
        Assert.InRange(pause.Alpha, 0.01f, 0.9f);
        Assert.InRange(pause.Transform.LocalScale.X, startScale, 1f);
        if (!reduced) Assert.True(pause.Transform.LocalScale.X < 1f);
        Assert.Equal(new[] { "pause" }, Panels(h));

        // The condition never holds, so this simply runs the clock for the given time.
        h.Host.RunUntil(() => false, seconds);
        Assert.Equal(1f, pause.Alpha);
        Assert.Equal(1f, pause.Transform.LocalScale.X);
    }

    [Fact]
    public void A_panel_going_out_is_closed_at_once_for_the_game_and_gone_once_faded()
    {
        using var h = Game();
        Assert.True(h.Host.Press(LevelManager.PauseButton));
        h.Host.RunUntil(() => false, 0.3f);
        var pause = Pause(h);

        Assert.True(h.Host.Press("pause.resume"));
        Assert.Empty(Panels(h));
        // The panel has left the open list but is still active, which is what lets it be drawn
        // while it fades.
        Assert.True(pause.ActiveSelf, "it went without fading");
        Assert.False(h.Host.Press("pause.restart"), "a button of a panel on its way out took a press");
        // Escape and Enter meanwhile neither quit nor reach the board
        h.Host.TapKey(Key.Escape);
        h.Host.TapKey(Key.Enter);
        Assert.False(h.Runtime.IsShutDown);

        h.Host.RunUntil(() => !pause.ActiveSelf, 0.3f);
        Assert.False(pause.ActiveSelf);
        Assert.False(h.Runtime.IsShutDown);
        Assert.Empty(Panels(h));
        Assert.True(h.Drop(1), "the board did not take a drop after the panel went");
    }

    [Fact]
    public void A_panel_asked_back_while_going_out_opens_afresh_and_works()
    {
        using var h = Game();
        Assert.True(h.Host.Press(LevelManager.PauseButton));
        Assert.True(h.Host.Press("pause.resume")); // still coming in: it turns round
        Assert.True(h.Host.Press(LevelManager.PauseButton));
        Assert.Equal(new[] { "pause" }, Panels(h));
        // Half a second outlasts both fades, so a leftover fade out would have switched the panel
        // off by now.
        h.Host.RunUntil(() => false, 0.5f);
        var pause = Pause(h);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(1f, pause.Alpha);

        // and its buttons all answer again
        Assert.True(h.Host.Press("pause.restart"));
        Assert.Equal(new[] { "pause", "confirm" }, Panels(h));
    }
}
