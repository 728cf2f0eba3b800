using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public partial class GameProtocolTests
{
    /// <summary>Takes the mixed blocks as the sound card would, playing one frame's worth each frame.</summary>
    private sealed class RecordedOutput : IPcmOutput
    {
        public readonly List<short> Samples = new();
        public double Played;
        public int PendingBlocks => Math.Max(0, (int)Math.Ceiling((Samples.Count - Played) / DesktopAudio.BlockSamples));
        public void Submit(byte[] block)
        {
            for (var i = 0; i + 1 < block.Length; i += 2) Samples.Add((short)(block[i] | block[i + 1] << 8));
        }
        public void Start() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_2048_moment_mixes_under_full_scale_and_no_clip_starts_twice_within_50_ms()
    {
        // a chain of three merges up to 2048 over two cards that flip away with it, each cheering, and the discard pile cheers too
        using var s = new Session();
        s.Ok("{'cmd':'idle'}");
        s.Ok(SeenCards);
        s.Ok("{'cmd':'position','slots':[',6,5,10,9,8','',',10',''],'spawn':',8,1','discard':2,'level':30}");
        s.Ok("{'cmd':'sounds'}");
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'idle'}");
        var starts = s.Ok("{'cmd':'sounds'}")["sounds"]!.AsArray()
            .Select(o => (Name: o!["name"]!.GetValue<string>(), Frame: o["frame"]!.GetValue<long>())).ToList();
        Assert.True(starts.Any(x => x.Name == GameSound.Success2048), string.Join(" ", starts));
        foreach (var clip in starts.GroupBy(x => x.Name))
        {
            var frames = clip.Select(x => x.Frame).Order().ToArray();
            for (var i = 1; i < frames.Length; i++)
                Assert.True(frames[i] - frames[i - 1] >= 3, $"{clip.Key} starts on frames {string.Join(", ", frames)}");
        }

        // the same starts, frame by frame, through the window's own output with the music under them
        var output = new RecordedOutput();
        var now = 0.0;
        var audio = Assert.IsType<DesktopAudio>(DesktopAudio.Create(new Log { EchoToConsole = false }, new SoundBank(), () => output, () => now));
        audio.PlayMusic(GameSound.Bgm, GameSound.MusicVolume, loop: true);
        const double frame = 1.0 / 60;
        var first = starts.Min(x => x.Frame);
        for (var f = first; f < first + 240; f++)
        {
            foreach (var x in starts.Where(x => x.Frame == f)) audio.PlayOneShot(x.Name, 1f);
            now += frame;
            output.Played += frame * ClipSynth.SampleRate;
            audio.Update();
        }

        var peak = output.Samples.Max(v => Math.Abs((int)v));
        Assert.True(peak <= SoundMixer.Ceiling * 32768 + 1, $"the mix peaks at {peak}");
        // the moment is loud enough that the limiter had work to do, and it did not just turn everything down
        Assert.True(audio.Mixer.PeakBeforeLimit > SoundMixer.Ceiling, $"unlimited the mix peaks at {audio.Mixer.PeakBeforeLimit:0.00}: " + string.Join(" ", starts));
        Assert.True(peak > short.MaxValue / 2, $"the loudest moment comes out at {peak}");
    }
}
