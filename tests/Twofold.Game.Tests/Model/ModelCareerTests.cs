/*
 * Plays the same seeded careers through the real game and through ModelCareer, and demands equal
 * results. The first test turns the position after a move into a line of text on both sides, then
 * compares the lines in order and the figures of each game. The helpers ScenePosition and Inputs
 * build the screen's line, which must match the model's line character for character. The second
 * test runs the unrecorded game with skipped animations and compares the figures of its games.
 */
using Twofold.Engine;
using Twofold.Game;
using Twofold.Game.Tests.Progression;

namespace Twofold.Game.Tests.Model;

/// <summary>A career played twice, on the rules alone and frame by frame on screen: the same seed must make the same games.</summary>
public class ModelCareerTests
{
    /// <summary>
    /// Must give the same text as BoardModel.Describe: values and kinds of the four columns, each
    /// closed by a bar, then those of the deck. A change to either format makes the careers differ
    /// at the first move.
    /// </summary>
    internal static string ScenePosition(GameManager gm)
    {
        var parts = new List<string>();
        for (var c = 0; c < 4; c++)
        {
            var top = gm.currentSlots[c].GetComponent<Card>()!;
            parts.Add(top.CollectColumn() + "/" + top.CollectColumnTypes() + " | ");
        }
        var deck = gm.deckCardSlot!;
        return string.Concat(parts) + deck.GetCards() + "/" + deck.GetCardTypes();
    }

    /// <summary>
    /// Level l needs 300 × l experience, so level 3 needs 900. The screen side takes its table from
    /// CareerTests.QuickTable, and the two must agree or levels and special cards drift apart.
    /// </summary>
    internal static RuleSettings QuickRules()
    {
        var config = new LevelConfig();
        config.Levels.AddRange(Enumerable.Range(1, LevelConfig.RequiredRows).Select(l => new LevelData { level = l, XP = 300 * l }));
        return RuleSettings.WithLevels(config.Levels);
    }

    [Theory]
    [InlineData(1, "greedy")]
    [InlineData(2, "greedy")]
    [InlineData(3, "random")]
    public void A_career_on_the_model_plays_card_for_card_as_on_screen(int seed, string policy)
    {
        const int games = 4;
        var onScreen = new List<string>();
        var screenFigures = new List<ModelGameFigures>();
        using (var h = new GameHarness(seed, beforeBoot: CareerTests.QuickTable))
        {
            // The policy draws from its own generator, started with the career's seed, so both
            // sides choose the same columns.
            var random = new RandomPolicy(seed);
            var player = new CareerPlayer(h.Driver, policy == "random" ? random.Choose : GreedyPolicy.Choose);
            // the move that ends a game leaves no board to read: the screen has moved on
            player.MovePlayed += g =>
            {
                // The line holds more than the board: the score, multiplier, level, experience and
                // special card points show a drift before it changes a dealt card.
                if (GameManager.instance is not null) onScreen.Add($"{g.Number}.{g.Moves}: {ScenePosition(GameManager.instance!)} score {GameManager.instance!.GetScore()} x{PrefsManager.GetMultiplier()} {Inputs(LevelSystem.instance!)}");
            };
            for (var i = 0; i < games; i++)
            {
                var g = player.PlayGame();
                Assert.False(g.Cut, $"game {g.Number} was cut on screen after {g.Moves} moves");
                screenFigures.Add(new ModelGameFigures(g.Moves, g.Score, g.BestValue, g.SpecialsDealt, g.LevelAtEnd, g.Cut));
            }
        }

        var onModel = new List<string>();
        var modelFigures = new List<ModelGameFigures>();
        // the harness records its games, each from a seed drawn at its start
        var career = ModelCareer.ForPolicy(seed, policy, QuickRules(), reseedEachGame: true);
        // Gathers the kinds of steps met, with deals split by the kind of card, to prove below
        // that the careers were rich enough to compare.
        var seen = new HashSet<string>();
        career.MovePlayed += b =>
        {
            foreach (var step in b.Steps) seen.Add(step.Kind == StepKind.Deal ? "deal " + step.Card.Kind : step.Kind.ToString());
        };
        // The line being added is not in the list yet, hence the + 1: with two lines of game 1
        // stored, the next is labelled "1.3".
        career.MovePlayed += b => onModel.Add($"{career.GamesPlayed}.{MovesOf(onModel, career.GamesPlayed) + 1}: {b.Describe()} score {b.Score} x{b.Player.Multiplier} L{b.Player.Level} xp{b.Experience} p{b.UndoPoints},{b.WildPoints},{b.BombyPoints} u{b.UndoSpawned}{b.Player.UndoHeld}");
        for (var i = 0; i < games; i++) modelFigures.Add(career.PlayGame());

        // Going through the shared length first reports the earliest differing move together with
        // the position before it, which says more than unequal counts.
        for (var i = 0; i < Math.Min(onScreen.Count, onModel.Count); i++)
            Assert.True(onScreen[i] == onModel[i], $"first difference:\n  screen {onScreen[i]}\n  model  {onModel[i]}\n  before {(i > 0 ? onScreen[i - 1] : "-")}");
        // The loop stops at the shorter list, so missing or extra moves show up here.
        Assert.Equal(onScreen.Count, onModel.Count);
        Assert.Equal(screenFigures, modelFigures);
        // the careers are long enough to meet every rule that draws or scores differently
        Assert.Superset(new HashSet<string> { "Attach", "Merge", "ChainStep", "deal Undo", "deal Wild" }, seen);
        // The random career is not required to reach a 2048 or a blast.
        if (policy == "greedy") Assert.Contains("Clear2048", seen);
        if (policy == "greedy") Assert.Contains("Bomb", seen);
    }

    /// <summary>The simulator's own way: nothing recorded, animations skipped through, the shipped level table, panels up and closed.</summary>
    [Fact]
    public void The_simulators_games_come_out_alike_on_the_model()
    {
        const int seed = 5, games = 2;
        // A new empty directory keeps stored progress from other runs out of the first game.
        var dir = Directory.CreateTempSubdirectory("twofold-model-").FullName;
        var screen = new List<ModelGameFigures>();
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = seed, Log = new Log { EchoToConsole = false } },
                rt => GameApp.Boot(rt, record: false));
            // No policy is passed, so the player's default must choose as "greedy" does on the
            // model.
            var player = new CareerPlayer(new GameDriver(host) { Step = GameDriver.SkipStep });
            for (var i = 0; i < games; i++)
            {
                var g = player.PlayGame();
                screen.Add(new ModelGameFigures(g.Moves, g.Score, g.BestValue, g.SpecialsDealt, g.LevelAtEnd, g.Cut));
            }
            // The host is shut down before the finally block deletes its data directory.
            host.Quit();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        var career = ModelCareer.ForPolicy(seed, "greedy");
        // The career carries the player from game 0 into game 1, so the games must be played in
        // order and once; ToList runs the query a single time before the comparison.
        Assert.Equal(screen, Enumerable.Range(0, games).Select(i => ModelCareer.Play(i, seed, "greedy", career)).ToList());
        // a game on a fresh player is the first game of a career seeded alike
        Assert.Equal(screen[0], ModelCareer.Play(0, seed, "greedy"));
    }

    /// <summary>
    /// Mirrors the end of the model's line, from the level to the undo count, and has to change
    /// together with it.
    /// </summary>
    private static string Inputs(LevelSystem l) => $"L{l.CurrentLevel} xp{l.XPCount} p{l.undoPoints},{l.wildPoints},{l.bombyPoints} u{l.UndoSpawned}{ItemManager.instance.UndoCount}";

    /// <summary>
    /// The dot belongs to the prefix, so game 1 does not count the lines of game 10.
    /// </summary>
    private static int MovesOf(List<string> lines, int game) => lines.Count(l => l.StartsWith(game + ".", StringComparison.Ordinal));
}
