using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class SplashTests
{
    /// <summary>
    /// The timer adds the whole app clock every frame: a splash that opens late goes almost at once, one
    /// that opens with the app lasts about half a second, never eight.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(9f, 1)]
    [InlineData(0f, 31)]
    public void The_splash_asks_for_the_home_screen_on_the_frame_its_clock_passes_eight(float opensAt, int frame)
    {
        Assert.Equal(frame, FramesUntilLeaving<SplashActivity>(opensAt, "Loading"));
    }

    [Fact]
    public void The_start_up_screen_moves_on_to_the_splash_the_same_way()
    {
        Assert.Equal(8, FramesUntilLeaving<LongActivity>(1f, "Splash"));
    }

    /// <summary>Opens a scene holding only the timer at the given app time; counts its frames until the next scene is asked for.</summary>
    private static int FramesUntilLeaving<T>(float opensAt, string target) where T : SplashActivity, new()
    {
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.GetTempPath(), Log = new Log { EchoToConsole = false }, StrictErrors = true }, rt =>
        {
            rt.Scenes.Register("Before", _ => { });
            rt.Scenes.Register("Timer", r => r.CreateObject("Timer").AddComponent(new T()));
            rt.Scenes.Register(target, _ => { });
            rt.Scenes.LoadScene("Before");
        });
        var rt = host.Runtime;
        // the timer's scene is built at the end of the frame that reaches the opening time
        var before = (int)MathF.Round(opensAt / HeadlessHost.FrameTime);
        if (before == 0) rt.Scenes.LoadScene("Timer");
        for (var i = 0; i < before; i++)
        {
            if (i == before - 1) rt.Scenes.LoadScene("Timer");
            host.Step();
        }
        if (before == 0) rt.Scenes.ApplyPendingLoad();
        Assert.Equal("Timer", rt.Scenes.ActiveScene);
        for (var frame = 1; frame <= 600; frame++)
        {
            host.Step();
            if (rt.Scenes.ActiveScene == target) return frame;
        }
        return -1;
    }
}
