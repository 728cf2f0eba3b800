using Microsoft.Xna.Framework.Audio;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Sound through the sound card: the clips of the <see cref="SoundBank"/> as MonoGame sound effects, a few
/// reusable voices per clip, and one music voice. Made by <see cref="Create"/>, which falls back to
/// silence when there is no sound device.
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>The same clip may sound this many times at once; a further play restarts the oldest.</summary>
    public const int VoicesPerClip = 4;
    /// <summary>Music comes up from silence over this long rather than starting at full volume, and goes down as long.</summary>
    public const double MusicFadeSeconds = IAudioBackend.MusicFadeSeconds;

    private readonly Log _log;
    private readonly Dictionary<string, SoundEffect> _clips;
    private readonly Dictionary<string, List<SoundEffectInstance>> _voices = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private readonly MusicFade _fade = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private string? _musicClip;
    private bool _stopping;
    private bool _broken;

    private DesktopAudio(Log log, Dictionary<string, SoundEffect> clips)
    {
        _log = log;
        _clips = clips;
        foreach (var name in clips.Keys) _voices[name] = new List<SoundEffectInstance>(VoicesPerClip);
    }

    public bool IsAvailable => !_broken;

    /// <summary>
    /// Makes every clip the game can play; with no sound device (or any failure making them) the game
    /// gets silence and the log one warning. <paramref name="makeEffect"/> stands in for MonoGame in tests.
    /// </summary>
    public static IAudioBackend Create(Log log, SoundBank bank, Func<byte[], int, SoundEffect>? makeEffect = null)
    {
        if (makeEffect is null) AlsaQuiet.Apply();
        makeEffect ??= (pcm, rate) => new SoundEffect(pcm, rate, AudioChannels.Mono);
        var clips = new Dictionary<string, SoundEffect>(StringComparer.Ordinal);
        try
        {
            foreach (var name in GameSound.All)
                if (bank.Clip(name) is { Length: > 0 } pcm) clips[name] = makeEffect(ClipSynth.ToBytes(pcm), ClipSynth.SampleRate);
            // making a voice proves the device can play, not only hold buffers
            clips.Values.First().CreateInstance().Dispose();
            return new DesktopAudio(log, clips);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (var c in clips.Values) TryDispose(c);
            var why = e is NoAudioHardwareException ? "no audio device could be opened" : $"{e.GetType().Name}: {e.Message}";
            log.Warning($"no sound output ({why}); the game runs silent");
            return new SilentAudio();
        }
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (_broken || !Known(clip)) return;
        Guard(() =>
        {
            var voice = FreeVoice(clip);
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Play();
        });
    }

    public string? Music => _broken || _stopping ? null : _musicClip;

    public void PlayMusic(string clip, float volume, bool loop)
    {
        if (_broken || !Known(clip)) return;
        Guard(() =>
        {
            var to = Math.Clamp(volume, 0f, 1f);
            if (_music is not null && _musicClip == clip && _music.State == SoundState.Playing && _music.IsLooped == loop)
            {
                // asked again, or asked back while fading out: carry on from where the volume is
                if (_stopping) _fade.To(to, MusicFadeSeconds, Now);
                else _fade.Retarget(to, Now);
                _stopping = false;
                FadeMusic();
                return;
            }
            StopMusicVoice();
            _music = _clips[clip].CreateInstance();
            _musicClip = clip;
            _music.IsLooped = loop;
            _fade.Set(0f, Now);
            _fade.To(to, MusicFadeSeconds, Now);
            _music.Volume = 0f;
            _music.Play();
        });
    }

    public void SetMusicVolume(float volume)
    {
        if (_broken || _music is null || _stopping) return;
        _fade.Retarget(Math.Clamp(volume, 0f, 1f), Now);
        Guard(FadeMusic);
    }

    /// <summary>Once a frame: carries a fade on, and lets a faded-out music voice go.</summary>
    public void Update()
    {
        if (_broken || _music is null) return;
        Guard(FadeMusic);
    }

    private void FadeMusic()
    {
        if (_music is null) return;
        _music.Volume = _fade.Volume(Now);
        if (_stopping && _fade.Done(Now)) StopMusicVoice();
    }

    public void StopMusic()
    {
        if (_broken || _music is null || _stopping) return;
        _stopping = true;
        _fade.To(0f, MusicFadeSeconds, Now);
        Guard(FadeMusic);
    }

    public void StopSound(string? clip)
    {
        if (_broken) return;
        Guard(() =>
        {
            foreach (var (name, list) in _voices)
                if (clip is null || name == clip)
                    foreach (var v in list) v.Stop();
        });
    }

    public void StopAll()
    {
        if (_broken) return;
        Guard(() =>
        {
            StopMusicVoice();
            foreach (var list in _voices.Values)
                foreach (var v in list) v.Stop();
        });
    }

    public void Dispose()
    {
        _music?.Dispose();
        _music = null;
        foreach (var list in _voices.Values)
            foreach (var v in list) TryDispose(v);
        _voices.Clear();
        foreach (var c in _clips.Values) TryDispose(c);
        _clips.Clear();
    }

    private bool Known(string clip)
    {
        if (_clips.ContainsKey(clip)) return true;
        if (_unknown.Add(clip)) _log.Warning($"no sound named '{clip}'; ignoring it");
        return false;
    }

    private SoundEffectInstance FreeVoice(string clip)
    {
        var list = _voices[clip];
        foreach (var v in list)
            if (v.State == SoundState.Stopped) return v;
        if (list.Count < VoicesPerClip)
        {
            var v = _clips[clip].CreateInstance();
            list.Add(v);
            return v;
        }
        // all busy: restart the oldest, which moves to the back of the list
        var oldest = list[0];
        oldest.Stop();
        list.RemoveAt(0);
        list.Add(oldest);
        return oldest;
    }

    private void StopMusicVoice()
    {
        if (_music is null) return;
        _music.Stop();
        _music.Dispose();
        _music = null;
        _musicClip = null;
        _stopping = false;
    }

    private double Now => _clock.Elapsed.TotalSeconds;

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
