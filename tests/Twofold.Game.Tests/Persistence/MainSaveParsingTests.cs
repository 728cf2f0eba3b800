namespace Twofold.Game.Tests.Persistence;

public sealed class MainSaveParsingTests
{
    /// <summary>Column texts, the cards they read as, and the fault that stops the reading (null: none).</summary>
    public static readonly TheoryData<string?, string?, string, string?> Columns = new()
    {
        { "", "", "", null },
        { ",10,9,8,7", ",-1,-1,-1,-1", "10/-1 9/-1 8/-1 7/-1", null },
        { ",4,2", ",4,", "4/4 2/-1", null }, // an empty type element keeps the card normal
        { ",4,2,1", ",-1,-1,-1,-1,-1", "4/-1 2/-1 1/-1", null }, // spare type elements are ignored
        { ",", ",", "", "value ''" }, // the reset record's column
        { ",5,x,3", ",-1,-1,-1", "5/-1", "value 'x'" }, // cards before the fault stay
        { ",5, 3", ",-1,-1", "5/-1", "value ' 3'" },
        { ",5,3", ",-1", "5/-1", "no type element" },
        { ",5,3", ",-1,wild", "5/-1", "type 'wild'" },
        { ",12", ",-1", "", "value '12'" },
        { ",0", ",-1", "", "value '0'" },
        { ",3", ",7", "", "type '7'" },
        { ",11,10,9,8,7,6,5,4,3,2,1", ",-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1", "11/-1 10/-1 9/-1 8/-1 7/-1 6/-1 5/-1 4/-1 3/-1 2/-1", "more than 10" },
        { null, "", "", "values text is absent" },
        { ",1", null, "", "types text is absent" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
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

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_record_is_refused_exactly_when_a_column_does_not_read(string? values, string? types, string cards, string? fault)
    {
        _ = cards;
        var save = SaveRecords.Example();
        save.slots[1] = values;
        save.SlotsCardTypes[1] = types;

        Assert.Equal(fault is null, MainSaveParsing.Refusal(save) is null);
    }

    [Theory]
    [InlineData(",5,2", ",-1,-1", true)]
    [InlineData(",5,2,7", ",x", true)]    // a kind that does not read is a normal card; values past the deck's are ignored
    [InlineData(",5", ",-1", false)]      // fewer values than the deck holds
    [InlineData(",5,12", ",-1,-1", false)]
    [InlineData(",5,+2", ",-1,-1", true)] // a sign is read as a number is
    [InlineData(",5,2", null, false)]
    public void A_record_is_refused_exactly_when_its_deck_does_not_read(string spawn, string? types, bool reads)
    {
        var save = SaveRecords.Example();
        save.spawn = spawn;
        save.SpawnCardTypes = types;

        Assert.Equal(reads, MainSaveParsing.Refusal(save, deckLimit: 2) is null);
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
