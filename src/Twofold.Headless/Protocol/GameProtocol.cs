using System.Numerics;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Headless;

/// <summary>The game's commands and state fields of the headless protocol (version 1 and up).</summary>
public static class GameProtocol
{
    /// <summary>Most characters one "type" request types.</summary>
    public const int MaxTyped = 1000;

    /// <param name="dev">The game was started with --dev: the developer commands are open.</param>
    /// <param name="hasSound">Whether the window's sound bank has audio for a name: "sounds" says which starts would be heard.</param>
    public static void Install(ProtocolServer server, bool dev, Func<string, bool> hasSound)
    {
        var host = server.Host;
        var driver = new GameDriver(host);
        // A message still on its way (a video's result, sent when "ad.collect" is pressed) is work not yet
        // done: the board only looks settled until it arrives on the next frame.
        var boardIdle = host.IdleCheck;
        host.IdleCheck = () => host.Runtime.Messages.Pending == 0 && (boardIdle?.Invoke() ?? true);
        server.ExtendState(core => WithGame(new GameStateReply(core) { Panels = Panels(host.Runtime) }) with
        {
            LastReplay = ReplayRecorder.Current?.LastWritten,
        });
        server.Register("idle", _ =>
        {
            var done = host.RunUntilIdle(GameDriver.IdleBound);
            return server.State() with { Timeout = !done };
        });
        server.Register("drop", req => Drop(server, driver, ProtocolServer.GetInt(req, "column")));
        server.Register("discard", _ =>
        {
            if (GameManager.instance is null) throw new ProtocolException("no game is running");
            return Reply(server, driver.Discard(out var timedOut), timedOut);
        });
        server.Register("undo", _ => PowerUp(server, driver, UndoButton.ButtonId, gm => gm.UndoButton?.Acted ?? 0));
        server.Register("refresh", _ => PowerUp(server, driver, CardRefresh.ButtonId, gm => gm.refreshButton?.Acted ?? 0));
        server.Register("position", req => Position(server, driver, req));
        server.Register("pause", _ =>
        {
            host.Pause();
            return Done.Instance;
        });
        server.Register("resume", _ =>
        {
            host.Resume();
            return Done.Instance;
        });
        server.Register("press", req =>
        {
            var name = ProtocolServer.GetString(req, "button");
            var pressed = host.Press(name);
            if (!pressed) throw new ProtocolException($"no control named '{name}' is on screen");
            return Done.Instance;
        });
        server.Register("key", req =>
        {
            host.TapKey(ParseKey(ProtocolServer.GetString(req, "key")), ProtocolServer.GetBool(req, "shift", false));
            return Done.Instance;
        });
        server.Register("type", req =>
        {
            var text = ProtocolServer.GetString(req, "text");
            if (text.Length > MaxTyped) throw new ProtocolException($"\"text\" holds {text.Length} characters; at most {MaxTyped} are typed at once");
            host.Type(text);
            return Done.Instance;
        });
        server.Register("scene", req =>
        {
            var name = ProtocolServer.GetString(req, "name");
            if (!host.Runtime.Scenes.Has(name)) throw new ProtocolException($"no scene named '{name}'");
            // the game in progress is saved first, as a pause would: a "Game" loaded next goes on with it
            if (GameManager.instance is { IsDestroyed: false } gm) gm.SaveGame();
            host.Runtime.Settings.FlushNow();
            host.Runtime.Scenes.LoadScene(name);
            host.Step();
            return server.State();
        });
        server.Register("prefs", req => Prefs(host.Runtime, req));
        server.Register("force", req => Force(req, dev));
        server.Register("ads", Ads);
        server.Register("events", _ =>
        {
            var events = new JsonArray();
            foreach (var e in XAndro.instance?.jc?.TakeEvents() ?? Array.Empty<com.dralin.mylib.AnalyticsEvent>()) events.Add(e.ToJson());
            return new EventsTaken(events);
        });
        // no sound device here, but the bank the window plays from says which names would be heard
        var sounds = new SoundRecorder(host.Runtime.Audio, hasSound, () => host.Runtime.Time.FrameCount);
        host.Runtime.Audio = sounds;
        server.Register("sounds", _ => new SoundsTaken(sounds.Take()));
        server.Register("haptics", _ => new HapticsTaken(Haptics(host.Runtime)));
        server.Register("texts", _ => new TextsShown(I18n.Language.Code, ShownText.OnScreen(host.Runtime)));
    }

    // No pad here: the runtime's stand-in keeps every pulse the game asked for.
    private static List<Pulse> Haptics(Runtime runtime)
    {
        var list = new List<Pulse>();
        if (runtime.Haptics is not RecordedHaptics recorded) return list;
        foreach (var p in recorded.Take()) list.Add(new Pulse(p.Name, Math.Round(p.Strong, 3), Math.Round(p.Weak, 3), Math.Round(p.Seconds, 3)));
        return list;
    }

    private static MoveDone Drop(ProtocolServer server, GameDriver driver, int column)
    {
        if (column is < 0 or > 3) throw new ProtocolException("\"column\" must be from 0 to 3");
        if (GameManager.instance is null) throw new ProtocolException("no game is running");
        return Reply(server, driver.Drop(column, out var timedOut), timedOut);
    }

    private static MoveDone PowerUp(ProtocolServer server, GameDriver driver, string id, Func<GameManager, int> acted)
    {
        var gm = GameManager.instance ?? throw new ProtocolException("no game is running");
        return Reply(server, driver.PressPowerUp(id, () => acted(gm), out var timedOut), timedOut);
    }

    /// <summary>The answer of a move: whether it was taken, and the state after it (which may be another scene's).</summary>
    private static MoveDone Reply(ProtocolServer server, bool accepted, bool timedOut) =>
        new(accepted, server.State()) { Timeout = timedOut };

    /// <summary>Writes a record as "MainSave" from the request and reloads "Game".</summary>
    private static StateReply Position(ProtocolServer server, GameDriver driver, JsonObject req)
    {
        WritePosition(req);
        var host = driver.Host;
        host.Runtime.Scenes.LoadScene("Game");
        // Between frames the load takes effect at once: a scene built but not yet started (before the
        // first frame) must not start on the new position too, judge it and report it a second time.
        host.Runtime.Scenes.ApplyPendingLoad();
        host.Step();
        var idle = driver.WaitIdle();
        return server.State() with { Timeout = !idle };
    }

    /// <summary>
    /// Writes the position as the saved game for the next start of "Game". It is a game of its own: undo
    /// snapshots left by an earlier game go, or an undo would bring that game back. A position whose file
    /// the game would refuse to load is refused here, before anything is written or deleted.
    /// </summary>
    public static void WritePosition(JsonObject req)
    {
        var save = SaveFromRequest(req);
        if (MainSaveFormat.CheckWritable(save) is null)
        {
            var bytes = MainSaveFormat.Write(save);
            if (bytes.Length > MainSaveFormat.MaxFileSize)
                throw new ProtocolException($"the position makes a save file of {bytes.Length} bytes; the game loads none over {MainSaveFormat.MaxFileSize}");
            if (MainSaveFormat.Read(bytes, out var problem) is not { } loaded)
                throw new ProtocolException("the game could not load the position back: " + problem);
            // the game would put such a number back to a new game's: the board would not be the one asked for
            if (MainSaveLimits.Clamp(loaded) is [var first, ..])
                throw new ProtocolException("the game would not load the position as given: " + first);
            // a record the game does not restore whole it sets aside, and starts a new game instead
            if (MainSaveParsing.Refusal(loaded) is { } refused)
                throw new ProtocolException("the game would not load the position: " + refused);
        }
        SaveGameSystem.DeleteSaveGame(GameManager.FirstUndoName);
        SaveGameSystem.DeleteSaveGame(GameManager.SecondUndoName);
        if (!SaveGameSystem.SaveGame(save, GameManager.MainSaveName)) throw new ProtocolException("the position could not be written");
        // the board asked for is the one played: the guided first game would write its own over it
        FTE.LeftOut = true;
    }

    /// <summary>
    /// The saved-game record a "position" request describes. Absent fields are as in a new game; cards
    /// whose types are not given are normal cards.
    /// </summary>
    private static MainSave SaveFromRequest(JsonObject req)
    {
        var save = MainSave.GetEmptySave();
        const string columns = "an array of 4 strings";
        if (ProtocolServer.Field(req, "slots", columns) is not null)
        {
            var slots = StringArray(req, "slots");
            save.slots = slots;
            save.SlotsCardTypes = slots.Select(NormalTypes).ToArray();
        }
        if (ProtocolServer.Field(req, "slotTypes", columns) is not null) save.SlotsCardTypes = StringArray(req, "slotTypes");
        if (ProtocolServer.Field(req, "spawn", "a string") is not null)
        {
            save.spawn = ProtocolServer.GetString(req, "spawn");
            save.SpawnCardTypes = NormalTypes(save.spawn);
        }
        if (ProtocolServer.Field(req, "spawnTypes", "a string") is not null) save.SpawnCardTypes = ProtocolServer.GetString(req, "spawnTypes");
        save.score = ProtocolServer.GetInt(req, "score", save.score);
        save.multiplier = ProtocolServer.GetInt(req, "multiplier", save.multiplier);
        save.CurrentLevel = ProtocolServer.GetInt(req, "level", save.CurrentLevel);
        save.XPCount = ProtocolServer.GetInt(req, "xp", save.XPCount);
        save.discard = ProtocolServer.GetInt(req, "discard", save.discard);
        save.hCCounter = ProtocolServer.GetInt(req, "hCCounter", save.hCCounter);
        save.Version = GameManager.instance?.SaveFileVersion ?? 0;
        return save;
    }

    /// <summary>Four column texts; a null entry is an empty column.</summary>
    private static string[] StringArray(JsonObject req, string name)
    {
        if (req[name] is not JsonArray a || a.Count != 4) throw new ProtocolException($"\"{name}\" must be an array of 4 strings");
        var result = new string[4];
        for (var i = 0; i < 4; i++)
        {
            if (a[i] is null) result[i] = "";
            else if (a[i] is JsonValue v && v.TryGetValue<string>(out var s)) result[i] = s;
            else throw new ProtocolException($"\"{name}\" must hold strings");
        }
        return result;
    }

    /// <summary>The types text of a values text with every card normal: ",-1" for each value.</summary>
    private static string NormalTypes(string values) => string.Concat(Enumerable.Repeat(",-1", values.Count(c => c == ',')));

    /// <summary>Sets the forced cards, as the developer panel's buttons do; the list replaces any still to come.</summary>
    private static ForcedSet Force(JsonObject req, bool dev)
    {
        if (!dev) throw new ProtocolException("\"force\" is a developer command: start the game with --dev");
        var values = IntArray(req, "values") ?? throw new ProtocolException("\"values\" must be an array of card values");
        foreach (var v in values)
            if (v is < 1 or > Card.GoalValue) throw new ProtocolException($"\"values\" must hold card values from 1 to {Card.GoalValue}, not {v}");
        List<CardType>? types = null;
        if (IntArray(req, "types") is { } kinds)
        {
            if (kinds.Count > values.Count) throw new ProtocolException("\"types\" has more entries than \"values\"");
            types = new List<CardType>();
            foreach (var k in kinds)
            {
                if (!Enum.IsDefined((CardType)k)) throw new ProtocolException($"\"types\" must hold card types from -1 to 6, not {k}");
                types.Add((CardType)k);
            }
        }
        GameManager.SetCustomSpawnCards(values, types);
        // set between frames, from outside the game's input: the replay keeps it as a step
        ReplayRecorder.Current?.NoteForcedCards();
        return new ForcedSet(GameManager.ForcedCards.Select(f => new ForcedCard(f.Value, (int)f.Type)).ToList());
    }

    /// <summary>An array of whole numbers, or null when the field is absent.</summary>
    private static List<int>? IntArray(JsonObject req, string name)
    {
        const string expected = "an array of whole numbers";
        var field = ProtocolServer.Field(req, name, expected);
        if (field is null) return null;
        if (field is not JsonArray a) throw new ProtocolException($"\"{name}\" must be {expected}");
        var list = new List<int>();
        foreach (var node in a)
        {
            if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) list.Add((int)d);
            else throw new ProtocolException($"\"{name}\" must be an array of whole numbers");
        }
        return list;
    }

    private static List<ForcedCard> ForcedList() => GameManager.ForcedCards.Select(f => new ForcedCard(f.Value, (int)f.Type)).ToList();

    /// <summary>Sets how the native part answers the next rewarded-video requests; fields left out stay.</summary>
    private static AdsSet Ads(JsonObject req)
    {
        var jc = XAndro.instance?.jc ?? throw new ProtocolException("no native bridge is up");
        var b = jc.Behaviour;
        b = b with { Ready = ProtocolServer.GetBool(req, "ready", b.Ready), Network = ProtocolServer.GetBool(req, "network", b.Network) };
        // null goes back to the default: a completed video reports its placement id
        if (req.TryGetPropertyValue("result", out var result)) b = b with { Result = result is null ? null : ProtocolServer.GetString(req, "result") };
        jc.Behaviour = b;
        return new AdsSet(b.Ready, b.Result, b.Network);
    }

    /// <summary>Reads every stored key, after setting and then deleting the keys given. A faulty request changes nothing.</summary>
    private static PrefsRead Prefs(Runtime rt, JsonObject req)
    {
        var store = rt.Settings;
        var sets = new List<(string Key, object Value)>();
        var setField = ProtocolServer.Field(req, "set", "an object");
        if (setField is JsonObject set)
            foreach (var (key, node) in set)
            {
                if (node is JsonValue v && v.TryGetValue<string>(out var text)) sets.Add((key, text));
                else if (node is JsonValue n && n.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) sets.Add((key, (int)d));
                else throw new ProtocolException($"\"{key}\" must be a whole number or a string");
            }
        else if (setField is not null) throw new ProtocolException("\"set\" must be an object");
        var deletes = new List<string>();
        var deleteField = ProtocolServer.Field(req, "delete", "an array");
        if (deleteField is JsonArray del)
            foreach (var node in del)
            {
                if (node is JsonValue v && v.TryGetValue<string>(out var key)) deletes.Add(key);
                else throw new ProtocolException("\"delete\" must list key names");
            }
        else if (deleteField is not null) throw new ProtocolException("\"delete\" must be an array");
        // the game's own checks of each key, and room in the store for all of it
        var changes = sets.Select(s => KeyValuePair.Create(s.Key, (object?)s.Value)).Concat(deletes.Select(k => KeyValuePair.Create(k, (object?)null))).ToList();
        if (store.CheckOutsideChanges(changes) is { } refused) throw new ProtocolException(refused);
        foreach (var (key, value) in sets)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        foreach (var key in deletes) store.DeleteKey(key);
        // a game read one later goes on differently: its replay sets it at the same point
        foreach (var key in sets.Select(s => s.Key).Concat(deletes).Distinct(StringComparer.Ordinal)) ReplayRecorder.Current?.NoteSetting(key);
        var values = new JsonObject();
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
            values[key] = store.GetRaw(key) switch
            {
                int i => JsonValue.Create(i),
                float f => JsonValue.Create(f),
                string str => JsonValue.Create(str),
                _ => null,
            };
        return new PrefsRead(values);
    }

    /// <summary>The discard pile, the stored items, the undo snapshots and the refreshes left.</summary>
    private static GameStateReply WithPowerUps(GameManager gm, GameStateReply s)
    {
        var pile = gm.discardB;
        var items = ItemManager.instance;
        return s with
        {
            Discard = new DiscardState(pile?.count ?? 0, pile?.limit ?? 0, PrefsManager.DiscardItem.Get()),
            Items = new ItemCounts(items.UndoCount, items.DiscardCount, items.RefreshCount),
            UndoAvailable = gm.UndoButton?.undoAvailable ?? items.UndoCount,
            Snapshots = gm.SnapshotCount,
            RefreshAvailable = gm.refreshButton?.refreshAvailable ?? PrefsManager.Avail.Get(),
        };
    }

    /// <summary>A key by its name ("Escape", "Enter", "F11"...); by name only, as a number would name one too.</summary>
    public static Key ParseKey(string name)
    {
        if (!Enum.GetNames<Key>().Contains(name, StringComparer.Ordinal) || !Enum.TryParse<Key>(name, out var key))
            throw new ProtocolException($"no key named '{name}' (keys: {string.Join(", ", Enum.GetNames<Key>())})");
        return key;
    }

    /// <summary>The panels on screen by name, topmost last; the window's scripts write the same.</summary>
    public static List<string> Panels(Runtime rt) => ScreenPanel.OnScreen(rt).Select(p => p.Name).ToList();

    /// <summary>The panels on screen, as the state reply writes them, added to an object of the caller's.</summary>
    public static void AddPanels(Runtime rt, JsonObject o) => o["panels"] = new JsonArray(Panels(rt).Select(n => (JsonNode)n).ToArray());

    /// <summary>The leaderboard screen's entries, while it is open.</summary>
    private static List<LeaderboardEntry>? Leaderboard(Runtime rt)
    {
        var panel = rt.FindObjectOfType<LeaderboardPanel>(includeInactive: true);
        if (panel is not { IsOpen: true }) return null;
        var entries = new List<LeaderboardEntry>();
        for (var i = 0; i < panel.Entries.Count; i++)
        {
            var e = panel.Entries[i];
            entries.Add(new LeaderboardEntry(i + 1, e.Score, e.Date.ToString("o", System.Globalization.CultureInfo.InvariantCulture), e.User, i == panel.Current));
        }
        return entries;
    }

    /// <summary>The deal in play, today's daily deal, and the daily and replays screens while they are open.</summary>
    private static GameStateReply WithDeals(GameStateReply s)
    {
        if (Runtime.Current is not { } rt) return s;
        var today = Deals.Today;
        var book = DailyBook.Of(rt);
        var daily = rt.FindObjectOfType<DailyPanel>(includeInactive: true);
        var playing = GameManager.instance is not null && Deals.CurrentDaily == today && Deals.Current == Deals.ForDate(today);
        var state = new DailyState(Deals.DateText(today), Deals.ForDate(today), playing, book.On(today)?.Score);
        if (daily is { IsOpen: true }) state = state with { Calendar = daily.Days.Select(d => new DailyDay(Deals.DateText(d.Date), d.Score)).ToList() };
        s = s with { Daily = state, Deal = Deals.IsDeal(Deals.Current) ? Deals.Current : null };
        var replays = rt.FindObjectOfType<ReplaysPanel>(includeInactive: true);
        if (replays is { IsOpen: true })
            s = s with
            {
                Replays = replays.Entries.Select((e, i) => new ReplayEntry(Path.GetFileName(e.File),
                    e.Ended.ToString("o", System.Globalization.CultureInfo.InvariantCulture), e.Score, e.BestValue > 0 ? 1 << e.BestValue : 0, e.Moves, i == replays.Selected)).ToList(),
            };
        return s;
    }

    /// <summary>The popup on screen first, then those waiting, by kind.</summary>
    private static List<string> Popups() =>
        PopupManager.instance is { IsDestroyed: false } popups ? popups.Describe() : new List<string>();

    /// <summary>The theme in use, and the chooser's entries and the unlock popup's theme while they are up.</summary>
    private static GameStateReply WithThemes(GameStateReply s)
    {
        var selector = Global.instance?.themes;
        if (selector is null || selector.IsDestroyed) return s;
        var current = selector.GetCurrentTheme();
        if (current is not null) s = s with { Theme = new ThemeState(current.UID, current.themeName) };
        var rt = selector.Runtime;
        var chooser = rt.FindObjectOfType<ThemesPanel>(includeInactive: true);
        if (chooser is { IsOpen: true })
        {
            var entries = new List<ThemeEntry>();
            foreach (var item in chooser.ThemeItems)
            {
                var theme = item.Theme;
                if (theme is null) continue;
                var unlock = theme.VideoUnlock ? "video" : theme.UnLockLevel > 0 ? "level" : "none";
                entries.Add(new ThemeEntry(item.index, theme.UID, theme.themeName, !selector.ThemeUnlocked(theme), item.IsSelected,
                    theme.UID == current?.UID, unlock)
                {
                    Level = unlock == "level" ? theme.UnLockLevel : null,
                    Progress = theme.UnlockRequirement.requirement is UnlockType.none ? null
                        : new ThemeProgress(theme.UnlockRequirement.requirement.ToString(), theme.GetCurrentUnlockValue(), theme.UnlockRequirement.value),
                });
            }
            s = s with { Themes = entries };
        }
        var popup = rt.FindObjectOfType<ThemeUnlockPanel>(includeInactive: true);
        if (popup is { IsOpen: true, currentTheme: { } shown })
            s = s with { ThemeUnlock = new ThemeUnlockState(shown.UID, shown.themeName, shown.UnLockLevel) };
        return s;
    }

    /// <summary>The statistics screen's figures, while it is open.</summary>
    private static StatsState? Stats()
    {
        var panel = Runtime.Current?.FindObjectOfType<StatsPanel>(includeInactive: true);
        if (panel is not { IsOpen: true, Shown: { } f }) return null;
        return new StatsState(f.GamesPlayed, f.GamesWith2048, f.Made2048, f.BestCard, f.BestScore, f.AverageScore, f.MedianScore,
            f.LongestChain, f.HighestMultiplier, f.CurrentStreak, f.BestStreak, f.SecondsPlayed, f.HintsUsed,
            f.RecentScores, f.RecentBestCards, panel.IsConfirmingReset);
    }

    /// <summary>The hint on the board: its column, or "discard".</summary>
    private static System.Text.Json.Nodes.JsonNode? Hint(GameManager gm) =>
        gm.Runtime.FindObjectOfType<MoveHint>() is { Target: >= 0 } hint
            ? hint.Target == MoveHint.PileTarget ? JsonValue.Create(MoveHint.DiscardTarget) : JsonValue.Create(hint.Target)
            : null;

    /// <summary>The game's fields of every state reply; the window's scripts write the same.</summary>
    public static GameStateReply WithGame(GameStateReply s)
    {
        if (Global.instance is { IsDestroyed: false } global && global.Runtime.Ui.KeyFocus is { } focus)
            s = s with { Focus = focus.Id.Length > 0 ? focus.Id : focus.Owner.Name };
        s = WithDeals(WithThemes(s) with { Stats = Stats(), Language = I18n.Language.Code });
        var gm = GameManager.instance;
        if (gm is null) return s;
        var columns = new List<ColumnState>();
        for (var c = 0; c < 4; c++)
        {
            var values = new List<int>();
            var types = new List<int>();
            for (var card = gm.currentSlots[c]?.GetComponent<Card>(); card is not null && card.cardAbove is not null; card = card.cardAbove)
            {
                values.Add(card.value);
                types.Add((int)card.Type);
            }
            values.Reverse();
            types.Reverse();
            columns.Add(new ColumnState(values, types, gm.ColumnSize[c], gm.lockCards[c]));
        }
        var deck = new List<CardFace>();
        if (gm.deckCardSlot is not null)
            foreach (var card in gm.deckCardSlot.cards)
                if (!card.IsDestroyed) deck.Add(new CardFace(card.value, (int)card.Type));
        s = s with
        {
            Columns = columns,
            Deck = deck,
            Score = gm.GetScore(),
            HighScore = gm.GetHighScore(),
            TotalScore = gm.totalScore,
            Multiplier = gm.GetMultiplier(),
            HighestValue = GameManager.highestValue,
            Flags = new BoardFlags(gm.AnimationInProgress, gm.endGame, gm.IsDeadEnd, gm.BlockInput),
            SecondChanceShown = gm.IsSecondChanceShown,
            HadSecondChance = gm.hadSecondChance,
            Idle = gm.IsIdle && !PanelFade.AnyMoving(gm.Runtime),
        };
        if (LevelSystem.instance is { } levels)
            s = s with
            {
                Level = levels.CurrentLevel,
                Xp = levels.XPCount,
                NextLevelXp = levels.GetNextLevelXp(),
                PowerUpPoints = new PowerUpPoints(levels.undoPoints, levels.wildPoints, levels.bombyPoints),
            };
        s = WithPowerUps(gm, s) with
        {
            Forced = ForcedList(),
            Popups = Popups(),
            Dev = Dev(gm.Runtime),
            Leaderboard = Leaderboard(gm.Runtime),
            Hint = Hint(gm),
        };
        return WithGuidance(gm, s);
    }

    // the server's own fields and those written around the game's
    private static readonly HashSet<string> NotTheGames = new(StringComparer.Ordinal) { "ok", "scene", "frame", "time", "panels", "lastReplay", "timeout" };

    /// <summary>The game's fields of the state reply, as it writes them, added to an object of the caller's.</summary>
    public static void AddGameState(JsonObject o)
    {
        var s = WithGame(new GameStateReply { Scene = "" });
        var fields = System.Text.Json.JsonSerializer.SerializeToNode(s, ReplyJson.Relaxed.GameStateReply)!.AsObject();
        foreach (var (name, value) in fields.ToList())
        {
            if (NotTheGames.Contains(name)) continue;
            fields.Remove(name);
            o[name] = value;
        }
    }

    /// <summary>A game started with --dev: the developer panel's number fields, the one typed into, and the parameters they set.</summary>
    private static DevState? Dev(Runtime rt)
    {
        var panel = rt.FindObjectOfType<DevPanel>(includeInactive: true);
        if (panel is null || panel.IsDestroyed) return null;
        var fields = new Dictionary<string, string>();
        var parameters = new Dictionary<string, int>();
        string? focus = null, typing = null;
        var all = panel.Fields;
        for (var i = 0; i < all.Length; i++)
        {
            var id = DevPanel.FieldId(i);
            fields[id] = all[i].Text;
            parameters[id] = panel.ParameterOf(i);
            if (all[i].input is { IsFocused: true } input) (focus, typing) = (id, input.EditText);
        }
        return new DevState(panel.Owner.ActiveInHierarchy, fields, focus, typing, parameters);
    }

    /// <summary>The guided first game, the hints and the hands on screen.</summary>
    private static GameStateReply WithGuidance(GameManager gm, GameStateReply s)
    {
        var fte = new FteState(FTE.IsFTE, new FteHints(
            FTE.HintState(FTE.DISCARD_FTE, FTE.DISCARD_OPENED),
            FTE.HintState(FTE.REFRESH_FTE, FTE.REFRESH_OPENED),
            FTE.HintState(FTE.UNDO_FTE, FTE.UNDO_OPENED)));
        var hands = new List<HandState>();
        foreach (var hand in gm.Hands)
        {
            if (hand is not { IsShowing: true }) continue;
            // the point its fingertip touches at the end of the glide
            var at = (hand.to?.Position ?? System.Numerics.Vector3.Zero) + new System.Numerics.Vector3(TutorialHands.Fingertip, 0);
            var (kind, target) = HandNames(hand.type);
            hands.Add(new HandState(kind, target, Math.Round(at.X, 2), Math.Round(at.Y, 2), hand.index, hand.tip is { } tip && tip.Owner.ActiveInHierarchy));
        }
        return s with { Fte = fte, Hands = hands };
    }

    /// <summary>A hand's kind and what it points at, as the protocol names them.</summary>
    public static (string Kind, string Target) HandNames(TutorialType type) => type switch
    {
        TutorialType.DEFAULT => ("guided", "column"),
        TutorialType.DISCARD => ("discard", "discard"),
        TutorialType.REFRESH => ("refresh", "refresh"),
        _ => ("undo", "undo"),
    };
}
