using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The saved game: filling a record from the board, writing it, and rebuilding the board from it.</summary>
public sealed partial class GameManager
{
    public const string MainSaveName = "MainSave";
    public const string FirstUndoName = "FirstUndo";
    public const string SecondUndoName = "SecondUndo";

    /// <summary>Which load case the last start took (A to E), for tests and the log.</summary>
    public char LoadCase { get; private set; }

    /// <summary>
    /// Set once the saved game has been read back. Until then the board on screen is not the player's
    /// game, and saving it (a quit before the first frame) would replace their game with an empty one.
    /// </summary>
    private bool _saveLoaded;

    /// <summary>Rebuilds the board from the saved game when the game scene starts.</summary>
    public void LoadSaveGame()
    {
        LoadCase = ChooseLoadCase(out var save);
        Runtime.Log.Debug("load case " + LoadCase);
        if (save is not null) CheckNumbers(save, MainSaveName);
        switch (LoadCase)
        {
            case 'A':
                SetGameData(0, 0, 0, 0, 1, new int[4], 0, 1, 1);
                InitSpawnCards();
                break;
            case 'B':
            case 'C':
                SetGameData(0, 0, 0, 0, 1, new int[4], 0, 0, 1);
                InitSpawnCards();
                break;
            case 'D':
                SetGameData(0, 0, 0, save!.XPCount, save.CurrentLevel, new int[4], 0, save.RefreshCount, 1);
                InitSpawnCards();
                break;
            default:
                try
                {
                    if (save!.score < 0)
                    {
                        Runtime.Log.Warning($"save \"{MainSaveName}\": score {save.score} is below 0, using 0");
                        save.score = 0;
                    }
                    SetGameData(save.score, save.hCCounter, save.discard, save.XPCount, save.CurrentLevel, save.PowerupPoints, save.UndoCount, save.RefreshCount, save.multiplier);
                    if (!LoadSlotCards(save) || !LoadDeckCards(save)) DealFreshDeck();
                    RestoreSnapshots();
                    // A board restored at a dead end would otherwise wait for a move that can never come.
                    // With a fresh deck the test waits for the deal, and runs once.
                    CheckGameOver();
                }
                catch (Exception e) when (e is not OutOfMemoryException && !Runtime.StrictErrors)
                {
                    // anything the steps above do not handle starts a new game, as for an unreadable file
                    Runtime.Log.Warning("saved game could not be restored, starting a new one: " + e);
                    LoadCase = 'B';
                    ClearBoard();
                    SetGameData(0, 0, 0, 0, 1, new int[4], 0, 0, 1);
                    InitSpawnCards();
                }
                break;
        }
        totalScore = PrefsManager.GetTotalScore();
        highScore = PrefsManager.GetHighScore();
        refreshButton?.UpdateUI();
        _saveLoaded = true;
        if (GUIMan is not null)
        {
            // a resumed score shows at once rather than counting up from nothing
            GUIMan.currentScore = PrefsManager.ToStored(GetScore());
            GUIMan.UpdateScore(PrefsManager.ToStored(GetScore()), PrefsManager.ToStored(highScore));
        }
    }

    private char ChooseLoadCase(out MainSave? save)
    {
        save = null;
        if (!SaveGameSystem.HasSaveGameData(MainSaveName)) return 'A';
        save = SaveGameSystem.LoadGame(MainSaveName) as MainSave;
        if (save is null) return 'B';
        if (save.Version < SaveFileVersion) return 'C';
        if (save.score < 0 && save.CurrentLevel <= 1 && !FTE.IsFTE) return 'D';
        return 'E';
    }

    public void SetGameData(int score, int hCCounter, int discard, int xp, int currentLevel, int[] powerPoints, int undoCount, int refreshCount, int multiplier)
    {
        this.score = score;
        targetScore = score;
        this.hCCounter = hCCounter;
        discardB?.LoadIn(discard);
        UndoButton?.UpdateUI();
        if (lvlSys is not null)
        {
            lvlSys.XPCount = xp;
            lvlSys.SetCurrentLevel(currentLevel);
            lvlSys.SetPowerupPoints(powerPoints);
        }
        refreshAvailable = refreshCount;
        PrefsManager.SetScore(score);
        PrefsManager.SetMultiplier(multiplier);
    }

    /// <summary>
    /// Restores the columns; false when the deck is to be dealt afresh: a column cannot be read (the
    /// reason is logged), or the record is a new game's, whose empty board is no fault.
    /// </summary>
    public bool LoadSlotCards(MainSave save)
    {
        if (MainSaveParsing.IsNewGameBoard(save))
        {
            for (var i = 0; i < 4; i++) PlaceColumn(i, new List<SavedCard>());
            Runtime.Log.Debug("saved game is a new game: empty board");
            return false;
        }
        var ok = MainSaveParsing.TryReadColumns(save, out var columns, out var error);
        for (var i = 0; i < 4; i++) PlaceColumn(i, columns[i]);
        if (!ok) Runtime.Log.Warning($"saved columns not restored: {error}\n{Environment.StackTrace}");
        return ok;
    }

    /// <summary>
    /// Restores the deck; false (with the reason logged) when it cannot be read. An empty text deals
    /// afresh, keeping the columns just restored (a plain fresh deal would take their cards away and
    /// leave the columns pointing at cards that are gone).
    /// </summary>
    public bool LoadDeckCards(MainSave save)
    {
        if (save.spawn == "")
        {
            DealFreshDeck();
            return true;
        }
        if (MainSaveParsing.HasUndoCard(save.SpawnCardTypes) && lvlSys is not null) lvlSys.UndoSpawned = true;
        if (!MainSaveParsing.TryReadDeck(save.spawn, save.SpawnCardTypes, deckCardSlot?.limit ?? 2, out var cards, out var error))
        {
            Runtime.Log.Warning($"saved deck not restored: {error}\n{Environment.StackTrace}");
            return false;
        }
        if (cards.Count == 0)
        {
            DealFreshDeck();
            return true;
        }
        PlaceDeck(cards);
        return true;
    }

    /// <summary>
    /// A fresh deck after a failed restore. The cards restored so far keep their places on the board:
    /// only deck cards go, so the columns stay consistent with their tops.
    /// </summary>
    private void DealFreshDeck()
    {
        _tagged.Clear();
        Runtime.FindAllWithTag(Layers.CardTag, _tagged);
        foreach (var o in _tagged)
        {
            var c = o.GetComponent<Card>();
            if (c is not null && c.column >= 0 && c.activated) continue;
            o.Tag = "Untagged";
            Runtime.Destroy(o);
        }
        _tagged.Clear();
        deckCardSlot?.ClearCardsList();
        SpawnCard(-1);
    }

    private void RestoreSnapshots()
    {
        firstUndoMove = ReadSnapshot(FirstUndoName, out var firstFailed);
        secondUndoMove = ReadSnapshot(SecondUndoName, out var secondFailed);
        if (firstFailed || secondFailed)
        {
            firstUndoMove = null;
            secondUndoMove = null;
        }
    }

    private MainSave? ReadSnapshot(string name, out bool failed)
    {
        failed = false;
        if (!SaveGameSystem.HasSaveGameData(name)) return null;
        var record = SaveGameSystem.LoadGame(name) as MainSave;
        failed = record is null;
        if (record is not null) CheckNumbers(record, name);
        return record;
    }

    /// <summary>Puts a record's out-of-range numbers back to a new game's, with a warning for each.</summary>
    private void CheckNumbers(MainSave save, string name)
    {
        foreach (var fix in MainSaveLimits.Clamp(save)) Runtime.Log.Warning($"save \"{name}\": {fix}");
    }

    /// <summary>Fills a record from the live game (the columns come from <see cref="CollectCards"/>).</summary>
    public void PopulateSaveGame(MainSave save)
    {
        save.score = PrefsManager.ToStored(GetScore());
        save.multiplier = PrefsManager.GetMultiplier();
        if (lvlSys is not null)
        {
            save.XPCount = lvlSys.XPCount;
            save.CurrentLevel = lvlSys.CurrentLevel;
        }
        save.hCCounter = hCCounter;
        save.discard = discardB?.count ?? 0;
        save.PowerupPoints = lvlSys?.GetPowerupPoints() ?? new int[4];
        save.UndoCount = PrefsManager.ItemUndo.Get();
        save.spawn = deckCardSlot?.GetCards() ?? "1";
        save.SpawnCardTypes = deckCardSlot?.GetCardTypes() ?? ",-1,-1";
        PrefsManager.SetTotalScore(PrefsManager.ToStored(totalScore));
    }

    public void CollectCards(MainSave save)
    {
        for (var i = 0; i < 4; i++)
        {
            var top = currentSlots[i]?.GetComponent<Card>();
            if (top is null) continue;
            save.slots[i] = top.CollectColumn();
            save.SlotsCardTypes[i] = top.CollectColumnTypes();
        }
    }

    /// <summary>The game as it stood before the move still playing out, with the undo snapshots of that moment.</summary>
    private sealed record SettledSave(MainSave Record, MainSave? FirstUndo, MainSave? SecondUndo);

    private SettledSave? _settledSave;

    /// <summary>
    /// Called as a move starts on a settled board: until the board has settled again (its chains run,
    /// its 2048s celebrated), a save writes this position rather than a board caught half-way.
    /// </summary>
    private void KeepSettledSave() => _settledSave = new SettledSave(LiveRecord(), firstUndoMove, secondUndoMove);

    /// <summary>The record of the board as it stands (the caller knows it is settled).</summary>
    private MainSave LiveRecord()
    {
        var save = MainSave.GetEmptySave();
        PopulateSaveGame(save);
        CollectCards(save);
        if (lvlSys is not null)
        {
            save.CurrentLevel = lvlSys.CurrentLevel;
            save.XPCount = lvlSys.XPCount;
        }
        save.UndoCount = PrefsManager.ItemUndo.Get();
        save.RefreshCount = refreshAvailable;
        save.Version = SaveFileVersion;
        return save;
    }

    /// <summary>
    /// Writes the game and its undo snapshots; only while the game screen is the active one. A save is
    /// taken from a settled board only: while a move still plays out (a chain, a 2048 still to be
    /// celebrated) the position before that move is written, its card back in the deck.
    /// </summary>
    public void SaveGame()
    {
        if (Runtime.Scenes.ActiveScene != "Game") return;
        if (!_saveLoaded)
        {
            Runtime.Log.Debug("not saved: the saved game has not been loaded yet");
            return;
        }
        // Over means found over and not rescued: while a second chance clears its cards (endGame still
        // set, the dead end lifted) the game goes on and is saved like any other.
        var over = endGame && IsDeadEnd;
        if (over)
        {
            var empty = MainSave.GetEmptySave();
            empty.CurrentLevel = lvlSys?.CurrentLevel ?? 1;
            // the multiplier was earned over games and outlives this one
            empty.multiplier = PrefsManager.GetMultiplier();
            empty.Version = SaveFileVersion;
            // a dead game's snapshots must not come back as an undo in the next one
            SaveGameSystem.DeleteSaveGame(FirstUndoName);
            SaveGameSystem.DeleteSaveGame(SecondUndoName);
            SaveGameSystem.SaveGame(empty, MainSaveName);
            return;
        }
        MainSave save;
        MainSave? first = firstUndoMove, second = secondUndoMove;
        if (!Board.IsSettled && _settledSave is { } before)
        {
            save = before.Record;
            first = before.FirstUndo;
            second = before.SecondUndo;
        }
        else save = LiveRecord();
        if (first is not null) SaveGameSystem.SaveGame(first, FirstUndoName);
        if (second is not null) SaveGameSystem.SaveGame(second, SecondUndoName);
        SaveGameSystem.SaveGame(save, MainSaveName);
    }

    /// <summary>
    /// Resets the save to an empty game for the next start. The undo snapshot files go too: otherwise
    /// an undo in the new game would bring back the old game's board.
    /// </summary>
    public void ResetGame()
    {
        onGameEnded?.Invoke(GetScore(), highScore);
        SaveGameSystem.SaveGame(ResetRecord(PrefsManager.GetMultiplier(), lvlSys?.CurrentLevel ?? 1), MainSaveName);
        SaveGameSystem.DeleteSaveGame(FirstUndoName);
        SaveGameSystem.DeleteSaveGame(SecondUndoName);
        firstUndoMove = null;
        secondUndoMove = null;
        onGameReset?.Invoke();
    }

    /// <summary>Forgets every stored setting and starts over at level 1 with multiplier 1.</summary>
    public void WipeData()
    {
        PrefsManager.Store.DeleteAll();
        SaveGameSystem.SaveGame(ResetRecord(1, 1), MainSaveName);
    }

    private MainSave ResetRecord(int multiplier, int level) => new()
    {
        score = 0, multiplier = multiplier, hCCounter = 0, discard = 0, UndoCount = 0, RefreshCount = 0, XPCount = 0,
        CurrentLevel = level, Version = SaveFileVersion, spawn = "1",
        slots = new string?[] { ",", ",", ",", "," },
    };
}
