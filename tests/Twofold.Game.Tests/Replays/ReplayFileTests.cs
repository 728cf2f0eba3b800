using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class ReplayFileTests
{
    private static Replay Sample()
    {
        var r = new Replay { Seed = -42, Score = 1234, Ads = new com.dralin.mylib.AdBehaviour(false, "3") };
        r.Prefs["Multiplier"] = 3;
        r.Prefs["Volume"] = 0.25f;
        r.Prefs["name with spaces, commas"] = "a\nb c";
        r.Files["MainSave.dat"] = new byte[] { 0, 1, 2, 255 };
        r.Steps.Add(new Replay.Frames(1f / 60f, new List<InputEvent> { new(InputKind.Pointer, 0, 0, new Vector2(1.5f, 2.25f)) }) { Count = 3 });
        r.Steps.Add(new Replay.AppPause(true));
        r.Steps.Add(new Replay.AppPause(false));
        r.Steps.Add(new Replay.ScreenSize(720, 960));
        r.Steps.Add(new Replay.Frames(0.0167f, new List<InputEvent> { new(InputKind.Key, (int)Key.F2, 1, default), new(InputKind.Text, '7', 0, default), new(InputKind.Touch, 3, 2, new Vector2(-0.1f, 1e-7f)) }));
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var text = Sample().ToText();
        var back = Replay.Parse(text, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal(text, back.ToText());
        Assert.Equal(4, back.FrameCount);
        Assert.Equal("a\nb c", back.Prefs["name with spaces, commas"]);
        Assert.IsType<float>(back.Prefs["Volume"]);
        Assert.Equal(new com.dralin.mylib.AdBehaviour(false, "3"), back.Ads);
    }

    public static TheoryData<string, string, string> Damaged => new()
    {
        // what is changed, into what, and what the refusal says
        { "game " + GameApp.Version, "game 0.0.9", "recorded by version 0.0.9 of the game" },
        { "twofold-replay 1", "twofold-replay 2", "another format" },
        { "twofold-replay 1", "hello", "not a replay" },
        { "end 4", "", "stops before its end" },
        { "end 4", "end 5", "says 5 frames but holds 4" },
        { "f 3 ", "f -3 ", "frame step out of range" },
        { "e 2 ", "e 9 ", "unknown kind 9" },
        { "seed -42", "seed many", "line 3" },
        { "file MainSave.dat", "file ../../etc/passwd", "unexpected file" },
        { "a 1", "a 1\ne 0 0 0 1 1", "input before the first frame" },
        { "end 4", "end 4\nf 1 0.1", "after the end" },
        { "s 720 960", "s 0 960", "screen size out of range" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_or_one_from_another_version_is_refused_with_the_reason(string from, string to, string reason)
    {
        var text = Sample().ToText();
        Assert.Contains(from, text);
        Assert.Null(Replay.Parse(text.Replace(from, to), out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_file_that_is_not_text_or_too_big_is_refused_unread()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-replayfile-").FullName;
        try
        {
            var binary = Path.Combine(dir, "b.replay");
            File.WriteAllBytes(binary, new byte[] { 0x74, 0xff, 0xfe, 0x00 });
            Assert.Null(Replay.Load(binary, out var problem));
            Assert.Contains("not text", problem);
            Assert.Null(Replay.Load(Path.Combine(dir, "missing.replay"), out problem));
            Assert.Contains("no such file", problem);
            var big = Path.Combine(dir, "big.replay");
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
            var expected = new long[] { 1000, 999, 998, 997, 996 }.Concat(Enumerable.Range(11, 20).Select(s => (long)s)).ToList();
            Assert.Equal(expected, kept);
            // nothing half-written is left beside them
            Assert.DoesNotContain(Directory.EnumerateFiles(ReplayFolder.PathOf(dir)), f => !f.EndsWith(ReplayFolder.Extension, StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
