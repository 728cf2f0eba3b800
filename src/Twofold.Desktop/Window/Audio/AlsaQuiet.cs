using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// Keeps the ALSA library's own complaints off the terminal. Without a sound card it prints a screenful
/// of lines while the sound output is being opened; the game says it once, as a warning, and goes on silent.
/// </summary>
internal static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    // held for the life of the process: ALSA keeps the pointer
    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    private static bool _done;

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        // the library is the one the sound output loads, so the handler holds for it too
        try { _ = snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Ignore)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no ALSA, nothing to quiet */ }
    }
}
