using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Sounds and music by name through the runtime's sound output. The stored switches "Sound" and "Bgm"
/// silence them: each plays unless its key is stored as 0.
/// </summary>
public static class GameSound
{
    public const string Music = "Bgm";
    public const string SoundKey = "Sound";
    public const string MusicKey = "Bgm";
    /// <summary>The music plays at this share of full volume, under the sounds.</summary>
    public const float MusicVolume = 0.7f;

    public static bool SoundOn(Runtime runtime) => runtime.Settings.GetInt(SoundKey, 1) != 0;
    public static bool MusicOn(Runtime runtime) => runtime.Settings.GetInt(MusicKey, 1) != 0;

    public static void Play(Runtime runtime, string clip, float volume = 1f)
    {
        if (SoundOn(runtime)) runtime.Audio.PlayOneShot(clip, volume);
    }

    /// <summary>Starts the looping music unless it is switched off; false when nothing started.</summary>
    public static bool PlayMusic(Runtime runtime, string clip)
    {
        if (!MusicOn(runtime)) return false;
        runtime.Audio.PlayMusic(clip, MusicVolume, loop: true);
        return true;
    }

    public static void StopMusic(Runtime runtime) => runtime.Audio.StopMusic();
}
