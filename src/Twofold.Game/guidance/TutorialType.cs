namespace Twofold.Game;

/// <summary>Which hand a tutorial is; only the guided first game's hand behaves differently.</summary>
public enum TutorialType
{
    REFRESH = 0,
    UNDO = 1,
    DISCARD = 2,
    DEFAULT = 3,
}
