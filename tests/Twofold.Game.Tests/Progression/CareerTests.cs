using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests.Progression;

/// <summary>Game after game on one data folder, played by the greedy policy through the pointer.</summary>
public class CareerTests
{
    /// <summary>A steep little table, so that a few games pass every unlock level; the shipped one is the bench's to measure.</summary>
    internal static void QuickTable(Runtime rt) =>
        rt.CreateObject("LevelConfig").AddComponent(new LevelConfig
        {
            LevelColors = { Color.FromHex("#2471A3"), Color.FromHex("#C0392B") },
            Levels = Enumerable.Range(1, LevelConfig.RequiredRows).Select(l => new LevelData { level = l, XP = 300 * l }).ToList(),
        });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Levels_carry_from_game_to_game_and_every_special_card_reaches_the_deck(int seed)
    {
        using var h = new GameHarness(seed, beforeBoot: QuickTable);
        var player = new CareerPlayer(h.Driver);
        var games = Enumerable.Range(0, 4).Select(_ => player.PlayGame()).ToList();

        Assert.All(games, g => Assert.False(g.Cut, $"game {g.Number} stopped after {g.Moves} moves"));
        Assert.Equal(1, games[0].LevelAtStart);
        foreach (var (before, after) in games.Zip(games.Skip(1))) Assert.Equal(before.LevelAtEnd, after.LevelAtStart);
        Assert.True(games[0].LevelAtEnd > 1);
        Assert.True(games[^1].LevelAtEnd > games[0].LevelAtEnd);
        // each level is reached once, in order, and the store agrees with the last
        var reached = games.SelectMany(g => g.LevelsReached.Select(r => r.Level)).ToList();
        Assert.Equal(Enumerable.Range(2, reached.Count), reached);
        Assert.Equal(games[^1].LevelAtEnd, h.Runtime.Settings.GetInt("Level"));

        var dealt = games.SelectMany(g => g.Dealt).ToHashSet();
        Assert.Equal(new[] { CardType.Undo, CardType.Wild, CardType.Bomby }.ToHashSet(), dealt);
        foreach (var key in new[] { "undo_card", "wild_card", "bomby_card" }) Assert.Equal(1, h.Runtime.Settings.GetInt(key));
    }
}
