namespace Twofold.Engine;

/// <summary>
/// What the game asks of the sound output. The window host plays through the sound card. Music fades
/// in when it starts and out when it is stopped, over <see cref="MusicFadeSeconds"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>How long music takes to come up from silence, and to go back down to it.</summary>
    public const float MusicFadeSeconds = 0.5f;

    bool IsAvailable { get; }
    /// <summary>The music playing or coming up, or null; music fading out after a stop is no longer counted.</summary>
    string? Music { get; }
    void PlayOneShot(string clip, float volume);
    void PlayMusic(string clip, float volume, bool loop);
    void SetMusicVolume(float volume);
    void StopMusic();
    /// <summary>Stops the sounds of one clip, or every sound for null; the music goes on.</summary>
    void StopSound(string? clip);
    /// <summary>Silence at once, music included (leaving the game).</summary>
    void StopAll();
}

/// <summary>No sound: used headless and when no audio device exists. Remembers what was asked, for tests.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;
    public List<string> Played { get; } = new();
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; }

    public void PlayOneShot(string clip, float volume)
    {
        if (Played.Count > 1000) Played.RemoveAt(0);
        Played.Add(clip);
    }

    public void PlayMusic(string clip, float volume, bool loop)
    {
        Music = clip;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;
    public void StopMusic() => Music = null;
    public void StopSound(string? clip) { }
    public void StopAll() => Music = null;
}
