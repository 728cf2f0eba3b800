using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Waits until the GPU has finished everything the window asked of it.
/// </summary>
/// <remarks>
/// Called before the window's GL context and display are torn down. Mesa's software rasteriser
/// (llvmpipe, what a machine without a GPU driver draws with, Xvfb included) hands each frame to a
/// pool of threads and does not wait for them; if the pool is shut down while the last frame is
/// still being handed out, some of its threads see the shutdown and leave while the rest wait for
/// them forever, and the process hangs at exit with the game already saved. Once the last frame has
/// been drawn to the end there is nothing in flight and the pool stops cleanly.
/// </remarks>
public static class GlFinish
{
    private const string Sdl = "SDL2";
    private static bool _unavailable;

    /// <summary>Blocks until all drawing is done; false (with a debug line) when GL cannot be reached.</summary>
    public static bool Wait(Log log)
    {
        if (_unavailable) return false;
        WindowMouse.UseShippedSdl();
        try
        {
            var finish = SDL_GL_GetProcAddress("glFinish");
            if (finish == IntPtr.Zero)
            {
                _unavailable = true;
                log.Debug("glFinish is not available; the window closes without waiting for the GPU");
                return false;
            }
            Marshal.GetDelegateForFunctionPointer<FinishFunction>(finish)();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            log.Debug($"glFinish cannot be reached ({e.Message}); the window closes without waiting for the GPU");
            return false;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FinishFunction();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string proc);
}
