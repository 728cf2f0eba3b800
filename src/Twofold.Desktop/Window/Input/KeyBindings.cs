/*
 * Holds the two lookup tables that turn physical keys and gamepad buttons into engine keys, as
 * plain data with no logic of its own. InputMapper takes both when its static fields are set up:
 * it walks the keyboard rows by index, and groups the pad rows by engine key. A changed key or
 * button is then queued to the engine as its row's GameKey, so a row added here is picked up
 * without touching the mapper. Keyboard and pad use separate engine keys (Left and PadLeft, say),
 * which lets the same direction mean different things on each.
 */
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
    /// Key is matched against both the window's key events and the polled keyboard state, and
    /// GameKey is what gets queued. InputMapper never reads Action, so rewording it does not alter
    /// input.
    /// </summary>
    public sealed record Binding(Keys Key, Key GameKey, string Action);

    /// <summary>
    /// A row's index is its identity in InputMapper, which keeps one down flag per row and queues a
    /// key only when that flag changes. Keys without a row are dropped there. When several keys
    /// change in one keyboard poll, they are queued in row order.
    /// </summary>
    public static readonly IReadOnlyList<Binding> Table = new Binding[]
    {
        new(Keys.F11, Key.F11, "toggle fullscreen"),
        new(Keys.F2, Key.F2, "start a new game (asking first, as the button does, once a move is made)"),
        new(Keys.F9, Key.F9, "started with --dev: open or close the developer panel"),
        new(Keys.Escape, Key.Escape, "back: close the open panel, or quit when none is open (the game is saved); with the ring on a button beside the board, put the ring away; in a developer panel field: drop the edit"),
        new(Keys.Enter, Key.Enter, "press the control with the focus ring (a screen starts on its main button: PLAY, NEW GAME; a click moves the focus too); in a developer panel field: keep the number typed"),
        new(Keys.Space, Key.Space, "press the control with the focus ring"),
        new(Keys.Tab, Key.Tab, "move the focus ring to the next control (with Shift, the one before); on the board, onto the buttons around it"),
        new(Keys.LeftShift, Key.Shift, "held with Tab: move the focus ring back"),
        new(Keys.RightShift, Key.Shift, "held with Tab: move the focus ring back"),
        new(Keys.Up, Key.Up, "move the focus ring to the control above"),
        new(Keys.Down, Key.Down, "move the focus ring to the control below"),
        new(Keys.Left, Key.Left, "move the focus ring to the control on the left; watching a replay, paused: one move back"),
        new(Keys.Right, Key.Right, "move the focus ring to the control on the right; watching a replay, paused: one move forward"),
        new(Keys.Back, Key.Backspace, "in a developer panel field: delete the last digit (held down, it goes on deleting)"),
        new(Keys.D1, Key.D1, "drop the current card on column 1"),
        new(Keys.D2, Key.D2, "drop the current card on column 2"),
        new(Keys.D3, Key.D3, "drop the current card on column 3"),
        new(Keys.D4, Key.D4, "drop the current card on column 4"),
        new(Keys.D, Key.D, "throw the current card on the discard pile"),
        new(Keys.U, Key.U, "undo the last move"),
        new(Keys.R, Key.R, "refresh: deal the deck's two cards afresh"),
        new(Keys.P, Key.P, "watching a replay: pause, or go on"),
        new(Keys.F, Key.F, "watching a replay: faster (1x, 2x, 4x, then 1x again)"),
        new(Keys.H, Key.H, "hint: the column (or the discard pile) the bot would play the current card on glows, with an arrow, until you move"),
    };

    /// <summary>
    /// Several buttons may share a GameKey, and InputMapper then treats them as one key that is
    /// down while any of them is. With DPadLeft held, pushing LeftThumbstickLeft queues nothing
    /// more, and PadLeft goes up only once both are let go.
    /// </summary>
    public sealed record PadBinding(Buttons Button, Key GameKey, string Action);

    /// <summary>The gamepad's buttons, as the README's gamepad table shows them.</summary>
    public static readonly IReadOnlyList<PadBinding> PadTable = new PadBinding[]
    {
        new(Buttons.DPadLeft, Key.PadLeft, "choose the column to the left (it glows); in a panel, move the focus ring left"),
        new(Buttons.LeftThumbstickLeft, Key.PadLeft, "choose the column to the left (it glows); in a panel, move the focus ring left"),
        new(Buttons.DPadRight, Key.PadRight, "choose the column to the right; in a panel, move the focus ring right"),
        new(Buttons.LeftThumbstickRight, Key.PadRight, "choose the column to the right; in a panel, move the focus ring right"),
        new(Buttons.DPadUp, Key.PadUp, "in a panel, move the focus ring up"),
        new(Buttons.LeftThumbstickUp, Key.PadUp, "in a panel, move the focus ring up"),
        new(Buttons.DPadDown, Key.PadDown, "in a panel, move the focus ring down"),
        new(Buttons.LeftThumbstickDown, Key.PadDown, "in a panel, move the focus ring down"),
        new(Buttons.A, Key.PadA, "drop the current card on the chosen column; in a panel, press the control with the focus ring"),
        new(Buttons.X, Key.PadX, "throw the current card on the discard pile"),
        new(Buttons.Y, Key.PadY, "undo the last move"),
        new(Buttons.LeftShoulder, Key.PadLeftShoulder, "refresh"),
        new(Buttons.RightShoulder, Key.PadRightShoulder, "refresh"),
        new(Buttons.Back, Key.PadSelect, "hint, as H"),
    };
}
