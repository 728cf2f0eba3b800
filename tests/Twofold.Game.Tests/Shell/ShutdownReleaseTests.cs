using System.Runtime.CompilerServices;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests.Shell;

/// <summary>
/// A process that plays game after game (the simulator, the benches) must not keep the games it has
/// finished: once a runtime has shut down, nothing of it is reachable from a static.
/// </summary>
public class ShutdownReleaseTests
{
    [Fact]
    public void Games_played_one_after_another_are_all_collected_once_they_quit()
    {
        var finished = new List<(string What, WeakReference Ref)>();
        for (var seed = 1; seed <= 3; seed++) finished.AddRange(PlayToTheEndAndQuit(seed));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(finished, f => Assert.False(f.Ref.IsAlive, f.What + " is still reachable after its runtime shut down"));
        // the statics boot pointed at the last game have let go too
        Assert.Null(GameManager.instance);
        Assert.Null(PopupManager.instance);
        Assert.Null(Global.instance);
        Assert.Null(SingletonRuntime.Current);
    }

    // Its own frame, so no local of the game outlives it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> PlayToTheEndAndQuit(int seed)
    {
        // the panels come up as they do for a player, and the popup queue hears the pause
        using var h = new GameHarness(seed, popups: true, announceThemes: true);
        h.Driver.Step = GameDriver.SkipStep;
        var game = new CareerPlayer(h.Driver).PlayGame();
        Assert.False(game.Cut, $"game {seed} stopped after {game.Moves} moves");
        h.Host.Pause();
        h.Host.Resume();
        var refs = new List<(string, WeakReference)>
        {
            ($"game {seed}'s runtime", new WeakReference(h.Runtime)),
            ($"game {seed}'s game controller", new WeakReference(GameManager.instance)),
            ($"game {seed}'s popup queue", new WeakReference(PopupManager.instance)),
            ($"game {seed}'s app-wide object", new WeakReference(Global.instance)),
            ($"game {seed}'s guided-game manager", new WeakReference(FTE.instance)),
        };
        Assert.All(refs, r => Assert.True(r.Item2.IsAlive));
        h.Host.Quit();
        return refs;
    }
}
