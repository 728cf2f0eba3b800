using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;

namespace Twofold.Desktop;

/// <summary>
/// Hands the window's button, key and text events to the <see cref="InputMapper"/> as they happen, so none is
/// lost between two frames. Keys and typed characters come from the window's events; the mouse from an SDL event watch,
/// which sees each button event as SDL takes it from the system, before MonoGame folds it into a state.
/// Where SDL cannot be reached that way the mapper's once-a-frame polling carries on alone.
/// </summary>
public sealed class WindowEvents : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // SDL's mouse events copied from a touch carry this device id; the touch itself is read as a touch
    private const uint TouchMouse = 0xFFFFFFFF;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    private readonly GameWindow _window;
    private readonly InputMapper _mapper;
    private readonly EventFilter? _watch;

    private WindowEvents(GameWindow window, InputMapper mapper, Log log)
    {
        _window = window;
        _mapper = mapper;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        window.TextInput += OnTextInput;
        try
        {
            WindowMouse.UseShippedSdl();
            EventFilter watch = OnSdlEvent;
            SDL_AddEventWatch(watch, IntPtr.Zero);
            _watch = watch; // kept alive while SDL holds it
            MouseEventsLatched = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Debug($"mouse read once a frame: no SDL event watch ({e.Message})");
        }
    }

    /// <summary>Whether mouse buttons arrive as events (else only the per-frame poll sees them).</summary>
    public bool MouseEventsLatched { get; }

    public static WindowEvents Attach(GameWindow window, InputMapper mapper, Log log) => new(window, mapper, log);

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => _mapper.LatchKey(e.Key, down: true);

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => _mapper.LatchKey(e.Key, down: false);

    private void OnTextInput(object? sender, TextInputEventArgs e) => _mapper.LatchText(e.Character);

    // Called by SDL as each event is queued (on the thread that pumps events); must never throw into it.
    private int OnSdlEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(e, 0);
            if (type is < MouseMotion or > MouseButtonUp) return 1;
            if ((uint)Marshal.ReadInt32(e, 12) == TouchMouse) return 1;
            var at = new SysVector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            if (type == MouseMotion) _mapper.LatchMotion(at);
            else if (Marshal.ReadByte(e, 16) == LeftButton) _mapper.LatchButton(type == MouseButtonDown, at);
        }
        catch (Exception) // nothing may unwind into SDL; the next poll still sees the state
        {
        }
        return 1;
    }

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _window.TextInput -= OnTextInput;
        if (_watch is null) return;
        try { SDL_DelEventWatch(_watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userdata);
}
