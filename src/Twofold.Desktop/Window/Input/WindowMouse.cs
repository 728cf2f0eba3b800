using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace Twofold.Desktop;

/// <summary>
/// The mouse as the window's own pointer events leave it.
/// </summary>
/// <remarks>
/// MonoGame's <see cref="Mouse.GetState()"/> reads SDL's desktop-wide pointer state. On X11, SDL keeps
/// that as a cache it refreshes only when the X server's raw motion events reach it, or at a button
/// event. While a button is held the window has the pointer grabbed, and the server then sends no raw
/// motion for synthetic (XTest) input, so a card dragged that way stood still until the button came up.
/// SDL's window state follows the motion events the window itself gets, grab or not, and is what a
/// player's drag moves. Where SDL cannot be reached this way, MonoGame's state is used as before.
/// </remarks>
public static class WindowMouse
{
    private const string Sdl = "SDL2";
    private const uint Left = 1 << 0, Middle = 1 << 1, Right = 1 << 2;

    private static bool _unavailable;

    static WindowMouse() => NativeLibrary.SetDllImportResolver(typeof(WindowMouse).Assembly, Resolve);

    /// <summary>Makes sure the SDL calls of this assembly find the SDL that MonoGame ships.</summary>
    public static void UseShippedSdl() { }

    public static MouseState GetState()
    {
        var fallback = Mouse.GetState();
        if (_unavailable) return fallback;
        try
        {
            var buttons = SDL_GetMouseState(out var x, out var y);
            return new MouseState(x, y, fallback.ScrollWheelValue,
                Pressed(buttons, Left), Pressed(buttons, Middle), Pressed(buttons, Right), ButtonState.Released, ButtonState.Released,
                fallback.HorizontalScrollWheelValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return fallback;
        }
    }

    private static ButtonState Pressed(uint buttons, uint mask) => (buttons & mask) != 0 ? ButtonState.Pressed : ButtonState.Released;

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetMouseState(out int x, out int y);

    // The SDL library MonoGame ships beside the game, by the name each system gives it.
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl) return IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
