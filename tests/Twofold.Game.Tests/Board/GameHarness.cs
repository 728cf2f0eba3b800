using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A headless game with its own data folder, played through the injected pointer.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool _ownsData;

    /// <param name="firstLaunch">
    /// Meet the guided first game as a new player does; otherwise a run that opens on another screen than
    /// the board has finished it already (a run opening on the board plays that board either way).
    /// </param>
    /// <param name="popups">
    /// Level-up and new-card panels as in play. Off, as the developer panel's switches leave them, so that
    /// a test about something else is not stopped by a level-up its merges happen to earn.
    /// </param>
    /// <param name="announceThemes">
    /// False (the default) marks every theme a level opens as announced already, so a level-up in a test
    /// about something else brings no theme popup to wait on.
    /// </param>
    public GameHarness(int seed = 1, bool desktop = true, Action<Runtime>? beforeBoot = null, string? dataDir = null, string startScene = GameScene.Name,
        bool firstLaunch = false, bool popups = false, bool announceThemes = false, bool dev = false, string? resourceRoot = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        Log = new Log { EchoToConsole = false };
        Host = new HeadlessHost(
            new RuntimeOptions { DataDirectory = DataDir, Seed = seed, StrictErrors = true, IsDesktop = desktop, Log = Log, Dev = dev, ResourceRoot = resourceRoot },
            rt =>
            {
                if (!firstLaunch && startScene != GameScene.Name && !rt.Settings.HasKey(FTE.FTE_KEY)) rt.Settings.SetInt(FTE.FTE_KEY, 1);
                if (!popups) rt.Scenes.SceneLoaded += _ => SwitchPanelsOff();
                if (!announceThemes) MarkLevelThemesAnnounced(rt);
                beforeBoot?.Invoke(rt);
                GameApp.Boot(rt, startScene);
            });
        Driver = new GameDriver(Host);
        if (startScene == GameScene.Name) Assert.True(Driver.WaitIdle(), "the first deal never settled");
    }

    private static void SwitchPanelsOff()
    {
        if (PopupManager.instance is { } popups) popups.EnableLevelUpPopups = false;
        if (GameManager.instance is { } gm) gm.EnablePowerUpPopups = false;
    }

    private static void MarkLevelThemesAnnounced(Runtime rt)
    {
        foreach (var theme in ThemeSettingsLoader.Load(rt.Resources, rt.Log).Themes)
            if (!theme.VideoUnlock) rt.Settings.SetInt(ThemePrefs.UnlockKey(theme.UID), 1);
    }

    public string DataDir { get; }
    public Log Log { get; }
    public HeadlessHost Host { get; }
    public GameDriver Driver { get; }
    public Runtime Runtime => Host.Runtime;
    public GameManager Gm => GameContext.Of(Runtime).GameManager ?? throw new InvalidOperationException("no game");
    public Deck Deck => Gm.deckCardSlot!;

    /// <summary>Lays out a position: column texts as saved (",v1,v2"), all normal unless types are given; deck current card first.</summary>
    public void SetBoard(string[] columns, string deck, string[]? columnTypes = null, string? deckTypes = null)
    {
        Gm.ClearBoard();
        Host.Step();
        columnTypes ??= columns.Select(c => string.Concat(Enumerable.Repeat(",-1", c.Count(ch => ch == ',')))).ToArray();
        deckTypes ??= string.Concat(Enumerable.Repeat(",-1", deck.Count(ch => ch == ',')));
        var save = new MainSave { slots = columns, SlotsCardTypes = columnTypes, spawn = deck, SpawnCardTypes = deckTypes };
        Assert.True(Gm.LoadSlotCards(save), "columns not restored");
        Assert.True(Gm.LoadDeckCards(save), "deck not restored");
        Host.Step();
        Assert.True(Driver.WaitIdle(), "the position never settled");
    }

    public Card Top(int column) => Gm.currentSlots[column].GetComponent<Card>()!;
    public string Column(int column) => Top(column).CollectColumn();
    public string ColumnTypes(int column) => Top(column).CollectColumnTypes();
    public long Score => Gm.GetScore();

    public bool Drop(int column) => Driver.Drop(column);

    public void SetMultiplier(int m) => Runtime.Settings.SetInt("Multiplier", m);

    /// <summary>All live objects carrying a component of this type.</summary>
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Runtime.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    public void Dispose()
    {
        if (!_ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
