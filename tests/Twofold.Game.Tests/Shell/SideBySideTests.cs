using Twofold.Game;

namespace Twofold.Game.Tests.Shell;

/// <summary>
/// Two games in one process, each on its own thread, play exactly as each does alone: nothing one game
/// keeps (its managers, its flags, its forced cards, its stored settings) is seen by the other.
/// </summary>
public class SideBySideTests
{
    [Fact]
    public void Two_seeded_games_on_two_threads_play_move_for_move_as_each_plays_alone()
    {
        int[] seeds = { 5, 8 };
        var alone = seeds.Select(Play).ToArray();

        var together = new List<string>[seeds.Length];
        var failures = new Exception?[seeds.Length];
        using var start = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(seed);
            }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (var i = 0; i < seeds.Length; i++)
        {
            Assert.Null(failures[i]);
            Assert.True(alone[i].Count > 20, $"game {seeds[i]} ended after {alone[i].Count} moves");
            for (var move = 0; move < Math.Max(alone[i].Count, together[i].Count); move++)
                Assert.True(move < together[i].Count && move < alone[i].Count && alone[i][move] == together[i][move],
                    $"game {seeds[i]} differs at move {move + 1}: alone {At(alone[i], move)}, beside the other {At(together[i], move)}");
        }
    }

    [Fact]
    public void The_save_names_reach_the_folder_settings_and_log_of_the_game_they_run_in()
    {
        (string Folder, bool OwnSettings, bool OwnLog)? beforeBoot = null;
        using var first = new GameHarness(1, beforeBoot: rt => beforeBoot = (SaveGameSystem.DataPath, PrefsManager.Store == rt.Settings, SaveGameSystem.Log == rt.Log));
        using var second = new GameHarness(2);

        // already before the game boots, and for whichever game is running
        Assert.Equal((first.DataDir, true, true), beforeBoot);
        Assert.Equal(second.DataDir, SaveGameSystem.DataPath);
        using (first.Runtime.Enter())
        {
            Assert.Equal(first.DataDir, SaveGameSystem.DataPath);
            Assert.Same(first.Runtime.Settings, PrefsManager.Store);
            Assert.Same(first.Runtime.Writer, SaveGameSystem.Writer);
        }
        Assert.Same(second.Runtime.Log, SaveGameSystem.Log);

        // what a finished game left stays readable through them
        second.Host.Quit();
        Assert.Equal(second.DataDir, SaveGameSystem.DataPath);
        Assert.NotNull(SaveGameSystem.LoadGame(GameManager.MainSaveName));
    }

    private static string At(List<string> positions, int move) => move < positions.Count ? positions[move] : "(ended)";

    // Each position read through the static names, as the game's own code reads them.
    private static List<string> Play(int seed)
    {
        using var h = new GameHarness(seed, popups: true, announceThemes: true);
        h.Driver.Step = GameDriver.SkipStep;
        var positions = new List<string>();
        var player = new CareerPlayer(h.Driver);
        player.MovePlayed += game =>
        {
            // the move that ends the game may leave the board gone already
            if (GameManager.instance is not { } gm)
            {
                positions.Add("game over");
                return;
            }
            var columns = string.Join("|", Enumerable.Range(0, 4).Select(c => gm.currentSlots[c]?.GetComponent<Card>()?.CollectColumn() ?? ""));
            positions.Add($"{columns} deck {gm.deckCardSlot!.GetCards()} score {gm.GetScore()} best {GameManager.highestValue} level {PrefsManager.Level.Get()}");
        };
        Assert.False(player.PlayGame().Cut, $"game {seed} was cut");
        h.Host.Quit();
        return positions;
    }
}
