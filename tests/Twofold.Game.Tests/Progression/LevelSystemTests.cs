using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests.Progression;

/// <summary>Experience, levels, thresholds, power-up points and the marks reported once, in a running game.</summary>
public class LevelSystemTests
{
    private static LevelSystem Levels => LevelSystem.instance!;

    private static int Row(int level) => (int)LevelConfig.instance!.Levels[Math.Min(level, 20) - 1].XP;

    private static void Start(GameHarness h, int level, int xp = 0)
    {
        Levels.XPCount = xp;
        Levels.SetCurrentLevel(level);
        Levels.SetPowerupPoints(new int[4]);
    }

    private static List<(string Id, string? Value)> Events(GameHarness h) =>
        XAndro.instance!.jc!.TakeEvents().Select(e => (e.Id, e.Value)).ToList();

    public static TheoryData<int, int, double, int, int> Gains => new()
    {
        // level, experience before (negative: that far below the level's threshold), points added, level and experience after
        { 1, 0, 10, 1, 10 },
        { 1, 0, 9.99, 1, 9 },                       // whole points only
        { 3, 5, -0.5, 3, 5 },                       // truncated toward zero
        { 5, -2, 1, 5, -1 },                        // one short
        { 5, -1, 1, 6, 0 },                         // the threshold itself is enough
        { 1, 0, 1e12, 2, 0 },                       // far past it: one level, and what is past it is dropped
        { 19, 0, 1e12, 20, 0 },
        { 100, 0, 1e12, 101, 0 },                   // past the table too
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void A_move_raises_at_most_one_level_and_a_level_up_starts_the_new_level_at_nothing(int level, int before, double points, int levelAfter, int xpAfter)
    {
        using var h = new GameHarness();
        Start(h, level, before < 0 ? Row(level) + before : before);
        if (xpAfter < 0) xpAfter += Row(level);
        var rises = 0;
        Levels.onLevelUp += () => rises++;

        Levels.AddScore(points);

        Assert.Equal(levelAfter, Levels.CurrentLevel);
        Assert.Equal(xpAfter, Levels.XPCount);
        Assert.Equal(levelAfter - level, rises);
        Assert.Equal(levelAfter, h.Runtime.Settings.GetInt("Level"));
        Assert.Equal(Levels.GetLevelColor(levelAfter - 1), LevelColor.Parse(h.Runtime.Settings.GetString("LevelColor")));
    }

    [Fact]
    public void Thresholds_come_from_the_table_and_grow_by_ten_thousand_a_level_past_it()
    {
        using var h = new GameHarness();
        var table = LevelConfig.instance!.Levels;
        Assert.Equal(LevelConfig.RequiredRows, table.Count);
        for (var level = 1; level <= 20; level++)
        {
            Start(h, level);
            Assert.Equal((int)table[level - 1].XP, Levels.GetNextLevelXp());
        }
        foreach (var (level, extra) in new[] { (21, 10000), (25, 50000), (120, 1000000) })
        {
            Start(h, level);
            Assert.Equal(Row(20) + extra, Levels.GetNextLevelXp());
        }
        // thresholds only rise, so no level is quicker than the one before it
        Assert.True(table.Zip(table.Skip(1)).All(p => p.First.XP <= p.Second.XP));
    }

    public static TheoryData<int, int, int, int> PointsByLevel => new()
    {
        // level, then undo, wild and bomb points after 300 experience
        { 1, 0, 0, 0 },
        { 2, 300, 0, 0 },
        { 3, 300, 300, 0 },
        { 14, 300, 300, 0 },
        { 15, 300, 300, 300 },
    };

    [Theory]
    [MemberData(nameof(PointsByLevel))]
    public void Power_up_points_gather_for_each_kind_from_its_unlock_level(int level, int undo, int wild, int bomby)
    {
        using var h = new GameHarness();
        Start(h, level);
        Levels.AddScore(300);
        Assert.Equal(new[] { undo, wild, 0, bomby }, Levels.GetPowerupPoints());
    }

    [Fact]
    public void The_special_card_a_new_level_opens()
    {
        using var h = new GameHarness();
        var opened = Enumerable.Range(1, 20).Where(l =>
        {
            Start(h, l);
            return Levels.GetUnlockedPowerUp() != CardType.Normal;
        }).Select(l => (l, Levels.GetUnlockedPowerUp())).ToList();
        Assert.Equal(new[] { (2, CardType.Undo), (3, CardType.Wild), (15, CardType.Bomby) }, opened);
    }

    [Fact]
    public void Experience_marks_and_first_reached_levels_are_reported_once_per_device()
    {
        using var h = new GameHarness();
        var id = h.Runtime.Device.UniqueIdentifier;
        Start(h, 3);
        Events(h);

        Levels.AddScore(250);   // passes 100 and 200: only the highest is reported
        Levels.AddScore(10);
        Assert.Equal(new[] { ("high_level_200", (string?)$"{id}_3_200") }, Events(h));

        Levels.AddScore(800);   // 1060: 1000 is new
        Assert.Equal(new[] { ("high_level_1000", (string?)$"{id}_3_1000") }, Events(h));

        Levels.AddScore(1e9);
        Assert.Contains(("high_level", (string?)$"{id}_4"), Events(h));

        // the same level and marks reached again, as in a later career on this device: nothing new
        Start(h, 3);
        Levels.AddScore(1060);
        Levels.AddScore(1e9);
        Assert.Empty(Events(h));
        Assert.Equal(1, h.Runtime.Settings.GetInt($"{id}_4"));
        Assert.Equal(1, h.Runtime.Settings.GetInt($"{id}_3_200"));
    }

    [Fact]
    public void The_guided_first_game_earns_nothing()
    {
        using var h = new GameHarness();
        Start(h, 2);
        FTE.IsFTE = true;
        try { Levels.AddScore(1e9); }
        finally { FTE.IsFTE = false; }
        Assert.Equal((2, 0), (Levels.CurrentLevel, Levels.XPCount));
        Assert.Equal(new int[4], Levels.GetPowerupPoints());
    }

    [Fact]
    public void A_merge_that_crosses_the_threshold_levels_up_in_play_and_the_level_carries_into_the_next_game()
    {
        using var h = new GameHarness();
        Start(h, 4, Row(4) - 1);
        h.SetBoard(new[] { ",3", "", "", "" }, ",3,1");

        Assert.True(h.Drop(0));

        Assert.Equal((5, 0), (Levels.CurrentLevel, Levels.XPCount));
        // a new game keeps the level and starts its experience afresh
        Levels.AddScore(40);
        Assert.True(h.Host.Press(LevelManager.RestartButton));
        Assert.True(h.Host.Press(LevelManager.ConfirmButton));
        h.Host.Step();
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal((5, 0), (LevelSystem.instance!.CurrentLevel, LevelSystem.instance.XPCount));
    }
}
