using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Makes the game's sounds in code: short sine and triangle blips with envelopes, a little filtered
/// noise for the woosh, and a gentle looping tune for the music. 16-bit mono PCM at <see cref="SampleRate"/>.
/// Every name of <see cref="GameSound.All"/> has a recipe here.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    private enum Wave { Sine, Triangle }

    /// <summary>The samples of a named clip, or null for a name it does not make.</summary>
    public static short[]? Render(string name)
    {
        float[] buf;
        switch (name)
        {
            case GameSound.MergeCards4:
                // two rising notes a fifth apart: the pair became one
                buf = Buffer(0.32f);
                Tone(buf, 0f, 0.14f, 523f, 540f, Wave.Triangle, 0.5f);
                Tone(buf, 0.09f, 0.22f, 784f, 800f, Wave.Sine, 0.5f);
                break;
            case GameSound.Outerglow3:
                // a soft low knock: the card settles without merging
                buf = Buffer(0.14f);
                Tone(buf, 0f, 0.12f, 330f, 220f, Wave.Sine, 0.7f);
                break;
            case GameSound.Outerglow4:
                // a faint high shimmer while a dragged card hovers over a place it may go
                buf = Buffer(0.12f);
                Tone(buf, 0f, 0.1f, 1175f, 1318f, Wave.Sine, 0.3f);
                Tone(buf, 0.02f, 0.08f, 1760f, 1760f, Wave.Sine, 0.12f);
                break;
            case GameSound.Success2048:
                buf = Buffer(1.2f);
                Arpeggio(buf, 0f, 0.12f, 0.5f, Wave.Triangle, 0.45f, 523.25f, 659.25f, 783.99f, 1046.5f);
                Tone(buf, 0.48f, 0.7f, 1046.5f, 1046.5f, Wave.Sine, 0.3f);
                break;
            case GameSound.GameOver1:
                // three falling notes of a minor chord, slow and quiet
                buf = Buffer(1.1f);
                Arpeggio(buf, 0f, 0.22f, 0.45f, Wave.Triangle, 0.45f, 392f, 311.13f, 261.63f);
                Tone(buf, 0.44f, 0.65f, 130.81f, 130.81f, Wave.Sine, 0.35f);
                break;
            case GameSound.DiscardWoosh:
                buf = Buffer(0.4f);
                Noise(buf, 0f, 0.38f, 0.35f, smoothing: 0.85f, seed: 7);
                Tone(buf, 0f, 0.35f, 500f, 150f, Wave.Sine, 0.2f);
                break;
            case GameSound.LevelUp2:
                buf = Buffer(0.9f);
                Arpeggio(buf, 0f, 0.09f, 0.3f, Wave.Sine, 0.45f, 392f, 523.25f, 659.25f, 783.99f, 1046.5f);
                break;
            case GameSound.Bgm:
                buf = MusicLoop();
                break;
            default:
                return null;
        }
        return ToPcm(buf);
    }

    /// <summary>Little-endian bytes of the samples, as the sound card takes them.</summary>
    public static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            bytes[2 * i] = (byte)(samples[i] & 0xFF);
            bytes[2 * i + 1] = (byte)((samples[i] >> 8) & 0xFF);
        }
        return bytes;
    }

    /// <summary>Length of one bar of the music; the loop is <see cref="MusicBars"/> of them.</summary>
    public const float MusicBar = 2f;
    public const int MusicBars = 16;

    // Thirty-two seconds in four phrases: soft chords, a low root under each, a slow arpeggio, and a
    // sparse bell tune in the middle phrases, all through a quiet echo. It is written round a circle:
    // notes and echoes that ring past the end carry on at the start, so the loop has no seam to hear.
    private static float[] MusicLoop()
    {
        var buf = Buffer(MusicBars * MusicBar);
        const float C = 261.63f, D = 293.66f, E = 329.63f, F = 349.23f, G = 392f, A = 440f, B = 493.88f;
        float[][] chords =
        {
            new[] { C, E, G }, new[] { A / 2, C, E }, new[] { F / 2, A / 2, C }, new[] { G / 2, B / 2, D },
            new[] { C, E, G }, new[] { E / 2, G / 2, B / 2 }, new[] { F / 2, A / 2, C }, new[] { G / 2, B / 2, D },
            new[] { A / 2, C, E }, new[] { E / 2, G / 2, B / 2 }, new[] { F / 2, A / 2, C }, new[] { C, E, G },
            new[] { D / 2, F / 2, A / 2 }, new[] { F / 2, A / 2, C }, new[] { G / 2, B / 2, D }, new[] { G / 2, C, D },
        };
        // the bell tune: (bar, beat of four, note), over the second and third phrases
        (int Bar, float Beat, float Note)[] tune =
        {
            (4, 0, E * 2), (4, 2, G * 2), (5, 0, B * 2), (5, 2, G * 2), (6, 0, A * 2), (6, 2, F * 2), (7, 0, D * 2), (7, 3, B),
            (8, 0, C * 2), (8, 2, E * 2), (9, 0, B), (9, 2, G), (10, 0, A), (10, 2, C * 2), (11, 0, G * 2), (11, 2, E * 2),
        };
        var beat = MusicBar / 4;
        for (var c = 0; c < chords.Length; c++)
        {
            var t = c * MusicBar;
            // chords overlap the next a little, so a change is a blend rather than a gap
            foreach (var f in chords[c]) Tone(buf, t, MusicBar + 0.35f, f, f, Wave.Sine, 0.08f, attack: 0.45f, release: 0.9f, wrap: true);
            Tone(buf, t, MusicBar + 0.2f, chords[c][0] / 2, chords[c][0] / 2, Wave.Sine, 0.11f, attack: 0.08f, release: 1.2f, wrap: true);
            for (var i = 0; i < 8; i++)
            {
                var f = chords[c][i % 3] * (i >= 3 && i < 6 ? 2f : 1f);
                Tone(buf, t + i * beat / 2, 0.3f, f * 2f, f * 2f, Wave.Triangle, 0.045f, attack: 0.01f, release: 0.26f, wrap: true);
            }
        }
        foreach (var (bar, b, note) in tune)
            Tone(buf, bar * MusicBar + b * beat, 1.1f, note, note, Wave.Sine, 0.1f, attack: 0.01f, release: 1f, wrap: true);
        return CircularEcho(buf, delaySeconds: 0.75f, feedback: 0.3f, mix: 0.35f);
    }

    // Echo of a loop: each repeat is fed from the same point of the previous lap, so the tail of the end
    // sounds over the start. Two laps settle it: what is left of the first is far below hearing.
    private static float[] CircularEcho(float[] dry, float delaySeconds, float feedback, float mix)
    {
        var n = dry.Length;
        var d = (int)(delaySeconds * SampleRate);
        var wet = new float[n];
        for (var lap = 0; lap < 2; lap++)
            for (var i = 0; i < n; i++)
                wet[i] = dry[(i - d + n) % n] + feedback * wet[(i - d + n) % n];
        var mixed = new float[n];
        for (var i = 0; i < n; i++) mixed[i] = dry[i] + mix * wet[i];
        return mixed;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static void Arpeggio(float[] buf, float start, float step, float noteLength, Wave wave, float volume, params float[] freqs)
    {
        for (var i = 0; i < freqs.Length; i++)
            Tone(buf, start + i * step, noteLength, freqs[i], freqs[i], wave, volume);
    }

    private static void Tone(float[] buf, float start, float length, float f0, float f1, Wave wave, float volume,
        float attack = 0.005f, float release = -1f, bool wrap = false)
    {
        if (release < 0f) release = length * 0.8f;
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n && (wrap || s0 + i < buf.Length); i++)
        {
            var t = (float)i / SampleRate;
            var f = f0 + (f1 - f0) * (i / (float)n);
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave == Wave.Sine ? MathF.Sin(p * MathF.Tau) : 4f * MathF.Abs(p - 0.5f) - 1f;
            buf[(s0 + i) % buf.Length] += v * volume * Envelope(t, length, attack, release);
        }
    }

    private static void Noise(float[] buf, float start, float length, float volume, float smoothing, int seed)
    {
        var rng = new Random(seed);
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var y = 0f;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            // one-pole low-pass: a dull rumble rather than hiss
            y = y * smoothing + (float)(rng.NextDouble() * 2 - 1) * (1f - smoothing);
            var t = (float)i / SampleRate;
            buf[s0 + i] += y * 3f * volume * Envelope(t, length, 0.005f, length * 0.9f);
        }
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        var fromEnd = length - t;
        var r = release > 0f ? Math.Clamp(fromEnd / release, 0f, 1f) : 1f;
        return a * r * r;
    }

    private static short[] ToPcm(float[] buf)
    {
        var peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peak > 0.85f ? 0.85f / peak : 1f;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }
}
