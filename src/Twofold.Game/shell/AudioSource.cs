using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One sound or music the scene can play, carried by an object named as the game calls it. The clip is
/// the sound output's name for the audio; it defaults to the object's name.
/// </summary>
public sealed class AudioSource : Component
{
    public string? clip;
    /// <summary>This source's share of the volume it is asked to play at.</summary>
    public float volume = 1f;

    public string Clip => clip ?? Owner.Name;
}
