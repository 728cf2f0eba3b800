/*
 * Checks that a recorded game survives being written as text and read back, that damaged or
 * foreign files are refused with a reason, and that the replay folder prunes itself. The parsing
 * tests start from Sample, turn it into text with ToText, edit that text by string replacement and
 * hand it to Parse, which returns null and a problem message on refusal. Older formats are made on
 * the spot by stripping the lines and fields they did not know. Tests that touch the disk work in
 * a temporary folder and delete it in a finally block.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class ReplayFileTests
{
    /// <summary>
    /// Mixes in values that are awkward to write as text: a negative seed, a key with spaces and a
    /// comma, a value with a line break, a null setting and a tiny float. The rows of Damaged quote
    /// the resulting text literally, so changing the seed or the 720 by 960 screen here means
    /// changing the matching row there.
    /// </summary>
    private static Replay Sample()
    {
        var r = new Replay { Seed = -42, Score = 1234, Ads = new com.dralin.mylib.AdBehaviour(false, "3") { Network = false }, Dev = true };
        r.Forced.Add(new GameManager.ForcedCard(11, CardType.Bomby));
        r.Forced.Add(new GameManager.ForcedCard(1, CardType.Normal));
        r.Prefs["Multiplier"] = 3;
        r.Prefs["Volume"] = 0.25f;
        r.Prefs["name with spaces, commas"] = "a\nb c";
        r.Files["MainSave.dat"] = new byte[] { 0, 1, 2, 255 };
        // Count = 3 makes this one step stand for three frames. Together with the single frame of
        // the last step that gives the FrameCount of 4 and the "end 4" line that the tests rely
        // on.
        r.Steps.Add(new Replay.Frames(1f / 60f, new List<InputEvent> { new(InputKind.Pointer, 0, 0, new Vector2(1.5f, 2.25f)) }) { Count = 3 });
        r.Steps.Add(new Replay.AppPause(true));
        r.Steps.Add(new Replay.AppPause(false));
        r.Steps.Add(new Replay.ScreenSize(720, 960));
        r.Steps.Add(new Replay.AdsChange(new com.dralin.mylib.AdBehaviour(true, "a b")));
        r.Steps.Add(new Replay.ForcedChange(Array.Empty<GameManager.ForcedCard>()));
        r.Steps.Add(new Replay.SettingChange("Multiplier", 5));
        r.Steps.Add(new Replay.SettingChange("Theme", null));
        r.Steps.Add(new Replay.Frames(0.0167f, new List<InputEvent> { new(InputKind.Key, (int)Key.F2, 1, default), new(InputKind.Text, '7', 0, default), new(InputKind.Touch, 3, 2, new Vector2(-0.1f, 1e-7f)) }));
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var text = Sample().ToText();
        var back = Replay.Parse(text, out var problem);
        Assert.True(back is not null, problem);
        // Comparing the two texts covers whatever ToText writes without needing equality on the
        // lists inside the replay. A value that ToText dropped would still pass here, so single
        // values are checked below as well.
        Assert.Equal(text, back.ToText());
        Assert.Equal(4, back.FrameCount);
        Assert.Equal("a\nb c", back.Prefs["name with spaces, commas"]);
        Assert.IsType<float>(back.Prefs["Volume"]);
        Assert.Equal(new com.dralin.mylib.AdBehaviour(false, "3") { Network = false }, back.Ads);
        Assert.Equal(new com.dralin.mylib.AdBehaviour(true, "a b"), back.Steps.OfType<Replay.AdsChange>().Single().Ads);
        // The SettingChange sits just before the closing Frames step, hence ^2. Its null has to
        // come back as null, not as an empty string.
        Assert.Equal(new Replay.SettingChange("Theme", null), back.Steps[^2]);
    }

    [Fact]
    public void A_replay_of_the_first_format_still_reads()
    {
        // Drops the header lines and the step kinds (v, c, k) that format 1 refuses or never had,
        // then lowers the format number and cuts the third value of the ads line. Frames and
        // pauses stay, so the frame count is still 4.
        var text = string.Join('\n', Sample().ToText().Split('\n').Where(l => !l.StartsWith("dev ") && !l.StartsWith("forced ") && !l.StartsWith("rules ") && !l.StartsWith("moves ") && l.Split(' ')[0] is not ("v" or "c" or "k")))
            .Replace("twofold-replay 4", "twofold-replay 1").Replace("ads 0 Mw== 0", "ads 0 Mw==");
        var old = Replay.Parse(text, out var problem);
        Assert.True(old is not null, problem);
        // that format knew no network switch: it was up
        Assert.Equal(new com.dralin.mylib.AdBehaviour(false, "3"), old.Ads);
        Assert.False(old.Dev);
        Assert.Empty(old.Forced);
        Assert.Equal(4, old.FrameCount);
        // nor any change made between frames: a file of that format holding one is damaged
        Assert.Null(Replay.Parse(text.Replace("a 1\n", "a 1\nv 1 - 1\n"), out problem));
        Assert.Contains("unknown item 'v'", problem);
    }

    /// <summary>
    /// Each row breaks one thing in the text of Sample. The forced rows show two separate limits:
    /// 11:6 is accepted, 12:6 fails on the card value and 11:7 on the card type.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        // what is changed, into what, and what the refusal says
        { "rules " + GameApp.Rules, "rules 0", "under rules 0" },
        { "rules " + GameApp.Rules + "\n", "", "does not say which rules" },
        { "twofold-replay 4", "twofold-replay 5", "another format (5; this game reads 4 and older)" },
        { "twofold-replay 4", "hello", "not a replay" },
        { "end 4", "", "stops before its end" },
        { "end 4", "end 5", "says 5 frames but holds 4" },
        { "f 3 ", "f -3 ", "frame step out of range" },
        { "e 2 ", "e 9 ", "unknown kind 9" },
        { "seed -42", "seed many", "line 4" },
        { "file MainSave.dat", "file ../../etc/passwd", "unexpected file" },
        { "a 1", "a 1\ne 0 0 0 1 1", "input before the first frame" },
        { "end 4", "end 4\nf 1 0.1", "after the end" },
        { "s 720 960", "s 0 960", "screen size out of range" },
        { "forced 11:6,1:-1", "forced 12:6", "forced card '12:6' out of range" },
        { "forced 11:6,1:-1", "forced 11:7", "out of range" },
        { "c -", "c 3", "not VALUE:TYPE" },
        { "k i TXVsdGlwbGllcg== 5", "k x TXVsdGlwbGllcg== 5", "unknown type 'x'" },
        { "v 1 YSBi 1", "v 1 YSBi", "'v' takes 3 value(s)" },
        { "ads 0 Mw== 0", "ads 0 Mw==", "'ads' takes 3 value(s)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_or_one_from_another_version_is_refused_with_the_reason(string from, string to, string reason)
    {
        var text = Sample().ToText();
        // Guards against an empty test: if ToText no longer wrote this fragment, Replace would
        // change nothing and the text would parse.
        Assert.Contains(from, text);
        Assert.Null(Replay.Parse(text.Replace(from, to), out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_new_version_number_alone_plays_on_and_an_older_file_is_judged_by_the_rules_of_its_version()
    {
        var text = Sample().ToText();
        // Only the version line changes here; the rules line still names the current rules, and
        // that is what decides.
        Assert.NotNull(Replay.Parse(text.Replace("game " + GameApp.Version, "game 9.9.9"), out var problem));
        // a file from before replays named their rules: the version that recorded it tells them
        // nor did a file from before the moves were kept say them: it reads, with none known
        var format3 = string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("moves ", StringComparison.Ordinal))).Replace("twofold-replay 4", "twofold-replay 3");
        // A refused file turns into (-1, -1), so the comparison tells "read, with no moves known"
        // from "not read at all".
        Assert.Equal((0, 0), Replay.Parse(format3, out problem) is { } three ? (three.Moves, three.BestValue) : (-1, -1));
        // Lowering the number while keeping the moves line must fail: a file may hold only what
        // its stated format knows.
        Assert.Null(Replay.Parse(text.Replace("twofold-replay 4", "twofold-replay 3"), out problem));
        Assert.Contains("unknown item 'moves'", problem);
        // Format 2 is format 3 without the rules line. The ads line keeps its third value and the
        // v, c and k steps stay.
        var format2 = format3.Replace("twofold-replay 3", "twofold-replay 2").Replace("rules " + GameApp.Rules + "\n", "");
        var old = Replay.Parse(format2, out problem);
        Assert.True(old is not null, problem);
        Assert.Equal(GameApp.Rules, old.Rules);
        Assert.Null(Replay.Parse(format2.Replace("game " + GameApp.Version, "game 0.0.9"), out problem));
        Assert.Contains("recorded by version 0.0.9 of the game", problem);
        Assert.Null(Replay.Parse(format3.Replace("twofold-replay 3", "twofold-replay 2"), out problem));
        Assert.Contains("unknown item 'rules'", problem);
    }

    [Fact]
    public void A_file_that_is_not_text_or_too_big_is_refused_unread()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-replayfile-").FullName;
        try
        {
            var binary = Path.Combine(dir, "b.replay");
            // The bytes 0xff and 0xfe never occur in valid UTF-8, so this cannot be decoded as
            // text.
            File.WriteAllBytes(binary, new byte[] { 0x74, 0xff, 0xfe, 0x00 });
            Assert.Null(Replay.Load(binary, out var problem));
            Assert.Contains("not text", problem);
            Assert.Null(Replay.Load(Path.Combine(dir, "missing.replay"), out problem));
            Assert.Contains("no such file", problem);
            var big = Path.Combine(dir, "big.replay");
            // SetLength gives the file its size without writing content, one byte over the limit,
            // so the size check alone has to refuse it.
            using (var fs = File.Create(big)) fs.SetLength(Replay.MaxFileSize + 1);
            Assert.Null(Replay.Load(big, out problem));
            Assert.Contains("above the limit", problem);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_and_the_best_five()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-replayfolder-").FullName;
        try
        {
            var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // the first games score best: 1000 down to 971; the rest 1 to 30
            for (var i = 0; i < 30; i++) ReplayFolder.Write(dir, new Replay { Score = 1000 - i }, start.AddMinutes(i));
            for (var i = 0; i < 30; i++) ReplayFolder.Write(dir, new Replay { Score = i + 1 }, start.AddMinutes(100 + i));
            var kept = ReplayFolder.List(dir).Select(f => ReplayFolder.ScoreOf(f)!.Value).ToList();
            // List gives the oldest first. The best five come from minutes 0 to 4 (1000 down to
            // 996) and the last twenty are the scores 11 to 30, so the two groups do not overlap
            // and 25 files remain.
            var expected = new long[] { 1000, 999, 998, 997, 996 }.Concat(Enumerable.Range(11, 20).Select(s => (long)s)).ToList();
            Assert.Equal(expected, kept);
            // nothing half-written is left beside them
            Assert.DoesNotContain(Directory.EnumerateFiles(ReplayFolder.PathOf(dir)), f => !f.EndsWith(ReplayFolder.Extension, StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
