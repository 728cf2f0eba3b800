/*
 * Plays the discard, undo and refresh power-ups through the game protocol and checks the replies.
 * Tests open a fresh seeded Session, set stored keys and a position, send commands or button
 * presses, then read the state and the event list. Session.Ok fails a test when a request errors,
 * so a refused power-up is still an ok reply, with "accepted" false.
 */
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public partial class GameProtocolTests
{
    /// <summary>
    /// Walks a dotted path one object at a time: "discard.count" reads reply["discard"], then
    /// ["count"]. Parts are property names, so an array such as the deck has to be indexed outside
    /// this helper, and a missing part throws.
    /// </summary>
    private static int At(JsonNode reply, string path)
    {
        var node = reply;
        foreach (var part in path.Split('.')) node = node[part]!;
        return node.GetValue<int>();
    }

    [Fact]
    public void A_new_game_reports_its_power_ups()
    {
        using var s = new Session();
        var state = s.Ok("{'cmd':'state'}");
        // Compared as text, so the order of the properties counts as well as their values.
        Assert.Equal("""{"count":0,"limit":2,"refills":1}""", state["discard"]!.ToJsonString());
        Assert.Equal("""{"undo":0,"discard":0,"refresh":0}""", state["items"]!.ToJsonString());
        Assert.Equal((0, 0, 1), (At(state, "undoAvailable"), At(state, "snapshots"), At(state, "refreshAvailable")));
    }

    /// <summary>
    /// The last value tells a refusal from a spend: the first undo row keeps its one item, while
    /// the accepted refresh row goes from 1 to 0.
    /// </summary>
    public static TheoryData<string, string, string, bool, string, int> CommandCases => new()
    {
        // stored keys to set, ads, command, accepted, state field, its value after
        { "{}", "{'cmd':'ads'}", "discard", true, "discard.count", 1 },
        { "{'avail':0}", "{'cmd':'ads','ready':false}", "refresh", false, "refreshAvailable", 0 },
        { "{}", "{'cmd':'ads'}", "refresh", true, "refreshAvailable", 0 },
        { "{'item_undo':1}", "{'cmd':'ads'}", "undo", false, "items.undo", 1 },                 // no move to take back
        { "{}", "{'cmd':'ads','ready':false}", "undo", false, "items.undo", 0 },               // no item, no video
        { "{}", "{'cmd':'ads','network':false}", "undo", false, "items.undo", 0 },             // no item, offline
    };

    [Theory]
    [MemberData(nameof(CommandCases))]
    public void Power_up_commands_answer_like_a_drop(string prefs, string ads, string cmd, bool accepted, string field, int value)
    {
        using var s = new Session();
        s.Ok($"{{'cmd':'prefs','set':{prefs}}}");
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1'}");
        // Must come before the frames below, or the buttons would not yet have seen the new video
        // and network settings.
        s.Ok(ads);
        s.Ok("{'cmd':'frames','n':61}"); // the buttons look at the network and the videos once a second

        var reply = s.Ok($"{{'cmd':'{cmd}'}}");

        Assert.Equal(accepted, reply["accepted"]!.GetValue<bool>());
        Assert.Equal(value, At(reply["state"]!, field));
        Assert.True(reply["state"]!["idle"]!.GetValue<bool>());
    }

    [Fact]
    public void A_full_pile_refuses_the_card_and_an_undo_gives_a_slot_back()
    {
        using var s = new Session();
        s.Ok("{'cmd':'prefs','set':{'item_undo':2}}");
        // The pile starts at 1 of its limit of 2, so the first discard fills it and the second is
        // refused.
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',4,1','discard':1}");
        var thrown = s.Ok("{'cmd':'discard'}");
        Assert.Equal((2, 1), (At(thrown, "state.discard.count"), At(thrown, "state.snapshots")));
        s.Ok("{'cmd':'frames','n':60}");

        Assert.False(s.Ok("{'cmd':'discard'}")["accepted"]!.GetValue<bool>());

        var undone = s.Ok("{'cmd':'undo'}");
        Assert.True(undone["accepted"]!.GetValue<bool>());
        // The undo takes the pile from 2 to 1, uses up the single snapshot and spends one of the
        // two items.
        Assert.Equal((1, 0, 1), (At(undone, "state.discard.count"), At(undone, "state.snapshots"), At(undone, "state.items.undo")));
        // The thrown 4 is the current card again.
        Assert.Equal(4, undone["state"]!["deck"]![0]!["value"]!.GetValue<int>());
    }

    [Fact]
    public void With_no_item_the_undo_button_opens_a_video_that_brings_one()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1'}");
        s.Ok("{'cmd':'frames','n':61}");
        Assert.True(s.Ok("{'cmd':'undo'}")["accepted"]!.GetValue<bool>());
        // Lets the video run through; its collect button is not on screen before that.
        s.Ok("{'cmd':'frames','n':300}");
        s.Ok("{'cmd':'press','button':'ad.collect'}");
        var state = s.Ok("{'cmd':'idle'}");
        Assert.Equal((1, 1), (At(state, "items.undo"), At(state, "undoAvailable")));
        Assert.Contains(s.Ok("{'cmd':'events'}")["events"]!.AsArray(), e => e!["id"]!.GetValue<string>() == "videowithdraw");
    }

    [Fact]
    public void Press_names_the_power_ups()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1','discard':1}");
        s.Ok("{'cmd':'press','button':'refresh'}");
        s.Ok("{'cmd':'press','button':'discard'}"); // spends the stored refill a new player has
        var state = s.Ok("{'cmd':'idle'}");
        // The refill empties the pile from 1 to 0 and is itself used up, 1 to 0.
        Assert.Equal((0, 0, 0), (At(state, "refreshAvailable"), At(state, "discard.count"), At(state, "discard.refills")));
        // a stored refill is no video: only the refresh is reported
        var ids = s.Ok("{'cmd':'events'}")["events"]!.AsArray().Select(e => e!["id"]!.GetValue<string>()).ToList();
        Assert.Contains("change", ids);
        Assert.DoesNotContain("videofold", ids);
    }
}
