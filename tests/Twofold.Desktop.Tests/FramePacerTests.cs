using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>The frame cap, driven by a made-up clock: frames presented every <c>spentMs</c> of work.</summary>
public sealed class FramePacerTests
{
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>Presents 120 frames that each take <paramref name="spentMs"/> of work and returns the mean interval.</summary>
    private static (double MeanMs, FramePacer Pacer) Run(double spentMs, int rate = 60, int frames = 120, double wakeLateMs = 0)
    {
        var pacer = new FramePacer(rate);
        long now = Ticks(1000), first = 0;
        for (var i = 0; i < frames; i++)
        {
            now += Ticks(spentMs);
            var wait = pacer.Delay(now);
            Assert.True(wait >= TimeSpan.Zero);
            if (wait > TimeSpan.Zero) now += Ticks(wait.TotalMilliseconds + wakeLateMs);
            if (i == FramePacer.WatchedFrames + 1) first = now;
        }
        return ((now - first) * 1000.0 / Stopwatch.Frequency / (frames - FramePacer.WatchedFrames - 2), pacer);
    }

    [Theory]
    [InlineData(2.0, 60)]     // a virtual display: frames as fast as the software renderer makes them
    [InlineData(2.0, 144)]
    [InlineData(9.0, 60)]
    public void Frames_that_come_faster_than_the_display_are_held_to_its_rate(double spentMs, int rate)
    {
        var (mean, pacer) = Run(spentMs, rate);
        Assert.True(pacer.Pacing);
        Assert.InRange(mean, 1000.0 / rate - 0.05, 1000.0 / rate + 0.05);
    }

    [Fact]
    public void A_late_wake_up_is_made_good_on_the_next_frame()
    {
        // every sleep ends 0.7 ms late, yet the frames keep the display's rate rather than falling behind it
        var (mean, _) = Run(2.0, wakeLateMs: 0.7);
        Assert.InRange(mean, 1000.0 / 60 - 0.05, 1000.0 / 60 + 0.05);
    }

    [Theory]
    [InlineData(1000.0 / 60)] // vertical sync works: the present already waits
    [InlineData(25.0)]        // frames slower than the display: nothing to hold back
    public void Where_the_display_paces_or_frames_run_slow_it_never_sleeps(double spentMs)
    {
        var pacer = new FramePacer(60);
        long now = 0;
        for (var i = 0; i < 2000; i++)
        {
            now += Ticks(spentMs);
            Assert.Equal(TimeSpan.Zero, pacer.Delay(now));
        }
        Assert.False(pacer.Pacing);
    }

    [Fact]
    public void A_kept_picture_is_held_to_the_rate_even_where_the_display_paces_presents()
    {
        var pacer = new FramePacer(60);
        long now = 0;
        for (var i = 0; i < 100; i++) pacer.Delay(now += Ticks(1000.0 / 60));
        // the board rests: nothing is presented, so nothing waits but the pacer
        var from = now;
        for (var i = 0; i < 60; i++)
        {
            now += Ticks(0.2);
            now += Ticks(pacer.Delay(now, presented: false).TotalMilliseconds);
        }
        Assert.InRange((now - from) * 1000.0 / Stopwatch.Frequency, 995, 1005);
        // ...and those quick frames are not taken for a display that stopped waiting
        Assert.False(pacer.Pacing);
    }

    [Fact]
    public void A_display_that_stops_pacing_is_noticed_and_a_recheck_starts_afresh()
    {
        var pacer = new FramePacer(60);
        long now = 0;
        for (var i = 0; i < 100; i++) pacer.Delay(now += Ticks(1000.0 / 60));
        Assert.False(pacer.Pacing);
        // vertical sync lost (a driver setting, another screen): within two watches the cap takes over
        for (var i = 0; i < 2 * FramePacer.WatchedFrames && !pacer.Pacing; i++) pacer.Delay(now += Ticks(1.0));
        Assert.True(pacer.Pacing);
        pacer.Recheck();
        Assert.False(pacer.Pacing);
    }

    [Theory]
    [InlineData(0, FramePacer.DefaultRate)]   // a display that does not say
    [InlineData(-5, FramePacer.DefaultRate)]
    [InlineData(1000, FramePacer.DefaultRate)]
    [InlineData(75, 75)]
    public void Unknown_or_unlikely_rates_fall_back_to_60(int reported, int used) =>
        Assert.Equal(used, new FramePacer(reported).Rate);
}
