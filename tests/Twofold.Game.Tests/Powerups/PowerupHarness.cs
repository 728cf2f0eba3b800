/*
 * Starts a real game from a position given as text and offers short ways to play its power-ups.
 * The constructor writes a main save into a new folder and then boots a GameHarness on it, so the
 * position arrives through the normal loading path. Actions go through the host or the driver, and
 * those that click or tap wait until the game is idle, so a test can check the result at once.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A game started from a saved position, with the power-ups played through the pointer.</summary>
public sealed class PowerupHarness : IDisposable
{
    /// <summary>
    /// Gives one -1 card type for each comma in the values: ",4,1" becomes ",-1,-1", and an empty
    /// column stays empty. Types and values must match in number.
    /// </summary>
    private static string Normal(string values) => string.Concat(Enumerable.Repeat(",-1", values.Count(c => c == ',')));

    /// <summary>
    /// Columns and deck are written as comma-led exponents, so ",4,1" is a 16 then a 2. Types left
    /// null become normal cards.
    /// </summary>
    public PowerupHarness(string[] slots, string spawn, int discard = 0, int score = 0, int multiplier = 1,
        string[]? slotTypes = null, string? spawnTypes = null, Action<StoredSettings>? prefs = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-powerups-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        SaveGameSystem.UseFolder(dir);
        var save = MainSave.GetEmptySave();
        save.slots = slots;
        save.SlotsCardTypes = slotTypes ?? slots.Select(Normal).ToArray();
        save.spawn = spawn;
        save.SpawnCardTypes = spawnTypes ?? Normal(spawn);
        save.discard = discard;
        save.score = score;
        save.multiplier = multiplier;
        Assert.True(SaveGameSystem.SaveGame(save, GameManager.MainSaveName));
        // Settings are changed before boot, so the game reads them as if an earlier run had stored
        // them.
        H = new GameHarness(dataDir: dir, beforeBoot: rt => prefs?.Invoke(rt.Settings));
    }

    public GameHarness H { get; }
    public GameManager Gm => H.Gm;
    public DiscardButton Pile => Gm.discardB!;
    public UndoButton UndoWidget => Gm.UndoButton!;
    public CardRefresh RefreshWidget => Gm.refreshButton!;
    public ombrahandler Native => XAndro.instance!.jc!;
    public StoredSettings Prefs => H.Runtime.Settings;

    /// <summary>The deck as saved: values, current card first.</summary>
    public string Deck => H.Deck.GetCards();
    /// <summary>
    /// Columns joined by bars, with empty ones kept: ",3|,5||" has cards in the first two only.
    /// </summary>
    public string Board => string.Join("|", Enumerable.Range(0, 4).Select(H.Column));

    public bool Drop(int column) => H.Drop(column);
    public bool Discard() => H.Driver.Discard(out _);

    /// <summary>Clicks a power-up's control as a player would and lets the game settle.</summary>
    public void Press(string id)
    {
        H.Host.Press(id);
        H.Driver.WaitIdle();
    }

    public void Key(Key key)
    {
        H.Host.TapKey(key);
        H.Driver.WaitIdle();
    }

    public bool VideoShowing => H.Runtime.Find(RewardedVideoOverlay.ObjectName) is not null;

    /// <summary>Watches the video on screen to its end and collects it; its result reaches the game.</summary>
    public void WatchVideo()
    {
        Assert.True(VideoShowing, "no video is showing");
        // Runs slightly past the video's length, as the collect button has to be there for the
        // press below.
        H.Host.RunFor(ombrahandler.VideoSeconds + 0.1f);
        Assert.True(H.Host.Press(ombrahandler.CollectButtonId));
        // Gives the result two frames to reach the game before waiting for it to settle.
        H.Host.Frames(2);
        H.Driver.WaitIdle();
    }

    /// <summary>
    /// Compares the whole message, so part of a text finds nothing.
    /// </summary>
    public bool Warned(string text) => H.Log.Captured.Any(e => e.Message == text);

    public void Dispose()
    {
        try { Directory.Delete(H.DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
