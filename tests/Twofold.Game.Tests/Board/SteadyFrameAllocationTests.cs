namespace Twofold.Game.Tests;

/// <summary>
/// A frame in which nothing new happens makes nothing for the collector. Headless frames are fixed
/// steps, so the bytes this thread allocates over them are the same on every run: no timing involved.
/// </summary>
public class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(false)] // the dealt board at rest
    [InlineData(true)] // the guided first game, its hand showing the drag over and over
    public void Steady_frames_allocate_nothing(bool firstLaunch)
    {
        using var h = new GameHarness(firstLaunch: firstLaunch);
        // as the game's own program runs it: debug lines no one reads are not made
        h.Log.KeepsDebug = false;
        // past the starts and a few turns of everything that repeats (the video checks come once a second)
        h.Host.Frames(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Frames(1200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
