namespace Twofold.Game;

/// <summary>
/// The game in progress, or one undo snapshot of it. The member order below is the member order in the
/// save file; the eight properties are stored under their compiler-made backing field names.
/// </summary>
[Serializable]
public sealed class MainSave : SaveGame
{
    /// <summary>Per column, the values text (",10,9" from the first card to the top; "" when empty).</summary>
    public string?[] slots = new string?[4];
    /// <summary>Per column, the card types text in the same shape.</summary>
    public string?[] SlotsCardTypes = new string?[4];
    /// <summary>Deck types text (",-1,2"; ",-1,-1" for an empty deck).</summary>
    public string? SpawnCardTypes;
    /// <summary>Deck values text (",5,2"; "1" for an empty deck).</summary>
    public string? spawn;
    /// <summary>Points toward the special cards: undo, wild, rocky, bomby.</summary>
    public int[] PowerupPoints = new int[4];
    public int Version;

    public int score { get; set; }
    public int multiplier { get; set; }
    public int hCCounter { get; set; }
    public int discard { get; set; }
    public int UndoCount { get; set; }
    public int RefreshCount { get; set; }
    public int CurrentLevel { get; set; }
    public int XPCount { get; set; }

    /// <summary>The record of a new game: empty columns, an empty deck, level 1, multiplier 1.</summary>
    public static MainSave GetEmptySave() => new()
    {
        slots = new string?[] { ",", ",", ",", "," },
        SlotsCardTypes = new string?[] { ",", ",", ",", "," },
        SpawnCardTypes = ",-1,-1",
        spawn = "1",
        PowerupPoints = new int[4],
        Version = 0,
        score = 0,
        multiplier = 1,
        hCCounter = 0,
        discard = 0,
        UndoCount = 0,
        RefreshCount = 0,
        CurrentLevel = 1,
        XPCount = 0,
    };
}
