using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Plays music and sound effects by the name of the object that carries their source, and honours the
/// music and sound switches kept under "Bgm" and "Sound": each plays unless its key is stored as 0. It
/// lives with its scene; a manager made with no sources set makes one for every name the game plays.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Music plays at this share of full volume, under the sounds.</summary>
    public const float MusicVolumeScale = GameSound.MusicVolume;

    public Transform? SFXSources;
    public Transform? MusicSources;
    public AudioSource[] SoundAudioSources = Array.Empty<AudioSource>();
    public AudioSource[] MusicAudioSources = Array.Empty<AudioSource>();

    /// <summary>The manager of the running scene, or none when the scene has none.</summary>
    public static AudioManager? instance => GameContext.Current.AudioManager is { IsDestroyed: false } m ? m : null;

    /// <summary>The scene's manager in this runtime, or none.</summary>
    public static AudioManager? For(Runtime runtime) =>
        instance is { } m && ReferenceEquals(m.Runtime, runtime) ? m : runtime.FindObjectOfType<AudioManager>();

    /// <summary>An "AudioManager" object with a source for every sound and music of the game.</summary>
    public static AudioManager CreateObject(Runtime runtime) => runtime.CreateObject("AudioManager").AddComponent(new AudioManager());

    protected override void Awake()
    {
        SFXSources ??= MakeSources("SFX", GameSound.Sounds);
        MusicSources ??= MakeSources("Music", GameSound.Music);
        SoundAudioSources = Sources(SFXSources);
        MusicAudioSources = Sources(MusicSources);
        GameContext.Of(Runtime).AudioManager = this;
        if (Global.instance is { } global && ReferenceEquals(global.Runtime, Runtime)) global.sound = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameContext.Of(Runtime).AudioManager, this)) GameContext.Of(Runtime).AudioManager = null;
        if (ReferenceEquals(Global.instance?.sound, this)) Global.instance!.sound = null;
    }

    // ---------------------------------------------------------------- switches

    public bool MusicOn => IsOn(PrefsManager.Bgm);
    public bool SoundOn => IsOn(PrefsManager.Sound);

    /// <summary>The music switch: stores it and starts or stops the music at once.</summary>
    public void SetMusicOn(bool on)
    {
        Runtime.Settings.SetInt(PrefsManager.Bgm.Name, on ? 1 : 0);
        if (on) PlayMusic(GameSound.Bgm);
        else StopMusic();
    }

    /// <summary>The sound switch: stores it; the next sound asks it again, and sounds playing now finish.</summary>
    public void SetSoundOn(bool on) => Runtime.Settings.SetInt(PrefsManager.Sound.Name, on ? 1 : 0);

    /// <summary>Both switches at once, as a mute key wants.</summary>
    public void SetAllOn(bool on)
    {
        SetSoundOn(on);
        SetMusicOn(on);
    }

    // ---------------------------------------------------------------- music

    /// <summary>Plays every music source named <paramref name="clip"/> unless music is off; the last one that matched, or none.</summary>
    public AudioSource? PlayMusic(string clip)
    {
        if (!MusicOn) return null;
        AudioSource? last = null;
        for (var i = 0; i < MusicAudioSources.Length; i++)
        {
            if (MusicAudioSources[i].Owner.Name != clip) continue;
            PlayMusic(i);
            last = MusicAudioSources[i];
        }
        return last;
    }

    /// <summary>Loops the music source at <paramref name="index"/>; the sound output fades it in.</summary>
    public void PlayMusic(int index)
    {
        var s = MusicAudioSources[index];
        Runtime.Audio.PlayMusic(s.Clip, MusicVolumeScale * s.volume, loop: true);
    }

    /// <summary>Fades the music out and stops it.</summary>
    public void StopMusic() => Runtime.Audio.StopMusic();

    public void StopMusic(int index)
    {
        // the output has one music voice: stopping the source that plays it stops it
        if (Runtime.Audio.Music == MusicAudioSources[index].Clip) Runtime.Audio.StopMusic();
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>Plays every sound source named <paramref name="clip"/> once, unless sound is off.</summary>
    public void PlaySound(string clip) => PlaySound(clip, 1f);

    public void PlaySound(string clip, float volume)
    {
        if (!SoundOn || Repeated(clip)) return;
        for (var i = 0; i < SoundAudioSources.Length; i++)
            if (SoundAudioSources[i].Owner.Name == clip) Play(SoundAudioSources[i], volume);
    }

    public void PlaySound(int index) => Play(SoundAudioSources[index], 1f);

    /// <summary>Stops every sound that is playing; the music goes on.</summary>
    public void StopSound() => Runtime.Audio.StopSound(null);

    public void StopSound(int index) => Runtime.Audio.StopSound(SoundAudioSources[index].Clip);

    /// <summary>The same clip asked for again within this long plays once: two starts that close only sound louder and harsher.</summary>
    public const double RepeatWindowSeconds = 0.05;

    private readonly Dictionary<string, double> _lastStart = new(StringComparer.Ordinal);

    private bool Repeated(string clip)
    {
        var now = Runtime.Time.UnscaledTimeAsDouble;
        if (_lastStart.TryGetValue(clip, out var last) && now - last < RepeatWindowSeconds) return true;
        _lastStart[clip] = now;
        return false;
    }

    private void Play(AudioSource source, float volume) => Runtime.Audio.PlayOneShot(source.Clip, source.volume * volume);

    private bool IsOn(IntPref key) => !(Runtime.Settings.HasKey(key.Name) && Runtime.Settings.GetInt(key.Name) == 0);

    private Transform MakeSources(string name, IReadOnlyList<string> clips)
    {
        var parent = Runtime.CreateObject(name, Owner.Transform).Transform;
        foreach (var c in clips) Runtime.CreateObject(c, parent).AddComponent(new AudioSource());
        return parent;
    }

    private static AudioSource[] Sources(Transform parent)
    {
        var list = new AudioSource[parent.Children.Count];
        var n = 0;
        foreach (var child in parent.Children)
            if (child.Owner.GetComponent<AudioSource>() is { } s) list[n++] = s;
        return n == list.Length ? list : list[..n];
    }
}
