/*
 * Checks that scores, the multiplier, the level and its counters survive from one run to the next,
 * even when a game is left at an awkward moment or the file holds impossible values. Most tests
 * write a save into a private temporary folder, boot a GameHarness on it, play one move, and
 * compare the running game with what was stored. The save must be written before the harness is
 * created, because the game loads it while starting. SaveGameSystem keeps its folder in static
 * state, so the save helpers point it at this folder before they use it.
 */
using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game.Tests.Persistence;

/// <summary>The numbers a game keeps between runs: scores, the multiplier, the level and its counters.</summary>
public sealed class SavedNumbersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each theory row gets its own folder and cannot
    /// load a save left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-numbers-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException derives from IOException, so a test that never created the
        // folder passes through here quietly too.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A 2 on column 0 and a 2 to drop on it (a 4: four points times the multiplier), a 128 waiting.</summary>
    private static MainSave OneMergeAway(int score = 0, int multiplier = 1) => new()
    {
        slots = new string?[] { ",1", "", "", "" },
        SlotsCardTypes = new string?[] { ",-1", "", "", "" },
        spawn = ",1,7", SpawnCardTypes = ",-1,-1",
        PowerupPoints = new int[4],
        score = score, multiplier = multiplier, CurrentLevel = 3, XPCount = 10,
    };

    /// <summary>
    /// Creates the folder first, since no harness has run yet, and asserts the result so that a
    /// failed write cannot pass for a game that started without a save.
    /// </summary>
    private void WriteSave(MainSave save, string name = GameManager.MainSaveName)
    {
        Directory.CreateDirectory(_dir);
        SaveGameSystem.UseFolder(_dir);
        Assert.True(SaveGameSystem.SaveGame(save, name));
    }

    /// <summary>
    /// Selects the folder again before loading, as the static path may have been changed since the
    /// write; IsType also fails on null, so a missing save ends the test here.
    /// </summary>
    private MainSave ReadSave()
    {
        SaveGameSystem.UseFolder(_dir);
        return Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
    }

    /// <summary>
    /// Replaces the ad behaviour of the running bridge, so a harness must be booted first; the null
    /// result means no forced outcome is given.
    /// </summary>
    private static void Ads(bool ready) => XAndro.instance!.jc!.Behaviour = new AdBehaviour(ready, null);

    /// <summary>Full columns 1 to 3 whose tops (16, 8, 32) take neither the 4 the move makes nor a 128.</summary>
    private static readonly string[] Stuck = { GameOverTests.Column(4), GameOverTests.Column(3), GameOverTests.Column(5) };

    /// <summary>The last move of a game: column 0 fills up with a 4 and the waiting 128 fits nowhere.</summary>
    private static void PlayLastMove(GameHarness h)
    {
        // Cards are powers of two: the current card 1 is a 2, which merges into a 4 on column 0,
        // and the 7 behind it is the 128 that then has no place to go.
        h.SetBoard(new[] { GameOverTests.Column(1), Stuck[0], Stuck[1], Stuck[2] }, ",1,7");
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        // Stops at the first frame that reports the dead end, so callers take over while the
        // ending is still under way and the scene has not yet been waited for.
        Assert.True(h.Host.RunUntil(() => h.Gm.IsDeadEnd, 5f), "the board was never judged over");
    }

    /// <summary>
    /// Starts from a stored total of 1000 and scores one 4 at multiplier 3, so 1012 must be in the
    /// settings at the dead end and must still be there after the Fail scene and a quit.
    /// </summary>
    [Fact]
    public void Every_point_reaches_the_stored_total_as_it_is_scored_up_to_the_end_of_the_game()
    {
        using var h = new GameHarness(dataDir: _dir, beforeBoot: rt => rt.Settings.SetInt("TotalScore", 1000));
        Ads(false);
        h.SetMultiplier(3);
        Assert.Equal(1000, h.Gm.totalScore);

        // no pause, no next move: the points of the last move are stored all the same
        PlayLastMove(h);
        Assert.Equal(1000 + 4 * 3, h.Runtime.Settings.GetInt("TotalScore"));

        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.ActiveScene == "Fail", 30f), "the game never ended");
        h.Host.Quit();
        // Opens the settings file anew, so the value compared comes from disk and not from the
        // memory of the runtime that scored it.
        var reopened = new StoredSettings(h.Runtime.Settings.FilePath, h.Log);
        Assert.Equal(1000 + 4 * 3, reopened.GetInt("TotalScore"));
    }

    /// <summary>
    /// The first two rows lie above 16,777,216, where a float can no longer hold each whole number,
    /// so any detour through float would lose points. In the last row 2,147,483,646 plus 4 gives
    /// 2,147,483,650, three more than an int can hold.
    /// </summary>
    public static TheoryData<int, long, int> Scores => new()
    {
        // saved score, score after a 4-point merge, score saved afterwards
        { 20_000_001, 20_000_005, 20_000_005 },
        { 100_000_001, 100_000_005, 100_000_005 },
        // beyond what the file's int holds the game still counts exactly, and the file keeps the largest int
        { int.MaxValue - 1, int.MaxValue + 3L, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Scores_are_kept_to_the_point(int saved, long afterMerge, int savedAfter)
    {
        WriteSave(OneMergeAway(saved));
        using var h = new GameHarness(dataDir: _dir);
        Assert.Equal(saved, h.Score);

        Assert.True(h.Drop(0));

        // The running score and high score are compared as long, while the settings and the save
        // below hold the capped int.
        Assert.Equal(afterMerge, h.Score);
        Assert.Equal(afterMerge, h.Gm.GetHighScore());
        Assert.Equal(savedAfter, h.Runtime.Settings.GetInt("CurrentScore"));
        Assert.Equal(savedAfter, h.Runtime.Settings.GetInt("HighScore"));
        h.Host.Quit();
        Assert.Equal(savedAfter, ReadSave().score);
    }

    public enum Moment { Offer, Explosion }

    /// <summary>
    /// With an ad ready the dead end brings up the second chance offer; without one the ending is
    /// caught half a second in. In both moments the scene is still Game, and leaving it must store
    /// the multiplier of 4.
    /// </summary>
    [Theory]
    [InlineData(Moment.Offer, "pause")]
    [InlineData(Moment.Offer, "quit")]
    [InlineData(Moment.Explosion, "pause")]
    [InlineData(Moment.Explosion, "quit")]
    public void The_multiplier_earned_outlives_a_game_left_at_its_end(Moment moment, string how)
    {
        using (var h = new GameHarness(dataDir: _dir))
        {
            Ads(moment == Moment.Offer);
            h.SetMultiplier(4);
            PlayLastMove(h);
            if (moment == Moment.Offer) Assert.True(h.Gm.IsSecondChanceShown);
            else h.Host.RunFor(0.5f);
            Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
            if (how == "quit") h.Host.Quit();
            else h.Host.Pause();
        }
        Assert.Equal(4, ReadSave().multiplier);
        using (var h = new GameHarness(dataDir: _dir))
        {
            Assert.Equal(4, h.Gm.GetMultiplier());
            // The finished board is not brought back: the next start has four empty columns and
            // only the multiplier carried over.
            Assert.Equal(new[] { "", "", "", "" }, Enumerable.Range(0, 4).Select(h.Column));
        }
    }

    public static TheoryData<string, int, long> OutOfRange => new()
    {
        // the field, what the file says, what the game takes instead
        { "multiplier", 0, 1 },
        { "multiplier", -3, 1 },
        { "multiplier", int.MaxValue, 1 },
        { "CurrentLevel", 0, 1 },
        { "CurrentLevel", int.MaxValue, 1 },
        { "XPCount", -50, 0 },
        { "hCCounter", -2, 0 },
        { "RefreshCount", -1, 0 },
        { "PowerupPoints[1]", -9, 0 },
        { "score", -5, 0 }, // above level 1 a negative score is no new game
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_out_of_range_falls_back_with_a_warning_and_the_game_goes_on(string field, int saved, long expected)
    {
        // The starting values differ from the fallbacks where it matters: multiplier 2 against 1,
        // level 3 against 1, experience 10 against 0. A field that was merely left alone would
        // therefore not pass.
        var save = OneMergeAway(score: 50, multiplier: 2);
        switch (field)
        {
            case "multiplier": save.multiplier = saved; break;
            case "CurrentLevel": save.CurrentLevel = saved; break;
            case "XPCount": save.XPCount = saved; break;
            case "hCCounter": save.hCCounter = saved; break;
            case "RefreshCount": save.RefreshCount = saved; break;
            case "PowerupPoints[1]": save.PowerupPoints[1] = saved; break;
            default: save.score = saved; break;
        }
        WriteSave(save);
        using var h = new GameHarness(dataDir: _dir);

        long taken = field switch
        {
            "multiplier" => h.Gm.GetMultiplier(),
            "CurrentLevel" => LevelSystem.instance!.CurrentLevel,
            "XPCount" => LevelSystem.instance!.XPCount,
            "hCCounter" => h.Gm.hCCounter,
            "RefreshCount" => h.Gm.refreshAvailable,
            "PowerupPoints[1]" => LevelSystem.instance!.GetPowerupPoints()[1],
            _ => h.Score,
        };
        Assert.Equal(expected, taken);
        // The space after the number makes it match whole, so a warning about -50 could not
        // satisfy a search for -5.
        Assert.Contains(h.Log.Warnings, w => w.Contains("\"MainSave\"") && w.Contains($"{field} {saved} "));
        Assert.Equal(",1", h.Column(0)); // the rest of the save is there
        var before = h.Score;
        Assert.True(h.Drop(0));
        Assert.True(h.Score > before, "a merge must never take points away");
    }

    /// <summary>
    /// The main save is valid and only the undo snapshot carries multiplier -1, so the warning must
    /// name FirstUndo and the snapshot must come out with 1.
    /// </summary>
    [Fact]
    public void A_snapshot_out_of_range_is_checked_too()
    {
        WriteSave(OneMergeAway());
        var snapshot = OneMergeAway();
        snapshot.multiplier = -1;
        WriteSave(snapshot, GameManager.FirstUndoName);
        using var h = new GameHarness(dataDir: _dir);

        Assert.Equal(1, h.Gm.firstUndoMove!.multiplier);
        Assert.Contains(h.Log.Warnings, w => w.Contains("\"FirstUndo\"") && w.Contains("multiplier -1"));
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    public void Leaving_before_the_first_frame_keeps_the_saved_game(string how)
    {
        WriteSave(OneMergeAway(score: 321, multiplier: 2));
        var bytes = File.ReadAllBytes(SaveGameSystem.GetSavePath(GameManager.MainSaveName));

        // Builds the host directly and never steps it, so the quit or pause arrives after boot but
        // before any frame has run. Writing the save at that point could replace the stored game
        // with a board not yet filled, hence the byte for byte comparison.
        var host = new HeadlessHost(
            new RuntimeOptions { DataDirectory = _dir, Seed = 1, StrictErrors = true, Log = new Log { EchoToConsole = false } },
            rt => GameApp.Boot(rt));
        if (how == "quit") host.Quit();
        else host.Pause();

        Assert.Equal(bytes, File.ReadAllBytes(SaveGameSystem.GetSavePath(GameManager.MainSaveName)));
        // A paused host is still alive, so it is shut down before a second one opens the same
        // folder.
        if (how == "pause") host.Quit();
        using var h = new GameHarness(dataDir: _dir);
        Assert.Equal((321L, ",1"), (h.Score, h.Column(0)));
    }
}
