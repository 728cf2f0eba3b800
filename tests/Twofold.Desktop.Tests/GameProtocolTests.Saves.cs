/*
 * Plays games through the protocol, stops them at awkward moments or damages their files, and
 * checks what the next start brings back. Most tests open one Session, quit it, then open a second
 * on the same data folder with another seed, so a matching deck has to come from the files.
 * Position flattens a state into one string, which lets a single comparison cover board, deck,
 * scores, items and refreshes together. Damage produces saves that decode but hold impossible
 * content, and Snapshots and Popups read single parts of the state.
 */
using System.Text.Json.Nodes;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The saved game and its undo snapshots across quits, restarts and damaged files, played through the protocol.</summary>
public partial class GameProtocolTests
{
    /// <summary>
    /// Gives the player two undos, which the snapshot test spends in full. The quit test swaps the
    /// literal text 'item_undo':2 for 0, so that spelling has to stay as it is or the replacement
    /// silently does nothing.
    /// </summary>
    private const string NormalGame = "{'cmd':'prefs','set':{'tofe_fte':1,'UndoIntroduced':1,'WildIntroduced':1,'BombIntroduced':1,'item_undo':2}}";

    /// <summary>What a restart must bring back together: the board, the deck and the totals stored with them.</summary>
    private static string Position(JsonNode state)
    {
        // Replies to moves nest the state under "state", while `idle` and `state` return it
        // directly; both shapes are accepted so they can be compared with each other.
        var s = state["state"] ?? state;
        // Columns are joined by bars and their values by commas, so a 5 and a 4 in column 0 and a
        // 3 in column 1 read "5,4|3||".
        var columns = string.Join("|", s["columns"]!.AsArray().Select(c => string.Join(",", c!["values"]!.AsArray().Select(v => v!.GetValue<int>()))));
        var deck = string.Join(",", s["deck"]!.AsArray().Select(c => $"{c!["value"]}:{c["type"]}"));
        return $"[{columns}] deck {deck} score {s["score"]} best {s["highScore"]} total {s["totalScore"]} x{s["multiplier"]} " +
            $"level {s["level"]} xp {s["xp"]} items {s["items"]!.ToJsonString()} refreshes {s["refreshAvailable"]} discard {s["discard"]!["count"]}";
    }

    private static int Snapshots(JsonNode state) => (state["state"] ?? state)["snapshots"]!.GetValue<int>();

    [Fact]
    public void An_undo_after_a_move_made_while_a_2048_is_celebrated_keeps_the_multiplier_that_2048_raised()
    {
        using var s = new Session();
        s.Ok(NormalGame);
        // Card values are powers of two, so 10 is 1024. The first spawned card merges with column
        // 0 into 2048, and the 1 behind it is left for the second move.
        s.Ok("{'cmd':'position','slots':[',10','','',''],'spawn':',10,1','level':10}");
        s.Ok("{'cmd':'key','key':'D1'}");
        var frames = 0;
        // Stepping one frame at a time catches the celebration while it is on screen; `idle` would
        // run on past it. The cap of 300 frames turns a celebration that does not come into a
        // failure instead of an endless loop.
        while (!Popups(s).Contains("visual2048"))
        {
            s.Ok("{'cmd':'frames','n':1}");
            Assert.True(++frames < 300, "the 2048 was never celebrated");
        }
        // This second move takes its snapshot while the 2048 is still being celebrated. A snapshot
        // holding the multiplier from before the celebration would bring back 1 on undo.
        s.Ok("{'cmd':'key','key':'D2'}");
        var idle = s.Ok("{'cmd':'idle'}");
        Assert.Equal(2, idle["multiplier"]!.GetValue<int>());

        Assert.True(s.Ok("{'cmd':'undo'}")["accepted"]!.GetValue<bool>());
        var undone = s.Ok("{'cmd':'idle'}");

        // the second card is back in the deck; the first move, its 2048 and its multiplier stay
        Assert.Equal(2, undone["multiplier"]!.GetValue<int>());
        Assert.Equal(2048, undone["score"]!.GetValue<long>());
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(undone, c)));
        Assert.Equal(1, undone["deck"]![0]!["value"]!.GetValue<int>());
        // The stored setting is checked besides the state, since an undo could restore one and
        // leave the other behind.
        Assert.Equal(2, s.Ok("{'cmd':'prefs'}")["prefs"]!["Multiplier"]!.GetValue<int>());
    }

    private static string[] Popups(Session s) =>
        s.Ok("{'cmd':'state'}")["popups"]!.AsArray().Select(p => p!.GetValue<string>()).ToArray();

    [Fact]
    public void The_snapshot_files_are_the_snapshots_held_and_a_restart_offers_no_undo_taken_already()
    {
        using var first = new Session(seed: 5);
        first.Ok(NormalGame);
        first.Ok("{'cmd':'idle'}");
        // The position before the first move is the one that two undos must lead back to, across
        // the restart as well.
        var start = Position(first.Ok("{'cmd':'idle'}"));
        first.Ok("{'cmd':'drop','column':0}");
        first.Ok("{'cmd':'drop','column':1}");
        // written as the board settled, without a pause
        Assert.True(File.Exists(first.SavePath(GameManager.FirstUndoName)) && File.Exists(first.SavePath(GameManager.SecondUndoName)));

        first.Ok("{'cmd':'undo'}");
        // The latest move is undone first and takes the second file with it; the first file stays
        // until the older move is undone too.
        Assert.True(File.Exists(first.SavePath(GameManager.FirstUndoName)));
        Assert.False(File.Exists(first.SavePath(GameManager.SecondUndoName)));
        first.Ok("{'cmd':'undo'}");
        var undone = first.Ok("{'cmd':'idle'}");
        Assert.Equal(0, Snapshots(undone));
        Assert.False(File.Exists(first.SavePath(GameManager.FirstUndoName)));
        first.Host.Quit();

        using var again = new Session(seed: 9, dataDir: first.DataDir);
        var restored = again.Ok("{'cmd':'idle'}");
        Assert.Equal(0, Snapshots(restored));
        Assert.Equal(Position(undone), Position(restored));
        // The two undos were paid for and stay spent, so the item count is the one difference
        // allowed between the start and the restored game.
        Assert.Equal(start.Replace("items {\"undo\":2", "items {\"undo\":0"), Position(restored));
    }

    /// <summary>
    /// Each text selects a case in the switch below, and its beginning decides which outcome is
    /// expected. A new row needs its own case, or nothing gets damaged.
    /// </summary>
    public static TheoryData<string> LostOrDamaged => new() { "MainSave missing", "MainSave damaged", "FirstUndo damaged", "FirstUndo score below 0" };

    [Theory]
    [MemberData(nameof(LostOrDamaged))]
    public void Snapshots_are_never_read_into_another_game_nor_read_half(string how)
    {
        using var first = new Session(seed: 5);
        first.Ok(NormalGame);
        first.Ok("{'cmd':'drop','column':0}");
        var played = first.Ok("{'cmd':'drop','column':1}");
        first.Host.Quit();
        var dir = first.DataDir;
        switch (how)
        {
            case "MainSave missing": File.Delete(first.SavePath(GameManager.MainSaveName)); break;
            // a card value of 12 at the top of column 0: the record reads, the board does not
            case "MainSave damaged": Damage(first.SavePath(GameManager.MainSaveName)); break;
            case "FirstUndo damaged": Damage(first.SavePath(GameManager.FirstUndoName)); break;
            // no position a player reaches has a score below 0, whatever a new game's record may say
            case "FirstUndo score below 0": Damage(first.SavePath(GameManager.FirstUndoName), save => save.score = -500); break;
        }

        using var again = new Session(seed: 9, dataDir: dir);
        var restored = again.Ok("{'cmd':'idle'}");

        Assert.Equal(0, Snapshots(restored));
        // An undo with no snapshot left must change nothing. Position includes the items, so this
        // also shows that the vain attempt costs none.
        Assert.Equal(Position(restored), Position(again.Ok("{'cmd':'undo'}")));
        Assert.False(File.Exists(again.SavePath(GameManager.FirstUndoName)));
        Assert.False(File.Exists(again.SavePath(GameManager.SecondUndoName)));
        if (how.StartsWith("FirstUndo"))
        {
            // the game itself is intact; only its undo history went, kept aside
            Assert.Equal(Position(played), Position(restored));
            Assert.Single(Directory.GetFiles(dir, "FirstUndo.dat.corrupt-*"));
            return;
        }
        // a new game, the old one's files all kept aside whole
        Assert.Equal(0, restored["score"]!.GetValue<long>());
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(restored, c)));
        // Snapshots whose main save is missing are set aside as "orphan"; those beside a main save
        // that was rejected share its "corrupt" label.
        var kind = how == "MainSave missing" ? "orphan" : "corrupt";
        Assert.Single(Directory.GetFiles(dir, $"FirstUndo.dat.{kind}-*"));
        Assert.Single(Directory.GetFiles(dir, $"SecondUndo.dat.{kind}-*"));
        if (how == "MainSave damaged")
        {
            var aside = Assert.Single(Directory.GetFiles(dir, "MainSave.dat.corrupt-*"));
            // The file set aside must still decode and still end in the 12 added by Damage, which
            // shows it was kept as found and not rewritten.
            var kept = Assert.IsType<MainSave>(MainSaveFormat.Read(File.ReadAllBytes(aside), out _));
            Assert.EndsWith(",12", kept.slots[0]);
            Assert.Contains(again.Log.Warnings, w => w.Contains("not used") && w.Contains("column 0"));
        }
    }

    [Fact]
    public void A_folder_where_the_saved_game_belongs_is_set_aside_and_blocks_no_later_write()
    {
        // The folder has to exist before the start, because it occupies the very name under which
        // the game is to be saved.
        using var first = new Session(seed: 5, beforeStart: dir => Directory.CreateDirectory(Path.Combine(dir, "MainSave.dat")));
        first.Ok(NormalGame);
        first.Ok("{'cmd':'prefs','set':{'HighScore':5000}}");
        var played = first.Ok("{'cmd':'drop','column':0}");
        first.Host.Quit();
        Assert.Single(Directory.GetDirectories(first.DataDir, "MainSave.dat.corrupt-*"));

        // the game and the settings written with it both came through
        using var again = new Session(seed: 9, dataDir: first.DataDir);
        var restored = again.Ok("{'cmd':'idle'}");
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(Values(played["state"]!, c), Values(restored, c)));
        Assert.Equal(5000, again.Ok("{'cmd':'prefs'}")["prefs"]!["HighScore"]!.GetValue<int>());
    }

    /// <summary>
    /// Rewrites a save file with a record that reads but holds what no game makes: by default a 12 on top of
    /// column 0.
    /// </summary>
    private static void Damage(string path, Action<MainSave>? damage = null)
    {
        // Reading and writing through MainSaveFormat keeps the file well formed, so a start can
        // reject it only for what the record says, not for how it is encoded.
        var save = Assert.IsType<MainSave>(MainSaveFormat.Read(File.ReadAllBytes(path), out _));
        if (damage is null)
        {
            // A value and a type are added together so that both lists grow by one entry: ",5"
            // becomes ",5,12". The value alone would leave a card without its type.
            save.slots[0] += ",12";
            save.SlotsCardTypes[0] += ",-1";
        }
        else damage(save);
        File.WriteAllBytes(path, MainSaveFormat.Write(save));
    }

    public static TheoryData<string> Interruptions => new() { "a 2048 waiting behind its level-up", "a refresh spent while a chain runs" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_quit_while_a_move_plays_out_keeps_a_position_and_its_totals_together(string how)
    {
        using var first = new Session();
        first.Ok(NormalGame.Replace("'item_undo':2", "'item_undo':0"));
        first.Ok("{'cmd':'prefs','set':{'TotalScore':5000,'HighScore':300}}");
        // Both boards set up a long chain so that there is time to interrupt it. In the first, 5
        // meets 5 and makes 6, which meets 6, and so on through six merges to 11, which is 2048.
        // The second runs through seven merges, from 2 up to 9.
        if (how.StartsWith("a 2048"))
            first.Ok("{'cmd':'position','slots':[',10,9,8,7,6,5','','',''],'spawn':',5,1','level':1,'score':100}");
        else
            first.Ok("{'cmd':'position','slots':[',8,7,6,5,4,3,2','','',''],'spawn':',2,1','level':20,'score':100}");
        var before = Position(first.Ok("{'cmd':'idle'}"));
        // The key only starts the move; the frames stepped afterwards decide how far it gets
        // before the quit.
        first.Ok("{'cmd':'key','key':'D1'}");
        if (how.StartsWith("a refresh"))
        {
            // once the next card has landed in the deck, while the chain still runs
            first.Ok("{'cmd':'frames','n':40}");
            // the key presses the button at once ("refresh" would wait for the board to come to rest)
            first.Ok("{'cmd':'key','key':'R'}");
            var refreshed = first.Ok("{'cmd':'frames','n':1}") is not null ? first.Ok("{'cmd':'state'}") : null;
            Assert.Equal(0, refreshed!["refreshAvailable"]!.GetValue<int>());
            Assert.True(refreshed["flags"]!["animationInProgress"]!.GetValue<bool>(), "the chain is over already");
        }
        else
        {
            first.Ok("{'cmd':'frames','n':100}");
            Assert.NotEmpty(Popups(first));
        }
        first.Host.Quit();

        using var again = new Session(seed: 9, dataDir: first.DataDir);
        var restored = again.Ok("{'cmd':'idle'}");
        // Position counts the refreshes too, so the one spent during the chain has to come back
        // along with the unfinished move.
        Assert.Equal(before, Position(restored));
        // the same move once more counts once
        again.Ok("{'cmd':'drop','column':0}");
        var total = again.Ok("{'cmd':'idle'}")["totalScore"]!.GetValue<long>();
        // The game began with 100 points and a total of 5000, so a move worth 400 must give a
        // score of 500 and a total of 5400. Had the interrupted move already reached the total,
        // its points would count twice.
        Assert.Equal(5000 + (again.Ok("{'cmd':'state'}")["score"]!.GetValue<long>() - 100), total);
    }
}

public partial class GameProtocolTests
{
    public static TheoryData<string> Stops => new() { "quit", "kill" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_chain_reward_not_yet_collected_when_the_game_stops_is_offered_again(string how)
    {
        using var first = new Session();
        first.Ok(SeenCards);
        // The 1 dropped on column 0 sets off seven merges, up to 8, and that chain earns the
        // reward.
        first.Ok("{'cmd':'position','slots':[',7,6,5,4,3,2,1',null,null,null],'spawn':',1,1','level':20}");
        Assert.Equal("[\"itemreward\"]", first.Ok("{'cmd':'drop','column':0}")["state"]!["popups"]!.ToJsonString());
        // After a quit the next session uses the first one's own folder. For a kill this is
        // redirected to a copy taken while the first session is still running, so nothing written
        // on its way out can help.
        var dataDir = first.DataDir;
        if (how == "kill")
        {
            // what is on disk at this moment is all a kill leaves
            dataDir = Directory.CreateTempSubdirectory("twofold-killed-").FullName;
            foreach (var file in Directory.GetFiles(first.DataDir)) File.Copy(file, Path.Combine(dataDir, Path.GetFileName(file)));
        }
        else first.Host.Quit();

        try
        {
            using var again = new Session(seed: 9, dataDir: dataDir);
            var restored = again.Ok("{'cmd':'idle'}");
            Assert.Equal("[\"itemreward\"]", restored["popups"]!.ToJsonString());
            again.Ok("{'cmd':'press','button':'itemreward.collect'}");
            again.Ok("{'cmd':'idle'}");
            Assert.Equal(2, again.Ok("{'cmd':'prefs'}")["prefs"]!["discard_item"]!.GetValue<int>());
            // A using declaration would hold this session open to the end of the block, so it is
            // quit here by hand before the third one opens the same folder.
            again.Host.Quit();

            // collected once, it is not offered a third time
            using var third = new Session(seed: 9, dataDir: dataDir);
            Assert.Empty(third.Ok("{'cmd':'idle'}")["popups"]!.AsArray());
            Assert.Equal(2, third.Ok("{'cmd':'prefs'}")["prefs"]!["discard_item"]!.GetValue<int>());
        }
        finally
        {
            // Only the copy is deleted here, and the sessions using it are already disposed, since
            // their scope ends with the try block.
            if (how == "kill") Directory.Delete(dataDir, recursive: true);
        }
    }
}
