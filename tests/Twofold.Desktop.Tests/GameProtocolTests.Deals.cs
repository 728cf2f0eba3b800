using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>The deal, the daily deal and the replays screen as the protocol's state gives them.</summary>
public partial class GameProtocolTests
{
    [Fact]
    public void The_state_names_the_deal_in_play_today_s_daily_deal_and_the_replays_screen_s_list()
    {
        using var s = new Session(seed: 21);
        var first = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        // a run seeded from outside deals its first game from that seed
        Assert.Equal(21, (int)first["deal"]!);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Equal(today.ToString("yyyy-MM-dd"), (string)first["daily"]!["date"]!);
        Assert.Equal(Game.Deals.ForDate(today), (int)first["daily"]!["deal"]!);
        Assert.False((bool)first["daily"]!["playing"]!);
        Assert.Null(first["replays"]);

        s.Ok("{'cmd':'drop','column':1}");
        s.Ok("{'cmd':'press','button':'hud.newgame'}");
        s.Ok("{'cmd':'press','button':'confirm.yes'}");
        var next = s.Ok("{'cmd':'idle'}");
        Assert.NotEqual(21, (int)next["deal"]!);

        s.Ok("{'cmd':'scene','name':'Loading'}");
        s.Ok("{'cmd':'press','button':'home.replays'}");
        var open = s.Ok("{'cmd':'state'}");
        Assert.Contains("replays", open["panels"]!.AsArray().Select(p => (string)p!));
        var entry = Assert.Single(open["replays"]!.AsArray())!;
        Assert.Equal((2, true), ((int)entry["moves"]!, (bool)entry["selected"]!));
        Assert.EndsWith(".replay", (string)entry["file"]!);
        Assert.True((int)entry["best"]! >= 2);

        // the keys start on WATCH, and the question on the answer that keeps the replay
        Assert.Equal("replays.watch", (string)open["focus"]!);
        s.Ok("{'cmd':'key','key':'Right'}");
        s.Ok("{'cmd':'key','key':'Enter'}");
        var asked = s.Ok("{'cmd':'state'}");
        Assert.Equal(("replaydelete", "replaydelete.no"), (Panels(asked)[^1], (string)asked["focus"]!));
        s.Ok("{'cmd':'key','key':'Enter'}");
        Assert.Single(s.Ok("{'cmd':'state'}")["replays"]!.AsArray());
    }

    [Fact]
    public void The_deal_and_daily_panels_play_with_the_keys_alone()
    {
        using var s = new Session();
        s.Ok("{'cmd':'scene','name':'Loading'}");
        s.Ok("{'cmd':'press','button':'home.daily'}");
        Assert.Equal("daily.play", (string)s.Ok("{'cmd':'state'}")["focus"]!);
        s.Ok("{'cmd':'key','key':'Escape'}");

        // the deal panel starts on its number: Enter begins typing, Enter keeps it, Tab goes on to PLAY
        s.Ok("{'cmd':'press','button':'home.deal'}");
        Assert.Equal("deal.field", (string)s.Ok("{'cmd':'state'}")["focus"]!);
        s.Ok("{'cmd':'key','key':'Enter'}");
        s.Ok("{'cmd':'type','text':'4242\\n'}");
        s.Ok("{'cmd':'key','key':'Tab'}");
        Assert.Equal("deal.play", (string)s.Ok("{'cmd':'state'}")["focus"]!);
        s.Ok("{'cmd':'key','key':'Enter'}");
        var game = s.Ok("{'cmd':'idle'}");
        Assert.Equal(("Game", 4242), ((string)game["scene"]!, (int)game["deal"]!));
    }
}
