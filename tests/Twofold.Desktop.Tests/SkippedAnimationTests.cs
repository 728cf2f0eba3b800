using System.Text.Json.Nodes;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The simulator plays its games with every animation run out in a few long frames. These are the same
/// games, card for card, as a player's frame-by-frame ones, and as those games' replays.
/// </summary>
public class SkippedAnimationTests
{
    private sealed record Career(List<string> Positions, List<CareerGame> Games, List<string> Replays);

    /// <summary>A bot's career of a few games, as the simulator plays it, at the given frame step.</summary>
    private static Career Play(int seed, float step, int games, string dataDir)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, Seed = seed, Log = new Log { EchoToConsole = false }, StrictErrors = true },
            rt => GameApp.Boot(rt));
        var player = new CareerPlayer(new GameDriver(host) { Step = step });
        var positions = new List<string>();
        player.MovePlayed += g =>
        {
            var o = new JsonObject { ["game"] = g.Number, ["move"] = g.Moves };
            GameProtocol.AddGameState(o);
            // the hint hand glides on the clock, which the two careers spend differently between moves (a long
            // frame overshoots the end of a wait): how far it got is a look, not a position
            o.Remove("hands");
            positions.Add(o.ToJsonString());
        };
        var played = Enumerable.Range(0, games).Select(_ => player.PlayGame()).ToList();
        host.Quit();
        return new Career(positions, played, ReplayFolder.List(dataDir).ToList());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_career_with_its_animations_skipped_goes_through_the_positions_of_the_one_played_frame_by_frame(int seed)
    {
        using var slowDir = new TempFolder("skip-slow");
        using var fastDir = new TempFolder("skip-fast");
        var slow = Play(seed, HeadlessHost.FrameTime, 2, slowDir.Path);
        var fast = Play(seed, GameDriver.SkipStep, 2, fastDir.Path);

        // the hard cases come up on their own in games this long: chains, a special card, a level carried over
        Assert.Contains(slow.Games, g => g.SpecialsDealt > 0);
        Assert.True(slow.Games[1].LevelAtStart > 1, "the career never levelled up");
        Assert.Equal(slow.Positions.Count, fast.Positions.Count);
        for (var i = 0; i < slow.Positions.Count; i++)
            Assert.True(slow.Positions[i] == fast.Positions[i], $"seed {seed}, after move {i + 1} of the career\nframe by frame: {slow.Positions[i]}\nskipped:        {fast.Positions[i]}");
        Assert.Equal(slow.Games.Select(g => (g.Moves, g.Score, g.BestValue, g.SpecialsDealt, g.LevelAtEnd)),
            fast.Games.Select(g => (g.Moves, g.Score, g.BestValue, g.SpecialsDealt, g.LevelAtEnd)));

        // and the frame-by-frame game, watched again, scores what the skipping one did
        Assert.Equal(2, slow.Replays.Count);
        var first = slow.Replays.Select(f => Replay.Load(f, out _)!).First(r => r.Score == slow.Games[0].Score);
        using var watch = new ReplayPlayer(first, new Log { EchoToConsole = false });
        var again = new HeadlessHost(watch.Options, watch.Boot);
        long best = 0;
        while (watch.Step(again.Runtime)) best = Math.Max(best, GameManager.instance?.GetScore() ?? 0);
        again.Quit();
        Assert.Equal(fast.Games[0].Score, best);
    }
}
