using System.Text.Json.Nodes;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public class ReplayTests
{
    /// <summary>Takes the game's state as each frame begins (the state the frame before left), then passes the frame on.</summary>
    private sealed class StateTap(IFrameTap? inner, Runtime rt) : IFrameTap
    {
        public readonly Dictionary<long, string> After = new();

        public void Take()
        {
            var o = new JsonObject { ["scene"] = rt.Scenes.ActiveScene };
            // the panels too: a video on screen in one and not the other can end in the same board
            GameProtocol.AddPanels(rt, o);
            GameProtocol.AddGameState(o);
            After[rt.Time.FrameCount] = o.ToJsonString();
        }

        public void FrameStarted(float dt)
        {
            Take();
            inner?.FrameStarted(dt);
        }

        public void InputApplied(in InputEvent e) => inner?.InputApplied(e);
        public void AppPaused(bool paused) => inner?.AppPaused(paused);
    }

    private static string Column(int top)
    {
        var s = "";
        for (var i = 0; i < 9; i++) s += "," + (top + 2 + i % 2);
        return s + "," + top;
    }

    /// <summary>A top that takes the current card, else the shortest column: a game that lasts and merges.</summary>
    private static int Choose(JsonNode state)
    {
        var current = state["deck"]![0]!["value"]!.GetValue<int>();
        var best = 0;
        for (var c = 0; c < 4; c++)
        {
            var col = state["columns"]![c]!;
            var values = col["values"]!.AsArray();
            if (values.Count > 0 && values[^1]!.GetValue<int>() == current) return c;
            if (col["size"]!.GetValue<int>() < state["columns"]![best]!["size"]!.GetValue<int>()) best = c;
        }
        return best;
    }

    /// <summary>F2, and yes to the question it asks while a game is under way.</summary>
    private static void NewGame(Func<string, JsonObject> send)
    {
        send("{'cmd':'key','key':'F2'}");
        if (send("{'cmd':'state'}")["panels"] is JsonArray panels && panels.Any(p => p!.GetValue<string>() == "confirm"))
            send("{'cmd':'press','button':'confirm.yes'}");
    }

    private static void PlayOn(Func<string, JsonObject> send, int moves)
    {
        for (var i = 0; i < moves; i++)
        {
            var state = send("{'cmd':'idle'}");
            // a popup that waits (a level-up, a reward, a new card) is closed as a player closes it
            for (var p = 0; p < 10 && state["popups"] is JsonArray { Count: > 0 } && state["idle"]?.GetValue<bool>() == true; p++)
            {
                send("{'cmd':'key','key':'Escape'}");
                state = send("{'cmd':'idle'}");
            }
            if (state["flags"] is not { } flags || flags["endGame"]!.GetValue<bool>() || state["deck"]!.AsArray().Count < 2) return;
            send($"{{'cmd':'drop','column':{Choose(state)}}}");
        }
    }

    public static TheoryData<string, int> Games => new()
    {
        { "moves, then a new game", 11 },
        { "a dead end, the second chance, and on to the end", 5 },
        // as the app starts: the splash and home screen come first, and the game's deals must not depend on them
        { "from the home screen, moves, then a new game", 21 },
        { "discards, undos and refreshes among the moves", 13 },
        // the protocol changes them between moves, outside the game's input
        { "videos switched off, failing and on, forced cards and a multiplier set mid-game", 17 },
        { "a test position from the developer panel, its forced cards first", 19 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_played_again_goes_through_the_same_states_to_the_same_score(string game, int seed)
    {
        // a player past the guided first game, so the app's own start reaches the home screen
        var dataDir = DataFolder.PastFirstGame(Directory.CreateTempSubdirectory("twofold-replaytest-").FullName);
        StateTap live;
        long liveStart, score;
        string file;
        try
        {
            var dev = seed is 17 or 19;
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dataDir, Seed = seed, Log = new Log { EchoToConsole = false }, StrictErrors = true, Dev = dev },
                rt =>
                {
                    // the bot plays on past level-ups: themes they open are taken as announced, so no popup waits for it
                    AnnouncedThemes.Mark(rt.Settings, rt.Resources, rt.Log);
                    GameApp.Boot(rt, seed == 21 ? GameApp.AppStartScene : GameScene.Name);
                });
            var rt = host.Runtime;
            live = new StateTap(rt.Tap, rt);
            rt.Tap = live;
            // the game watched is the last one written, which starts with the last build of the game scene before it
            // (a host opening on the board builds it before the first frame)
            var builds = new List<(long Frame, int Written)> { (0, 0) };
            rt.Scenes.SceneBuilding += name => { if (name == GameScene.Name) builds.Add((rt.Time.FrameCount, ReplayFolder.List(dataDir).Count)); };
            var server = new ProtocolServer(host, TextReader.Null, TextWriter.Null);
            GameProtocol.Install(server, dev, new SoundBank().HasClip);
            JsonObject Send(string request)
            {
                var reply = server.Handle(request.Replace('\'', '"'));
                Assert.True(reply["ok"]!.GetValue<bool>(), request + " -> " + reply.ToJsonString());
                return reply;
            }
            if (seed == 21)
            {
                Send("{'cmd':'frames','n':90}");
                Send("{'cmd':'press','button':'home.play'}");
                PlayOn(Send, 15);
                NewGame(Send);
            }
            else if (seed == 13)
            {
                // the play keys: D discards the current card, U undoes the last move (with none held it offers
                // a video that brings one), R deals the deck afresh
                void Video()
                {
                    Send($"{{'cmd':'frames','n':{(int)(com.dralin.mylib.ombrahandler.VideoSeconds * 60)}}}");
                    Send("{'cmd':'press','button':'ad.collect'}");
                    Send("{'cmd':'idle'}");
                }
                PlayOn(Send, 4);
                Send("{'cmd':'key','key':'D'}");
                PlayOn(Send, 3);
                Send("{'cmd':'key','key':'U'}");
                Video();
                Send("{'cmd':'key','key':'U'}");
                Send("{'cmd':'idle'}");
                Send("{'cmd':'key','key':'R'}");
                PlayOn(Send, 10);
                var played = live.After.Values.Select(v => JsonNode.Parse(v)!).Where(v => v["snapshots"] is not null).ToList();
                Assert.Contains(played, v => v["discard"]!["count"]!.GetValue<int>() > 0);
                Assert.Contains(played.Zip(played.Skip(1)), p => p.Second["snapshots"]!.GetValue<int>() < p.First["snapshots"]!.GetValue<int>() && p.Second["scene"]!.GetValue<string>() == "Game");
                NewGame(Send);
            }
            else if (seed == 17)
            {
                // with no undo held, U offers a video while one is ready and the network is up; the button
                // looks again once a second, so each switch comes well before the press
                JsonArray Undo(string ads)
                {
                    Send($"{{'cmd':'ads',{ads}}}");
                    Send("{'cmd':'frames','n':70}");
                    Send("{'cmd':'key','key':'U'}");
                    return Send("{'cmd':'state'}")["panels"]!.AsArray();
                }
                bool Video(JsonArray panels) => panels.Any(p => p!.GetValue<string>() == "video");
                PlayOn(Send, 4);
                Assert.False(Video(Undo("'ready':false")));
                Assert.False(Video(Undo("'ready':true,'network':false")));
                Assert.True(Video(Undo("'network':true,'result':'3'")));
                Send("{'cmd':'idle'}");
                Assert.True(Video(Undo("'result':null")));
                Send($"{{'cmd':'frames','n':{(int)(com.dralin.mylib.ombrahandler.VideoSeconds * 60)}}}");
                Send("{'cmd':'press','button':'ad.collect'}");
                Send("{'cmd':'idle'}");
                var before = Send("{'cmd':'state'}")["snapshots"]!.GetValue<int>();
                Send("{'cmd':'key','key':'U'}");
                Assert.True(Send("{'cmd':'idle'}")["snapshots"]!.GetValue<int>() < before, "the video's undo was not used");
                // the next cards are forced, and every merge from here on scores five times
                Send("{'cmd':'force','values':[1,1,2,2],'types':[-1,4]}");
                Send("{'cmd':'prefs','set':{'Multiplier':5}}");
                PlayOn(Send, 8);
                NewGame(Send);
            }
            else if (seed == 19)
            {
                Send("{'cmd':'key','key':'F9'}");
                Send("{'cmd':'press','button':'dev.game3'}");
                Assert.NotEmpty(Send("{'cmd':'idle'}")["forced"]!.AsArray());
                PlayOn(Send, 4);
                // the panel again, in the game watched: its replay needs the developer tools too
                Send("{'cmd':'key','key':'F9'}");
                Send("{'cmd':'press','button':'dev.wild'}");
                Assert.Equal((int)CardType.Wild, Send("{'cmd':'state'}")["forced"]![0]!["type"]!.GetValue<int>());
                PlayOn(Send, 6);
                NewGame(Send);
            }
            else if (seed == 11)
            {
                PlayOn(Send, 30);
                NewGame(Send);
            }
            else
            {
                // the current 2 merges onto column 0's 2; then no top takes the 128
                Send($"{{'cmd':'position','slots':['{Column(1)}','{Column(4)}','{Column(3)}','{Column(5)}'],'spawn':',1,7','score':100}}");
                Send("{'cmd':'drop','column':0}");
                Assert.True(Send("{'cmd':'state'}")["secondChanceShown"]!.GetValue<bool>());
                Send("{'cmd':'press','button':'secondchance.watch'}");
                Send($"{{'cmd':'frames','n':{(int)(com.dralin.mylib.ombrahandler.VideoSeconds * 60)}}}");
                Send("{'cmd':'press','button':'ad.collect'}");
                Send("{'cmd':'idle'}");
                PlayOn(Send, 400);
                Assert.True(Send("{'cmd':'state'}")["flags"]?["endGame"]?.GetValue<bool>() != false, "the game never ended");
            }
            Send("{'cmd':'idle'}");
            // a test position gives up the game before it, which is kept too
            var files = ReplayFolder.List(dataDir);
            Assert.Equal(seed == 19 ? 2 : 1, files.Count);
            file = files[^1];
            liveStart = builds.Last(b => b.Written == files.Count - 1).Frame;
            Assert.Equal(file, Send("{'cmd':'state'}")["lastReplay"]!.GetValue<string>());
            if (seed == 5)
            {
                // the game-over screen offers the game just ended
                Assert.True(host.RunUntil(() => rt.Scenes.ActiveScene == FailScene.Name, 30f));
                string? asked = null;
                ReplayRecorder.WatchRequested = path => asked = path;
                try { Send("{'cmd':'press','button':'fail.replay'}"); }
                finally { ReplayRecorder.WatchRequested = null; }
                Assert.Equal(file, asked);
            }
            score = ReplayFolder.ScoreOf(file)!.Value;
            host.Quit();

            var replay = Replay.Load(file, out var problem);
            Assert.True(replay is not null, problem);
            Assert.Equal(score, replay.Score);
            Assert.True(score > 0, game + ": nothing was scored");

            using var player = new ReplayPlayer(replay, new Log { EchoToConsole = false });
            var again = new HeadlessHost(player.Options, player.Boot);
            var watched = new StateTap(null, again.Runtime);
            again.Runtime.Tap = watched;
            while (player.Step(again.Runtime)) { }
            watched.Take();
            Assert.False(Directory.Exists(ReplayFolder.PathOf(player.DataDirectory)), "watching a game recorded it again");

            var frames = replay.FrameCount;
            Assert.True(frames > 100, $"{game}: only {frames} frames");
            for (long f = 1; f <= frames; f++)
                Assert.True(live.After[liveStart + f] == watched.After[f], $"{game}: frame {f} of {frames} differs\nlive:   {live.After[liveStart + f]}\nreplay: {watched.After[f]}");
            // the game's last frame may already have begun the next game; the score it reached is the best of its states
            Assert.Equal(score, watched.After.Values.Max(v => JsonNode.Parse(v)!["score"]?.GetValue<long>() ?? 0));
            again.Quit();
            // and `twofold verify` finds the game ending on its last frame, at its score
            var check = ReplayCheck.Play(replay, new Log { EchoToConsole = false });
            Assert.True(check.ReachedItsEnd, $"{game}: {check}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
