using System.Diagnostics;
using System.Text.Json.Nodes;
using com.dralin.mylib;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public partial class GameProtocolTests
{
    /// <summary>A seeded headless game with its own data folder and the game's protocol installed, spoken to line by line.</summary>
    private sealed class Session : IDisposable
    {
        private readonly bool _dev;
        private readonly bool _ownsData;

        /// <param name="announceThemes">False: the themes levels open count as announced (see <see cref="AnnouncedThemes"/>).</param>
        /// <param name="dataDir">A folder to start in (a restart); it is left in place. Otherwise a new one, removed afterwards.</param>
        /// <param name="beforeStart">Given the data folder before the game starts, to put files there.</param>
        public Session(int seed = 3, bool dev = false, bool announceThemes = false, string startScene = "Game", string? dataDir = null, Action<string>? beforeStart = null)
        {
            _dev = dev;
            _ownsData = dataDir is null;
            DataDir = dataDir ?? Directory.CreateTempSubdirectory("twofold-gameprotocol-").FullName;
            beforeStart?.Invoke(DataDir);
            Log = new Log { EchoToConsole = false };
            Host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataDir, Seed = seed, Log = Log, StrictErrors = true, Dev = dev }, rt =>
            {
                if (!announceThemes) AnnouncedThemes.Mark(rt.Settings, rt.Resources, rt.Log);
                GameApp.Boot(rt, startScene);
            });
            Server = Serve(TextReader.Null, TextWriter.Null);
        }

        public string DataDir { get; }
        public Log Log { get; }
        public HeadlessHost Host { get; }
        public ProtocolServer Server { get; }

        /// <summary>Another server on the same game, reading the given lines.</summary>
        public ProtocolServer Serve(TextReader input, TextWriter output)
        {
            var server = new ProtocolServer(Host, input, output);
            GameProtocol.Install(server, _dev, new SoundBank().HasClip);
            return server;
        }

        /// <summary>Sends one request, written with ' for ", and returns the reply.</summary>
        public JsonObject Send(string request) => Server.Handle(request.Replace('\'', '"'));

        public JsonObject Ok(string request)
        {
            var reply = Send(request);
            Assert.True(reply["ok"]!.GetValue<bool>(), request + " -> " + reply.ToJsonString());
            return reply;
        }

        public string Error(string request)
        {
            var reply = Send(request);
            Assert.False(reply["ok"]!.GetValue<bool>(), request + " -> " + reply.ToJsonString());
            return reply["error"]!.GetValue<string>();
        }

        public string SavePath(string name) => Path.Combine(DataDir, name + ".dat");

        public void Dispose()
        {
            if (!Host.Runtime.IsShutDown) Host.Quit();
            if (!_ownsData) return;
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Ten cards with <paramref name="top"/> on top, and nothing that merges on load or climbs on after a merge onto the top.</summary>
    private static string Column(int top, int count = 10)
    {
        var s = "";
        for (var i = 0; i < count - 1; i++) s += "," + (top + 2 + i % 2);
        return s + "," + top;
    }

    /// <summary>
    /// A position one move from a dead end: the current 2 merges onto column 0's 2, and then no column
    /// top (4, 16, 8, 32) takes the waiting 128, and every column is full.
    /// </summary>
    private static readonly string OneMoveFromTheEnd =
        $"{{'cmd':'position','slots':['{Column(1)}','{Column(4)}','{Column(3)}','{Column(5)}'],'spawn':',1,7','score':100}}";

    private static int[] Values(JsonNode state, int column) =>
        state["columns"]![column]!["values"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();

    private static int[] Sizes(JsonNode state) => Enumerable.Range(0, 4).Select(c => state["columns"]![c]!["size"]!.GetValue<int>()).ToArray();

    private static bool Flag(JsonNode state, string name) => state["flags"]![name]!.GetValue<bool>();

    private static List<string> EventIds(JsonNode reply) => reply["events"]!.AsArray().Select(e => e!["id"]!.GetValue<string>()).ToList();

    // ------------------------------------------------------------------ drop and idle

    public static TheoryData<string, string, int, bool, int[]> Drops => new()
    {
        // column 0, deck, column dropped on, accepted, column 0 after
        { ",3", ",3,1", 0, true, new[] { 4 } },              // an 8 on an 8 makes a 16
        { ",3", ",2,1", 0, true, new[] { 3, 2 } },           // a 4 rests on the 8
        { ",3", ",2,1", 1, true, new[] { 3 } },              // onto the empty column beside it
        { Column(2), ",1,1", 0, false, Values10(2) },        // a full column whose top is not a 2
    };

    private static int[] Values10(int top) => Column(top).Split(',').Skip(1).Select(int.Parse).ToArray();

    [Theory]
    [MemberData(nameof(Drops))]
    public void Drop_is_accepted_or_refused_and_replies_once_the_board_has_settled(string column0, string deck, int column, bool accepted, int[] after)
    {
        using var s = new Session();
        s.Ok($"{{'cmd':'position','slots':['{column0}','','',''],'spawn':'{deck}'}}");

        var reply = s.Ok($"{{'cmd':'drop','column':{column}}}");

        Assert.Equal(accepted, reply["accepted"]!.GetValue<bool>());
        Assert.Null(reply["timeout"]);
        var state = reply["state"]!;
        Assert.True(state["idle"]!.GetValue<bool>());
        Assert.Equal(after, Values(state, 0));
        // the deck is full again, and a refused card is still the current one
        Assert.Equal(2, state["deck"]!.AsArray().Count);
        if (!accepted) Assert.Equal(1, state["deck"]![0]!["value"]!.GetValue<int>());
    }

    // Positions whose save file the game would refuse at its next start.
    public static TheoryData<string, string> Unloadable => new()
    {
        { "{'cmd':'position','slots':['" + string.Concat(Enumerable.Repeat(",1", 20_000)) + "','','','']}", "the position makes a save file of" },
        { "{'cmd':'position','slots':['','','',''],'spawn':'" + new string(',', 70_000) + "'}", "the position makes a save file of" },
        { "{'cmd':'position','multiplier':0}", "the game would not load the position as given: multiplier 0 is outside 1..1000000" },
        { "{'cmd':'position','level':0}", "the game would not load the position as given: CurrentLevel 0 is outside" },
        { "{'cmd':'position','xp':-1}", "the game would not load the position as given: XPCount -1 is outside" },
    };

    [Theory]
    [InlineData("{'cmd':'drop'}", "missing \"column\"")]
    [InlineData("{'cmd':'drop','column':4}", "\"column\" must be from 0 to 3")]
    [InlineData("{'cmd':'drop','column':-1}", "\"column\" must be from 0 to 3")]
    [InlineData("{'cmd':'drop','column':'left'}", "\"column\" must be a whole number")]
    [InlineData("{'cmd':'drop','column':1.5}", "\"column\" must be a whole number")]
    [InlineData("{'cmd':'press'}", "missing \"button\"")]
    [InlineData("{'cmd':'press','button':'fail.newgame'}", "no control named 'fail.newgame' is on screen")]
    [InlineData("{'cmd':'press','button':'ad.collect'}", "no control named 'ad.collect' is on screen")]
    [InlineData("{'cmd':'position','slots':[',1',',2']}", "\"slots\" must be an array of 4 strings")]
    [InlineData("{'cmd':'position','slots':[1,'','','']}", "\"slots\" must hold strings")]
    [InlineData("{'cmd':'position','score':'lots'}", "\"score\" must be a whole number")]
    [InlineData("{'cmd':'ads','ready':'yes'}", "\"ready\" must be true or false")]
    [InlineData("{'cmd':'ads','result':3}", "\"result\" must be a string")]
    [InlineData("{'cmd':'key'}", "missing \"key\"")]
    [InlineData("{'cmd':'key','key':'escape'}", "no key named 'escape' (keys: Escape, F11, Enter, Space, Backspace, F1, F2, F3, Up, Down, Left, Right, D1, D2, D3, D4, D, U, R, PadLeft, PadRight, PadA, PadX, PadY, PadLeftShoulder, PadRightShoulder, P, F, F9, H, PadSelect, Tab, Shift, PadUp, PadDown)")]
    [InlineData("{'cmd':'key','key':'0'}", "no key named '0' (keys: Escape, F11, Enter, Space, Backspace, F1, F2, F3, Up, Down, Left, Right, D1, D2, D3, D4, D, U, R, PadLeft, PadRight, PadA, PadX, PadY, PadLeftShoulder, PadRightShoulder, P, F, F9, H, PadSelect, Tab, Shift, PadUp, PadDown)")]
    [InlineData("{'cmd':'scene','name':'Home'}", "no scene named 'Home'")]
    [InlineData("{'cmd':'prefs','set':{'Theme':'changed','HighScore':1.5}}", "\"HighScore\" must be a whole number or a string")]
    [InlineData("{'cmd':'prefs','set':[1]}", "\"set\" must be an object")]
    [InlineData("{'cmd':'prefs','delete':'HighScore'}", "\"delete\" must be an array")]
    [InlineData("{'cmd':'prefs','delete':['Theme',1]}", "\"delete\" must list key names")]
    [InlineData("{'cmd':'prefs','set':{'Theme':'changed'},'delete':'Theme'}", "\"delete\" must be an array")]
    // null is a wrong value for a typed field, never the same as leaving it out
    [InlineData("{'cmd':'frames','n':null}", "\"n\" must be a whole number, not null")]
    [InlineData("{'cmd':'pointer','phase':'down','x':null,'y':0}", "\"x\" must be a number, not null")]
    [InlineData("{'cmd':'drop','column':null}", "\"column\" must be a whole number, not null")]
    [InlineData("{'cmd':'position','slots':null}", "\"slots\" must be an array of 4 strings, not null")]
    [InlineData("{'cmd':'position','slotTypes':null}", "\"slotTypes\" must be an array of 4 strings, not null")]
    [InlineData("{'cmd':'position','spawn':null}", "\"spawn\" must be a string, not null")]
    [InlineData("{'cmd':'position','score':null}", "\"score\" must be a whole number, not null")]
    [InlineData("{'cmd':'press','button':null}", "\"button\" must be a string, not null")]
    [InlineData("{'cmd':'key','key':null}", "\"key\" must be a string, not null")]
    [InlineData("{'cmd':'type','text':null}", "\"text\" must be a string, not null")]
    [InlineData("{'cmd':'scene','name':null}", "\"name\" must be a string, not null")]
    [InlineData("{'cmd':'prefs','set':null}", "\"set\" must be an object, not null")]
    [InlineData("{'cmd':'prefs','set':{'Theme':'changed'},'delete':null}", "\"delete\" must be an array, not null")]
    [InlineData("{'cmd':'ads','ready':null}", "\"ready\" must be true or false, not null")]
    [InlineData("{'cmd':'ads','ready':false,'network':null}", "\"network\" must be true or false, not null")]
    [MemberData(nameof(Unloadable))]
    [MemberData(nameof(RefusedPrefs))]
    public void Bad_arguments_get_an_error_and_change_nothing(string request, string error)
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',2,1','score':7}");
        s.Ok("{'cmd':'prefs','set':{'Theme':'kept'}}");
        var before = s.Ok("{'cmd':'state'}");
        var prefs = s.Ok("{'cmd':'prefs'}")["prefs"]!.ToJsonString();

        Assert.StartsWith(error, s.Error(request));

        var after = s.Ok("{'cmd':'state'}");
        Assert.Equal(before["columns"]!.ToJsonString(), after["columns"]!.ToJsonString());
        Assert.Equal(before["deck"]!.ToJsonString(), after["deck"]!.ToJsonString());
        Assert.Equal(7, after["score"]!.GetValue<long>());
        Assert.Equal(prefs, s.Ok("{'cmd':'prefs'}")["prefs"]!.ToJsonString());
        Assert.Equal(7, SaveGameSystem.LoadGame(GameManager.MainSaveName) is MainSave m ? m.score : -1);
    }

    [Fact]
    public void Idle_runs_the_game_until_nothing_moves()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',2,1','','',''],'spawn':',1,3'}");
        // drag the current 2 onto column 0 by hand: press on it, move over the column, release
        var current = GameScene.DeckPosition + new System.Numerics.Vector2(1.5f, 0f);
        s.Ok($"{{'cmd':'pointer','phase':'down','x':{current.X},'y':{current.Y}}}");
        s.Ok("{'cmd':'frames','n':5}");
        s.Ok($"{{'cmd':'pointer','phase':'move','x':{GameScene.ColumnX[0]},'y':{GameScene.SlotRowY - 4f}}}");
        s.Ok("{'cmd':'frames','n':10}");
        s.Ok($"{{'cmd':'pointer','phase':'up','x':{GameScene.ColumnX[0]},'y':{GameScene.SlotRowY - 4f}}}");
        s.Ok("{'cmd':'frames','n':2}");

        var busy = s.Ok("{'cmd':'state'}");
        Assert.False(busy["idle"]!.GetValue<bool>());
        Assert.True(busy["columns"]![0]!["locked"]!.GetValue<bool>());

        var idle = s.Ok("{'cmd':'idle'}");
        Assert.True(idle["idle"]!.GetValue<bool>());
        Assert.Null(idle["timeout"]);
        Assert.True(idle["frame"]!.GetValue<long>() > busy["frame"]!.GetValue<long>());
        Assert.Equal(new[] { 3 }, Values(idle, 0)); // 2 + 2, then 4 + 4: the chain ran to its end
        Assert.False(idle["columns"]![0]!["locked"]!.GetValue<bool>());
        Assert.Equal((4 * 1 + 8 * 2), idle["score"]!.GetValue<long>());

        // nothing left to run: idle answers at once
        var again = s.Ok("{'cmd':'idle'}");
        Assert.Equal(idle["frame"]!.GetValue<long>(), again["frame"]!.GetValue<long>());
    }

    // ------------------------------------------------------------------ state and position

    [Fact]
    public void State_shows_the_board_the_deck_the_scores_and_the_flags()
    {
        using var s = new Session();
        s.Ok("{'cmd':'prefs','set':{'HighScore':900,'TotalScore':5000}}");
        var state = s.Ok("{'cmd':'position','slots':[',10,9','',',1',',3,2'],'slotTypes':[',-1,6','',',4',',-1,2'],"
            + "'spawn':',5,2','spawnTypes':',-1,2','score':1234,'multiplier':3,'level':4,'xp':77,'hCCounter':2}");

        Assert.Equal("Game", state["scene"]!.GetValue<string>());
        Assert.Equal(new[] { 10, 9 }, Values(state, 0));
        Assert.Empty(Values(state, 1));
        Assert.Equal(new[] { 1 }, Values(state, 2));
        Assert.Equal(new[] { 3, 2 }, Values(state, 3));
        // a bomb 512 on a 1024, a wild 2 alone, an undo 4 on an 8
        Assert.Equal("[-1,6]", state["columns"]![0]!["types"]!.ToJsonString());
        Assert.Equal("[4]", state["columns"]![2]!["types"]!.ToJsonString());
        Assert.Equal("[-1,2]", state["columns"]![3]!["types"]!.ToJsonString());
        Assert.Equal(new[] { 2, 0, 1, 2 }, Sizes(state));
        Assert.All(state["columns"]!.AsArray(), c => Assert.False(c!["locked"]!.GetValue<bool>()));
        Assert.Equal("[{\"value\":5,\"type\":-1},{\"value\":2,\"type\":2}]", state["deck"]!.ToJsonString());
        Assert.Equal(1234, state["score"]!.GetValue<long>());
        Assert.Equal(900, state["highScore"]!.GetValue<long>());
        Assert.Equal(5000, state["totalScore"]!.GetValue<long>());
        Assert.Equal(3, state["multiplier"]!.GetValue<int>());
        Assert.Equal(1, state["highestValue"]!.GetValue<int>());
        foreach (var flag in new[] { "animationInProgress", "endGame", "isDeadEnd", "blockInput" }) Assert.False(Flag(state, flag), flag);
        Assert.False(state["secondChanceShown"]!.GetValue<bool>());
        Assert.False(state["hadSecondChance"]!.GetValue<bool>());
        Assert.True(state["idle"]!.GetValue<bool>());
        Assert.Null(state["timeout"]);
        Assert.Equal(4, s.Ok("{'cmd':'prefs'}")["prefs"]!["Level"]!.GetValue<int>());
        Assert.Equal((4, 77, Threshold(4)), (state["level"]!.GetValue<int>(), state["xp"]!.GetValue<int>(), state["nextLevelXp"]!.GetValue<int>()));
        Assert.Equal("{\"undo\":0,\"wild\":0,\"bomby\":0}", state["powerUpPoints"]!.ToJsonString());
    }

    private static int Threshold(int level) => (int)LevelConfig.instance!.Levels[level - 1].XP;

    [Fact]
    public void A_merge_past_the_threshold_shows_the_next_level_with_its_experience_and_points_afresh()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1','level':4,'xp':" + (Threshold(4) - 1) + "}");

        var state = s.Ok("{'cmd':'drop','column':0}")["state"]!;

        // an 8 on an 8: 16 points leave level 4; they count toward undo and wild cards, not yet bombs
        Assert.Equal((5, 0, Threshold(5)), (state["level"]!.GetValue<int>(), state["xp"]!.GetValue<int>(), state["nextLevelXp"]!.GetValue<int>()));
        Assert.Equal("{\"undo\":16,\"wild\":16,\"bomby\":0}", state["powerUpPoints"]!.ToJsonString());
        var events = s.Ok("{'cmd':'events'}")["events"]!.AsArray();
        Assert.Contains(events, e => e!["id"]!.GetValue<string>() == "high_level" && e["value"]!.GetValue<string>().EndsWith("_5", StringComparison.Ordinal));
    }

    [Fact]
    public void Position_writes_the_save_and_starts_the_game_from_it()
    {
        using var s = new Session();
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'pause'}");
        s.Ok("{'cmd':'resume'}");
        Assert.True(File.Exists(s.SavePath(GameManager.FirstUndoName)));

        // the "," column of a new game beside real columns would be set aside by the game: refused, nothing written
        Assert.Contains("would not load", s.Error("{'cmd':'position','slots':[',4,3',null,'',','],'spawn':',2,2'}"));
        Assert.True(File.Exists(s.SavePath(GameManager.FirstUndoName)));

        var state = s.Ok("{'cmd':'position','slots':[',4,3',null,'',''],'slotTypes':[',-1,2','','',''],'spawn':',2,2','score':50,'multiplier':2,'level':3,'xp':10,'discard':1,'hCCounter':1}");

        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.Equal(Path.Combine(s.DataDir, "MainSave.dat"), SaveGameSystem.GetSavePath(GameManager.MainSaveName));
        // as the game wrote it back once it had started from it
        Assert.Equal(new[] { ",4,3", "", "", "" }, save.slots);
        Assert.Equal(new[] { ",-1,2", "", "", "" }, save.SlotsCardTypes);
        Assert.Equal((",2,2", ",-1,-1"), (save.spawn, save.SpawnCardTypes)); // cards without types are normal
        Assert.Equal((50, 2, 3, 10, 1, 1), (save.score, save.multiplier, save.CurrentLevel, save.XPCount, save.discard, save.hCCounter));
        // the scene was started afresh from it
        Assert.Equal(new[] { 4, 3 }, Values(state, 0));
        Assert.Equal(new[] { 2, 0, 0, 0 }, Sizes(state));
        Assert.Equal(50, state["score"]!.GetValue<long>());
        Assert.Equal(2, state["multiplier"]!.GetValue<int>());
        Assert.Equal(2, state["deck"]!.AsArray().Count);
        // a game of its own: the earlier game's undo snapshot is gone, from the disk and from the game
        Assert.False(File.Exists(s.SavePath(GameManager.FirstUndoName)));
        Assert.Null(GameManager.instance!.firstUndoMove);
    }

    [Fact]
    public void A_position_without_fields_is_a_new_game()
    {
        using var s = new Session();
        s.Ok("{'cmd':'prefs','set':{'Multiplier':4}}");
        s.Ok("{'cmd':'position','slots':[',4,3','','',''],'score':50}");

        var state = s.Ok("{'cmd':'position'}");

        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(state, c)));
        Assert.Equal(2, state["deck"]!.AsArray().Count);
        Assert.Equal(0, state["score"]!.GetValue<long>());
        Assert.Equal(1, state["multiplier"]!.GetValue<int>());
        // the new game as the game wrote it back: no card on the board
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.All(save.slots, column => Assert.DoesNotMatch("[0-9]", column!));
        Assert.Equal((1, 0, 1), (save.CurrentLevel, save.score, save.multiplier));
    }

    // ------------------------------------------------------------------ prefs, ads, events

    [Fact]
    public void Prefs_lists_sets_and_deletes_stored_keys()
    {
        using var s = new Session();
        var prefs = s.Ok("{'cmd':'prefs','set':{'HighScore':321,'Theme':'night','Gone':1}}")["prefs"]!.AsObject();
        Assert.Equal(321, prefs["HighScore"]!.GetValue<int>());
        Assert.Equal("night", prefs["Theme"]!.GetValue<string>());
        Assert.Equal(prefs.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal), prefs.Select(p => p.Key));

        // set first, then delete, in one request
        prefs = s.Ok("{'cmd':'prefs','set':{'Gone':2,'Level':5},'delete':['Gone','NeverThere']}")["prefs"]!.AsObject();
        Assert.False(prefs.ContainsKey("Gone"));
        Assert.Equal(5, prefs["Level"]!.GetValue<int>());

        Assert.Equal(prefs.ToJsonString(), s.Ok("{'cmd':'prefs'}")["prefs"]!.ToJsonString());
        Assert.Equal(321, s.Host.Runtime.Settings.GetInt("HighScore"));
        Assert.False(s.Host.Runtime.Settings.HasKey("Gone"));
    }

    [Fact]
    public void Ads_sets_how_the_next_videos_answer()
    {
        using var s = new Session();
        var reply = s.Ok("{'cmd':'ads'}");
        Assert.True(reply["ready"]!.GetValue<bool>());
        Assert.Null(reply["result"]);

        reply = s.Ok("{'cmd':'ads','ready':false,'result':'3'}");
        Assert.False(reply["ready"]!.GetValue<bool>());
        Assert.Equal("3", reply["result"]!.GetValue<string>());
        Assert.Equal(new AdBehaviour(false, "3"), XAndro.instance!.jc!.Behaviour);

        s.Ok("{'cmd':'ads','ready':true}"); // a field left out stays
        Assert.Equal(new AdBehaviour(true, "3"), XAndro.instance!.jc!.Behaviour);
        s.Ok("{'cmd':'ads','result':null}");
        Assert.Equal(new AdBehaviour(true), XAndro.instance!.jc!.Behaviour);
    }

    [Fact]
    public void Events_are_handed_out_once_oldest_first()
    {
        using var s = new Session();
        s.Ok("{'cmd':'frames','n':1}");
        s.Ok("{'cmd':'events'}");
        XAndro.instance!.runJavaReport("fold");
        XAndro.instance!.runJavaReport("user_mulitiple", "dev_2");

        var reply = s.Ok("{'cmd':'events'}");

        Assert.Equal(new[] { "fold", "user_mulitiple" }, EventIds(reply));
        var events = reply["events"]!.AsArray();
        Assert.Null(events[0]!["value"]);
        Assert.Equal("dev_2", events[1]!["value"]!.GetValue<string>());
        Assert.NotNull(events[0]!["time"]);
        Assert.Empty(s.Ok("{'cmd':'events'}")["events"]!.AsArray());
    }

    [Fact]
    public void Haptics_lists_each_pulse_once_as_the_stored_level_has_it()
    {
        using var s = new Session();
        s.Ok("{'cmd':'idle'}");
        Assert.Empty(s.Ok("{'cmd':'haptics'}")["haptics"]!.AsArray());

        // no level-up or new card's panel holds the celebration back
        s.Ok(SeenCards);
        s.Ok("{'cmd':'position','slots':[',10','','',''],'spawn':',10,1','level':20}");
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'idle'}");
        var felt = s.Ok("{'cmd':'haptics'}")["haptics"]!.AsArray();
        // one for the 2048, one for the multiplier it raises
        Assert.Equal(new[] { "heavy", "heavy" }, felt.Select(p => p!["name"]!.GetValue<string>()));
        Assert.Equal(0.09, felt[0]!["seconds"]!.GetValue<double>(), 3);
        Assert.Empty(s.Ok("{'cmd':'haptics'}")["haptics"]!.AsArray());
    }

    private static string[] Sounds(Session s) =>
        s.Ok("{'cmd':'sounds'}")["sounds"]!.AsArray().Select(o => $"{o!["name"]}:{o["clip"]}").ToArray();

    [Fact]
    public void Sounds_lists_each_start_once_oldest_first_with_whether_the_bank_has_audio_for_it()
    {
        using var s = new Session();
        s.Ok("{'cmd':'idle'}");
        Assert.Equal(new[] { "Bgm:true" }, Sounds(s));

        // a new start of the scene goes on with the music playing, and lays its board out silently;
        // the drop merges the 2 into the 2
        s.Ok("{'cmd':'position','slots':[',1',',3,2','',''],'spawn':',1,2'}");
        Assert.Empty(Sounds(s));
        s.Ok("{'cmd':'drop','column':0}");
        var drop = Sounds(s);
        Assert.Contains("MergeCards4:true", drop);
        Assert.DoesNotContain("Bgm:true", drop);
        Assert.Empty(Sounds(s));

        // the sound switch off silences the effects
        s.Ok("{'cmd':'prefs','set':{'Sound':0}}");
        s.Ok("{'cmd':'drop','column':1}");
        Assert.Empty(Sounds(s));

        // a name the bank has no recipe for is listed, and said to have no clip
        var recorder = new SoundRecorder(new SilentAudio(), new SoundBank().HasClip, () => 7);
        recorder.PlayOneShot("NoSuchSound", 1f);
        Assert.Equal("[{\"name\":\"NoSuchSound\",\"clip\":false,\"frame\":7}]", recorder.Take().ToJsonString());
    }

    // ------------------------------------------------------------------ the end of a game

    [Fact]
    public void A_dead_end_with_no_video_runs_on_to_the_Fail_screen_and_a_new_game()
    {
        using var s = new Session();
        s.Ok("{'cmd':'ads','ready':false}");
        s.Ok(OneMoveFromTheEnd);

        var reply = s.Ok("{'cmd':'drop','column':0}");

        // the wait after the drag ran through the explosion
        Assert.True(reply["accepted"]!.GetValue<bool>());
        var state = reply["state"]!;
        Assert.Equal("Fail", state["scene"]!.GetValue<string>());
        Assert.Null(state["columns"]);
        Assert.Contains("no game is running", s.Error("{'cmd':'drop','column':0}"));
        Assert.DoesNotContain("resurrection", EventIds(s.Ok("{'cmd':'events'}")));

        s.Ok("{'cmd':'press','button':'fail.newgame'}");
        state = s.Ok("{'cmd':'idle'}");
        Assert.Equal("Game", state["scene"]!.GetValue<string>());
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(state, c)));
        Assert.Equal(0, state["score"]!.GetValue<long>());
        Assert.Equal(1, s.Ok("{'cmd':'prefs'}")["prefs"]!["GameSession"]!.GetValue<int>());
    }

    private static JsonArray? Leaderboard(Session s) => s.Ok("{'cmd':'state'}")["leaderboard"]?.AsArray();

    [Fact]
    public void Games_over_with_a_best_score_are_on_the_leaderboard_the_HUD_opens()
    {
        using var s = new Session();
        s.Ok("{'cmd':'ads','ready':false}");
        s.Ok(OneMoveFromTheEnd);
        var before = DateTime.UtcNow;
        Assert.Equal("Fail", s.Ok("{'cmd':'drop','column':0}")["state"]!["scene"]!.GetValue<string>());
        var first = s.Ok("{'cmd':'prefs'}")["prefs"]!["HighScore"]!.GetValue<int>();
        Assert.True(first > 100);

        // a game that ends below the best is no record
        s.Ok(OneMoveFromTheEnd.Replace("'score':100", "'score':10"));
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'press','button':'fail.newgame'}");
        s.Ok("{'cmd':'idle'}");
        Assert.Null(Leaderboard(s));

        s.Ok("{'cmd':'press','button':'hud.leaderboard'}");
        var entry = Assert.Single(Leaderboard(s)!)!;
        Assert.Equal(1, entry["rank"]!.GetValue<int>());
        Assert.Equal(first, entry["score"]!.GetValue<long>());
        Assert.Equal(Environment.UserName, entry["user"]!.GetValue<string>());
        Assert.True(entry["current"]!.GetValue<bool>());
        var date = DateTime.Parse(entry["date"]!.GetValue<string>(), null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.InRange(date, before.AddSeconds(-1), DateTime.UtcNow);
        // the screen covers the board: a drop does not get through
        Assert.False(s.Ok("{'cmd':'drop','column':0}")["accepted"]!.GetValue<bool>());

        s.Ok("{'cmd':'press','button':'leaderboard.close'}");
        Assert.Null(Leaderboard(s));

        // a game given up for a new one after beating the best counts as over too
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1','score':5000}");
        Assert.True(s.Ok("{'cmd':'drop','column':0}")["accepted"]!.GetValue<bool>());
        s.Ok("{'cmd':'press','button':'hud.newgame'}");
        s.Ok("{'cmd':'press','button':'confirm.yes'}");
        s.Ok("{'cmd':'idle'}");
        s.Ok("{'cmd':'press','button':'hud.leaderboard'}");
        var board = Leaderboard(s)!;
        Assert.Equal(new[] { 5016L, first }, board.Select(e => e!["score"]!.GetValue<long>()));
        Assert.Equal(new[] { true, false }, board.Select(e => e!["current"]!.GetValue<bool>()));
        Assert.Contains(s.Log.Captured, e => e.Message == "Score submission successful");
        Assert.DoesNotContain(s.Log.Warnings, w => w.Contains("Score submission"));
    }

    [Fact]
    public void An_eleventh_game_tied_with_ten_equal_bests_is_not_on_the_board_and_no_older_game_is_marked_for_it()
    {
        using var s = new Session();
        bool[] Marked()
        {
            s.Ok("{'cmd':'press','button':'hud.leaderboard'}");
            var board = Leaderboard(s)!;
            s.Ok("{'cmd':'press','button':'leaderboard.close'}");
            Assert.All(board, e => Assert.Equal(700, e!["score"]!.GetValue<long>()));
            return board.Select(e => e!["current"]!.GetValue<bool>()).ToArray();
        }
        for (var game = 1; game <= 11; game++)
        {
            // each game reaches the best, 700, and is given up for a new one
            s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',1,1','score':700}");
            s.Ok("{'cmd':'press','button':'hud.newgame'}");
            s.Ok("{'cmd':'press','button':'confirm.yes'}");
            s.Ok("{'cmd':'idle'}");
            if (game == 10) Assert.Equal(Enumerable.Range(1, 10).Select(i => i == 10), Marked());
        }
        Assert.Equal(new bool[10], Marked());
    }

    [Theory]
    [InlineData(",7,7")] // the deck as given
    [InlineData("")]     // a fresh deal
    public void A_position_at_a_dead_end_as_the_first_request_offers_the_second_chance_once(string spawn)
    {
        using var s = new Session();
        var state = s.Ok($"{{'cmd':'position','slots':['{Column(4)}','{Column(3)}','{Column(5)}','{Column(6)}'],'spawn':'{spawn}'}}");

        Assert.True(Flag(state, "endGame") && Flag(state, "isDeadEnd"));
        Assert.True(state["secondChanceShown"]!.GetValue<bool>());
        Assert.Single(EventIds(s.Ok("{'cmd':'events'}")), id => id == "resurrection");
    }

    [Fact]
    public void The_second_chance_through_press_and_idle()
    {
        using var s = new Session();
        s.Ok(OneMoveFromTheEnd);
        var state = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        Assert.True(Flag(state, "endGame") && Flag(state, "isDeadEnd"));
        Assert.True(state["secondChanceShown"]!.GetValue<bool>());
        Assert.True(state["hadSecondChance"]!.GetValue<bool>());
        Assert.True(state["idle"]!.GetValue<bool>()); // waiting for the player is idle
        Assert.False(s.Ok("{'cmd':'drop','column':1}")["accepted"]!.GetValue<bool>());
        Assert.Contains("resurrection", EventIds(s.Ok("{'cmd':'events'}")));

        s.Ok("{'cmd':'press','button':'secondchance.watch'}");
        Assert.False(s.Ok("{'cmd':'state'}")["secondChanceShown"]!.GetValue<bool>());
        s.Error("{'cmd':'press','button':'ad.collect'}"); // the video has not run yet
        s.Ok($"{{'cmd':'frames','n':{(int)(ombrahandler.VideoSeconds * 60)}}}");
        s.Ok("{'cmd':'press','button':'ad.collect'}");
        state = s.Ok("{'cmd':'idle'}");

        Assert.False(Flag(state, "endGame") || Flag(state, "isDeadEnd"));
        Assert.Equal(new[] { 7, 7, 7, 7 }, Sizes(state));
        Assert.True(state["hadSecondChance"]!.GetValue<bool>());
        Assert.Contains("videoresurrection", EventIds(s.Ok("{'cmd':'events'}")));
        Assert.True(s.Ok("{'cmd':'drop','column':1}")["accepted"]!.GetValue<bool>());
    }

    private static string[] Panels(JsonNode state) => state["panels"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    [Theory]
    [InlineData("Game")]
    [InlineData("Loading")]
    public void A_scene_loaded_over_a_game_in_progress_saves_it_first_and_the_game_screen_goes_on_with_it(string over)
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',5','','',''],'spawn':',3,2','score':50}");
        s.Ok("{'cmd':'drop','column':1}");
        var played = s.Ok("{'cmd':'drop','column':2}")["state"]!;

        s.Ok($"{{'cmd':'scene','name':'{over}'}}");
        if (over != "Game") s.Ok("{'cmd':'scene','name':'Game'}");
        var state = s.Ok("{'cmd':'idle'}");
        Assert.Equal(played["columns"]!.ToJsonString(), state["columns"]!.ToJsonString());
        Assert.Equal(played["deck"]!.ToJsonString(), state["deck"]!.ToJsonString());
        Assert.Equal(2, state["snapshots"]!.GetValue<int>());
    }

    [Fact]
    public void The_screens_around_the_board_by_scene_panels_presses_and_keys()
    {
        using var s = new Session();
        var state = s.Ok("{'cmd':'scene','name':'Splash'}");
        Assert.Equal("Splash", state["scene"]!.GetValue<string>());
        Assert.Null(state["columns"]);
        s.Ok("{'cmd':'frames','n':60}");
        Assert.Equal("Loading", s.Ok("{'cmd':'state'}")["scene"]!.GetValue<string>());

        s.Ok("{'cmd':'press','button':'home.settings'}");
        s.Ok("{'cmd':'press','button':'settings.music'}");
        Assert.Equal(0, s.Ok("{'cmd':'prefs'}")["prefs"]!["Bgm"]!.GetValue<int>());
        Assert.Equal(new[] { "settings" }, Panels(s.Ok("{'cmd':'state'}")));
        s.Ok("{'cmd':'key','key':'Escape'}");
        Assert.Empty(Panels(s.Ok("{'cmd':'state'}")));

        // the click left the focus on SETTINGS; up from there is PLAY, and Enter presses it
        Assert.Equal("home.settings", s.Ok("{'cmd':'state'}")["focus"]!.GetValue<string>());
        s.Ok("{'cmd':'key','key':'Up'}");
        Assert.Equal("home.play", s.Ok("{'cmd':'state'}")["focus"]!.GetValue<string>());
        s.Ok("{'cmd':'key','key':'Enter'}");
        state = s.Ok("{'cmd':'idle'}");
        Assert.Equal("Game", state["scene"]!.GetValue<string>());
        s.Ok("{'cmd':'press','button':'hud.leaderboard'}");
        Assert.Equal(new[] { "leaderboard" }, Panels(s.Ok("{'cmd':'state'}")));
        s.Ok("{'cmd':'key','key':'Escape'}");
        Assert.Empty(Panels(s.Ok("{'cmd':'state'}")));
        s.Ok("{'cmd':'press','button':'hud.pause'}");
        s.Ok("{'cmd':'press','button':'pause.restart'}");
        Assert.Equal(new[] { "pause", "confirm" }, Panels(s.Ok("{'cmd':'state'}")));
        s.Ok("{'cmd':'key','key':'Escape'}");
        Assert.Equal(new[] { "pause" }, Panels(s.Ok("{'cmd':'state'}")));
        s.Ok("{'cmd':'press','button':'pause.home'}");
        s.Ok("{'cmd':'press','button':'confirm.yes'}");
        state = s.Ok("{'cmd':'state'}");
        Assert.Equal("Loading", state["scene"]!.GetValue<string>());
        Assert.Empty(Panels(state));

        s.Ok("{'cmd':'key','key':'Escape'}"); // nothing open on the home screen: the quit path
        Assert.True(s.Host.Runtime.IsShutDown);
    }

    [Fact]
    public void Escape_declines_the_second_chance_and_closes_a_video_as_its_close_button_would()
    {
        using var s = new Session();
        s.Ok(OneMoveFromTheEnd);
        var state = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        Assert.Equal(new[] { "secondchance" }, Panels(state));
        s.Ok("{'cmd':'press','button':'secondchance.watch'}");
        Assert.Equal(new[] { "video" }, Panels(s.Ok("{'cmd':'state'}")));

        s.Ok("{'cmd':'key','key':'Escape'}");
        state = s.Ok("{'cmd':'idle'}");
        // a video closed early pays nothing: the game ends as if the offer had been declined
        Assert.Equal("Fail", state["scene"]!.GetValue<string>());
        Assert.DoesNotContain("videoresurrection", EventIds(s.Ok("{'cmd':'events'}")));

        s.Ok(OneMoveFromTheEnd);
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'key','key':'Escape'}");
        state = s.Ok("{'cmd':'idle'}");
        Assert.Equal("Fail", state["scene"]!.GetValue<string>());
        Assert.Empty(Panels(state));
    }

    // ------------------------------------------------------------------ pause, resume, quit

    [Fact]
    public void Pause_writes_the_save_files_and_resume_writes_nothing()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',2,1'}");
        s.Ok("{'cmd':'drop','column':1}");
        File.Delete(s.SavePath("MainSave"));

        s.Ok("{'cmd':'pause'}");

        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.Equal(new[] { ",3", ",2", "", "" }, save.slots);
        Assert.True(File.Exists(s.SavePath("FirstUndo"))); // the move's undo snapshot
        File.Delete(s.SavePath("MainSave"));
        s.Ok("{'cmd':'pause'}"); // already in the background
        s.Ok("{'cmd':'resume'}");
        Assert.False(File.Exists(s.SavePath("MainSave")));
        s.Ok("{'cmd':'pause'}");
        Assert.True(File.Exists(s.SavePath("MainSave")));
    }

    [Fact]
    public void Quit_leaves_through_the_quit_path_and_reads_no_further()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',2,1'}");
        File.Delete(s.SavePath("MainSave"));
        var output = new StringWriter();
        var input = new StringReader("{\"cmd\":\"drop\",\"column\":0}\n\n{\"cmd\":\"quit\"}\n{\"cmd\":\"drop\",\"column\":1}\n");

        Assert.Equal(0, s.Serve(input, output).Run());

        var replies = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, replies.Length);
        Assert.Contains("\"accepted\":true", replies[0]);
        Assert.Equal("{\"ok\":true}", replies[1]);
        Assert.True(s.Host.Runtime.IsShutDown);
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.Equal(new[] { ",3,2", "", "", "" }, save.slots);
        Assert.Contains("\"exitgame\"", File.ReadAllText(Path.Combine(s.DataDir, ombrahandler.EventsFileName)));
    }

    // ------------------------------------------------------------------ the executable

    private static string ExecutablePath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twofold.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        return Path.Combine(dir!.FullName, "src", "Twofold.Desktop", "bin", configuration, "net10.0", "twofold.dll");
    }

    [Fact]
    public async Task The_built_executable_plays_into_a_dead_end_takes_the_second_chance_and_quits()
    {
        var exe = ExecutablePath();
        Assert.True(File.Exists(exe), exe);
        var dir = Directory.CreateTempSubdirectory("twofold-gameprotocol-").FullName;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--headless", "--data-dir", dir, "--seed", "3", "--verbose" }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var errors = process.StandardError.ReadToEndAsync();
        async Task<JsonObject> Send(string request)
        {
            process.StandardInput.WriteLine(request.Replace('\'', '"'));
            process.StandardInput.Flush();
            string? line;
            try { line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException) { throw new TimeoutException("no reply to " + request); }
            Assert.NotNull(line);
            var reply = Assert.IsType<JsonObject>(JsonNode.Parse(line!));
            Assert.True(reply["ok"]!.GetValue<bool>(), request + " -> " + line);
            return reply;
        }
        try
        {
            await Send(OneMoveFromTheEnd);
            var state = (await Send("{'cmd':'drop','column':0}"))["state"]!;
            Assert.True(state["secondChanceShown"]!.GetValue<bool>());
            Assert.True(Flag(state, "isDeadEnd"));

            await Send("{'cmd':'press','button':'secondchance.watch'}");
            await Send($"{{'cmd':'frames','n':{(int)(ombrahandler.VideoSeconds * 60)}}}");
            await Send("{'cmd':'press','button':'ad.collect'}");
            state = await Send("{'cmd':'idle'}");
            Assert.False(Flag(state, "isDeadEnd") || Flag(state, "endGame"));
            Assert.Equal(new[] { 7, 7, 7, 7 }, Sizes(state));
            Assert.Contains("videoresurrection", EventIds(await Send("{'cmd':'events'}")));

            Assert.Equal("{\"ok\":true}", (await Send("{'cmd':'quit'}")).ToJsonString());
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(0 == process.ExitCode, await errors);
            Assert.Equal("", await process.StandardOutput.ReadToEndAsync()); // standard output carries the protocol only
            Assert.Contains("runombrabridge --> ", File.ReadAllText(Path.Combine(dir, "twofold-headless.log")));
            // the quit path saved the rescued game
            SaveGameSystem.UseFolder(dir);
            var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
            Assert.All(save.slots, c => Assert.Equal(7, c!.Count(ch => ch == ',')));
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            Directory.Delete(dir, recursive: true);
        }
    }
    private const string SeenCards = "{'cmd':'prefs','set':{'UndoIntroduced':1,'WildIntroduced':1,'BombIntroduced':1}}";

    [Fact]
    public void A_chain_reward_is_listed_leaves_the_board_idle_and_is_collected_by_its_press()
    {
        using var s = new Session();
        // a level whose next one is far off and cards already introduced: the reward is the only popup
        s.Ok(SeenCards);
        s.Ok("{'cmd':'position','slots':[',7,6,5,4,3,2,1',null,null,null],'spawn':',1,1','level':20}");
        Assert.Empty(s.Ok("{'cmd':'state'}")["popups"]!.AsArray());

        var drop = s.Ok("{'cmd':'drop','column':0}");
        var state = drop["state"]!.AsObject();
        Assert.Null(drop["timeout"]);
        Assert.Equal("[\"itemreward\"]", state["popups"]!.ToJsonString());
        Assert.Equal("[\"itemreward\"]", state["panels"]!.ToJsonString());
        Assert.True(state["idle"]!.GetValue<bool>());

        // the popup waits for the player: idle does not run out its time bound
        Assert.Null(s.Ok("{'cmd':'idle'}")["timeout"]);
        Assert.Contains("levelup.close", s.Error("{'cmd':'press','button':'levelup.close'}"));
        s.Ok("{'cmd':'press','button':'itemreward.collect'}");
        var after = s.Ok("{'cmd':'idle'}");
        Assert.Empty(after["popups"]!.AsArray());
        Assert.Empty(after["panels"]!.AsArray());
        Assert.Equal(2, s.Ok("{'cmd':'prefs'}")["prefs"]!["discard_item"]!.GetValue<int>());
    }


    private static string[] HandKinds(JsonNode state) => state["hands"]!.AsArray().Select(n => n!["kind"]!.GetValue<string>()).ToArray();

    [Fact]
    public void A_run_opened_on_the_title_meets_the_guided_game_its_hand_and_then_a_real_game()
    {
        using var s = new Session(startScene: "Splash");
        s.Ok("{'cmd':'frames','n':40}");
        JsonNode state = s.Ok("{'cmd':'idle'}");
        Assert.Equal("Game", state["scene"]!.GetValue<string>());
        Assert.True(state["fte"]!["running"]!.GetValue<bool>());
        Assert.Equal(new[] { 10, 9, 8, 7 }, Values(state, 0));
        Assert.Equal(new[] { 6, 6 }, state["deck"]!.AsArray().Select(n => n!["value"]!.GetValue<int>()));
        Assert.Empty(HandKinds(state));

        s.Ok("{'cmd':'frames','n':90}");
        state = s.Ok("{'cmd':'state'}");
        var hand = Assert.Single(state["hands"]!.AsArray())!;
        Assert.Equal("guided", hand["kind"]!.GetValue<string>());
        Assert.Equal("column", hand["target"]!.GetValue<string>());
        Assert.Equal((0.0, 3.5), (hand["x"]!.GetValue<double>(), hand["y"]!.GetValue<double>())); // the 128 on top of the column
        Assert.False(s.Ok("{'cmd':'drop','column':3}")["accepted"]!.GetValue<bool>()); // a hidden column takes nothing

        state = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        Assert.Equal(new[] { 10, 9, 8, 7, 6 }, Values(state, 0));
        Assert.Empty(HandKinds(state));
        s.Ok("{'cmd':'drop','column':0}");
        s.Ok("{'cmd':'frames','n':300}"); // the chain, the 2048's celebration and the closing popup
        s.Ok("{'cmd':'press','button':'itemreward.collect'}");
        s.Ok("{'cmd':'frames','n':120}");
        state = s.Ok("{'cmd':'idle'}");
        Assert.False(state["fte"]!["running"]!.GetValue<bool>());
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(state, c)));
        Assert.Equal("new", state["fte"]!["hints"]!["undo"]!.GetValue<string>());
        var prefs = s.Ok("{'cmd':'prefs'}")["prefs"]!;
        Assert.Equal(1, prefs["tofe_fte"]!.GetValue<int>());
        Assert.Contains("FinishFTE", EventIds(s.Ok("{'cmd':'events'}")));
    }

    [Fact]
    public void A_run_opened_on_the_board_and_every_position_play_a_normal_game_on_a_fresh_folder()
    {
        using var s = new Session();
        JsonNode state = s.Ok("{'cmd':'idle'}");
        Assert.False(state["fte"]!["running"]!.GetValue<bool>());
        state = s.Ok("{'cmd':'position','slots':[',3','','',',2'],'spawn':',5,1'}");
        Assert.Equal(new[] { 3 }, Values(state, 0));
        Assert.Equal(new[] { 2 }, Values(state, 3));

        // a 32 on an 8 buries it: the undo hint's hand, pointing at the undo button
        state = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        Assert.Equal(new[] { "undo" }, HandKinds(state));
        Assert.Equal("undo", state["hands"]![0]!["target"]!.GetValue<string>());
        Assert.Equal("shown", state["fte"]!["hints"]!["undo"]!.GetValue<string>());
    }

    [Fact]
    public void Force_sets_the_cards_to_come_only_with_dev()
    {
        using (var plain = new Session())
            Assert.Contains("--dev", plain.Error("{'cmd':'force','values':[5]}"));

        using var s = new Session(dev: true);
        foreach (var bad in new[] { "{'cmd':'force'}", "{'cmd':'force','values':[0]}", "{'cmd':'force','values':[12]}",
                     "{'cmd':'force','values':[1.5]}", "{'cmd':'force','values':[3],'types':[4,4]}", "{'cmd':'force','values':[3],'types':[7]}" })
            s.Error(bad);
        s.Ok("{'cmd':'idle'}"); // the first deal is made
        s.Ok(SeenCards); // the forced bomb comes without its introduction
        var set = s.Ok("{'cmd':'force','values':[8,9],'types':[6]}");
        Assert.Equal("""[{"value":8,"type":6},{"value":9,"type":-1}]""", set["forced"]!.ToJsonString());
        var first = s.Ok("{'cmd':'drop','column':0}");
        Assert.Equal(8, first["state"]!["deck"]![1]!["value"]!.GetValue<int>());
        Assert.Equal(6, first["state"]!["deck"]![1]!["type"]!.GetValue<int>());
        Assert.Equal("""[{"value":9,"type":-1}]""", first["state"]!["forced"]!.ToJsonString());
        var second = s.Ok("{'cmd':'drop','column':1}");
        Assert.Equal(9, second["state"]!["deck"]![1]!["value"]!.GetValue<int>());
        Assert.Equal("[]", second["state"]!["forced"]!.ToJsonString());
    }

    [Fact]
    public void The_developer_panel_opens_with_F9_under_dev_and_its_controls_are_pressed_by_name()
    {
        using (var plain = new Session())
        {
            plain.Ok("{'cmd':'key','key':'F9'}");
            Assert.Equal("[]", plain.Ok("{'cmd':'state'}")["panels"]!.ToJsonString());
        }

        using var s = new Session(dev: true);
        s.Ok("{'cmd':'idle'}");
        s.Ok("{'cmd':'key','key':'F9'}");
        Assert.Equal("[\"dev\"]", s.Ok("{'cmd':'state'}")["panels"]!.ToJsonString());
        s.Ok("{'cmd':'press','button':'dev.undo'}");
        var state = s.Ok("{'cmd':'state'}");
        Assert.Equal("[]", state["panels"]!.ToJsonString());
        Assert.Equal((int)CardType.Undo, state["forced"]![0]!["type"]!.GetValue<int>());
    }

    [Fact]
    public void Text_typed_into_a_developer_panel_field_shows_in_the_state_and_sets_its_parameter()
    {
        using var s = new Session(dev: true);
        s.Ok("{'cmd':'idle'}");
        foreach (var bad in new[] { "{'cmd':'type'}", "{'cmd':'type','text':5}", "{'cmd':'type','text':'" + new string('1', GameProtocol.MaxTyped + 1) + "'}" })
            s.Error(bad);
        var closed = s.Ok("{'cmd':'state'}")["dev"]!;
        Assert.False(closed["open"]!.GetValue<bool>());
        Assert.Equal(35000, closed["parameters"]!["dev.bomb.score"]!.GetValue<int>());

        s.Ok("{'cmd':'key','key':'F9'}");
        s.Ok("{'cmd':'press','button':'dev.bomb.score'}");
        s.Ok("{'cmd':'type','text':'12x3\\b4'}");
        var typing = s.Ok("{'cmd':'state'}")["dev"]!;
        Assert.Equal(("dev.bomb.score", "124"), (typing["focus"]!.GetValue<string>(), typing["typing"]!.GetValue<string>()));
        Assert.Equal("35000", typing["fields"]!["dev.bomb.score"]!.GetValue<string>());

        s.Ok("{'cmd':'type','text':'0\\n'}");
        s.Ok("{'cmd':'key','key':'Escape'}");
        var kept = s.Ok("{'cmd':'state'}");
        Assert.Equal("[]", kept["panels"]!.ToJsonString());
        Assert.Null(kept["dev"]!["focus"]);
        Assert.Equal("1240", kept["dev"]!["fields"]!["dev.bomb.score"]!.GetValue<string>());
        Assert.Equal(1240, kept["dev"]!["parameters"]!["dev.bomb.score"]!.GetValue<int>());
    }

    // ------------------------------------------------------------------ themes

    private const string Ember = "8dd5f4da2819400"; // entry 10, unlocked by a video

    private static JsonObject Entry(JsonNode state, int index) => state["themes"]![index]!.AsObject();

    [Fact]
    public void The_chooser_lists_every_theme_with_its_lock_and_applies_the_one_chosen()
    {
        using var s = new Session();
        var before = s.Ok("{'cmd':'position','slots':['','','',''],'level':4}");
        Assert.Equal("Paperlight", before["theme"]!["name"]!.GetValue<string>());
        Assert.Null(before["themes"]);

        s.Ok("{'cmd':'press','button':'hud.pause'}");
        s.Ok("{'cmd':'press','button':'pause.themes'}");
        var open = s.Ok("{'cmd':'state'}");
        var themes = open["themes"]!.AsArray();
        Assert.Equal(13, themes.Count);
        Assert.True(Entry(open, 0)["current"]!.GetValue<bool>() && Entry(open, 0)["selected"]!.GetValue<bool>());
        // unlocks by level 4 and 7, and by a video; the level themes show their progress toward the level
        Assert.Equal(("level", 4, false), (Entry(open, 4)["unlock"]!.GetValue<string>(), Entry(open, 4)["level"]!.GetValue<int>(), Entry(open, 4)["locked"]!.GetValue<bool>()));
        Assert.Equal(("level", 7, true), (Entry(open, 5)["unlock"]!.GetValue<string>(), Entry(open, 5)["level"]!.GetValue<int>(), Entry(open, 5)["locked"]!.GetValue<bool>()));
        Assert.Equal(("level", 4, 7), (Entry(open, 5)["progress"]!["counter"]!.GetValue<string>(), Entry(open, 5)["progress"]!["value"]!.GetValue<int>(), Entry(open, 5)["progress"]!["target"]!.GetValue<int>()));
        Assert.Equal(("video", true), (Entry(open, 10)["unlock"]!.GetValue<string>(), Entry(open, 10)["locked"]!.GetValue<bool>()));

        Assert.Contains("no control named 'themes.apply'", s.Error("{'cmd':'press','button':'themes.apply'}")); // the theme in use
        s.Ok("{'cmd':'press','button':'themes.item.4'}");
        s.Ok("{'cmd':'press','button':'themes.apply'}");
        var applied = s.Ok("{'cmd':'state'}");
        Assert.Equal("Night Tide", applied["theme"]!["name"]!.GetValue<string>());
        Assert.True(Entry(applied, 4)["current"]!.GetValue<bool>());

        s.Ok("{'cmd':'press','button':'themes.close'}");
        var closed = s.Ok("{'cmd':'state'}");
        Assert.Null(closed["themes"]);
        Assert.Equal("8dd5134f2322400", closed["theme"]!["id"]!.GetValue<string>());
    }

    [Fact]
    public void A_level_up_that_opens_a_theme_shows_its_popup_whose_apply_button_puts_it_in_use()
    {
        using var s = new Session(announceThemes: true);
        // one point short of level 2, where Orchard opens; the 8 on the 8 earns it
        s.Ok("{'cmd':'position','slots':[',3','','',''],'spawn':',3,1','level':1,'xp':999}");
        var drop = s.Ok("{'cmd':'drop','column':0}")["state"]!;
        // the level-up's own panel comes first; the theme waits its turn
        Assert.Equal("[\"levelup\",\"themeunlock\"]", drop["popups"]!.ToJsonString());
        Assert.Null(drop["themeUnlock"]);
        s.Ok("{'cmd':'press','button':'levelup.close'}");
        // it comes once the level-up has gone, after a breath
        var state = s.Ok("{'cmd':'idle'}");
        Assert.Equal("[\"themeunlock\"]", state["popups"]!.ToJsonString());
        Assert.Equal(("8dd4ab5d637de00", "Orchard", 2), (state["themeUnlock"]!["id"]!.GetValue<string>(), state["themeUnlock"]!["name"]!.GetValue<string>(), state["themeUnlock"]!["level"]!.GetValue<int>()));
        Assert.Contains("themeunlock", state["panels"]!.AsArray().Select(p => p!.GetValue<string>()));
        Assert.False(s.Ok("{'cmd':'drop','column':1}")["accepted"]!.GetValue<bool>());   // the popup covers the board

        s.Ok("{'cmd':'press','button':'themeunlock.apply'}");
        var after = s.Ok("{'cmd':'state'}");
        Assert.Null(after["themeUnlock"]);
        Assert.Equal("Orchard", after["theme"]!["name"]!.GetValue<string>());
    }

    // How the video for a video theme ends: the ads set-up, how the panel is left, and whether the theme unlocks.
    [Theory]
    [InlineData("{'cmd':'ads','ready':true}", "ad.collect", true)]
    [InlineData("{'cmd':'ads','ready':true}", "ad.close", false)]
    [InlineData("{'cmd':'ads','ready':true,'result':'3'}", "", false)]   // the video fails by itself
    [InlineData("{'cmd':'ads','ready':false}", null, false)]
    public void A_video_theme_unlocks_only_when_its_video_completes(string ads, string? leave, bool unlocks)
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':['','','','']}");
        s.Ok(ads);
        s.Ok("{'cmd':'events'}");
        s.Ok("{'cmd':'press','button':'hud.pause'}");
        s.Ok("{'cmd':'press','button':'pause.themes'}");
        s.Ok("{'cmd':'press','button':'themes.item.10'}");
        s.Ok("{'cmd':'press','button':'themes.video'}");
        if (leave is null) Assert.Contains("no control named 'ad.close'", s.Error("{'cmd':'press','button':'ad.close'}"));
        else
        {
            if (leave != "ad.close") s.Ok("{'cmd':'frames','n':300}");
            if (leave != "") s.Ok($"{{'cmd':'press','button':'{leave}'}}");
        }
        var after = s.Ok("{'cmd':'idle'}");

        Assert.Equal(!unlocks, Entry(after, 10)["locked"]!.GetValue<bool>());
        Assert.Equal(unlocks ? "Ember" : "Paperlight", after["theme"]!["name"]!.GetValue<string>());
        var reports = EventIds(s.Ok("{'cmd':'events'}"));
        Assert.Equal(unlocks, reports.Contains("unlockskinbyad" + Ember));
        Assert.Equal(leave is not null && !unlocks, s.Log.Warnings.Contains("RewardedAdCompleted Fail --> 3"));
        // a video that did not complete leaves the way to another open
        if (!unlocks) s.Ok("{'cmd':'press','button':'themes.video'}");
    }

    private static readonly string[] StateFields =
    [
        "ok", "scene", "frame", "time", "panels", "language", "theme", "columns", "deck", "score", "highScore", "totalScore", "multiplier",
        "highestValue", "flags", "secondChanceShown", "hadSecondChance", "idle", "level", "xp", "nextLevelXp", "powerUpPoints",
        "discard", "items", "undoAvailable", "snapshots", "refreshAvailable", "forced", "popups", "fte", "hands", "deal", "daily", "lastReplay",
    ];

    [Fact]
    public void Every_state_reply_writes_its_fields_in_the_same_order_ok_first()
    {
        using var s = new Session();
        var drop = s.Ok("{'cmd':'drop','column':0}");
        Assert.Equal(["ok", "accepted", "state"], drop.Select(p => p.Key));
        foreach (var state in new JsonNode[] { s.Ok("{'cmd':'state'}"), s.Ok("{'cmd':'idle'}"), drop["state"]!, s.Ok("{'cmd':'scene','name':'Game'}") })
            Assert.Equal(StateFields, state.AsObject().Select(p => p.Key));
        // no game running: the server's own fields, the panels, the control with the focus, the language, the theme, the deals and the last replay
        var home = s.Ok("{'cmd':'scene','name':'Loading'}");
        Assert.Equal(["ok", "scene", "frame", "time", "panels", "focus", "language", "theme", "deal", "daily", "lastReplay"], home.Select(p => p.Key));
    }
}
