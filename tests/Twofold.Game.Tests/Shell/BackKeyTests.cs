/*
 * Shows that Escape with no panel open shuts the game down and saves the board first, after one
 * merge has changed it.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class BackKeyTests
{
    [Fact]
    public void With_no_panel_open_the_back_key_leaves_through_the_quit_path()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",2", "", "", "" }, ",2,1");
        Assert.True(h.Drop(0));

        h.Host.TapKey(Key.Escape);

        Assert.True(h.Runtime.IsShutDown);
        // the quit path saved the game in play
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        // The 2 dropped on a 2 became 3, so the save holds the position after the drop and not the
        // starting one.
        Assert.Equal(",3", save.slots[0]);
    }
}
