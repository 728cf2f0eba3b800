namespace Twofold.Game;

/// <summary>The guided first game. Until it is built, no guided game ever runs.</summary>
public static class FTE
{
    /// <summary>True while the guided first game is due or running.</summary>
    public static bool IsFTE { get; set; }

    /// <summary>True while a tutorial hand runs.</summary>
    public static bool isFTERun { get; set; }
}
