namespace Twofold.Engine;

/// <summary>What the game asks of the sound output. The window host plays through the sound card.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void PlayOneShot(string clip, float volume);
    void PlayMusic(string clip, float volume, bool loop);
    void SetMusicVolume(float volume);
    void StopMusic();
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
    public void StopAll() => Music = null;
}
