/*
 * Checks which font file the game settles on: an override first, then the listed faces in order,
 * then the font folders, with a warning for a candidate it had to refuse. Most tests use tiny text
 * files and the Unusable check below, so that only order and messages matter. The others hand real
 * or deliberately broken font files to TextDrawer, and those that start from SystemFont skip that
 * work where the machine has none. Warnings gather in one list, which starts empty for each test
 * case.
 */
namespace Twofold.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly TempFolder _temp = new("fonts");
    private readonly List<string> _warnings = new();


    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The default content is exactly what Unusable accepts, so a file made with any other content
    /// counts as a broken font.
    /// </summary>
    private string Make(string relative, string content = "font")
    {
        var path = Path.Combine(_temp.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    // a file "loads" when it says so: the locator's order and messages are what is under test
    private static string? Unusable(string path) => File.ReadAllText(path) == "font" ? null : "not a font";

    [Fact]
    public void Takes_the_first_listed_face_and_its_bold_partner()
    {
        var missing = Path.Combine(_temp.Path, "missing.ttf");
        var broken = Make("broken.ttf", "garbage");
        var regular = Make("Sans.ttf");
        var bold = Make("Sans-Bold.ttf");
        var locator = new FontLocator(new[] { missing, broken, regular }, new[] { bold }, Array.Empty<string>(), null);

        var found = locator.Find(Unusable, _warnings.Add);

        Assert.Equal(new FontLocator.Result(regular, bold), found);
        // Only warnings that name the broken file are counted, so this does not say whether the
        // missing one is reported.
        Assert.Single(_warnings, w => w.Contains(broken));
    }

    [Fact]
    public void Prefers_the_first_face_that_draws_every_letter_and_takes_the_first_usable_when_none_does()
    {
        var latin = Make("Latin.ttf");
        var broken = Make("Broken.ttf", "garbage");
        var wide = Make("Wide.ttf");
        var folder = Make("share/fonts/Sans.ttf");
        var locator = new FontLocator(new[] { latin, broken, wide }, Array.Empty<string>(), new[] { Path.GetDirectoryName(folder)! }, null);

        // Latin.ttf is usable and listed first, yet it is passed over because the covers callback
        // accepts only Wide.ttf. When nothing covers, the next line expects Latin.ttf again, ahead
        // of the face in the folder.
        Assert.Equal(wide, locator.Find(Unusable, _warnings.Add, covers: p => p == wide)?.Regular);
        Assert.Equal(latin, locator.Find(Unusable, _warnings.Add, covers: _ => false)?.Regular);
        // past the listed ones, the folders are searched for a face that covers
        Assert.Equal(folder, locator.Find(Unusable, _warnings.Add, covers: p => p == folder)?.Regular);
    }

    [Fact]
    public void Every_letter_of_every_language_is_in_the_font_the_game_draws_with()
    {
        var log = new Twofold.Engine.Log { EchoToConsole = false };
        var texts = Twofold.Game.Languages.EveryText(new Twofold.Engine.ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log));
        // These two letters show that the Cyrillic and Turkish texts were really loaded; with few
        // or no texts the check for lacking letters would pass without proving anything.
        Assert.Contains("Ж", texts);
        Assert.Contains("ğ", texts);
        var found = WindowStartup.ChooseFont(FontLocator.ForThisMachine(), texts, _warnings.Add);
        Assert.NotNull(found);

        // Joining the lacking letters and comparing with an empty string makes a failure print the
        // letters themselves.
        Assert.Equal("", string.Concat(TextDrawer.Lacks(found.Regular, texts)));
        if (found.Bold is not null) Assert.Equal("", string.Concat(TextDrawer.Lacks(found.Bold, texts)));
        // the check can fail: a letter no Latin or Cyrillic face has is reported, once
        Assert.Equal(["漢"], TextDrawer.Lacks(found.Regular, "Ж漢漢 a\n"));
    }

    [Fact]
    public void The_environment_override_wins_and_a_bad_one_falls_back_with_a_warning()
    {
        var listed = Make("Listed.ttf");
        var mine = Make("Mine.ttf");
        Assert.Equal(new FontLocator.Result(mine, null),
            new FontLocator(new[] { listed }, Array.Empty<string>(), Array.Empty<string>(), mine).Find(Unusable, _warnings.Add));
        Assert.Empty(_warnings);

        var gone = Path.Combine(_temp.Path, "gone.ttf");
        // The file gone.ttf is never created, so the search has to go on to the listed face, and
        // the warning must name both the variable and the path.
        var found = new FontLocator(new[] { listed }, Array.Empty<string>(), Array.Empty<string>(), gone).Find(Unusable, _warnings.Add);
        Assert.Equal(listed, found?.Regular);
        Assert.Single(_warnings, w => w.Contains(FontLocator.OverrideVariable) && w.Contains(gone));
    }

    [Fact]
    public void Searches_the_font_folders_preferring_a_plain_sans_face()
    {
        Make("share/fonts/a/AMono.ttf");
        // The wanted face sits in the folder that sorts last and has an upper-case extension, so
        // neither taking the first file by name nor matching only lower-case .ttf would find it.
        var sans = Make("share/fonts/z/ZSans.TTF");
        Make("share/fonts/b/Symbols.ttf");
        var locator = new FontLocator(new[] { Path.Combine(_temp.Path, "none.ttf") }, Array.Empty<string>(), new[] { Path.Combine(_temp.Path, "share", "fonts") }, null);

        Assert.Equal(sans, locator.Find(Unusable, _warnings.Add)?.Regular);
    }

    [Fact]
    public void With_no_font_anywhere_the_message_names_every_place_searched()
    {
        var a = Path.Combine(_temp.Path, "a.ttf");
        var b = Path.Combine(_temp.Path, "b.ttf");
        var folder = Path.Combine(_temp.Path, "empty");
        Directory.CreateDirectory(folder);
        var missingFolder = Path.Combine(_temp.Path, "nowhere");
        var over = Path.Combine(_temp.Path, "override.ttf");
        // One folder exists but is empty and the other does not exist; the search must get through
        // both without throwing, and the message must name both.
        var locator = new FontLocator(new[] { a, b }, Array.Empty<string>(), new[] { folder, missingFolder }, over);

        Assert.Null(locator.Find(Unusable, _warnings.Add));
        var message = locator.NotFoundMessage();
        foreach (var place in new[] { over, a, b, folder, missingFolder }) Assert.Contains(place, message);
        Assert.Contains(FontLocator.OverrideVariable, message);
    }

    /// <summary>
    /// Each entry turns the bytes of a real font into a broken file. In the sfnt layout the table
    /// count is at byte 4, so 7F FF claims 32767 tables. The table records start at byte 12 and
    /// hold their offset 8 bytes in, so the patch at 20 sends the first table far past the end. The
    /// tag ttcf at byte 0 marks a font collection. The truncated case needs a font of at least 2000
    /// bytes, or the slice throws.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "text", _ => "not a font at all, just some text"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "truncated", real => real[..2000] },
        { "header only", real => real[..12] },
        { "directory claims many tables", real => Patch(real, 4, 0x7F, 0xFF) },
        { "a table past the end", real => Patch(real, 12 + 8, 0x7F, 0xFF, 0xFF, 0xFF) },
        { "a collection", real => Patch(real, 0, (byte)'t', (byte)'t', (byte)'c', (byte)'f') },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_file_is_refused_without_harm(string what, Func<byte[], byte[]> damage)
    {
        var real = SystemFont();
        if (real is null) return; // nothing to damage on this machine
        var path = Path.Combine(_temp.Path, what + ".ttf");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(real)));
        Assert.NotNull(TextDrawer.Unusable(path));
    }

    [Fact]
    public void A_real_font_file_is_usable()
    {
        var real = SystemFont();
        if (real is not null) Assert.Null(TextDrawer.Unusable(real));
        Assert.NotNull(TextDrawer.Unusable(Path.Combine(_temp.Path, "absent.ttf")));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("/dev/zero")]
    public async Task An_override_that_is_no_file_is_refused_unopened_and_the_next_font_is_taken(string what)
    {
        var real = SystemFont();
        if (real is null) return; // no font to fall back to on this machine
        var path = what == "named pipe" ? Path.Combine(_temp.Path, "pipe.ttf") : what;
        // Waiting for mkfifo to end makes sure the pipe exists before the search reaches it. The
        // other case, /dev/zero, would supply bytes without end if it were read.
        if (what == "named pipe") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        var locator = new FontLocator(new[] { real }, Array.Empty<string>(), Array.Empty<string>(), path);

        // no writer ever opens the pipe: a search that opened it would never end
        var found = await Task.Run(() => locator.Find(TextDrawer.Unusable, _warnings.Add)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(real, found?.Regular);
        Assert.Contains(_warnings, w => w.Contains(FontLocator.OverrideVariable) && w.Contains(path) && w.Contains("pipe or device"));
    }

    /// <summary>
    /// The callback asks only whether the file exists and the warnings are dropped, so TextDrawer
    /// has no say in the pick and the tests can judge it on the result.
    /// </summary>
    private static string? SystemFont() => FontLocator.ForThisMachine().Find(p => File.Exists(p) ? null : "absent", _ => { })?.Regular;

    /// <summary>
    /// Works on a copy, so the caller's bytes stay as they were; a patch that runs past the end
    /// throws instead of growing the array.
    /// </summary>
    private static byte[] Patch(byte[] data, int at, params byte[] bytes)
    {
        var copy = (byte[])data.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }
}
