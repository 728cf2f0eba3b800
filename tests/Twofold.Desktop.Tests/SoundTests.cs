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
        // Music must last 30 to 60 seconds, any other clip 0.03 to 1.5.
        Assert.InRange(seconds, music ? 30 : 0.03, music ? 60 : 1.5);
        // Widened to int first, because Math.Abs throws on a short of -32768.
        var peak = pcm.Max(s => Math.Abs((int)s));
        // The peak must lie between 4095, an eighth of full scale, and about 29490, nine tenths of
        // it.
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue * 0.9);
        if (music) return; // a loop has no start or end to hear; its seam is tested on its own
        // a one-shot starts and ends softly rather than dead, so it does not click
        var head = pcm.Take(4).Max(s => Math.Abs((int)s));
        // A two-hundredth of the sample rate is the last 5 ms. Head and tail must both stay below
        // 32767 / 20 = 1638.
        var tail = pcm.TakeLast(ClipSynth.SampleRate / 200).Max(s => Math.Abs((int)s));
        Assert.True(head < short.MaxValue / 20 && tail < short.MaxValue / 20, $"{name} starts at {head}, ends at {tail}");
    }

    [Fact]
    public void The_music_loops_without_a_click_or_a_gap_at_its_seam()
    {
        var pcm = Bank.Clip(GameSound.Bgm)!;
        var n = pcm.Length;
        // Bars times seconds per bar times samples per second; the tolerance of one sample allows
        // for rounding to a whole count.
        Assert.Equal(ClipSynth.MusicBars * ClipSynth.MusicBar * ClipSynth.SampleRate, n, 1.0);

        // a click is a step from one sample to the next that the music itself never takes
        var steps = new int[n - 1];
        for (var i = 0; i + 1 < n; i++) steps[i] = Math.Abs(pcm[i + 1] - pcm[i]);
        Array.Sort(steps);
        // The 99th percentile rather than the maximum, so a few sharp steps inside the music
        // cannot excuse a rough seam.
        var usual = steps[(int)(steps.Length * 0.99)];
        var seam = Math.Abs(pcm[0] - pcm[n - 1]);
        Assert.True(seam <= usual, $"the seam steps {seam}; 99% of the music's steps are within {usual}");

        // and the slope carries on: the seam's second difference is like the music's own
        var curve = Math.Abs(pcm[1] - 2 * pcm[0] + pcm[n - 1]);
        // The seam's bend is centred on sample 0, with the last sample as its left neighbour. Only
        // the n - 2 samples with both neighbours inside the clip go into the comparison.
        var curves = new int[n - 2];
        for (var i = 1; i + 1 < n; i++) curves[i - 1] = Math.Abs(pcm[i + 1] - 2 * pcm[i] + pcm[i - 1]);
        Array.Sort(curves);
        Assert.True(curve <= curves[(int)(curves.Length * 0.99)], $"the seam bends by {curve}");

        // no dip to silence or jump in loudness across it: the last and first quarter seconds are alike
        var quarter = ClipSynth.SampleRate / 4;
        var end = Rms(pcm.AsSpan(n - quarter));
        var start = Rms(pcm.AsSpan(0, quarter));
        var whole = Rms(pcm);
        Assert.True(end > whole / 4 && start > whole / 4, $"quiet at the seam: end {end:0}, start {start:0}, whole {whole:0}");
        // Neither side of the seam may be more than twice as loud as the other.
        Assert.InRange(start / end, 0.5, 2.0);
    }

    private static double Rms(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (var s in pcm) sum += s * (double)s;
        return Math.Sqrt(sum / pcm.Length);
    }

    public static TheoryData<string> Names() => new(GameSound.All);

    [Fact]
    public void No_two_names_share_a_clip()
    {
        var clips = GameSound.All.Select(n => (Name: n, Pcm: Bank.Clip(n)!)).ToList();
        // The ordinal comparison takes each pair once and never sets a clip against itself.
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
                // Dividing by both energies takes loudness out: a clip and its copy at double
                // volume give 2S / sqrt(S * 4S) = 1, so a mere change of volume still counts as
                // alike.
                var likeness = ab / Math.Sqrt(aa * bb);
                // && binds tighter than ||: any pair passes below 0.8, and a pair of different
                // lengths passes up to 0.95. Taking the absolute value catches an inverted copy
                // too.
                Assert.True(Math.Abs(likeness) < 0.8 || a.Pcm.Length != b.Pcm.Length && Math.Abs(likeness) < 0.95, $"{a.Name} and {b.Name} sound alike ({likeness:0.00})");
            }
    }

    [Fact]
    public void Music_fades_in_and_out_from_wherever_its_volume_stands()
    {
        var fade = new MusicFade();
        fade.Set(0f, 0);
        // The arguments are the target, the length of the fade and the present time. At 0.25 half
        // the fade is over, so the volume is 0.35; the next fade starts there and has halved it to
        // 0.175 by 0.5. The third starts from 0.175 and ends at 0.5 + 0.5 = 1.0, which is why it
        // is not done at 0.9.
        fade.To(0.7f, 0.5, 0); // starts
        Assert.Equal(0.35f, fade.Volume(0.25), 3);
        fade.To(0f, 0.5, 0.25); // stopped halfway up: down from there, not from full
        Assert.Equal(0.175f, fade.Volume(0.5), 3);
        fade.To(0.7f, 0.5, 0.5); // and back on before it is silent
        Assert.Equal(0.175f, fade.Volume(0.5), 3);
        Assert.False(fade.Done(0.9));
        Assert.Equal(0.7f, fade.Volume(1.0), 3);
        Assert.True(fade.Done(1.0));

        fade.Retarget(0.4f, 1.2); // a volume change once settled is immediate
        Assert.Equal(0.4f, fade.Volume(1.2), 3);
    }

    [Fact]
    public void A_name_with_no_recipe_has_no_clip()
    {
        Assert.Null(Bank.Clip("NoSuchSound"));
        Assert.False(Bank.HasClip("merge")); // names are exact
        // Samples are written low byte first: 0x1234 becomes 34 12, and -1 becomes FF FF.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF }, ClipSynth.ToBytes(new short[] { 0x1234, -1 }));
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_warning()
    {
        var log = new Log { EchoToConsole = false };
        var audio = DesktopAudio.Create(log, Bank, () => throw new NoAudioHardwareException("no device"));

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

        // Setting the target hands over the music asked for earlier, at the latest volume, 0.25
        // rather than 0.5. The earlier one-shot is dropped, as its moment has passed; only those
        // played from here on get through.
        relay.Target = target;

        Assert.Equal(GameSound.Bgm, target.Music);
        Assert.Equal(0.25f, target.MusicVolume);
        Assert.Empty(target.Played);
        relay.PlayOneShot(GameSound.Outerglow3, 1f);
        Assert.Equal(new[] { GameSound.Outerglow3 }, target.Played);
    }
}

public sealed class SoundMixerTests
{
    [Fact]
    public void A_pile_of_loud_sounds_stays_under_the_ceiling_and_a_lone_sound_passes_untouched()
    {
        var bank = new SoundBank();
        var clip = bank.Clip(GameSound.MergeCards4)!;
        var mixer = new SoundMixer(ClipSynth.SampleRate);

        var alone = new short[clip.Length];
        mixer.Play(clip, 1f);
        mixer.Render(alone);
        Assert.Equal(clip, alone);
        Assert.Equal(1f, mixer.Gain, 3);

        // nine starts of three clips at once: far past full scale before the limiter
        var pile = new short[clip.Length];
        foreach (var name in new[] { GameSound.MergeCards4, GameSound.Success2048, GameSound.LevelUp2 })
            for (var i = 0; i < 3; i++) mixer.Play(bank.Clip(name)!, 1f);
        Assert.Equal(9, mixer.Playing);
        mixer.PeakBeforeLimit = 0f;
        mixer.Render(pile);
        Assert.True(mixer.PeakBeforeLimit > 1.5f, $"the pile peaks at {mixer.PeakBeforeLimit:0.00}");
        Assert.True(pile.Max(v => Math.Abs((int)v)) <= SoundMixer.Ceiling * 32768f + 1);

        // and the limiter gives the gain back once it is quiet again
        mixer.Stop(null);
        mixer.Render(new short[ClipSynth.SampleRate]);
        Assert.True(mixer.Gain > 0.99f, $"gain {mixer.Gain:0.00} a second after the pile");
    }

    [Fact]
    public void A_clip_sounds_at_most_four_times_at_once_the_oldest_giving_way()
    {
        var clip = new short[100];
        Array.Fill(clip, (short)1000);
        var mixer = new SoundMixer(ClipSynth.SampleRate);
        var one = new short[10];
        for (var i = 0; i < 6; i++)
        {
            mixer.Play(clip, 1f);
            mixer.Render(one);
        }
        Assert.Equal(SoundMixer.VoicesPerClip, mixer.Playing);
        // the voices left are the four newest, started 10 samples apart: the first of them ends 60 samples
        // from now and the last 90
        var rest = new short[100];
        mixer.Render(rest);
        Assert.Equal(new short[] { 4000, 3000, 1000, 0 }, new[] { rest[59], rest[60], rest[89], rest[90] });
    }
}
