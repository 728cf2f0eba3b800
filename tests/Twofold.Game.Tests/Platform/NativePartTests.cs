/*
 * Tests the native side behind the bridge: event reports that go both to a JSON lines file and to
 * a queue, and rewarded videos shown as an overlay. A video test asks through Advertising, steps a
 * frame so the overlay appears, presses its "ad." controls or lets time run, then steps again so
 * the result reaches the listener in h.Calls. AdBehaviour decides whether a video is ready and how
 * it ends, set per instance or through a static default.
 */
using System.Text.Json;
using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class NativePartTests
{
    [Fact]
    public void Reports_are_appended_as_json_lines_and_kept_for_draining()
    {
        using var h = new BridgeHost();
        var analytics = h.Runtime.FindObjectOfType<Analytics>()!;
        analytics.SendEventById("homepage");
        // The quotes test the escaping: written raw, they would make the line invalid JSON.
        analytics.SendEventById("user_mulitiple", "dev \"quoted\"_3");

        var lines = File.ReadAllLines(Path.Combine(h.DataDir, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("homepage", parsed[0].GetProperty("id").GetString());
        // An event without a value still writes the property, as JSON null; GetProperty would
        // throw if it were left out.
        Assert.Equal(JsonValueKind.Null, parsed[0].GetProperty("value").ValueKind);
        Assert.Equal("user_mulitiple", parsed[1].GetProperty("id").GetString());
        Assert.Equal("dev \"quoted\"_3", parsed[1].GetProperty("value").GetString());
        foreach (var p in parsed)
        {
            var time = p.GetProperty("time").GetDateTime();
            // System.Text.Json gives the Utc kind only to a time written with Z, so a local or
            // unmarked time fails here.
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        }

        Assert.Equal(new[] { "homepage", "user_mulitiple" }, h.Native.TakeEvents().Select(e => e.Id));
        // Taking the events empties the queue, so a later take returns only what was sent in
        // between.
        Assert.Empty(h.Native.TakeEvents());
        analytics.SendEventById("fold");
        Assert.Equal("fold", Assert.Single(h.Native.TakeEvents()).Id);
    }

    [Fact]
    public void An_unwritable_events_file_gives_one_warning_and_keeps_the_events()
    {
        // a folder where the file should be: no append can succeed, whoever runs the test
        using var h = new BridgeHost(prepareDataDir: dir => Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl")));
        var analytics = h.Runtime.FindObjectOfType<Analytics>()!;
        for (var i = 0; i < 3; i++) analytics.SendEventById("fold");
        Assert.Single(h.Log.Warnings, w => w.Contains("analytics events not written", StringComparison.Ordinal));
        // The failed append does not cost the queued copy: three events are sent, one warning is
        // logged and three are still there to take.
        Assert.Equal(3, h.Native.TakeEvents().Count);
    }

    [Fact]
    public void A_watched_video_delivers_its_result_after_collect_on_a_later_frame()
    {
        using var h = new BridgeHost();
        h.Runtime.Time.TimeScale = 0f; // a paused game does not stall the video
        Assert.True(Advertising.IsRewardedAdReady());
        Advertising.ShowRewardedAd("rewardOfUndo", h.Listener("A"));
        h.Host.Step();
        Assert.True(h.VideoShowing);
        // The reward cannot be collected before the video has run its full length.
        Assert.False(h.Host.Press("ad.collect"));

        h.Host.RunFor(ombrahandler.VideoSeconds);
        // At the end the close control is gone, so a video watched to its end can no longer be
        // cancelled by it.
        Assert.Null(h.Runtime.Ui.FindById("ad.close"));
        Assert.True(h.Host.Press("ad.collect"));
        // The press only sets the result on its way; the listener hears it in the next frame.
        Assert.Empty(h.Calls);
        h.Host.Step();
        Assert.Equal(new[] { "A=rewardOfUndo" }, h.Calls);
        Assert.False(h.VideoShowing);
        Assert.Null(h.Bridge.mAndroidListener);
    }

    [Theory]
    [InlineData("rewardOfSecondChance", "for a second chance")]
    [InlineData("rewardOfUndo", "for more undos")]
    [InlineData("someNewPlacement", null)]
    public void The_video_says_what_it_is_for_never_its_placement_id(string placement, string? says)
    {
        using var h = new BridgeHost();
        Advertising.ShowRewardedAd(placement, h.Listener("A"));
        h.Host.Step();
        var texts = new List<TextRenderer>();
        h.Runtime.FindObjectsOfType(texts);
        Assert.DoesNotContain(texts, t => t.IsVisible && t.Text.Contains(placement));
        // A placement without a known text, given as null, only has to keep its id off the screen.
        if (says is not null) Assert.Contains(texts, t => t.IsVisible && t.Text == says);
    }

    [Theory]
    [InlineData("ready", null, "close", "A=3")]
    [InlineData("ready", "collect", "wait collect", "A=collect")]
    [InlineData("fail", null, "wait", "A=3")]
    [InlineData("fail", null, "close", "A=3")]
    [InlineData("none", null, "", "A=3")]
    public void Modes_and_results(string mode, string? result, string actions, string expected)
    {
        using var h = new BridgeHost();
        var behaviour = AdBehaviour.FromMode(mode)!;
        // Overrides the result of a watched video, which otherwise is the placement's own name.
        // The with expression makes a changed copy.
        if (result is not null) behaviour = behaviour with { Result = result };
        h.Native.Behaviour = behaviour;
        Assert.Equal(mode != "none", Advertising.IsRewardedAdReady());
        Advertising.ShowRewardedAd("rewardOfDiscard", h.Listener("A"));
        h.Host.Step();
        Assert.Equal(mode != "none", h.VideoShowing);
        // Empty entries are removed so that the "none" row performs no action; a plain split would
        // yield one empty action and press "ad.".
        foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (action == "wait") h.Host.RunFor(ombrahandler.VideoSeconds);
            else Assert.True(h.Host.Press("ad." + action), action);
        }
        h.Host.Step();
        Assert.Equal(expected, string.Join(",", h.Calls));
        Assert.False(h.VideoShowing);
    }

    [Fact]
    public void The_video_takes_every_press_while_it_is_up()
    {
        using var h = new BridgeHost();
        // Both points are clicked once before the video, which proves they react; otherwise
        // unchanged counts later would show nothing.
        Click(h, BoardProbe.Point);
        Click(h, BridgeHost.HudButtonAt);
        Assert.Equal(1, h.Board.Presses);
        Assert.Equal(1, h.HudButton.ClickCount);

        Advertising.ShowRewardedAd("rewardOfSkin", h.Listener("A"));
        h.Host.Step();
        // Besides the two live points, two far points in opposite directions check that the
        // overlay reaches well beyond them.
        foreach (var p in new[] { BoardProbe.Point, BridgeHost.HudButtonAt, new System.Numerics.Vector2(5.5f, 10.5f), new System.Numerics.Vector2(-5.5f, -10.5f) })
        {
            Click(h, p);
            Assert.True(h.Runtime.Input.PointerOverUi);
        }
        Assert.Equal(1, h.Board.Presses);
        Assert.Equal(1, h.HudButton.ClickCount);
        Assert.Empty(h.Calls);

        Assert.True(h.Host.Press("ad.close"));
        h.Host.Step();
        Click(h, BoardProbe.Point);
        // The count goes from 1 to 2, so closing the video gives presses back to the board.
        Assert.Equal(2, h.Board.Presses);
    }

    [Fact]
    public void The_default_behaviour_applies_until_an_instance_sets_its_own()
    {
        // The default is static and would leak into other tests, so it is put back in the finally
        // block even when an assertion fails.
        var saved = ombrahandler.DefaultBehaviour;
        try
        {
            ombrahandler.DefaultBehaviour = AdBehaviour.FromMode("none")!;
            using var h = new BridgeHost();
            Assert.False(Advertising.IsRewardedAdReady());
            h.Native.Behaviour = AdBehaviour.FromMode("ready")!;
            Assert.True(Advertising.IsRewardedAdReady());
            Assert.Null(AdBehaviour.FromMode("sometimes"));
        }
        finally
        {
            ombrahandler.DefaultBehaviour = saved;
        }
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game sees both states.
    /// </summary>
    private static void Click(BridgeHost h, System.Numerics.Vector2 at)
    {
        h.Host.PointerDown(at);
        h.Host.Step();
        h.Host.PointerUp(at);
        h.Host.Step();
    }
}
