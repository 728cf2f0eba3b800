/*
 * Checks the sheet that holds the game's pictures and the lookup of pictures on it. The packing
 * test looks at the entries' bounds, the pixel test walks each picture's pixels, and the last test
 * asks AtlasRegions for names the sheet lacks. They share one lazily built sheet and only read it.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed class SpriteSheetTests
{
    /// <summary>
    /// Built at first use and then kept, so the cases of the theory do not each paint a sheet.
    /// </summary>
    private static readonly Lazy<SpriteSheet> Sheet = new(() => SpriteSheet.Build());

    [Fact]
    public void Every_picture_the_game_names_is_packed_apart_on_one_sheet()
    {
        var sheet = Sheet.Value;
        // Comparing sorted lists catches a picture that is missing as well as one the game does
        // not name.
        Assert.Equal(Sprites.All.OrderBy(k => k), sheet.Entries.Keys.OrderBy(k => k));
        var boxes = sheet.Entries.Values.Select(e => e.Bounds).ToList();
        foreach (var b in boxes)
        {
            Assert.True(b.Left >= 0 && b.Top >= 0 && b.Right <= SpriteSheet.Size && b.Bottom <= sheet.UsedHeight, $"{b} outside the used area");
            foreach (var other in boxes)
                if (other != b)
                {
                    // Rectangles that only share an edge do not intersect, so one is grown by a
                    // pixel all round to demand a gap. A box spanning 10 to 15 grows to 9 to 16: a
                    // neighbour starting at 15 fails, one at 16 passes.
                    var grown = new Microsoft.Xna.Framework.Rectangle(b.X - 1, b.Y - 1, b.Width + 2, b.Height + 2);
                    Assert.False(grown.Intersects(other), $"{b} touches {other}");
                }
        }
        Assert.True(sheet.UsedHeight < SpriteSheet.Size * 2 / 3, "room must be left for the glyphs");
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Pictures_are_tintable_and_anti_aliased(string key)
    {
        var sheet = Sheet.Value;
        var b = sheet.Entries[key].Bounds;
        int opaque = 0, partial = 0;
        for (var y = b.Top; y < b.Bottom; y++)
            for (var x = b.Left; x < b.Right; x++)
            {
                // Pixels are stored row by row over the sheet's full width, so a step down is
                // SpriteSheet.Size and not the picture's width.
                var c = sheet.Pixels![y * SpriteSheet.Size + x];
                // premultiplied white or grey: no colour of its own, never brighter than its alpha
                Assert.True(c.R == c.G && c.G == c.B && c.R <= c.A, $"{key} pixel {x},{y} is {c}");
                if (c.A == 255) opaque++;
                else if (c.A > 0) partial++;
            }
        // More than a fiftieth of the box must be drawn: over 100 pixels for a picture of 100 by
        // 50.
        Assert.True(opaque + partial > b.Width * b.Height / 50, $"{key} is nearly empty");
        // White is exempt from this check and the next, as a plain block may be solid right up to
        // its edges.
        if (key != Sprites.White) Assert.True(partial > 0, $"{key} has hard edges");
        // the border row is clear, so filtering never bleeds in from a neighbour
        if (key is not Sprites.White)
            for (var x = b.Left; x < b.Right; x++) Assert.True(sheet.Pixels![b.Top * SpriteSheet.Size + x].A < 128, $"{key} touches its top edge hard");
    }

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var k in Sprites.All) data.Add(k);
        return data;
    }

    [Fact]
    public void An_unknown_picture_is_a_plain_block_with_one_warning()
    {
        var log = new Log { EchoToConsole = false };
        var regions = new AtlasRegions(Sheet.Value, log);
        // The same name is looked up twice on purpose: the single warning at the end shows that a
        // repeat is not reported again.
        Assert.Equal(regions.White, regions.Find("no.such.picture"));
        Assert.Equal(regions.White, regions.Find("no.such.picture"));
        Assert.Equal(regions.White, regions.Find(null));
        Assert.NotEqual(regions.White, regions.Find(Sprites.CardBody));
        Assert.Single(log.Warnings, w => w.Contains("no.such.picture"));
    }
}
