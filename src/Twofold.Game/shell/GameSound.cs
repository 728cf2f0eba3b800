using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Every sound and music name the game plays, and the playing of them through the runtime's sound output.
/// The desktop's sound bank makes a clip for each name here, so a name is added in this one place.
/// </summary>
public static class GameSound
{
    public const string Bgm = "Bgm";

    /// <summary>A card lands on a card of equal value.</summary>
    public const string MergeCards4 = "MergeCards4";
    /// <summary>A card is stacked on a column card without merging.</summary>
    public const string Outerglow3 = "Outerglow3";
    /// <summary>A dragged card touches a card on the board or the discard pile.</summary>
    public const string Outerglow4 = "Outerglow4";
    /// <summary>A card reaches 2048, and the multiplier rises.</summary>
    public const string Success2048 = "2048Success2";
    public const string GameOver1 = "GameOver1";
    /// <summary>A card is thrown on the discard pile.</summary>
    public const string DiscardWoosh = "DiscardWoosh";
    /// <summary>The level-up panel opens.</summary>
    public const string LevelUp2 = "LevelUp2";

    /// <summary>The one-shot sounds.</summary>
    public static readonly IReadOnlyList<string> Sounds = new[] { MergeCards4, Outerglow3, Outerglow4, Success2048, GameOver1, DiscardWoosh, LevelUp2 };

    /// <summary>The looping music.</summary>
    public static readonly IReadOnlyList<string> Music = new[] { Bgm };

    /// <summary>Every name: the sounds, then the music.</summary>
    public static readonly IReadOnlyList<string> All = Sounds.Concat(Music).ToArray();

    /// <summary>Music plays at this share of full volume, under the sounds.</summary>
    public const float MusicVolume = 0.7f;

    /// <summary>The stored switches: each plays unless its key holds 0.</summary>
    public const string SoundKey = "Sound", MusicKey = "Bgm";

    /// <summary>Plays a one-shot sound through the scene's audio manager, unless the sound switch is off.</summary>
    public static void Play(Runtime runtime, string clip, float volume = 1f)
    {
        if (AudioManager.For(runtime) is { } audio) audio.PlaySound(clip, volume);
        else if (!SwitchedOff(runtime, PrefsManager.Sound)) runtime.Audio.PlayOneShot(clip, volume);
    }

    /// <summary>Starts looping music unless the music switch is off; music already playing goes on.</summary>
    public static void PlayMusic(Runtime runtime, string clip)
    {
        if (AudioManager.For(runtime) is { } audio) audio.PlayMusic(clip);
        else if (!SwitchedOff(runtime, PrefsManager.Bgm)) runtime.Audio.PlayMusic(clip, MusicVolume, loop: true);
    }

    /// <summary>Fades the music out.</summary>
    public static void StopMusic(Runtime runtime) => runtime.Audio.StopMusic();

    // A switch is on unless its key holds 0: a fresh install plays everything.
    private static bool SwitchedOff(Runtime runtime, IntPref key) => runtime.Settings.HasKey(key.Name) && runtime.Settings.GetInt(key.Name) == 0;
}
