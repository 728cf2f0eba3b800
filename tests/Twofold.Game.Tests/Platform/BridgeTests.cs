/*
 * Checks the two-way traffic between the ad and analytics facades and the native part, with a
 * BridgeHost built inside each test. Requests go out through Advertising, Analytics or GameEvents
 * and are checked by their log lines. Results come back to the bridge either as a message,
 * delivered on the next step, or by a direct call to ombraBridge, and the listeners note them in
 * h.Calls. XAndro.instance is static and decides whether the facades have a bridge to talk to, so
 * several tests turn on when it is set and when it becomes null.
 */
using com.dralin.mylib;

namespace Twofold.Game.Tests;

public class BridgeTests
{
    /// <summary>
    /// Steps: "ask NAME" requests a video with a listener called NAME; "get RESULT" has the native part
    /// deliver RESULT, which arrives on the next frame. The expected calls are "name=result" in order.
    /// </summary>
    [Theory]
    [InlineData("ask A;ask B;get rewardOfUndo", "B=rewardOfUndo")]
    [InlineData("ask A;get 0;get 3", "A=3")]
    [InlineData("ask A;get 0;get 0", "")]
    [InlineData("get rewardOfUndo;get 3", "")]
    [InlineData("ask A;get collect;get collect;get 3", "A=collect")]
    [InlineData("ask A;get 3;ask B;get collect", "A=3,B=collect")]
    public void Results_reach_the_one_pending_listener_at_most_once(string steps, string expected)
    {
        using var h = new BridgeHost();
        foreach (var step in steps.Split(';'))
        {
            // The first three letters are the verb and the fourth character is skipped as the
            // space: "get collect" gives "get" and "collect". A verb of another length would be
            // cut wrongly.
            var (verb, arg) = (step[..3], step[4..]);
            // A second request replaces the first listener, which is why "ask A;ask B;get
            // rewardOfUndo" expects B alone.
            if (verb == "ask") Advertising.ShowRewardedAd("rewardOfUndo", h.Listener(arg));
            else h.Runtime.Messages.Send(XAndro.BridgeObjectName, "ombraBridge", arg);
            // One frame per command, so a result has arrived before the next command plays. A
            // result of 0 calls nobody and leaves the listener pending: "ask A;get 0;get 3" still
            // ends in A=3.
            h.Host.Step();
        }
        Assert.Equal(expected, string.Join(",", h.Calls));
    }

    [Fact]
    public void A_result_with_nothing_pending_is_logged_and_dropped()
    {
        using var h = new BridgeHost();
        h.Runtime.Messages.Send(XAndro.BridgeObjectName, "ombraBridge", "rewardOfSkin");
        h.Host.Step();
        Assert.True(h.Logged("runombrabridge --> rewardOfSkin"));
        Assert.True(h.Logged("android listener is  null"));
        Assert.Null(h.Bridge.mAndroidListener);
    }

    [Fact]
    public void Calls_out_are_logged_with_their_texts()
    {
        using var h = new BridgeHost();
        var analytics = h.Runtime.FindObjectOfType<Analytics>()!;
        analytics.SendEventById("homepage");
        analytics.SendEventById("high_level", "dev_3");
        // Moves the clock on so that the time logged with the readiness question has a known lower
        // bound of 0.5.
        h.Host.RunFor(0.5f);
        Assert.True(Advertising.IsRewardedAdReady());
        Advertising.ShowRewardedAd("rewardOfSecondChance", h.Listener("A"));
        // Called directly, not sent as a message, so the listener has run when the call returns
        // and no step is needed.
        h.Bridge.ombraBridge("collect");

        Assert.True(h.Logged("runJavaReport:homepage"));
        // With a value, the id follows the prefix directly and the colon stands between id and
        // value; without one, the colon comes before the id.
        Assert.True(h.Logged("runJavaReporthigh_level:dev_3"));
        Assert.True(h.Logged("runJavaPrepareAd:reward"));
        var ready = Assert.Single(h.Log.Captured, e => e.Message.StartsWith("IsRewardedAdReady ---------------->", StringComparison.Ordinal));
        Assert.True(float.TryParse(ready.Message["IsRewardedAdReady ---------------->".Length..], System.Globalization.CultureInfo.InvariantCulture, out var t) && t >= 0.5f, ready.Message);
        Assert.True(h.Logged("runJavaRewardAd:rewardOfSecondChance"));
        Assert.True(h.Logged("android listener is not null"));
        Assert.Equal(new[] { "A=collect" }, h.Calls);
    }

    [Fact]
    public void Readiness_is_asked_of_the_native_part_every_time()
    {
        using var h = new BridgeHost();
        var answers = new List<bool>();
        foreach (var ready in new[] { true, false, true })
        {
            h.Native.Behaviour = new AdBehaviour(ready);
            answers.Add(Advertising.IsRewardedAdReady());
        }
        Assert.Equal(new[] { true, false, true }, answers);
        // A remembered answer could not pass: each of the three questions must leave its own log
        // line.
        Assert.Equal(3, h.Log.Captured.Count(e => e.Message == "runJavaPrepareAd:reward"));
    }

    [Fact]
    public void A_listener_that_asks_for_another_video_keeps_that_request_pending()
    {
        using var h = new BridgeHost();
        // Made beforehand so that the very same delegate can be compared with the pending one
        // below.
        var second = h.Listener("B");
        Advertising.ShowRewardedAd("rewardOfUndo", r =>
        {
            h.Calls.Add("A=" + r);
            // Runs while A's result is still being delivered. A bridge that cleared its listener
            // only after calling it would wipe out this new request.
            Advertising.ShowRewardedAd("rewardOfDiscard", second);
            return 0;
        });
        h.Bridge.ombraBridge("3");
        Assert.Same(second, h.Bridge.mAndroidListener);
        h.Bridge.ombraBridge("collect");
        Assert.Equal(new[] { "A=3", "B=collect" }, h.Calls);
    }

    [Fact]
    public void Without_a_bridge_the_facades_drop_events_and_fail_videos()
    {
        using var h = new BridgeHost(withBridge: false);
        Assert.Null(XAndro.instance);
        // This host has no Analytics of its own, so one is added by hand to reach the facade's
        // path without a bridge.
        var analytics = h.Runtime.CreateObject("Analytics").AddComponent(new Analytics());

        Assert.False(Advertising.IsRewardedAdReady());
        Advertising.ShowRewardedAd("rewardOfUndo", h.Listener("A"));
        analytics.SendEventById("homepage");
        analytics.SendEventById("high_level", "dev_3");
        GameEvents.ReportDirect(h.Runtime, "unlockskinbylevel");

        // The failure result 3 reaches the listener inside the ShowRewardedAd call; no frame was
        // run.
        Assert.Equal(new[] { "A=3" }, h.Calls);
        Assert.True(h.Logged("no native bridge: event homepage dropped"));
        Assert.True(h.Logged("no native bridge: event high_level dev_3 dropped"));
        Assert.True(h.Logged("no native bridge: event unlockskinbylevel dropped"));
    }

    [Fact]
    public void A_destroyed_bridge_is_no_longer_in_use()
    {
        using var h = new BridgeHost();
        var first = h.Bridge;
        var newer = XAndro.CreateBridgeObject(h.Runtime, survivesSceneLoad: false);
        Assert.Same(newer.GetComponent<XAndro>(), XAndro.instance);
        Assert.NotSame(first.jc, XAndro.instance!.jc);

        h.Runtime.Destroy(newer);
        h.Host.Step();
        // The first bridge was never destroyed, yet it does not take over again: losing the newest
        // bridge leaves none in use.
        Assert.Null(XAndro.instance);
        Assert.False(Advertising.IsRewardedAdReady());
    }

    [Fact]
    public void Game_events_go_through_the_analytics_facade_or_are_dropped()
    {
        using var h = new BridgeHost(withBridge: false);
        GameEvents.Report(h.Runtime, "reach2048");
        Assert.True(h.Logged("no analytics: event reach2048 dropped"));

        // Supplies what the first report found missing, so the same event now gets through to the
        // native part.
        XAndro.CreateBridgeObject(h.Runtime, survivesSceneLoad: false);
        GameEvents.Report(h.Runtime, "reach2048");
        GameEvents.Report(h.Runtime, "user_mulitiple", "dev_4");
        Assert.True(h.Logged("runJavaReport:reach2048"));
        Assert.True(h.Logged("runJavaReportuser_mulitiple:dev_4"));
    }
}
