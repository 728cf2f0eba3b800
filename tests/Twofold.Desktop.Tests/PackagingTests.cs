/*
 * Checks the packaging folder of the source tree against the code that paints the icons, and tries
 * the Linux install script on a copy of it. The icon test takes the ICO and ICNS containers apart
 * by hand and hands each decoded picture to AssertPainted, which paints that size again and
 * compares the bytes. The install test lays out a release under _temp, runs the script through Sh
 * with the data home pointed there too, and looks at what is left after installing and after
 * removing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using StbImageSharp;

namespace Twofold.Desktop.Tests;

/// <summary>
/// What a release carries beside the game: its icons for every desktop, and the Linux desktop entry with
/// the step that puts it in the user's applications menu.
/// </summary>
public sealed class PackagingTests : IDisposable
{
    /// <summary>Set to 1 to write the shipped icons afresh from the painter, after changing it.</summary>
    public const string WriteIconsVariable = "TWOFOLD_WRITE_ICONS";

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share this folder.
    /// </summary>
    private readonly TempFolder _temp = new("packaging");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// This is the folder in the repository, not a build output, so the icon test's write mode
    /// changes the checked-in icons themselves.
    /// </summary>
    private static string Packaging => Path.Combine(DesktopProcess.RepositoryRoot(), "src", "Twofold.Desktop", "packaging");

    [Fact]
    public void The_shipped_icons_are_the_ones_the_game_paints_and_each_holds_its_sizes()
    {
        // Writing comes before reading, so a run that repaints the icons also checks what it has
        // just written.
        var icons = Path.Combine(Packaging, "icons");
        if (Environment.GetEnvironmentVariable(WriteIconsVariable) == "1")
            foreach (var (path, data) in AppIcon.Files())
            {
                var file = Path.Combine(icons, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, data);
            }

        foreach (var size in AppIcon.Sizes)
            AssertPainted(Path.Combine("hicolor", $"{size}x{size}", "apps", "twofold.png"), new[] { Decode(File.ReadAllBytes(Path.Combine(icons, "hicolor", $"{size}x{size}", "apps", "twofold.png"))) });
        var ico = IcoImages(File.ReadAllBytes(Path.Combine(icons, "twofold.ico")));
        // The comparison covers order as well as content: a size added, dropped or moved within
        // the container fails here.
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 256 }, ico.Select(i => i.Width));
        AssertPainted("twofold.ico", ico);
        var icns = IcnsImages(File.ReadAllBytes(Path.Combine(icons, "twofold.icns")));
        Assert.Equal(new[] { 16, 32, 64, 128, 256, 512 }, icns.Select(i => i.Width));
        AssertPainted("twofold.icns", icns);
    }

    // Square, and within a step of rounding of what the painter gives now (another machine's maths may round a pixel the other way).
    private static void AssertPainted(string file, IEnumerable<ImageResult> images)
    {
        foreach (var image in images)
        {
            // Being square comes first because the repaint is asked for by width alone; only then
            // do both byte arrays line up index by index.
            Assert.Equal(image.Width, image.Height);
            var painted = AppIcon.Paint(image.Width);
            // Counts colour and alpha bytes, not pixels. Byte subtraction is done in int, so it
            // cannot wrap: 200 against 201 passes, 200 against 202 counts as one.
            var off = Enumerable.Range(0, painted.Length).Count(i => Math.Abs(painted[i] - image.Data[i]) > 1);
            Assert.True(off == 0, $"{file} at {image.Width} px is not what the icon painter paints now ({off} values differ); " +
                $"run the tests with {WriteIconsVariable}=1 to paint the shipped icons again");
        }
    }

    [Fact]
    public void The_icon_is_opaque_inside_its_tile_and_clear_at_its_corners()
    {
        var rgba = AppIcon.Paint(64);
        // Pixels lie row by row, four bytes each with alpha last: (32, 4) is pixel 4 * 64 + 32 =
        // 288, so its alpha is byte 1155.
        byte Alpha(int x, int y) => rgba[(y * 64 + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(63, 63));
        Assert.Equal(255, Alpha(32, 32));
        Assert.Equal(255, Alpha(32, 4));
        // more than the tile: the cards and their 2 are drawn over it
        Assert.True(Enumerable.Range(0, 64 * 64).Select(i => (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2])).Distinct().Count() > 50);
    }

    [SkippableFact]
    public void The_install_step_puts_the_entry_and_icons_in_the_users_menu_and_remove_takes_them_away()
    {
        // The skip has to come before the Unix file mode is set below, which Windows does not
        // support. SkippableFact reports this exception as a skip, not a failure.
        if (OperatingSystem.IsWindows()) throw new SkipException("the desktop entry is for Linux desktops");
        // a release folder as publishing leaves it, in a folder whose name has a space and an ampersand
        var release = Directory.CreateDirectory(Path.Combine(_temp.Path, "games & more", "twofold")).FullName;
        foreach (var file in Directory.EnumerateFiles(Packaging, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(release, Path.GetRelativePath(Packaging, file));
            // File.Copy does not create folders, so the nested icon folders must exist before each
            // copy.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // A stub takes the place of the game at the path the entry should name; this test only
        // compares that path.
        File.WriteAllText(Path.Combine(release, "twofold"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(release, "twofold"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_temp.Path, "data");

        var install = Sh(data, Path.Combine(release, "install-desktop-entry.sh"));
        Assert.True(install.Code == 0, install.Output);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "twofold.desktop"));
        // Matches a whole line, so the path must be in quotes because of its space, and the
        // ampersand must come through unchanged.
        Assert.Contains($"Exec=\"{release}/twofold\"", entry);
        Assert.Contains("Icon=twofold", entry);
        Assert.Contains("StartupWMClass=twofold", entry);
        foreach (var size in AppIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "twofold.png")), $"no {size}x{size} icon");

        var remove = Sh(data, Path.Combine(release, "install-desktop-entry.sh"), "--remove");
        Assert.True(remove.Code == 0, remove.Output);
        Assert.False(File.Exists(Path.Combine(data, "applications", "twofold.desktop")));
        // Enumerating throws if the icons folder is gone, so removal is expected to delete the
        // pictures but leave the folder.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "icons"), "twofold.png", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Runs a script with sh, so the script needs no execute permission, and sets XDG_DATA_HOME for
    /// that process only.
    /// </summary>
    private static (int Code, string Output) Sh(string dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs; waiting first could hang, since a child
        // blocks once a pipe it writes to is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the install step did not finish");
        // Reading the results waits until both streams have closed. Errors follow the whole of the
        // output, not in the order they were written.
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Four channels are forced whatever the PNG stores, to match the layout the painter returns.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    // Each entry of the directory names its side (0 for 256) and where its PNG lies.
    private static List<ImageResult> IcoImages(byte[] ico)
    {
        // The six-byte header holds a type at byte 2, where 1 means icon, and the number of
        // pictures at byte 4.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        return Enumerable.Range(0, count).Select(i =>
        {
            // Entries are 16 bytes each, so the second starts at byte 22. The PNG's length is at
            // byte 8 of the entry, and its offset, counted from the start of the container, at
            // byte 12.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            var image = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal(entry[0] == 0 ? 256 : entry[0], image.Width);
            return image;
        }).ToList();
    }

    // A chain of elements after the eight-byte header, each its kind, its length (header included) and its PNG.
    private static List<ImageResult> IcnsImages(byte[] icns)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The stored length counts the header too, so a cut-off container or stray bytes at the
        // end fail here.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var images = new List<ImageResult>();
        for (var at = 8; at < icns.Length;)
        {
            // An element of length 108 at byte 8 has its 100-byte PNG at byte 16, and the next
            // element starts at byte 116. A length under 8 makes the slice below throw, so the
            // walk cannot stall.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            images.Add(Decode(icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        return images;
    }
}
