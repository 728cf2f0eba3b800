namespace Twofold.Desktop;

/// <summary>
/// Mixes every sound and the music into one stream, then through a peak limiter, so however many sounds
/// land together no sample goes past full scale: loud moments get quieter for a breath instead of
/// cracking. Voices are kept in a fixed array and the output is written into the caller's buffer, so
/// mixing allocates nothing once the mixer is made.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>Sounds heard at once; a further one takes the place of the oldest.</summary>
    public const int Voices = 24;
    /// <summary>The same clip may sound this many times at once; a further play restarts its oldest.</summary>
    public const int VoicesPerClip = 4;
    /// <summary>The loudest a mixed sample comes out, as a share of full scale: a hair under it.</summary>
    public const float Ceiling = 0.97f;
    /// <summary>How long the limiter takes to give most of the gain back after a peak.</summary>
    public const float ReleaseSeconds = 0.12f;

    private struct Voice
    {
        public short[]? Pcm;
        public int Position;
        public float Volume;
        public long Started;
    }

    private readonly Voice[] _voices = new Voice[Voices];
    private readonly float _release;
    private long _starts;
    private short[]? _music;
    private int _musicPosition;
    private bool _musicLoop;
    private float _gain = 1f;

    public SoundMixer(int sampleRate) => _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>The music's volume for the samples mixed next.</summary>
    public float MusicVolume { get; set; }

    /// <summary>The greatest magnitude of the mix before the limiter, since the last reset (for tests and benchmarks).</summary>
    public float PeakBeforeLimit { get; set; }

    /// <summary>The limiter's gain now: 1 when nothing has come near full scale lately.</summary>
    public float Gain => _gain;

    /// <summary>Starts a clip from its beginning.</summary>
    public void Play(short[] pcm, float volume)
    {
        var slot = -1;
        var sameClip = 0;
        var oldestSame = -1;
        var oldest = 0;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Pcm is null)
            {
                if (slot < 0) slot = i;
                continue;
            }
            if (v.Started < _voices[oldest].Started || _voices[oldest].Pcm is null) oldest = i;
            if (!ReferenceEquals(v.Pcm, pcm)) continue;
            sameClip++;
            if (oldestSame < 0 || v.Started < _voices[oldestSame].Started) oldestSame = i;
        }
        if (sameClip >= VoicesPerClip) slot = oldestSame;
        else if (slot < 0) slot = oldest;
        _voices[slot] = new Voice { Pcm = pcm, Position = 0, Volume = Math.Clamp(volume, 0f, 1f), Started = ++_starts };
    }

    /// <summary>Stops every voice of one clip, or of all clips for null; the music goes on.</summary>
    public void Stop(short[]? pcm)
    {
        for (var i = 0; i < _voices.Length; i++)
            if (pcm is null || ReferenceEquals(_voices[i].Pcm, pcm)) _voices[i].Pcm = null;
    }

    /// <summary>Puts music on from its start (null for none).</summary>
    public void SetMusic(short[]? pcm, bool loop)
    {
        _music = pcm;
        _musicPosition = 0;
        _musicLoop = loop;
    }

    /// <summary>Sounds still playing, the music not counted.</summary>
    public int Playing
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
                if (v.Pcm is not null) n++;
            return n;
        }
    }

    /// <summary>Mixes the next samples into <paramref name="output"/>, limited to <see cref="Ceiling"/>.</summary>
    public void Render(Span<short> output)
    {
        const float scale = 1f / 32768f;
        for (var s = 0; s < output.Length; s++)
        {
            var sum = 0f;
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.Pcm is null) continue;
                sum += v.Pcm[v.Position] * scale * v.Volume;
                if (++v.Position >= v.Pcm.Length) v.Pcm = null;
            }
            if (_music is not null)
            {
                sum += _music[_musicPosition] * scale * MusicVolume;
                if (++_musicPosition >= _music.Length)
                {
                    _musicPosition = 0;
                    if (!_musicLoop) _music = null;
                }
            }
            output[s] = (short)Math.Clamp(MathF.Round(Limit(sum) * 32768f), short.MinValue, short.MaxValue);
        }
    }

    // Instant attack, smooth release: the gain drops at once to what keeps this sample under the
    // ceiling, then eases back towards 1.
    private float Limit(float x)
    {
        var magnitude = MathF.Abs(x);
        if (magnitude > PeakBeforeLimit) PeakBeforeLimit = magnitude;
        _gain += (1f - _gain) * _release;
        if (magnitude * _gain > Ceiling) _gain = Ceiling / magnitude;
        return Math.Clamp(x * _gain, -1f, 1f);
    }
}
