/*
 * Checks how a font choice is remembered between starts: the key that decides whether a stored
 * choice still applies, the round trip through the cache file, and what becomes of a damaged file.
 * xUnit builds a new instance for each test case, so each has its own temporary folder and its own
 * log. The tests write small text files in place of fonts, call the cache, and then read the
 * warnings that the log gathered.
 */
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class FontChoiceCacheTests : IDisposable
{
    private readonly TempFolder _temp = new("font-choice");
    private readonly Log _log = new() { EchoToConsole = false, KeepsDebug = false };

    public void Dispose() => _temp.Dispose();

    private string Write(string relative, string content)
    {
        var path = Path.Combine(_temp.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    private string Data => Path.Combine(_temp.Path, "data");

    private IEnumerable<string> Warnings => _log.Warnings;

    /// <summary>
    /// Each name picks one case of the switch in the test below; a name without a case would change
    /// nothing and fail the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new() { "table", "face", "bold", "new face in the list", "override" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_key_holds_while_nothing_changes_and_moves_with_whatever_the_search_reads(string change)
    {
        var resources = Path.Combine(_temp.Path, "resources");
        Write("resources/GDS/i18n_en.csv", "key,text\nPLAY,PLAY\n");
        var face = Write("fonts/Sans.ttf", "face");
        var bold = Write("fonts/Sans-Bold.ttf", "bold");
        var later = Path.Combine(_temp.Path, "fonts/Earlier.ttf");
        // Earlier.ttf heads the list but does not exist yet, so creating it later changes the
        // outcome of the search without changing the list. Each call builds a new locator, so
        // equal keys cannot come from a shared instance.
        FontLocator Locator(string? overridePath = null) => new([later, face], [bold], [Path.Combine(_temp.Path, "fonts")], overridePath);
        var key = FontChoiceCache.KeyFor(Locator(), resources);
        Assert.Equal(key, FontChoiceCache.KeyFor(Locator(), resources));

        var overridePath = (string?)null;
        switch (change)
        {
            case "table": Write("resources/GDS/i18n_de.csv", "key,text\nPLAY,SPIELEN\n"); break;
            case "face": File.AppendAllText(face, "more glyphs"); break;
            // Only the time stamp moves here, while length and content stay the same. The override
            // below is the opposite case: mine.ttf is never written, so its path alone has to
            // change the key.
            case "bold": File.SetLastWriteTimeUtc(bold, File.GetLastWriteTimeUtc(bold).AddMinutes(-5)); break;
            case "new face in the list": Write("fonts/Earlier.ttf", "face"); break;
            case "override": overridePath = Path.Combine(_temp.Path, "mine.ttf"); break;
        }
        Assert.NotEqual(key, FontChoiceCache.KeyFor(Locator(overridePath), resources));
    }

    [Fact]
    public void A_kept_choice_comes_back_with_its_warnings_under_its_own_key_only()
    {
        var key = new string('A', 16);
        // The values are awkward to store: a space and a backslash in the path, a line break
        // inside a warning, and a null bold face that must come back as null.
        var choice = new FontChoiceCache.Choice("/fonts/a b\\c.ttf", null, ["font x is not usable (bad\nfile); skipping it", "second"]);
        FontChoiceCache.Save(Data, key, choice, _log);

        var back = FontChoiceCache.Load(Data, key, _log);
        Assert.NotNull(back);
        Assert.Equal(choice.Regular, back.Regular);
        Assert.Null(back.Bold);
        Assert.Equal(choice.Warnings, back.Warnings);
        // another key is a changed machine: no choice, and nothing to warn of
        Assert.Null(FontChoiceCache.Load(Data, new string('B', 16), _log));
        Assert.Empty(Warnings);
    }

    public static TheoryData<string, byte[]> Damage => new()
    {
        { "not ours", "hello\nworld\n"u8.ToArray() },
        { "cut short", "TWOFOLDFONTS1\n"u8.ToArray() },
        { "not UTF-8", [.. "TWOFOLDFONTS1\n"u8.ToArray(), 0xff, 0xfe, (byte)'\n'] },
        { "too large", new byte[FontChoiceCache.MaxBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_a_fresh_one_written(string what, byte[] bytes)
    {
        var path = FontChoiceCache.PathIn(Data);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);

        Assert.Null(FontChoiceCache.Load(Data, new string('A', 16), _log));
        Assert.Single(Warnings, w => w.Contains("font choice cache", StringComparison.Ordinal));
        Assert.False(File.Exists(path), what);
        // The damaged file stays in the same folder under another name, which leaves the usual
        // path free for the save that follows.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!), f => f.Contains("damaged", StringComparison.Ordinal));

        FontChoiceCache.Save(Data, new string('A', 16), new FontChoiceCache.Choice("/f.ttf", "/b.ttf", []), _log);
        Assert.Equal("/b.ttf", FontChoiceCache.Load(Data, new string('A', 16), _log)?.Bold);
    }
}
