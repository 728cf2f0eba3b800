/*
 * Checks how the level table is read: damaged JSON is refused with a reason, a damaged file leads
 * to a warning and the built-in table, and the shipped file loads without warnings. The shipped
 * colours are then measured for contrast and for how well they differ. Rows and Table build small
 * JSON texts, so that a case can break one thing at a time.
 */
using Twofold.Engine;
using Twofold.Game;
using Twofold.Game.Tests.Themes;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Progression;

/// <summary>The shipped level table and colours, and what a damaged table falls back to.</summary>
public class LevelConfigTests
{
    /// <summary>
    /// Gives comma-separated rows: Rows(2) has level 1 with XP 100 and level 2 with XP 200. The xp
    /// text goes in unquoted, so a case can also put a JSON string there.
    /// </summary>
    private static string Rows(int count, Func<int, string>? xp = null) =>
        string.Join(",", Enumerable.Range(1, count).Select(l => $"{{\"level\":{l},\"XP\":{xp?.Invoke(l) ?? (l * 100).ToString()}}}"));

    private static string Table(string colors, string rows) => $"{{\"LevelColors\":{colors},\"Levels\":[{rows}]}}";

    /// <summary>
    /// Each reason is only a part of the full message. The Replace touches row 7 alone, as
    /// "level":17 does not contain "level":7, and leaves two rows numbered 8.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{", "unreadable" },
        { "[]", "not a JSON object" },
        { Table("[]", Rows(20)), "no LevelColors" },
        { Table("[\"#12345\"]", Rows(20)), "not a colour" },
        { Table("[\"#112233\"]", Rows(19)), "needs 20 rows" },
        { Table("[\"#112233\"]", Rows(20).Replace("\"level\":7", "\"level\":8")), "row 7 is numbered 8" },
        { Table("[\"#112233\"]", Rows(20, l => l == 3 ? "0" : "100")), "level 3 needs 0 experience" },
        { Table("[\"#112233\"]", Rows(20, l => l == 3 ? "\"lots\"" : "100")), "level 3 needs NaN experience" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_table_the_levels_cannot_be_served_from_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(LevelConfig.Parse(text, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_damaged_file_gives_a_warning_and_the_built_in_table()
    {
        var root = Directory.CreateTempSubdirectory("twofold-levels-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "LevelConfig.json"), Table("[\"#112233\"]", Rows(5)));
            var log = Quiet();
            var table = LevelConfig.Load(new ResourceStore(root, log), log);
            Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("needs 20 rows"));
            var shipped = LevelConfig.Load(new ResourceStore(ResourceRoot, Quiet()), Quiet());
            // The built-in table is compared with the shipped file, so the two must be changed
            // together.
            Assert.Equal(shipped.Levels.Select(l => l.XP), table.Levels.Select(l => l.XP));
            Assert.Equal(shipped.LevelColors, table.LevelColors);
        }
        finally { Directory.Delete(root, true); }
    }

    private static readonly LevelConfig Shipped = LevelConfig.Load(new ResourceStore(ResourceRoot, Quiet()), Quiet());

    [Fact]
    public void The_shipped_table_reads_and_rises()
    {
        var log = Quiet();
        // Loaded again because the log of the shared Shipped table is not kept.
        LevelConfig.Load(new ResourceStore(ResourceRoot, log), log);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Warning);
        Assert.Equal(Enumerable.Range(1, 20), Shipped.Levels.Select(l => l.level));
        // Equal neighbours are allowed; only a fall fails.
        Assert.True(Shipped.Levels.Zip(Shipped.Levels.Skip(1)).All(p => p.First.XP <= p.Second.XP));
    }

    [Fact]
    public void Level_colours_stand_out_on_every_theme_carry_a_white_number_and_tell_apart()
    {
        var themes = ThemeSettingsLoader.Load(new ResourceStore(ResourceRoot, Quiet()), Quiet()).Themes;
        var colors = Shipped.LevelColors;
        // Faults are collected so that one run names each bad colour or pair, not just the first.
        var faults = new List<string>();
        foreach (var c in colors)
        {
            // the disc and the bar are graphics: 3:1 against the background; the number on the disc is text
            foreach (var t in themes)
            {
                var ratio = ColourVision.Contrast(c, t.PrimaryColor);
                if (ratio < 3) faults.Add($"{c.ToHex()} on {t.themeName}: {ratio:0.00}:1");
            }
            var number = ColourVision.Contrast(c, Color.White);
            if (number < 4.5) faults.Add($"white on {c.ToHex()}: {number:0.00}:1");
        }
        // every pair apart, and a level beside the next one apart for every kind of colour vision
        for (var i = 0; i < colors.Count; i++)
        {
            for (var j = i + 1; j < colors.Count; j++)
                if (ColourVision.DeltaE2000(colors[i], colors[j]) < 12) faults.Add($"{colors[i].ToHex()} and {colors[j].ToHex()} too close");
            // The modulo pairs the last colour with the first: with six colours, index 5 is
            // checked against index 0.
            var next = colors[(i + 1) % colors.Count];
            foreach (var vision in Enum.GetValues<Vision>())
                if (ColourVision.DeltaE2000(colors[i], next, vision) < 12) faults.Add($"{colors[i].ToHex()} then {next.ToHex()} too close for {vision}");
        }
        Assert.True(colors.Count >= 6, $"{colors.Count} colours");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }
}
