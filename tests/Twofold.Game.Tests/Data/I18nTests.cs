/*
 * Checks the text table from lookup to running game: how I18n finds a key and fills placeholders,
 * whether the shipped table covers the keys the sources ask for, and what happens when the table
 * file is damaged. Lookup tests install small tables straight into I18n, while the loading tests
 * go through GameInit with a resource folder. Tests that need a changed folder build it under a
 * temporary root, which Dispose deletes after restoring the shipped texts.
 */
using System.Text.RegularExpressions;
using Twofold.Engine;

namespace Twofold.Game.Tests.Data;

/// <summary>The text table is process-wide: every test here puts the shipped one back.</summary>
public sealed class I18nTests : IDisposable
{
    private static Log Quiet() => new() { EchoToConsole = false };
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "resources");
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own; the
    /// folder exists only if the test creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "twofold-texts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Restoring comes first, so a failing folder deletion cannot leave a test's texts behind
        // for later tests.
        GameInit.LoadGDS(new ResourceStore(ShippedRoot, Quiet()), Quiet());
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static void Install(params (string key, string? text)[] rows) =>
        I18n.Init(rows.ToDictionary(r => r.key, r => r.text));

    /// <summary>
    /// An array keeps the pairs in order, which the "chain" cases depend on: with a before b,
    /// "#{a}" becomes "#{b}" and then "B"; with b first, nothing is left to fill the "#{b}" that a
    /// brings in.
    /// </summary>
    private static KeyValuePair<string, object?>[] Pairs(params (string name, object? value)[] pairs) =>
        pairs.Select(p => KeyValuePair.Create(p.name, p.value)).ToArray();

    public static TheoryData<string, KeyValuePair<string, object?>[]?, string> Lookups => new()
    {
        { "common.rate", null, "@@common.rate" },                  // not in the table
        { "Common.Music", null, "@@Common.Music" },                // keys are case-sensitive
        { "empty", null, "" },
        { "absent", null, "" },
        { "lines", null, "Top\nBottom" },
        { "level", Pairs(("level", 5)), "Level 5" },
        { "level", Pairs(("other", 5)), "Level #{level}" },        // a placeholder nobody names stays
        { "level", Pairs(("level", null)), "Level #{level}" },     // so does one whose value is absent
        { "level", Pairs(("level", 2.5)), "Level 2.5" },           // values in invariant form
        { "twice", Pairs(("n", "x")), "x and x" },
        // a later entry fills what an earlier value brought in, never the other way round
        { "chain", Pairs(("a", "#{b}"), ("b", "B")), "B" },
        { "chain", Pairs(("b", "B"), ("a", "#{b}")), "#{b}" },
        { "absent", Pairs(("n", "x")), "" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void T_looks_a_key_up_and_fills_its_placeholders(string key, KeyValuePair<string, object?>[]? pair, string expected)
    {
        // "Top\\nBottom" holds a backslash and an n, as a one-line table cell would; the lookup is
        // expected to turn the two characters into a real line break.
        Install(("empty", ""), ("absent", null), ("lines", "Top\\nBottom"), ("level", "Level #{level}"),
            ("twice", "#{n} and #{n}"), ("chain", "#{a}"));
        Assert.Equal(expected, I18n.T(key, pair));
    }

    [Fact]
    public void Init_replaces_the_whole_table()
    {
        Install(("old", "Old"), ("both", "First"));
        Install(("both", "Second"));
        // "old" must be gone, not merged with the new rows, and "Both" shows that Contain minds
        // case as T does.
        Assert.False(I18n.Contain("old"));
        Assert.True(I18n.Contain("both"));
        Assert.False(I18n.Contain("Both"));
        Assert.Equal("Second", I18n.T("both"));
    }

    [Fact]
    public void Shipped_table_loads_cleanly_and_holds_every_key_the_game_asks_for()
    {
        var log = Quiet();
        Assert.True(GameInit.LoadGDS(new ResourceStore(ShippedRoot, log), log));
        Assert.Empty(log.Warnings);

        var calls = AskedKeys();
        Assert.NotEmpty(calls);
        // These keys are added by hand to the ones found written out in I18n.T calls, so they are
        // checked as well.
        var keys = calls.Select(c => c.key).Concat(["common.music", "common.sound", "common.info", "common.rate", "common.help"]);
        Assert.All(keys, k => Assert.True(I18n.Contain(k), $"no text for \"{k}\""));
        Assert.All(keys, k => Assert.NotEqual("", I18n.T(k)));
        // a key spelled at run time could not be checked here
        Assert.All(calls, c => Assert.True(c.literal, $"{c.file} asks for a text by a computed key"));
    }

    /// <summary>Every I18n.T call in the game's sources, with its key when it is written out.</summary>
    private static List<(string file, string key, bool literal)> AskedKeys()
    {
        // The tests run from a build output folder, so the search climbs until it meets the folder
        // with the solution file; past the drive's root dir becomes null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twofold.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The quoted key is optional in the pattern, so a call with a variable or an interpolated
        // string still matches, only without its key group.
        var call = new Regex(@"\bI18n\.T\(\s*(""(?<key>[^""\\]*)"")?");
        var found = new List<(string, string, bool)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folders hold sources generated by the build, not the game's own.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            // A call without a written-out key is recorded with an empty key and literal set to
            // false.
            foreach (Match m in call.Matches(File.ReadAllText(file)))
                found.Add((Path.GetFileName(file), m.Groups["key"].Value, m.Groups["key"].Success));
        }
        return found;
    }

    /// <summary>
    /// The table text, or null for no file at all, and a part of the warning it must cause. In the
    /// last row the lower-case header matches no field, so the first row ends up without a key.
    /// </summary>
    public static TheoryData<string?, string> Damaged => new()
    {
        { null, "no text resource" },
        { "KEY,CONTENT\ncommon.best,TOP\nbroken\n", "has 1 fields but 2 were expected" },
        { "KEY,CONTENT\ncommon.best,\"TOP\n", "never closed" },
        { "KEY,CONTENT\ncommon.best,TOP\ncommon.best,AGAIN\n", "\"common.best\" is given twice" },
        { "key,content\ncommon.best,TOP\n", "row 1 has no KEY" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_table_is_reported_and_the_built_in_texts_stand_in(string? table, string reason)
    {
        var gds = Path.Combine(_root, "GDS");
        Directory.CreateDirectory(gds);
        if (table is not null) File.WriteAllText(Path.Combine(gds, "i18n_en.csv"), table);
        // A stale text is installed first, so the test also proves that a failed load replaces the
        // old table instead of leaving it in place.
        Install(("common.best", "STALE"));
        var log = Quiet();

        Assert.False(GameInit.LoadGDS(new ResourceStore(_root, log), log));

        Assert.Contains(log.Warnings, w => w.Contains("GDS/i18n_en", StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("BEST", I18n.T("common.best"));
        // Neither the damaged tables nor the stale one has this key, so it can only come from the
        // built-in texts.
        Assert.True(I18n.Contain("common.help"));
    }

    [Fact]
    public void The_game_boots_with_the_texts_of_its_resource_folder()
    {
        CopyTree(ShippedRoot, _root);
        var table = Path.Combine(_root, "GDS", "i18n_en.csv");
        // Replace changes nothing if the shipped row is no longer exactly "common.best,BEST"; the
        // text assertion below would then fail. The new value is quoted because it holds a comma.
        File.WriteAllText(table, File.ReadAllText(table).Replace("common.best,BEST", "common.best,\"TOP, EVER\"", StringComparison.Ordinal));
        var log = Quiet();
        var host = new HeadlessHost(
            new RuntimeOptions { DataDirectory = Path.Combine(_root, "data"), ResourceRoot = _root, Seed = 1, StrictErrors = true, Log = log },
            rt => GameApp.Boot(rt));
        // One step must be enough for the "Best" label to exist with its text.
        host.Step();

        Assert.Equal("TOP, EVER", host.Runtime.Find("Best")!.GetComponent<TextRenderer>()!.Text);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("GDS", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_table_is_reported_once_per_start_however_often_the_home_screen_comes()
    {
        CopyTree(ShippedRoot, _root);
        File.WriteAllText(Path.Combine(_root, "GDS", "i18n_en.csv"), "KEY,CONTENT\ncommon.best,\"TOP\n");
        var log = Quiet();
        var host = new HeadlessHost(
            new RuntimeOptions { DataDirectory = Path.Combine(_root, "data"), ResourceRoot = _root, Seed = 1, Log = log },
            rt =>
            {
                rt.Settings.SetInt(FTE.FTE_KEY, 1); // the home screen stays, rather than leading into the guided game
                GameApp.Boot(rt, GameApp.AppStartScene);
            });
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene == HomeScene.Name, 10f), "the home screen never came");
        host.Runtime.Scenes.LoadScene(HomeScene.Name);
        host.RunFor(0.5f);

        // The start scene, the home screen and its second visit make three loads; this shows that
        // the second visit really happened before the warnings are counted.
        Assert.Equal(3, host.Runtime.Scenes.LoadCount);
        Assert.Single(log.Warnings, w => w.Contains("GDS/i18n_en", StringComparison.Ordinal));
        Assert.Equal("BEST", I18n.T("common.best"));
    }

    /// <summary>
    /// Missing subfolders are created on the way. File.Copy refuses to overwrite, so the target
    /// must not hold the same files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
