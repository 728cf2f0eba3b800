/*
 * Checks the limits on stored settings from two sides: commands that try to store a bad value, and
 * a settings file that already holds some. Live changes go through `prefs` in a Session, and
 * results are read back from the reply, the game state, the log or a fresh StoredSettings on the
 * same file. A refused key is not stored, while a start mends or drops bad values and keeps the
 * file it found aside.
 */
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

/// <summary>The stored settings' value checks: what `prefs` refuses, and what a start mends in a stored file.</summary>
public partial class GameProtocolTests
{
    // Written escaped, six bytes a letter: more than half the store's limit, so one fits and two do not.
    private static readonly string Bulk = new('é', StoredSettings.MaxFileSize / 10);

    /// <summary>
    /// Each row pairs a command with the text expected in its error. Where a good entry comes
    /// first, as Theme before avail or 'a' before 'b', the error still has to name the later,
    /// offending key.
    /// </summary>
    public static TheoryData<string, string> RefusedPrefs => new()
    {
        { "{'cmd':'prefs','set':{'Theme':'changed','avail':100}}", "'avail': 100 is outside 0 to 2" },
        { "{'cmd':'prefs','set':{'item_undo':3640}}", "'item_undo': 3640 is outside 0 to 2" },
        { "{'cmd':'prefs','set':{'Multiplier':0}}", "'Multiplier': 0 is outside 1 to 1000000" },
        { "{'cmd':'prefs','set':{'HighScore':-1}}", "'HighScore': -1 is below 0" },
        { "{'cmd':'prefs','set':{'HighScore':'lots'}}", "'HighScore': must be a whole number" },
        { "{'cmd':'prefs','set':{'Theme':7}}", "'Theme': must be a text" },
        { "{'cmd':'prefs','set':{'UnlockTheme_night':2}}", "'UnlockTheme_night': 2 is outside 0 to 1" },
        { "{'cmd':'prefs','delete':['Theme','Multiplier']}", "'Multiplier': it cannot be deleted" },
        { "{'cmd':'prefs','set':{'a':'" + Bulk + "','b':'" + Bulk + "'}}", "'b': the store would take up to" },
    };

    [Fact]
    public void A_store_near_its_limit_refuses_what_would_not_fit_and_is_still_written()
    {
        using var s = new Session();
        s.Ok("{'cmd':'prefs','set':{'a':'" + Bulk + "'}}");
        Assert.StartsWith("'b': the store would take up to", s.Error("{'cmd':'prefs','set':{'b':'" + Bulk + "'}}"));
        s.Ok("{'cmd':'prefs','set':{'HighScore':4321}}");
        // Quitting comes first because the assertions read settings.json through a new
        // StoredSettings, so they see what reached the disk and not values in memory.
        s.Host.Quit();
        var stored = new StoredSettings(Path.Combine(s.DataDir, "settings.json"), s.Log);
        Assert.Equal((4321, Bulk.Length, false), (stored.GetInt("HighScore"), stored.GetString("a").Length, stored.HasKey("b")));
        Assert.DoesNotContain(s.Log.Warnings, w => w.Contains("not written"));
    }

    [Fact]
    public void A_start_puts_stored_values_the_game_would_mishandle_right_with_one_warning()
    {
        const string file = """
            {"version": 1, "values": {
              "avail": {"int": 100}, "item_undo": {"int": 3640}, "Multiplier": {"int": 0}, "HighScore": {"string": "lots"},
              "UnlockTheme_night": {"int": 5}, "Level": {"int": 7}, "tofe_fte": {"int": 1}
            }}
            """;
        using var s = new Session(beforeStart: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), file));
        var prefs = s.Ok("{'cmd':'prefs'}")["prefs"]!.AsObject();
        // Numbers above a range come down to its top, 100 and 3640 both to 2, while Level 7 passes
        // unchanged.
        Assert.Equal((2, 2, 7), (prefs["avail"]!.GetValue<int>(), prefs["item_undo"]!.GetValue<int>(), prefs["Level"]!.GetValue<int>()));
        // a theme unlock of 5 unlocked nothing: dropped, not made 1
        Assert.False(prefs.ContainsKey("HighScore") || prefs.ContainsKey("UnlockTheme_night"));
        Assert.True(prefs["Multiplier"]!.GetValue<int>() >= 1);
        var state = s.Ok("{'cmd':'state'}");
        Assert.Equal(2, state["refreshAvailable"]!.GetValue<int>());
        Assert.True(state["multiplier"]!.GetValue<int>() >= 1);
        var warning = Assert.Single(s.Log.Warnings, w => w.Contains("stored settings"));
        foreach (var key in new[] { "avail", "item_undo", "Multiplier", "HighScore", "UnlockTheme_night" }) Assert.Contains($"'{key}'", warning);
        // The file found at the start is kept aside with its text unchanged, so mending it
        // destroys nothing.
        Assert.Equal(file, File.ReadAllText(Assert.Single(Directory.GetFiles(s.DataDir, "settings.json.corrupt-*"))));
    }
}
