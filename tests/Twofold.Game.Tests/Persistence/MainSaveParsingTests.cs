/*
 * Pins down how the comma-led texts of a save record turn into cards and where reading stops. The
 * two readers differ: a column keeps the cards ahead of a fault, while a deck gives its two cards
 * or none. Show flattens the cards into "value/type" text, so a row states its whole result as one
 * string, and an error is matched by a fragment of its message.
 */
namespace Twofold.Game.Tests.Persistence;

public sealed class MainSaveParsingTests
{
    /// <summary>
    /// The rows mark the limits: values 1 to 11 are read while 0 and 12 are faults, and a column
    /// holds at most ten cards, so the eleven-card row keeps 11 down to 2 and fails on the last. A
    /// missing type element is a fault, but an empty one is not.
    /// </summary>
    [Theory]
    [InlineData("", "", "", null)]
    [InlineData(",10,9,8,7", ",-1,-1,-1,-1", "10/-1 9/-1 8/-1 7/-1", null)]
    [InlineData(",4,2", ",4,", "4/4 2/-1", null)]                     // an empty type element keeps the card normal
    [InlineData(",4,2,1", ",-1,-1,-1,-1,-1", "4/-1 2/-1 1/-1", null)]   // spare type elements are ignored
    [InlineData(",", ",", "", "value ''")]                              // the reset record's column
    [InlineData(",5,x,3", ",-1,-1,-1", "5/-1", "value 'x'")]            // cards before the fault stay
    [InlineData(",5, 3", ",-1,-1", "5/-1", "value ' 3'")]
    [InlineData(",5,3", ",-1", "5/-1", "no type element")]
    [InlineData(",5,3", ",-1,wild", "5/-1", "type 'wild'")]
    [InlineData(",12", ",-1", "", "value '12'")]
    [InlineData(",0", ",-1", "", "value '0'")]
    [InlineData(",3", ",7", "", "type '7'")]
    [InlineData(",11,10,9,8,7,6,5,4,3,2,1", ",-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1", "11/-1 10/-1 9/-1 8/-1 7/-1 6/-1 5/-1 4/-1 3/-1 2/-1", "more than 10")]
    [InlineData(null, "", "", "values text is absent")]
    [InlineData(",1", null, "", "types text is absent")]
    public void Column_texts_read_as_cards_up_to_the_first_fault(string? values, string? types, string cards, string? fault)
    {
        var read = new List<SavedCard>();

        var ok = MainSaveParsing.TryReadColumn(values, types, read, out var error);

        Assert.Equal(cards, Show(read));
        // The result must be true exactly when the row names no fault; the cards are compared in
        // both cases because a failed read still hands back its front part.
        Assert.Equal(fault is null, ok);
        if (fault is not null) Assert.Contains(fault, error);
    }

    [Fact]
    public void A_faulty_column_stops_the_columns_after_it()
    {
        var save = SaveRecords.Example();
        save.slots[2] = ",1,oops";
        save.SlotsCardTypes[2] = ",-1,-1";

        Assert.False(MainSaveParsing.TryReadColumns(save, out var columns, out var error));

        Assert.StartsWith("column 2", error);
        // Column 3 holds the good text ",3,2" but comes out empty, since reading ended in column 2
        // after its first card. The list still has an entry for each of the four columns.
        Assert.Equal(new[] { "10/-1 9/-1", "", "1/-1", "" }, columns.Select(Show));
    }

    /// <summary>
    /// The text "," is one empty element, not zero elements, so the first column already fails and
    /// no card is read.
    /// </summary>
    [Fact]
    public void The_reset_record_fails_at_its_first_column()
    {
        var reset = new MainSave { spawn = "1", slots = new string?[] { ",", ",", ",", "," } };

        Assert.False(MainSaveParsing.TryReadColumns(reset, out var columns, out var error));
        Assert.StartsWith("column 0", error);
        Assert.All(columns, Assert.Empty);
        Assert.False(MainSaveParsing.TryReadDeck(reset.spawn, reset.SpawnCardTypes, 2, out _, out _));
    }

    /// <summary>
    /// Values are strict and kinds are lenient: "x" or 99 as a kind reads as normal here, whereas a
    /// column refuses an unknown type. Empty deck text succeeds even when the types are null.
    /// </summary>
    [Theory]
    [InlineData(",5,2", ",-1,2", "5/-1 2/2", null)]
    [InlineData(",6,6,3", ",-1,-1,-1", "6/-1 6/-1", null)]   // values beyond the deck's limit are ignored
    [InlineData(",6,6", ",x,99", "6/-1 6/-1", null)]          // a kind that is no kind number reads as normal
    [InlineData(",6,6", ",4", "6/4 6/-1", null)]              // a missing kind reads as normal
    [InlineData("", null, "", null)]                          // no deck saved: a fresh deal, not a fault
    [InlineData("1", ",-1,-1", "", "fewer than 2")]           // the empty deck's text
    [InlineData(",6", ",-1", "", "fewer than 2")]
    [InlineData(",6,x", ",-1,-1", "", "value 'x'")]           // the deck is refused whole
    [InlineData(",6,13", ",-1,-1", "", "value '13'")]
    [InlineData(null, ",-1,-1", "", "values text is absent")]
    [InlineData(",6,6", null, "", "types text is absent")]
    public void Deck_texts_read_whole_or_not_at_all(string? spawn, string? types, string cards, string? fault)
    {
        var ok = MainSaveParsing.TryReadDeck(spawn, types, MainSaveParsing.DeckLimit, out var read, out var error);

        Assert.Equal(cards, Show(read));
        Assert.Equal(fault is null, ok);
        if (fault is not null) Assert.Contains(fault, error);
    }

    /// <summary>
    /// Elements are compared whole, so the 20 in ",x,20" is not taken for the undo kind 2, and null
    /// gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(",-1,2", true)]
    [InlineData(",2", true)]
    [InlineData(",-1,-1,2", true)]   // any element counts, also past the deck's limit
    [InlineData(",-1,-1", false)]
    [InlineData(",x,20", false)]
    [InlineData(null, false)]
    public void An_undo_kind_in_the_deck_types_marks_an_undo_card_as_out(string? types, bool expected) =>
        Assert.Equal(expected, MainSaveParsing.HasUndoCard(types));

    /// <summary>
    /// No cards give an empty string, which is what the rows of a refused deck expect.
    /// </summary>
    private static string Show(IEnumerable<SavedCard> cards) => string.Join(" ", cards.Select(c => $"{c.Value}/{c.Type}"));
}
