using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// Holds the window to the display's frame rate where vertical sync does not (a virtual display, some
/// drivers). It watches how fast frames are presented: when they come clearly faster than the display
/// refreshes, the present is not waiting for the display, and from then on each frame sleeps out the
/// rest of its time after it is presented. Input is read at the start of the next frame, so it is never
/// more than a frame old. Where vertical sync works the pacer never sleeps after a present: a sleep
/// after a present that waited would only make the next frame miss its turn. A frame whose picture was
/// kept on screen instead of presented waits for nothing, so it is always held to the rate.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate assumed when the display does not say.</summary>
    public const int DefaultRate = 60;

    /// <summary>Frames watched before deciding whether the display paces the window.</summary>
    public const int WatchedFrames = 30;

    /// <summary>Frames presented this much quicker than the display refreshes were not waited for.</summary>
    public const double UnpacedShare = 0.8;

    private readonly long _period;
    private readonly List<long> _intervals = new(WatchedFrames);
    private long _lastPresent, _frameStart;

    /// <param name="rate">Frames a second of the display.</param>
    public FramePacer(int rate)
    {
        Rate = rate is >= 24 and <= 500 ? rate : DefaultRate;
        _period = Stopwatch.Frequency / Rate;
    }

    public int Rate { get; }

    /// <summary>True once frames were seen to come faster than the display: the pacer then sleeps.</summary>
    public bool Pacing { get; private set; }

    /// <summary>Starts watching afresh (after a change of window size or full screen).</summary>
    public void Recheck()
    {
        Pacing = false;
        _intervals.Clear();
        _lastPresent = 0;
    }

    /// <summary>
    /// How long to wait after a frame ended at <paramref name="now"/> (stopwatch ticks). A frame not
    /// <paramref name="presented"/> (its picture was kept on screen) waited for nothing, so it is always
    /// held to the rate, and it tells nothing about the display. Apart from the clock and the sleep so
    /// it can be checked alone.
    /// </summary>
    public TimeSpan Delay(long now, bool presented = true)
    {
        if (!presented) _lastPresent = 0;
        if (!presented || Pacing)
        {
            // the next frame starts when this one's time is up, so a late wake-up is made good next
            // frame; a frame that ran over starts the count again rather than rushing to catch up
            var next = _frameStart + _period;
            if (_frameStart == 0 || next <= now)
            {
                _frameStart = now;
                return TimeSpan.Zero;
            }
            _frameStart = next;
            return TimeSpan.FromSeconds((double)(next - now) / Stopwatch.Frequency);
        }
        _frameStart = now;
        if (_lastPresent != 0) _intervals.Add(now - _lastPresent);
        _lastPresent = now;
        if (_intervals.Count < WatchedFrames) return TimeSpan.Zero;
        // the median, so a slow first frame or a stall does not decide; while the display paces, the
        // watch goes on (a window moved to another screen, a driver setting changed)
        _intervals.Sort();
        var median = _intervals[_intervals.Count / 2];
        _intervals.Clear();
        if (median < _period * UnpacedShare) Pacing = true;
        return TimeSpan.Zero;
    }

    /// <summary>Sleeps as <see cref="Delay"/> says; call right after presenting, or after keeping the picture.</summary>
    public void AfterFrame(bool presented)
    {
        var wait = Delay(Stopwatch.GetTimestamp(), presented);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>The refresh rate of the display the window is on, or <see cref="DefaultRate"/> when it cannot be told.</summary>
    public static int DisplayRate(IntPtr sdlWindow)
    {
        try
        {
            if (sdlWindow == IntPtr.Zero || !TryLoadSdl(out var sdl)) return DefaultRate;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GetWindowDisplayMode", out var fn)) return DefaultRate;
            var get = Marshal.GetDelegateForFunctionPointer<GetWindowDisplayMode>(fn);
            return get(sdlWindow, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : DefaultRate;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            return DefaultRate;
        }
    }

    // the library MonoGame already loaded: opening it again by name gives the same one
    private static bool TryLoadSdl(out IntPtr handle)
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
            if (NativeLibrary.TryLoad(name, typeof(FramePacer).Assembly, null, out handle)) return true;
        handle = IntPtr.Zero;
        return false;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayMode(IntPtr window, out SdlDisplayMode mode);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }
}
