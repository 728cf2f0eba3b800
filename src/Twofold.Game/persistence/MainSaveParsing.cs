using System.Globalization;

namespace Twofold.Game;

/// <summary>
/// Reads the column and deck texts of a <see cref="MainSave"/> into cards, so the board can be rebuilt
/// from plain data. Texts are split at "," and element 0 (before the first comma) is skipped. A fault
/// stops the reading with a message; nothing here throws.
/// </summary>
public static class MainSaveParsing
{
    public const int ColumnCount = 4;
    public const int MaxColumnSize = 10;
    public const int DeckLimit = 2;
    public const int NormalType = -1;
    public const int UndoType = 2;
    public const int MinValue = 1;
    public const int MaxValue = 11;
    public const int MaxType = 6;

    /// <summary>
    /// Reads the four columns in order and stops at the first fault. <paramref name="columns"/>[i] holds
    /// column i's cards from the first card placed to the top; on a fault the cards read before it stay
    /// and the columns after it are empty.
    /// </summary>
    public static bool TryReadColumns(MainSave save, out List<SavedCard>[] columns, out string error)
    {
        columns = new List<SavedCard>[ColumnCount];
        for (var i = 0; i < ColumnCount; i++) columns[i] = new List<SavedCard>();
        for (var i = 0; i < ColumnCount; i++)
        {
            var values = save.slots is { } s && i < s.Length ? s[i] : null;
            var types = save.SlotsCardTypes is { } t && i < t.Length ? t[i] : null;
            if (!TryReadColumn(values, types, columns[i], out var why))
            {
                error = $"column {i}: {why}";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Whether the columns are those of the game's own new-game record (the empty save, a reset, a wipe):
    /// "," for every column, with types "," or absent. Such a record is an empty board, not a fault.
    /// </summary>
    public static bool IsNewGameBoard(MainSave save) =>
        save.slots is { Length: ColumnCount } slots && slots.All(v => v == ",")
        && (save.SlotsCardTypes is not { } types || types.All(t => t is null or ","));

    /// <summary>
    /// Appends one column's cards to <paramref name="cards"/>. An empty type element keeps the card normal.
    /// Faults: an absent text, a value that is not a decimal integer from 1 to 11 (the lone empty element
    /// of "," included), fewer type elements than values, a type outside -1..6, more than ten cards.
    /// </summary>
    public static bool TryReadColumn(string? values, string? types, List<SavedCard> cards, out string error)
    {
        if (values is null || types is null)
        {
            error = values is null ? "values text is absent" : "types text is absent";
            return false;
        }
        var v = values.Split(',');
        var t = types.Split(',');
        for (var j = 1; j < v.Length; j++)
        {
            if (j > MaxColumnSize)
            {
                error = $"more than {MaxColumnSize} cards";
                return false;
            }
            if (!TryParse(v[j], out var value) || value is < MinValue or > MaxValue)
            {
                error = $"card {j}: value '{v[j]}' is not a card value";
                return false;
            }
            if (j >= t.Length)
            {
                error = $"card {j}: no type element";
                return false;
            }
            var type = NormalType;
            if (t[j].Length > 0 && (!TryParse(t[j], out type) || type is < NormalType or > MaxType))
            {
                error = $"card {j}: type '{t[j]}' is not a card type";
                return false;
            }
            cards.Add(new SavedCard(value, type));
        }
        error = "";
        return true;
    }

    /// <summary>
    /// The deck's cards, current card first. An empty values text reads as no cards and no fault: the
    /// caller deals a fresh deck. Otherwise the first <paramref name="limit"/> elements must be card
    /// values, or the whole deck is refused; a type element that is missing or not a kind number reads as -1.
    /// </summary>
    public static bool TryReadDeck(string? spawn, string? spawnTypes, int limit, out List<SavedCard> cards, out string error)
    {
        cards = new List<SavedCard>();
        if (spawn == "")
        {
            error = "";
            return true;
        }
        if (spawn is null || spawnTypes is null)
        {
            error = spawn is null ? "deck values text is absent" : "deck types text is absent";
            return false;
        }
        var v = spawn.Split(',');
        var t = spawnTypes.Split(',');
        for (var index = 1; index <= limit; index++)
        {
            if (index >= v.Length || !TryParse(v[index], out var value) || value is < MinValue or > MaxValue)
            {
                cards.Clear();
                error = index >= v.Length
                    ? $"deck holds {v.Length - 1} values, fewer than {limit}"
                    : $"deck card {index}: value '{v[index]}' is not a card value";
                return false;
            }
            var type = index < t.Length && TryParse(t[index], out var k) && k is >= NormalType and <= MaxType ? k : NormalType;
            cards.Add(new SavedCard(value, type));
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Why the game would not restore <paramref name="save"/> as written, or null when it restores whole:
    /// every column and the deck are read as a load reads them. A new game's record (its deck is dealt
    /// afresh) and a deck with no cards ("", or the game's own "1" of a deck caught empty) are no fault:
    /// a fresh deck is dealt beside the columns kept.
    /// </summary>
    public static string? Refusal(MainSave save, int deckLimit = DeckLimit)
    {
        // The game's own records nearly always read whole, and are checked at every move: a look that makes
        // nothing says so. What it cannot vouch for is read in full, which names the fault.
        if (ReadsWhole(save, deckLimit)) return null;
        if (IsNewGameBoard(save)) return null;
        if (!TryReadColumns(save, out _, out var error)) return error;
        if (save.spawn is "1" or "") return null;
        if (!TryReadDeck(save.spawn, save.SpawnCardTypes, deckLimit, out _, out error)) return "deck: " + error;
        return null;
    }

    // True only for a record every column and the deck of which read as above; false says nothing. It takes
    // the plain form the game writes (values of one or two digits, kinds -1 to 6 or empty) and leaves the
    // rest (signs, leading zeros, a new game's "," columns) to the full reading.
    private static bool ReadsWhole(MainSave save, int deckLimit)
    {
        if (save.slots is not { Length: >= ColumnCount } slots || save.SlotsCardTypes is not { Length: >= ColumnCount } types) return false;
        for (var i = 0; i < ColumnCount; i++)
            if (!ColumnReadsWhole(slots[i], types[i])) return false;
        if (save.spawn is "1" or "") return true;
        if (save.spawn is not { } spawn || save.SpawnCardTypes is null) return false;
        var v = new Elements(spawn);
        for (var index = 1; index <= deckLimit; index++)
            if (!v.Next(out var value) || !IsPlainValue(value)) return false;
        return true;
    }

    private static bool ColumnReadsWhole(string? values, string? types)
    {
        if (values is null || types is null) return false;
        var v = new Elements(values);
        var t = new Elements(types);
        for (var j = 1; v.Next(out var value); j++)
        {
            if (j > MaxColumnSize || !IsPlainValue(value) || !t.Next(out var type)) return false;
            if (!(type.IsEmpty || type is "-1" || type.Length == 1 && type[0] is >= '0' and <= (char)('0' + MaxType))) return false;
        }
        return true;
    }

    private static bool IsPlainValue(ReadOnlySpan<char> e) =>
        e.Length is 1 or 2 && char.IsAsciiDigit(e[0]) && (e.Length == 1 || char.IsAsciiDigit(e[1]))
        && (e.Length == 1 ? e[0] - '0' : (e[0] - '0') * 10 + e[1] - '0') is >= MinValue and <= MaxValue;

    // The elements of a save text after element 0, as its split at "," gives them.
    private ref struct Elements(string text)
    {
        private ReadOnlySpan<char> _rest = text.AsSpan();
        private bool _done = text.IndexOf(',') < 0;

        public bool Next(out ReadOnlySpan<char> element)
        {
            element = default;
            if (_done) return false;
            _rest = _rest[(_rest.IndexOf(',') + 1)..];
            var end = _rest.IndexOf(',');
            element = end < 0 ? _rest : _rest[..end];
            if (end < 0) _done = true;
            return true;
        }
    }

    /// <summary>Whether an undo card is out: in the deck or on the board.</summary>
    public static bool HoldsUndoCard(MainSave save) =>
        HasUndoCard(save.SpawnCardTypes) || (save.SlotsCardTypes is { } types && Array.Exists(types, HasUndoCard));

    /// <summary>Whether any element of the deck types text is the undo kind: an undo card is already out.</summary>
    public static bool HasUndoCard(string? spawnTypes) =>
        spawnTypes is not null && spawnTypes.Split(',').Any(e => TryParse(e, out var k) && k == UndoType);

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
