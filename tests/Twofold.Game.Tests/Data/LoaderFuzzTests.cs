/*
 * Damages valid JSON files with seeded mutations and checks how each loader copes with the result.
 * The three shipped tables go through Fuzz, which gives a mutant its own resource folder and asks
 * a callback to load it, check it and say whether the loader fell back. The settings, leaderboard
 * and stats tests first write a valid file through the real class, then loop over its mutants in
 * one folder, load each and write to it again. Failures are gathered in a list with the mutant's
 * description and asserted empty at the end, so one run reports every failing mutant instead of
 * stopping at the first.
 */
using Twofold.Engine;
using static Twofold.Game.Tests.Data.JsonMutations;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Data;

/// <summary>
/// Every JSON file the game reads, damaged at random: each mutant is either read as a sound table or
/// refused whole with a warning (the built-in table for the game's own data, moved aside for the
/// player's). Never a crash, never half a table.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// The amount passed to Of, and also the unit of the count ranges asserted after the loops, so
    /// changing it scales both together.
    /// </summary>
    private const int PerKind = 60;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with an empty
    /// folder and can't see files left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(ResourceRoot, name));

    // damage of these kinds is never read, wherever it falls
    private static bool AlwaysDamage(Kind k) => k is Kind.DuplicateKey or Kind.LoneSurrogate or Kind.BadUtf8;

    /// <summary>Loads each mutant of a shipped table from a resource folder of its own; returns whether it fell back.</summary>
    private void Fuzz(string file, Func<ResourceStore, Log, bool> loadFellBack)
    {
        var faults = new List<string>();
        var fellBack = 0;
        foreach (var m in Of(Shipped(file), PerKind))
        {
            // The folder is named after the mutant's seed, which ties files on disk to the mutant
            // named in a fault message.
            var root = Directory.CreateDirectory(Path.Combine(_dir, m.Seed.ToString())).FullName;
            File.WriteAllBytes(Path.Combine(root, file), m.Bytes);
            // A fresh log per mutant is what lets the checks below treat any warning as caused by
            // this mutant alone.
            var log = Quiet();
            bool back;
            // Assertions inside the callback throw too, so an unsound table ends up in the fault
            // list under its mutant's name, just as a crash in the loader does.
            try { back = loadFellBack(new ResourceStore(root, log), log); }
            catch (Exception e)
            {
                faults.Add($"{m}: {e.GetType().Name} {e.Message}");
                continue;
            }
            if (back) fellBack++;
            // Holds both ways: a fallback without a warning is a silent loss, and a warning
            // without a fallback is a false alarm.
            if (back != log.Warnings.Any()) faults.Add($"{m}: fell back {back}, warnings [{string.Join("; ", log.Warnings)}]");
            if (m.Kind == Kind.ByteOrderMark && back) faults.Add($"{m}: a byte-order mark was taken for damage");
            if (AlwaysDamage(m.Kind) && !back) faults.Add($"{m}: read as sound");
        }
        Assert.Empty(faults);
        // Guards the test itself. With 60 mutants of a kind, the three kinds in AlwaysDamage
        // account for 180 fallbacks, the lower bound; the upper bound of 360 catches a loader that
        // refuses too much.
        Assert.InRange(fellBack, 3 * PerKind, 6 * PerKind);
    }

    [Fact]
    public void The_level_table_is_read_sound_or_replaced_by_the_built_in_one()
    {
        var builtIn = LevelConfig.BuiltIn();
        Fuzz("LevelConfig.json", (resources, log) =>
        {
            var table = LevelConfig.Load(resources, log);
            Assert.True(table.Levels.Count >= LevelConfig.RequiredRows && table.LevelColors.Count > 0);
            // Level numbers must run 1, 2, 3 and so on with no gap, so the row at index 4 has to
            // be level 5, and XP must lie between 1 and int.MaxValue.
            Assert.All(table.Levels.Select((l, i) => (l, i)), p => Assert.True(p.l.level == p.i + 1 && p.l.XP >= 1 && p.l.XP <= int.MaxValue));
            // The fallback is recognised by this wording in the warning. Rewording the message in
            // the loader makes back false, and Fuzz then reports a mismatch with the warnings.
            var back = log.Warnings.Any(w => w.Contains("built into the game"));
            if (back) Assert.Equal(builtIn.Levels.Select(l => l.XP), table.Levels.Select(l => l.XP));
            return back;
        });
    }

    [Fact]
    public void The_theme_table_always_leaves_a_theme_to_choose()
    {
        Fuzz("ThemeSettings.json", (resources, log) =>
        {
            var settings = ThemeSettingsLoader.Load(resources, log);
            Assert.NotEmpty(settings.Themes);
            // A list with themes in it is not enough: the default UID must also name one of them,
            // even when the mutation hit that very theme or the default itself.
            Assert.Contains(settings.Themes, t => t.UID == settings.defaultThemeUID);
            // a sound file whose mutation only spoils one theme skips that theme, with a warning of its own
            return settings.IsFallback || log.Warnings.Any();
        });
    }

    [Fact]
    public void The_layout_table_is_read_sound_or_left_as_built()
    {
        Fuzz("AspectRatioSettings.json", (resources, log) =>
        {
            var table = AspectRatioSettings.Load(resources, log);
            // Null is an accepted answer here and counts as the fallback. A table that is returned
            // must have finite, positive camera sizes throughout, which rules out NaN, infinity,
            // zero and negatives.
            if (table is not null) Assert.All(table.AspectRatioData, d => Assert.True(float.IsFinite(d.cameraSize) && d.cameraSize > 0));
            return table is null || log.Warnings.Any();
        });
    }

    [Fact]
    public void A_damaged_settings_file_keeps_what_reads_and_the_store_stays_writable()
    {
        var path = Path.Combine(_dir, "settings.json");
        var store = new StoredSettings(path, Quiet());
        // Four entries of different shapes are stored, among them a string that itself holds JSON
        // with escaped quotes. The counts of 4 and 3 in the checks below depend on this number.
        store.SetInt("Level", 12);
        store.SetInt("HighScore", 9000);
        store.SetString("Theme", "night");
        store.SetString("LevelColor", "{\"r\":0.5,\"g\":0.5,\"b\":0.5,\"a\":1}");
        Assert.True(store.Save());
        var valid = File.ReadAllBytes(path);
        var faults = new List<string>();
        // Counts the mutants after which the file is gone from its path. The range asserted at the
        // end, 60 to 300, shows that the loop meets both outcomes, moved and kept.
        var wholeAside = 0;
        foreach (var m in Of(valid, PerKind))
        {
            // The folder is shared by all mutants, so a copy set aside for the previous one would
            // otherwise be counted for this one.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(path, m.Bytes);
            var log = Quiet();
            try
            {
                var s = new StoredSettings(path, log);
                var aside = Directory.GetFiles(_dir, "settings.json.corrupt-*");
                // set aside whole (moved) only when the file does not decode; otherwise copied, with the good entries kept
                if (!File.Exists(path)) wholeAside++;
                // still JSON with its "values": a repeated key or an escaped lone surrogate costs its entry, never the store
                var stillJson = m.Kind is Kind.DuplicateKey or Kind.LoneSurrogate && System.Text.Unicode.Utf8.IsValid(m.Bytes)
                    && System.Text.Encoding.UTF8.GetString(m.Bytes).Contains("\"values\"");
                if (stillJson && !File.Exists(path)) faults.Add($"{m}: the whole store set aside");
                // Exactly one file set aside if and only if something was warned about, and that
                // file must match the damaged input byte for byte. This runs before the second
                // store below is opened on the same log, which could add warnings of its own.
                if (log.Warnings.Any() != (aside.Length == 1) || aside.Length == 1 && !File.ReadAllBytes(aside[0]).SequenceEqual(m.Bytes)) faults.Add($"{m}: kept aside {aside.Length}, warnings [{string.Join("; ", log.Warnings)}]");
                if (m.Kind == Kind.ByteOrderMark && (log.Warnings.Any() || s.Keys.Count() != 4)) faults.Add($"{m}: a byte-order mark was taken for damage");
                // One damaged entry may cost itself and no more: of four keys, three left passes,
                // while two left is reported as a cost of 2.
                if (stillJson && s.Keys.Count() < 3) faults.Add($"{m}: one bad entry cost {4 - s.Keys.Count()}");
                // The keys are sorted before comparing, so the order in which the store writes
                // them doesn't matter.
                if (!s.Save() || new StoredSettings(path, log).Keys.Order().SequenceEqual(s.Keys.Order()) is false) faults.Add($"{m}: not written back as read");
            }
            catch (Exception e) { faults.Add($"{m}: {e.GetType().Name} {e.Message}"); }
        }
        Assert.Empty(faults);
        // bytes that are no UTF-8, and syntax broken by flips, insertions and deletions, do set it aside
        Assert.InRange(wholeAside, PerKind, 5 * PerKind);
    }

    [Fact]
    public void A_damaged_leaderboard_is_moved_aside_whole_and_new_bests_are_recorded()
    {
        var path = Path.Combine(_dir, LeaderboardFile.FileName);
        var day = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // Each score is recorded through a new LeaderboardFile, so the later ones have to build on
        // what is already on disk. The valid file therefore holds three entries, the count the
        // byte-order-mark check expects.
        foreach (var score in new[] { 900L, 500, 120 })
            Assert.True(new LeaderboardFile(path, Quiet()).Record(new LeaderboardEntry(score, day.AddDays(score), "Zoë")));
        var valid = File.ReadAllBytes(path);
        var faults = new List<string>();
        foreach (var m in Of(valid, PerKind))
        {
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(path, m.Bytes);
            var log = Quiet();
            // The same object reads the damaged file and later records the new best, so the test
            // also covers its state after a refusal. The score of long.MaxValue is there to put
            // the new entry at the top.
            var board = new LeaderboardFile(path, log);
            try
            {
                var read = board.Read();
                var aside = Directory.GetFiles(_dir, LeaderboardFile.FileName + ".corrupt-*");
                // Moved means one file set aside and nothing left at the path; a copy with the
                // file still in place does not count.
                var movedAside = aside.Length == 1 && !File.Exists(path);
                if (movedAside != log.Warnings.Any(w => w.Contains("moved aside"))) faults.Add($"{m}: moved {movedAside}, warnings [{string.Join("; ", log.Warnings)}]");
                if (movedAside && (read.Count != 0 || !File.ReadAllBytes(aside[0]).SequenceEqual(m.Bytes))) faults.Add($"{m}: not kept whole");
                // A file that is accepted must be left untouched by reading, and even a mutant
                // that parses may not yield more than MaxEntries.
                if (!movedAside && (!File.ReadAllBytes(path).SequenceEqual(m.Bytes) || read.Count > LeaderboardFile.MaxEntries)) faults.Add($"{m}: read as {read.Count} entries");
                if (m.Kind == Kind.ByteOrderMark && (movedAside || read.Count != 3)) faults.Add($"{m}: a byte-order mark was taken for damage");
                if (AlwaysDamage(m.Kind) && !movedAside) faults.Add($"{m}: read as sound");
                // the board goes on either way: a new best is recorded and shown
                if (!board.Record(new LeaderboardEntry(long.MaxValue, day.AddYears(1), "new")) || board.Read()[0].User != "new") faults.Add($"{m}: a new best was not recorded");
            }
            catch (Exception e) { faults.Add($"{m}: {e.GetType().Name} {e.Message}"); }
        }
        Assert.Empty(faults);
    }
    [Fact]
    public void A_damaged_stats_file_is_moved_aside_whole_and_the_next_game_is_recorded()
    {
        var path = Path.Combine(_dir, StatsFile.FileName);
        var day = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var stats = new PlayerStats();
        // Three games with different scores, of which the one with best 11 alone passes 1 as its
        // fourth argument, so the totals in the valid file differ from one another.
        foreach (var (score, best) in new[] { (900L, 9), (5120L, 11), (120L, 6) })
            stats.Record(new GameRecord(day.AddDays(score), score, best, best == 11 ? 1 : 0, 3, 2, 61.5, 1));
        stats.Current = new GameTally { BestValue = 7, Seconds = 12 };
        Assert.True(new StatsFile(path, Quiet()).Write(stats));
        var valid = File.ReadAllBytes(path);
        var faults = new List<string>();
        foreach (var m in Of(valid, PerKind))
        {
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(path, m.Bytes);
            var log = Quiet();
            var file = new StatsFile(path, log);
            try
            {
                var read = file.Read();
                var aside = Directory.GetFiles(_dir, StatsFile.FileName + ".corrupt-*");
                var movedAside = aside.Length == 1 && !File.Exists(path);
                if (movedAside != log.Warnings.Any(w => w.Contains("moved aside"))) faults.Add($"{m}: moved {movedAside}, warnings [{string.Join("; ", log.Warnings)}]");
                if (movedAside && (read.GamesPlayed != 0 || !File.ReadAllBytes(aside[0]).SequenceEqual(m.Bytes))) faults.Add($"{m}: not kept whole");
                // A flipped digit can leave valid JSON with absurd numbers, so an accepted file
                // must still satisfy these limits, such as no more games with a 2048 than games
                // played.
                if (!movedAside && (read.GamesWith2048 > read.GamesPlayed || read.Games.Count > PlayerStats.KeptGames || read.BestValue > MergeRule.GoalValue))
                    faults.Add($"{m}: read as figures no player can have");
                if (m.Kind == Kind.ByteOrderMark && (movedAside || read.Games.Count != 3)) faults.Add($"{m}: a byte-order mark was taken for damage");
                if (AlwaysDamage(m.Kind) && !movedAside) faults.Add($"{m}: read as sound");
                // the statistics go on either way: the next game is kept and read back
                read.Record(new GameRecord(day.AddYears(1), 77, 4, 0, 1, 1, 5, 0));
                // Recording changes the object that was read and writing fills the path again, so
                // this has to come after the checks above. LastOrDefault turns an empty list into
                // a reported fault instead of an exception.
                if (!file.Write(read) || file.Read().Games.LastOrDefault()?.Score != 77) faults.Add($"{m}: the next game was not recorded");
            }
            catch (Exception e) { faults.Add($"{m}: {e.GetType().Name} {e.Message}"); }
        }
        Assert.Empty(faults);
    }
}
