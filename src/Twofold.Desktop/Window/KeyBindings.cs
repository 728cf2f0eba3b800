using Microsoft.Xna.Framework.Input;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The keys the window listens to: the keyboard key, the engine key it becomes, and what it does, as the
/// README's key table shows it. The window's key map is made from this table and nothing else.
/// </summary>
public static class KeyBindings
{
    /// <summary>
    /// InputMapper uses only the two keys; Action is descriptive text and does not affect what a
    /// press does.
    /// </summary>
    public sealed record Binding(Keys Key, Key GameKey, string Action);

    public static readonly IReadOnlyList<Binding> Table = new Binding[]
    {
        new(Keys.F11, Key.F11, "toggle fullscreen"),
        new(Keys.F2, Key.F2, "start a new game"),
        new(Keys.Escape, Key.Escape, "back: close the open panel, or quit when none is open (the game is saved)"),
        new(Keys.Enter, Key.Enter, "on the home and game-over screens: play"),
        new(Keys.Space, Key.Space, "on the home and game-over screens: play"),
    };
}
