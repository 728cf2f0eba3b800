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
        // the guided first game is a saved game like any other: its script is written, then restored
        if (FTE.IsFTE) FTE.instance.StartFTE();
        LoadCase = ChooseLoadCase(out var save);
        Runtime.Log.Debug("load case " + LoadCase);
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
                    SetGameData(save!.score, save.hCCounter, save.discard, save.XPCount, save.CurrentLevel, save.PowerupPoints, save.UndoCount, save.RefreshCount, save.multiplier);
                    // checked whole before any of it was applied: both restore
                    if (!LoadSlotCards(save) || !LoadDeckCards(save)) DealFreshDeck();
                    // one undo card at a time, wherever the one dealt already is
                    if (lvlSys is not null) lvlSys.UndoSpawned = MainSaveParsing.HoldsUndoCard(save);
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
                    SnapshotsAside("the saved game they belong to could not be restored");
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
        // the position now on the board is written as soon as it can be read back
        _commitWanted = true;
        if (GUIMan is not null)
        {
            // a resumed score shows at once rather than counting up from nothing
            GUIMan.currentScore = PrefsManager.ToStored(GetScore());
            GUIMan.UpdateScore(PrefsManager.ToStored(GetScore()), PrefsManager.ToStored(highScore));
        }
    }

    /// <summary>
    /// Reads the saved game and decides how the game starts. A record the game would not restore whole
    /// (any column or the deck unreadable, an older format) is moved aside before anything is written,
    /// with the undo snapshots that belong to it; numbers out of range are put right one by one, a copy of
    /// the file as it was kept beside it.
    /// </summary>
    private char ChooseLoadCase(out MainSave? save)
    {
        save = null;
        if (!SaveGameSystem.HasSaveGameData(MainSaveName))
        {
            SnapshotsAside("there is no saved game for them to belong to", "orphan");
            return 'A';
        }
        save = SaveGameSystem.LoadGame(MainSaveName) as MainSave;
        if (save is null)
        {
            SnapshotsAside("the saved game they belong to cannot be read");
            return 'B';
        }
        var refusal = save.Version < SaveFileVersion
            ? $"it is of format {save.Version}, older than this build's {SaveFileVersion}"
            : MainSaveParsing.Refusal(save, DeckLimit);
        if (refusal is not null)
        {
            var version = save.Version;
            save = null;
            SaveGameSystem.SetAside(MainSaveName, refusal);
            SnapshotsAside("the saved game they belong to was set aside");
            return version < SaveFileVersion ? 'C' : 'B';
        }
        CheckNumbers(save, MainSaveName);
        if (save.score < 0 && save.CurrentLevel <= 1 && !FTE.IsFTE) return 'D';
        return 'E';
    }

    private int DeckLimit => deckCardSlot?.limit ?? MainSaveParsing.DeckLimit;

    private static void SnapshotsAside(string reason, string kind = "corrupt")
    {
        SaveGameSystem.SetAside(FirstUndoName, reason, kind);
        SaveGameSystem.SetAside(SecondUndoName, reason, kind);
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
        if (!MainSaveParsing.TryReadDeck(save.spawn, save.SpawnCardTypes, DeckLimit, out var cards, out var error))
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

    /// <summary>
    /// Reads the undo snapshots, checked as the saved game is. A damaged one is moved aside and offers no
    /// undo: a damaged newer snapshot takes the older with it (an undo must not skip a move).
    /// </summary>
    private void RestoreSnapshots()
    {
        firstUndoMove = ReadSnapshot(FirstUndoName, out var firstFailed);
        secondUndoMove = firstUndoMove is null ? null : ReadSnapshot(SecondUndoName, out _);
        if (firstFailed) SaveGameSystem.SetAside(SecondUndoName, "the newer snapshot before it was damaged");
    }

    private MainSave? ReadSnapshot(string name, out bool failed)
    {
        failed = false;
        if (!SaveGameSystem.HasSaveGameData(name)) return null;
        var record = SaveGameSystem.LoadGame(name) as MainSave;
        failed = true;
        if (record is null) return null;
        // A negative score marks a new game in the main save; a snapshot is a position before a move,
        // which no game reaches with a score below 0.
        var why = record.Version < SaveFileVersion ? $"it is of format {record.Version}, older than this build's"
            : record.score < 0 ? $"its score {record.score} is below 0"
            : MainSaveParsing.Refusal(record, DeckLimit);
        if (why is not null)
        {
            SaveGameSystem.SetAside(name, why);
            return null;
        }
        failed = false;
        CheckNumbers(record, name);
        return record;
    }

    /// <summary>
    /// Puts a record's out-of-range numbers back to a new game's, with a warning for each; the file as it
    /// was is kept beside it, since the next save replaces it.
    /// </summary>
    private void CheckNumbers(MainSave save, string name)
    {
        var fixes = MainSaveLimits.Clamp(save);
        if (save.score < 0 && (save.CurrentLevel > 1 || FTE.IsFTE))
        {
            fixes.Add($"score {save.score} is below 0, using 0");
            save.score = 0;
        }
        if (fixes.Count == 0) return;
        var copy = SaveGameSystem.CopyAside(name, "repaired");
        foreach (var fix in fixes) Runtime.Log.Warning($"save \"{name}\": {fix}" + (copy is null ? "" : $" (the file as it was is kept as {copy})"));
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
        if (save.PowerupPoints is not { Length: 4 }) save.PowerupPoints = new int[4];
        if (lvlSys is not null) lvlSys.CopyPowerupPoints(save.PowerupPoints);
        else Array.Clear(save.PowerupPoints);
        save.UndoCount = PrefsManager.ItemUndo.Get();
        var board = ToModel();
        save.spawn = board.DeckText();
        save.SpawnCardTypes = board.DeckText(kinds: true);
        PrefsManager.SetTotalScore(PrefsManager.ToStored(totalScore));
    }

    public void CollectCards(MainSave save)
    {
        var board = ToModel();
        for (var i = 0; i < 4; i++)
        {
            save.slots[i] = board.ColumnText(i);
            save.SlotsCardTypes[i] = board.ColumnText(i, kinds: true);
        }
    }

    /// <summary>A position written, with the undo snapshots held with it.</summary>
    private sealed class SettledSave
    {
        public MainSave Record = null!;
        public MainSave? FirstUndo, SecondUndo;
    }

    /// <summary>The position last written: what a save falls back on while a move still plays out.</summary>
    private SettledSave? _committed;

    /// <summary>Something changed the position (a move, an undo, a refresh, a load): it is written once the board has settled.</summary>
    private bool _commitWanted;

    /// <summary>The game was reset (its end, a new game): the board still on screen is no longer the one on disk.</summary>
    private bool _ended;

    private Action? _writeWhenSettled;

    /// <summary>Asks for <see cref="WriteWhenSettled"/> at the end of this frame, once every move of the frame is made.</summary>
    private void ScheduleWrite() => Runtime.AtEndOfFrame(_writeWhenSettled ??= WriteWhenSettled);

    /// <summary>
    /// Writes the position, its snapshots and the stored settings as one group whenever the board has
    /// settled after a change, so a crash or a kill at any moment loses at most the move in flight.
    /// </summary>
    private void WriteWhenSettled()
    {
        if (_ended || !_saveLoaded || IsDestroyed || Runtime.Scenes.ActiveScene != "Game") return;
        if (!_commitWanted && !PrefsManager.Store.HasPendingChanges) return;
        if (!CanWrite) return;
        _commitWanted = false;
        Commit(LiveRecord(), firstUndoMove, secondUndoMove, pin: true, now: false);
    }

    /// <summary>
    /// The live board is a position to write: no move plays out (a chain, a landing, a 2048 waiting for its
    /// celebration), the deck is full (a load refuses a short one), and the game is neither at a dead end
    /// nor clearing a second chance.
    /// </summary>
    private bool CanWrite
    {
        get
        {
            // a second chance's cards leave the board at once (endGame stays set while they flip away)
            if (IsDeadEnd || !Board.IsSettled) return false;
            var deck = deckCardSlot;
            return deck is null || (!deck.IsDealing && deck.cards.Count == deck.limit);
        }
    }

    /// <summary>
    /// Hands the group to the data folder's writer: the record, the snapshot files (written when held,
    /// deleted when not) and the stored settings. <paramref name="pin"/>: the store's totals are those of
    /// this record (a settled position), kept for writes until the next one. <paramref name="now"/>: on this
    /// thread before returning (pause, quit), else in the background where the window has one.
    /// </summary>
    private void Commit(MainSave record, MainSave? first, MainSave? second, bool pin, bool now)
    {
        if (Unwritable(record, MainSaveName) || first is not null && Unwritable(first, FirstUndoName) || second is not null && Unwritable(second, SecondUndoName)) return;
        var group = FileGroup.Reuse(ref _group);
        group.WriteRented(MainSaveFile, MainSaveFormat.WriteRented(record, out var length), length);
        AddSnapshot(group, FirstUndoName, first);
        AddSnapshot(group, SecondUndoName, second);
        var store = PrefsManager.Store;
        if (pin) store.Pin(IsPreference);
        var writer = SaveGameSystem.Writer;
        var together = StoredBeside(store, writer);
        if (together) store.AddTo(group);
        if (now) writer.WriteNow(group);
        else writer.Submit(group);
        if (!together) store.FlushNow();
        // one holder, filled again at every write
        var settled = _committed ??= new SettledSave();
        settled.Record = record;
        settled.FirstUndo = first;
        settled.SecondUndo = second;
    }

    private static readonly Predicate<string> IsPreference = PrefsManager.IsPreference;

    // the group of the last write, taken again once the writer is done with it
    private FileGroup? _group;

    private (StoredSettings Store, DataWriter Writer, bool Together)? _beside;

    // the store lives beside the saves except where a test points the saves elsewhere (asked once a pair)
    private bool StoredBeside(StoredSettings store, DataWriter writer)
    {
        if (_beside is not { } b || !ReferenceEquals(b.Store, store) || !ReferenceEquals(b.Writer, writer))
            _beside = b = (store, writer, Path.GetDirectoryName(Path.GetFullPath(store.FilePath)) == writer.Folder);
        return b.Together;
    }

    private static void AddSnapshot(FileGroup group, string name, MainSave? snapshot)
    {
        var file = name == FirstUndoName ? FirstUndoFile : SecondUndoFile;
        if (snapshot is null) group.Delete(file);
        else group.WriteRented(file, MainSaveFormat.WriteRented(snapshot, out var length), length);
    }

    // the files' names, made once rather than at every write
    private static readonly string MainSaveFile = SaveGameSystem.FileName(MainSaveName);
    private static readonly string FirstUndoFile = SaveGameSystem.FileName(FirstUndoName);
    private static readonly string SecondUndoFile = SaveGameSystem.FileName(SecondUndoName);

    // what the loader would refuse is never written
    private bool Unwritable(MainSave record, string name)
    {
        var why = MainSaveFormat.CheckWritable(record) ?? MainSaveParsing.Refusal(record, DeckLimit);
        if (why is null) return false;
        Runtime.Log.Warning($"save \"{name}\" not written: the game would not read it back ({why})");
        return true;
    }

    /// <summary>The record of the board as it stands (the caller knows it is settled).</summary>
    private MainSave LiveRecord() => FillLive(MainSave.GetEmptySave());

    private MainSave FillLive(MainSave save)
    {
        PopulateSaveGame(save);
        CollectCards(save);
        save.RefreshCount = refreshAvailable;
        save.Version = SaveFileVersion;
        return save;
    }

    // The snapshot is made in here first: before a move the board is mostly just as the last write left it,
    // and then that record is the snapshot, and nothing new is made.
    private MainSave? _snapshotScratch;

    private static void Empty(MainSave save)
    {
        var empty = EmptyRecord;
        Array.Copy(empty.slots, save.slots, MainSaveFormat.ArrayLength);
        Array.Copy(empty.SlotsCardTypes, save.SlotsCardTypes, MainSaveFormat.ArrayLength);
        Array.Copy(empty.PowerupPoints, save.PowerupPoints, MainSaveFormat.ArrayLength);
        CopyValues(empty, save);
    }

    private static readonly MainSave EmptyRecord = MainSave.GetEmptySave();

    private static void CopyValues(MainSave from, MainSave to)
    {
        to.SpawnCardTypes = from.SpawnCardTypes;
        to.spawn = from.spawn;
        to.Version = from.Version;
        to.score = from.score;
        to.multiplier = from.multiplier;
        to.hCCounter = from.hCCounter;
        to.discard = from.discard;
        to.UndoCount = from.UndoCount;
        to.RefreshCount = from.RefreshCount;
        to.CurrentLevel = from.CurrentLevel;
        to.XPCount = from.XPCount;
    }

    private static MainSave Copy(MainSave from)
    {
        var copy = new MainSave { slots = (string?[])from.slots.Clone(), SlotsCardTypes = (string?[])from.SlotsCardTypes.Clone(), PowerupPoints = (int[])from.PowerupPoints.Clone() };
        CopyValues(from, copy);
        return copy;
    }

    private static bool Same(MainSave a, MainSave b) =>
        a.slots.AsSpan().SequenceEqual(b.slots) && a.SlotsCardTypes.AsSpan().SequenceEqual(b.SlotsCardTypes)
        && a.PowerupPoints.AsSpan().SequenceEqual(b.PowerupPoints) && a.SpawnCardTypes == b.SpawnCardTypes && a.spawn == b.spawn
        && a.Version == b.Version && a.score == b.score && a.multiplier == b.multiplier && a.hCCounter == b.hCCounter
        && a.discard == b.discard && a.UndoCount == b.UndoCount && a.RefreshCount == b.RefreshCount
        && a.CurrentLevel == b.CurrentLevel && a.XPCount == b.XPCount;

    /// <summary>
    /// The undo snapshot of a move about to be made: the board as the moves before it leave it. A 2048 of
    /// an earlier move may still wait for its celebration: its cards have left the board already, and what
    /// the celebration is still to give (the multiplier's step, the discard pile refilled) belongs to that
    /// move, so the snapshot has it. Null when the record would not read back.
    /// </summary>
    private MainSave? SnapshotRecord()
    {
        var snapshot = _snapshotScratch ??= MainSave.GetEmptySave();
        Empty(snapshot);
        FillLive(snapshot);
        var due = Board.CelebrationsDue;
        if (due > 0 && cardMultiplierSlotAlt is not null && !VFX2048MergeWithScore && !FTE.IsFTE) snapshot.multiplier += due;
        if (Board.AnyClearing && !endGame) snapshot.discard = 0;
        if (MainSaveParsing.Refusal(snapshot, DeckLimit) is not null) return null;
        // records are never changed once made, so the one written can stand for the snapshot too
        return _committed?.Record is { } written && Same(snapshot, written) ? written : Copy(snapshot);
    }

    /// <summary>
    /// Writes the game now (pause, quit); only while the game screen is the active one. A settled board is
    /// written as it is; while a move still plays out, the position last written stays, with the totals
    /// that belong to it (the player's preferences as they are now).
    /// </summary>
    public void SaveGame()
    {
        if (Runtime.Scenes.ActiveScene != "Game") return;
        if (!_saveLoaded)
        {
            Runtime.Log.Debug("not saved: the saved game has not been loaded yet");
            return;
        }
        var writer = SaveGameSystem.Writer;
        if (_ended)
        {
            writer.Wait();
            return;
        }
        // Over means found over and not rescued: while a second chance clears its cards (endGame still
        // set, the dead end lifted) the game goes on and is saved like any other.
        if (endGame && IsDeadEnd)
        {
            var empty = MainSave.GetEmptySave();
            empty.CurrentLevel = lvlSys?.CurrentLevel ?? 1;
            // the multiplier was earned over games and outlives this one
            empty.multiplier = PrefsManager.GetMultiplier();
            empty.Version = SaveFileVersion;
            // a dead game's snapshots must not come back as an undo in the next one
            Commit(empty, null, null, pin: true, now: true);
            return;
        }
        if (CanWrite) Commit(LiveRecord(), firstUndoMove, secondUndoMove, pin: true, now: true);
        else if (_committed is { } last) Commit(last.Record, last.FirstUndo, last.SecondUndo, pin: false, now: true);
        else writer.Wait();
    }

    /// <summary>
    /// Resets the save to an empty game for the next start. The undo snapshot files go too: otherwise
    /// an undo in the new game would bring back the old game's board.
    /// </summary>
    public void ResetGame()
    {
        FTE.instance.StopAll();
        onGameEnded?.Invoke(GetScore(), highScore);
        firstUndoMove = null;
        secondUndoMove = null;
        // from here the store has no position on screen to agree with
        PrefsManager.Store.Unpin();
        Commit(ResetRecord(PrefsManager.GetMultiplier(), lvlSys?.CurrentLevel ?? 1), null, null, pin: false, now: false);
        _ended = true;
        onGameReset?.Invoke();
    }

    /// <summary>Forgets every stored setting and starts over at level 1 with multiplier 1.</summary>
    public void WipeData()
    {
        PrefsManager.Store.Unpin();
        PrefsManager.Store.DeleteAll();
        firstUndoMove = null;
        secondUndoMove = null;
        Commit(ResetRecord(1, 1), null, null, pin: false, now: false);
        _ended = true;
    }

    /// <summary>
    /// The game screen goes. A move still in flight never reached the disk: what it changed in the store
    /// is taken back, so the store in memory agrees with the game the next screen reads from disk. At a
    /// settled moment nothing is taken back (the store writes the rest by itself from here).
    /// </summary>
    private void LeaveSavedPosition()
    {
        var store = PrefsManager.Store;
        if (!_ended && _saveLoaded && store.IsPinned && !CanWrite) store.RevertToPinned();
        store.Unpin();
    }

    private MainSave ResetRecord(int multiplier, int level) => new()
    {
        score = 0, multiplier = multiplier, hCCounter = 0, discard = 0, UndoCount = 0, RefreshCount = 0, XPCount = 0,
        CurrentLevel = level, Version = SaveFileVersion, spawn = "1",
        slots = new string?[] { ",", ",", ",", "," },
    };
}
