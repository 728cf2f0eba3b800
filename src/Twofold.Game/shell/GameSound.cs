using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Plays a one-shot sound by name through the runtime's sound output.</summary>
public static class GameSound
{
    public static void Play(Runtime runtime, string clip, float volume = 1f) => runtime.Audio.PlayOneShot(clip, volume);
}
