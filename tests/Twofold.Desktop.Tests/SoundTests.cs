using Microsoft.Xna.Framework.Audio;
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class SoundTests
{
    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_made_audible_and_unclipped(string name)
    {
        var pcm = ClipSynth.Render(name);
        Assert.NotNull(pcm);
        var seconds = pcm.Length / (double)ClipSynth.SampleRate;
        Assert.InRange(seconds, 0.03, name == ClipSynth.Music ? 12 : 1.5);
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue * 0.9);
        // it fades out rather than stopping dead, so neither a one-shot nor the loop clicks
        var tail = pcm.TakeLast(ClipSynth.SampleRate / 200).Max(s => Math.Abs((int)s));
        Assert.True(tail < short.MaxValue / 20, $"{name} ends at {tail}");
    }

    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var n in ClipSynth.Names) d.Add(n);
        return d;
    }

    [Fact]
    public void An_unknown_clip_is_not_made()
    {
        Assert.Null(ClipSynth.Render("NoSuchSound"));
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF }, ClipSynth.ToBytes(new short[] { 0x1234, -1 }));
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_warning()
    {
        var log = new Log { EchoToConsole = false };
        var audio = DesktopAudio.Create(log, (_, _) => throw new NoAudioHardwareException("no device"));

        var silent = Assert.IsType<SilentAudio>(audio);
        silent.PlayOneShot("Merge", 1f);
        Assert.Single(log.Warnings);
        Assert.Contains("silent", log.Warnings.Single());
    }

    [Fact]
    public void Music_asked_for_before_the_device_is_ready_starts_when_it_is()
    {
        var relay = new AudioRelay();
        relay.PlayOneShot("Click", 1f);
        relay.PlayMusic("Music", 0.5f, loop: true);
        relay.SetMusicVolume(0.25f);
        var target = new SilentAudio();

        relay.Target = target;

        Assert.Equal("Music", target.Music);
        Assert.Equal(0.25f, target.MusicVolume);
        Assert.Empty(target.Played);
        relay.PlayOneShot("Click", 1f);
        Assert.Equal(new[] { "Click" }, target.Played);
    }
}
