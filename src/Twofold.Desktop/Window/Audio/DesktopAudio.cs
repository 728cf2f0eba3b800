using Microsoft.Xna.Framework.Audio;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Sound through the sound card: every clip of the <see cref="SoundBank"/> and the music mixed by one
/// <see cref="SoundMixer"/> (which keeps the mix under full scale) into a single streamed voice, topped
/// up once a frame. Made by <see cref="Create"/>, which falls back to silence when there is no sound device.
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>The same clip may sound this many times at once; a further play restarts the oldest.</summary>
    public const int VoicesPerClip = SoundMixer.VoicesPerClip;
    /// <summary>Music comes up from silence over this long rather than starting at full volume, and goes down as long.</summary>
    public const double MusicFadeSeconds = IAudioBackend.MusicFadeSeconds;
    /// <summary>Samples in one block handed to the sound card: 20 ms.</summary>
    public const int BlockSamples = ClipSynth.SampleRate / 50;
    /// <summary>Blocks kept queued ahead: enough to ride over a slow frame, few enough that a sound is heard with its move.</summary>
    public const int BlocksAhead = 4;

    private readonly Log _log;
    private readonly Dictionary<string, short[]> _clips;
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly SoundMixer _mixer = new(ClipSynth.SampleRate);
    private readonly IPcmOutput _output;
    private readonly short[] _block = new short[BlockSamples];
    private readonly byte[] _bytes = new byte[BlockSamples * 2];
    private readonly MusicFade _fade = new();
    private readonly Func<double> _now;
    private string? _musicClip;
    private bool _stopping;
    private bool _broken;
    private long _blocks;
    private readonly double _opened;

    private DesktopAudio(Log log, Dictionary<string, short[]> clips, IPcmOutput output, Func<double> now)
    {
        _log = log;
        _clips = clips;
        _output = output;
        _now = now;
        _opened = now();
        Pump();
        _output.Start();
    }

    public bool IsAvailable => !_broken;

    /// <summary>The mixer the sounds go through (tests read its peak).</summary>
    public SoundMixer Mixer => _mixer;

    /// <summary>
    /// Readies every clip the game can play and opens the output; with no sound device (or any failure
    /// opening it) the game gets silence and the log one warning. <paramref name="open"/> and
    /// <paramref name="now"/> stand in for the sound card and its clock in tests.
    /// </summary>
    public static IAudioBackend Create(Log log, SoundBank bank, Func<IPcmOutput>? open = null, Func<double>? now = null)
    {
        if (open is null) AlsaQuiet.Apply();
        open ??= () => new StreamedOutput(ClipSynth.SampleRate);
        if (now is null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }
        var clips = new Dictionary<string, short[]>(StringComparer.Ordinal);
        IPcmOutput? output = null;
        try
        {
            foreach (var name in GameSound.All)
                if (bank.Clip(name) is { Length: > 0 } pcm) clips[name] = pcm;
            output = open();
            return new DesktopAudio(log, clips, output, now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (output is not null) TryDispose(output);
            var why = e is NoAudioHardwareException ? "no audio device could be opened" : $"{e.GetType().Name}: {e.Message}";
            log.Warning($"no sound output ({why}); the game runs silent");
            return new SilentAudio();
        }
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (_broken || !Known(clip)) return;
        _mixer.Play(_clips[clip], volume);
    }

    public string? Music => _broken || _stopping ? null : _musicClip;

    public void PlayMusic(string clip, float volume, bool loop)
    {
        if (_broken || !Known(clip)) return;
        Guard(() =>
        {
            var to = Math.Clamp(volume, 0f, 1f);
            if (_musicClip == clip)
            {
                // asked again, or asked back while fading out: carry on from where the volume is
                if (_stopping) _fade.To(to, MusicFadeSeconds, Now);
                else _fade.Retarget(to, Now);
                _stopping = false;
                FadeMusic();
                return;
            }
            StopMusicVoice();
            _mixer.SetMusic(_clips[clip], loop);
            _musicClip = clip;
            _fade.Set(0f, Now);
            _fade.To(to, MusicFadeSeconds, Now);
            _mixer.MusicVolume = 0f;
        });
    }

    public void SetMusicVolume(float volume)
    {
        if (_broken || _musicClip is null || _stopping) return;
        _fade.Retarget(Math.Clamp(volume, 0f, 1f), Now);
        Guard(FadeMusic);
    }

    /// <summary>Once a frame: carries a fade on, lets a faded-out music go, and keeps the sound card's queue full.</summary>
    public void Update()
    {
        if (_broken) return;
        FadeMusic();
        Guard(Pump);
    }

    private void FadeMusic()
    {
        if (_musicClip is null) return;
        _mixer.MusicVolume = _fade.Volume(Now);
        if (_stopping && _fade.Done(Now)) StopMusicVoice();
    }

    private void Pump()
    {
        while (_output.PendingBlocks < BlocksAhead)
        {
            _mixer.Render(_block);
            for (var i = 0; i < _block.Length; i++)
            {
                _bytes[2 * i] = (byte)(_block[i] & 0xFF);
                _bytes[2 * i + 1] = (byte)((_block[i] >> 8) & 0xFF);
            }
            _output.Submit(_bytes);
            _blocks++;
        }
    }

    public void StopMusic()
    {
        if (_broken || _musicClip is null || _stopping) return;
        _stopping = true;
        _fade.To(0f, MusicFadeSeconds, Now);
        FadeMusic();
    }

    public void StopSound(string? clip)
    {
        if (_broken) return;
        if (clip is null) _mixer.Stop(null);
        else if (_clips.TryGetValue(clip, out var pcm)) _mixer.Stop(pcm);
    }

    public void StopAll()
    {
        if (_broken) return;
        StopMusicVoice();
        _mixer.Stop(null);
    }

    public void Dispose()
    {
        var seconds = Now - _opened;
        _log.Debug($"sound: {_blocks * BlockSamples / (double)ClipSynth.SampleRate:0.0} s mixed in {seconds:0.0} s; the mix peaked at {_mixer.PeakBeforeLimit:0.00} of full scale before the limiter");
        TryDispose(_output);
    }

    private bool Known(string clip)
    {
        if (_clips.ContainsKey(clip)) return true;
        if (_unknown.Add(clip)) _log.Warning($"no sound named '{clip}'; ignoring it");
        return false;
    }

    private void StopMusicVoice()
    {
        _mixer.SetMusic(null, false);
        _musicClip = null;
        _stopping = false;
    }

    private double Now => _now();

    // A sound device that goes away mid-game must not take the game with it: go quiet instead.
    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _broken = true;
            _log.Warning($"sound output failed ({e.GetType().Name}: {e.Message}); the game goes on silent");
        }
    }

    private static void TryDispose(IDisposable d)
    {
        try { d.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { /* already unusable */ }
    }
}

/// <summary>Where the mixed blocks go: the sound card, or a recorder in tests.</summary>
public interface IPcmOutput : IDisposable
{
    /// <summary>Blocks handed over and not yet played.</summary>
    int PendingBlocks { get; }
    /// <summary>Queues one block of 16-bit little-endian mono samples; the bytes are copied.</summary>
    void Submit(byte[] block);
    void Start();
}

/// <summary>One streamed MonoGame voice, mono 16-bit.</summary>
internal sealed class StreamedOutput(int sampleRate) : IPcmOutput
{
    private readonly DynamicSoundEffectInstance _voice = new(sampleRate, AudioChannels.Mono);

    public int PendingBlocks => _voice.PendingBufferCount;
    public void Submit(byte[] block) => _voice.SubmitBuffer(block);
    public void Start() => _voice.Play();
    public void Dispose()
    {
        _voice.Stop();
        _voice.Dispose();
    }
}
