using Microsoft.Xna.Framework.Audio;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed class SoundTests
{
    private static readonly SoundBank Bank = new();

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_name_the_game_plays_has_an_audible_unclipped_clip(string name)
    {
        var pcm = Bank.Clip(name);
        Assert.NotNull(pcm);
        var seconds = pcm.Length / (double)ClipSynth.SampleRate;
        var music = GameSound.Music.Contains(name);
        Assert.InRange(seconds, music ? 4 : 0.03, music ? 12 : 1.5);
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue * 0.9);
        // it starts and ends softly rather than dead, so neither a one-shot nor the loop's seam clicks
        var head = pcm.Take(4).Max(s => Math.Abs((int)s));
        var tail = pcm.TakeLast(ClipSynth.SampleRate / 200).Max(s => Math.Abs((int)s));
        Assert.True(head < short.MaxValue / 20 && tail < short.MaxValue / 20, $"{name} starts at {head}, ends at {tail}");
    }

    public static TheoryData<string> Names() => new(GameSound.All);

    [Fact]
    public void No_two_names_share_a_clip()
    {
        var clips = GameSound.All.Select(n => (Name: n, Pcm: Bank.Clip(n)!)).ToList();
        foreach (var a in clips)
            foreach (var b in clips.Where(b => string.CompareOrdinal(a.Name, b.Name) < 0))
            {
                var n = Math.Min(a.Pcm.Length, b.Pcm.Length);
                double ab = 0, aa = 0, bb = 0;
                for (var i = 0; i < n; i++)
                {
                    ab += a.Pcm[i] * (double)b.Pcm[i];
                    aa += a.Pcm[i] * (double)a.Pcm[i];
                    bb += b.Pcm[i] * (double)b.Pcm[i];
                }
                var likeness = ab / Math.Sqrt(aa * bb);
                Assert.True(Math.Abs(likeness) < 0.8 || a.Pcm.Length != b.Pcm.Length && Math.Abs(likeness) < 0.95, $"{a.Name} and {b.Name} sound alike ({likeness:0.00})");
            }
    }

    [Fact]
    public void A_name_with_no_recipe_has_no_clip()
    {
        Assert.Null(Bank.Clip("NoSuchSound"));
        Assert.False(Bank.HasClip("merge")); // names are exact
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF }, ClipSynth.ToBytes(new short[] { 0x1234, -1 }));
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_warning()
    {
        var log = new Log { EchoToConsole = false };
        var audio = DesktopAudio.Create(log, Bank, (_, _) => throw new NoAudioHardwareException("no device"));

        var silent = Assert.IsType<SilentAudio>(audio);
        silent.PlayOneShot(GameSound.MergeCards4, 1f);
        silent.PlayMusic(GameSound.Bgm, 0.7f, loop: true);
        Assert.Single(log.Warnings);
        Assert.Contains("silent", log.Warnings.Single());
    }

    [Fact]
    public void Music_asked_for_before_the_device_is_ready_starts_when_it_is()
    {
        var relay = new AudioRelay();
        relay.PlayOneShot(GameSound.Outerglow3, 1f);
        relay.PlayMusic(GameSound.Bgm, 0.5f, loop: true);
        relay.SetMusicVolume(0.25f);
        var target = new SilentAudio();

        relay.Target = target;

        Assert.Equal(GameSound.Bgm, target.Music);
        Assert.Equal(0.25f, target.MusicVolume);
        Assert.Empty(target.Played);
        relay.PlayOneShot(GameSound.Outerglow3, 1f);
        Assert.Equal(new[] { GameSound.Outerglow3 }, target.Played);
    }
}
