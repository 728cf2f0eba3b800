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
    }
}
