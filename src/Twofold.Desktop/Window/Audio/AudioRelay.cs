using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Stands in for the sound output while the sound card is still being opened: one-shots before then are
/// dropped, the music asked for is remembered and starts once the real output is in place.
/// </summary>
public sealed class AudioRelay : IAudioBackend
{
    private IAudioBackend? _target;
    private (string Clip, float Volume, bool Loop)? _music;

    public bool IsAvailable => _target?.IsAvailable ?? false;

    public string? Music => _target?.Music ?? _music?.Clip;

    /// <summary>The real output; set once, on the game's thread.</summary>
    public IAudioBackend? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (value is not null && _music is { } m) value.PlayMusic(m.Clip, m.Volume, m.Loop);
        }
    }

    public void PlayOneShot(string clip, float volume) => _target?.PlayOneShot(clip, volume);

    public void PlayMusic(string clip, float volume, bool loop)
    {
        _music = (clip, volume, loop);
        _target?.PlayMusic(clip, volume, loop);
    }

    public void SetMusicVolume(float volume)
    {
        if (_music is { } m) _music = m with { Volume = volume };
        _target?.SetMusicVolume(volume);
    }

    public void StopMusic()
    {
        _music = null;
        _target?.StopMusic();
    }

    public void StopSound(string? clip) => _target?.StopSound(clip);

    public void StopAll()
    {
        _music = null;
        _target?.StopAll();
    }
}
