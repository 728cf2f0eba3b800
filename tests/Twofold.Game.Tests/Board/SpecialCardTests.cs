using Twofold.Game;

namespace Twofold.Game.Tests;

public class SpecialCardTests
{
    public static TheoryData<string, string, string, string, int, string, string, int> Cases => new()
    {
        // column, its types, deck, deck types, undo items held, column after, types after, undo items after
        { ",4", ",-1", ",1,1", ",4,-1", 0, ",5", ",-1", 0 },         // a wild on a 16 makes a 32
        { ",1", ",4", ",3,1", ",-1,-1", 0, ",4", ",-1", 0 },         // a 8 on a wild top: the wild takes 8, grows to 16, normal
        { "", "", ",1,1", ",4,-1", 0, ",1", ",4", 0 },               // a wild on an empty column rests there
        { ",2", ",-1", ",2,1", ",2,-1", 0, ",3", ",-1", 1 },         // an undo card merging grants an undo
        { ",2", ",-1", ",2,1", ",2,-1", 2, ",3", ",-1", 2 },         // ... but not past the cap of two
        { ",2", ",2", ",2,1", ",-1,-1", 1, ",3", ",-1", 2 },         // an undo card in the column merged by a plain card
        { ",3", ",-1", ",1,1", ",2,-1", 0, ",3,1", ",-1,2", 0 },     // an undo card that does not merge just attaches
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wild_and_undo_cards(string column, string types, string deck, string deckTypes, int held, string after, string typesAfter, int heldAfter)
    {
        using var h = new GameHarness();
        h.Runtime.Settings.SetInt("item_undo", held);
        h.SetBoard(new[] { column, "", "", "" }, deck, new[] { types, "", "", "" }, deckTypes);

        Assert.True(h.Drop(0));

        Assert.Equal(after, h.Column(0));
        Assert.Equal(typesAfter, h.ColumnTypes(0));
        Assert.Equal(heldAfter, h.Runtime.Settings.GetInt("item_undo"));
    }

    [Theory]
    // column, its types, deck, deck types, points the chain scores
    [InlineData(",10,5,3", ",-1,-1,-1", ",1,1", ",4,-1", 16)]     // a wild on an 8 makes one 16; the 32 and 1024 behind never merge
    [InlineData(",4,3", ",-1,-1", ",1,1", ",4,-1", 16 + 32 * 2)]  // ... and here the 16 goes on into the 16 beneath
    [InlineData(",4,1", ",-1,4", ",3,1", ",-1,-1", 16 + 32 * 2)]  // an 8 on a wild top over a 16
    public void A_drop_with_a_wild_card_earns_the_experience_its_chain_scores(string column, string types, string deck, string deckTypes, int points)
    {
        using var h = new GameHarness();
        h.SetMultiplier(1);
        h.SetBoard(new[] { column, "", "", "" }, deck, new[] { types, "", "", "" }, deckTypes);
        var (score, xp) = (h.Score, LevelSystem.instance!.XPCount);

        Assert.True(h.Drop(0));

        Assert.Equal(points, h.Score - score);
        Assert.Equal(points, LevelSystem.instance!.XPCount - xp);
    }

    [Fact]
    public void Undo_card_merge_clears_the_undo_in_play_mark()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",2", "", "", "" }, ",2,1", deckTypes: ",2,-1");
        Assert.True(LevelSystem.instance!.UndoSpawned); // the deck holds an undo card
        Assert.True(h.Drop(0));
        Assert.False(LevelSystem.instance!.UndoSpawned);
    }

    public static TheoryData<string, string, string, string, int, int, int, string> Bombs => new()
    {
        // column 0, its types, deck, deck types, multiplier, score gained, experience gained, column 0 after
        // five cards 32, 16, 8, 4, 2 and a bomb 2 on the 2; experience: the blast's sum times M, plus the
        // drop's estimate of its one merge (1·2·2): the blast ends the chain, the cards beneath never merge
        { ",5,4,3,2,1", ",-1,-1,-1,-1,-1", ",1,1", ",6,-1", 2, 64 * 2, 64 * 2 + 4, "" },
        { ",3", ",-1", ",3,1", ",6,-1", 1, 16, 16 + 16, "" },                                   // a lone 8
        { GameOverTests.Column(1), null!, ",1,1", ",6,-1", 3, 108 * 3, 108 * 3 + 4, "" },        // a full column
        { ",4,1", ",-1,6", ",1,1", ",-1,-1", 1, 20, 20 + 4, "" },                               // a plain 2 on a bomb top
        { ",3", ",-1", ",1,1", ",6,-1", 1, 0, 0, ",3,1" },                                      // no match: it just attaches
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Bomb_clears_its_column_for_the_sum_of_every_face_times_the_multiplier(string column, string? types, string deck, string deckTypes, int m, int gained, int xpGained, string after)
    {
        using var h = new GameHarness();
        h.SetMultiplier(m);
        types ??= string.Concat(Enumerable.Repeat(",-1", column.Count(ch => ch == ',')));
        h.SetBoard(new[] { column, ",3", "", "" }, deck, new[] { types, ",-1", "", "" }, deckTypes);
        var xp = LevelSystem.instance!.XPCount;

        Assert.True(h.Drop(0));

        Assert.Equal(gained, h.Score);
        Assert.Equal(xpGained, LevelSystem.instance!.XPCount - xp);
        Assert.Equal(after, h.Column(0));
        Assert.Equal(",3", h.Column(1));
        if (after != "") return;
        Assert.Equal(0, h.Gm.ColumnSize[0]);
        Assert.Same(h.Gm.originSlots[0], h.Gm.currentSlots[0]);
        Assert.False(h.Gm.endGame);
        // the empty column takes the next card again
        Assert.True(h.Drop(0));
        Assert.Equal(1, h.Gm.ColumnSize[0]);
    }
}
