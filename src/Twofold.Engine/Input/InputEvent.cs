using System.Numerics;

namespace Twofold.Engine;

public enum InputKind { Pointer, Touch, Key, Text }

/// <summary>
/// One raw input event as a host queues it: a pointer phase, a finger's touch phase, a key going
/// down (phase 1) or up (0), with its screen position, or a character typed (its UTF-16 code as the id).
/// Recorded games are lists of these.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, int Id, int Phase, Vector2 Position);

/// <summary>
/// Watches what enters the game, frame by frame: the step each frame is run with, every raw input
/// event in the order it is applied, and the app going to the background and back. Replays are
/// recorded from this, at the one place where a window, a script and a test all feed the same game.
/// </summary>
public interface IFrameTap
{
    void FrameStarted(float deltaSeconds);
    void InputApplied(in InputEvent e);
    void AppPaused(bool paused);
}
