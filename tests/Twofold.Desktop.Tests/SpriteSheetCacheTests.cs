/*
 * Checks that the sprite sheet cache gives back what was painted, and that a file it cannot use is
 * painted again and replaced. Both tests load once into an empty folder, which yields a reference
 * sheet and a file on disk, then load again and compare through AssertSame. In between, the second
 * test spoils the file or asks under a different build stamp. Separate logs keep the warnings of
 * each stage apart.
 */
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class SpriteSheetCacheTests
{
    private static void AssertSame(SpriteSheet expected, SpriteSheet actual)
    {
        Assert.Equal(expected.UsedHeight, actual.UsedHeight);
        // Sorted by key, so the order in which the entries are enumerated cannot fail the
        // comparison.
        Assert.Equal(expected.Entries.OrderBy(e => e.Key), actual.Entries.OrderBy(e => e.Key));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "the pixels differ");
    }

    [Fact]
    public void A_cached_sheet_reads_back_as_painted()
    {
        using var dir = new TempFolder("sheet");
        var log = new Log { EchoToConsole = false };
        var painted = SpriteSheetCache.Load(dir.Path, log);
        var file = SpriteSheetCache.PathIn(dir.Path);
        Assert.True(File.Exists(file));
        var written = File.GetLastWriteTimeUtc(file);
        var cached = SpriteSheetCache.Load(dir.Path, log);
        AssertSame(painted, cached);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file)); // read, not painted and written again
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The flag says whether the second load must warn: damage does, a file merely from another
    /// build or format does not. Each name must match a branch of the test, since an unmatched one
    /// writes the sound bytes back unchanged.
    /// </summary>
    public static TheoryData<string, bool> Faults => new()
    {
        { "truncated", true },
        { "a pixel flipped", true },
        { "a picture moved", true },
        { "a middle outside its picture", true },
        { "not a sheet", true },
        { "another build", false },
        { "an older format", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_or_stale_cache_is_painted_again_and_replaced(string fault, bool warns)
    {
        using var dir = new TempFolder("sheet");
        var quiet = new Log { EchoToConsole = false };
        var painted = SpriteSheetCache.Load(dir.Path, quiet);
        var file = SpriteSheetCache.PathIn(dir.Path);
        var bytes = File.ReadAllBytes(file);
        var log = new Log { EchoToConsole = false };
        SpriteSheet again;
        if (fault == "another build")
        {
            // The file stays as first written; only the stamp asked for differs from the one it
            // was made under.
            again = SpriteSheetCache.Load(dir.Path, log, stamp: "an older build");
        }
        else
        {
            switch (fault)
            {
                case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
                case "a pixel flipped": bytes[bytes.Length - 1000] ^= 0x40; break;
                // the first picture's x by one pixel: still inside the sheet, so only the checksum tells
                case "a picture moved":
                    var key = System.Text.Encoding.UTF8.GetBytes(painted.Entries.Keys.Order(StringComparer.Ordinal).First());
                    // Toggling the lowest bit of the byte right after the key shifts x by exactly
                    // one, for example 6 to 7 or 7 to 6.
                    bytes[bytes.AsSpan().IndexOf(key) + key.Length] ^= 1;
                    break;
                // the first picture's clear middle starting past its right edge, checksum and all left as they are
                case "a middle outside its picture":
                    var first = System.Text.Encoding.UTF8.GetBytes(painted.Entries.Keys.Order(StringComparer.Ordinal).First());
                    BitConverter.TryWriteBytes(bytes.AsSpan(bytes.AsSpan().IndexOf(first) + first.Length + 20), 2f);
                    break;
                case "not a sheet": bytes = "{}"u8.ToArray(); break;
                // the version in the file's first line, one before this build's
                case "an older format": bytes[12]--; break;
            }
            File.WriteAllBytes(file, bytes);
            again = SpriteSheetCache.Load(dir.Path, log);
        }
        AssertSame(painted, again);
        Assert.Equal(warns ? 1 : 0, log.Warnings.Count());
        // the file was replaced by a sound one for the build that reads it next
        var next = new Log { EchoToConsole = false };
        // Asked with the same stamp as the load that replaced the file, or a good file would count
        // as stale again.
        AssertSame(painted, SpriteSheetCache.Load(dir.Path, next, stamp: fault == "another build" ? "an older build" : null));
        Assert.Empty(next.Warnings);
    }
}
