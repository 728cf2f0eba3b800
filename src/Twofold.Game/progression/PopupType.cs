namespace Twofold.Game;

/// <summary>The kinds of panel the popup queue shows, one at a time.</summary>
public enum PopupType
{
    LevelUp = 0,
    Visual2048 = 1,
    PowerUP = 2,
    ThemeUnlock = 3,
}
