using Twofold.Engine;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Closing the window once the game is saved: a window system that never lets go must not keep the
/// process (and with it the data folder's lock) alive.
/// </summary>
public sealed class WindowCloseTests
{
    private sealed class Window(Func<bool> blockUntil) : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose()
        {
            SpinWait.SpinUntil(blockUntil, TimeSpan.FromSeconds(30));
            Disposed = true;
        }
    }

    [Fact]
    public void A_window_that_closes_in_time_leaves_the_usual_way()
    {
        var log = new Log { EchoToConsole = false };
        int? left = null;
        var window = new Window(() => true);

        WindowProgram.Close(window, TimeSpan.FromMilliseconds(200), log, WindowProgram.ExitOk, c => left = c);
        Thread.Sleep(400); // past the limit: the watch must have stood down

        Assert.True(window.Disposed);
        Assert.Null(left);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_window_stuck_closing_is_left_behind_with_the_runs_exit_code_and_a_warning()
    {
        var log = new Log { EchoToConsole = false };
        var left = -1;
        // the stuck close stands for a driver's teardown that never returns; leaving ends it here
        var window = new Window(() => Volatile.Read(ref left) >= 0);

        WindowProgram.Close(window, TimeSpan.FromMilliseconds(100), log, WindowProgram.ExitNoFont, c => Volatile.Write(ref left, c));

        Assert.Equal(WindowProgram.ExitNoFont, left);
        Assert.Contains(log.Warnings, w => w.Contains("did not close the window", StringComparison.Ordinal) && w.Contains("saved", StringComparison.Ordinal));
    }
}
