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

        // The runtime itself can now and then allocate on this thread (loading a type, finishing a method's
        // tier-up) when the machine is busy; that lands in one stretch, while an allocation the game makes per
        // frame lands in every one. So of three stretches of 1200 frames, one must make nothing.
        var stretches = new List<long>();
        for (var i = 0; i < 3 && (stretches.Count == 0 || stretches[^1] != 0); i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Frames(1200);
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(stretches[^1] == 0, $"bytes allocated over each stretch of 1200 steady frames: {string.Join(", ", stretches)}");
    }
}
