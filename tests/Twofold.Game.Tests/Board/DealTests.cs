/*
 * Checks which card the deck receives next: its value, from spawn settings, thresholds and the
 * highest value made, and its kind, from points, level and chance. Each test boots its own seeded
 * GameHarness, sets fields on the game manager or level system directly, then asks for one draw or
 * lets the deck deal and reads the result. Random outcomes are judged by range or by many repeats,
 * not by one exact draw. The highest value and the forced cards are static on GameManager, so
 * tests set them explicitly after booting.
 */
using Twofold.Game;

namespace Twofold.Game.Tests;

public class DealTests
{
    /// <summary>
    /// Values are powers of two: 1 is a 2, 6 is a 64. A spawnEqual of 3 deals 1 to 3 even when the
    /// highest made is 1, and 0 deals only 1 even when it is 5; -1 leaves the choice to the
    /// thresholds.
    /// </summary>
    public static TheoryData<int, int[]?, int, int, int> Values => new()
    {
        // spawnEqual, thresholds (null: the game's own), highestValue, lowest and highest value dealt
        { 3, null, 1, 1, 3 },
        { 0, null, 5, 1, 1 },
        { -1, new[] { 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99 }, 1, 1, 1 },
        { -1, null, 1, 1, 2 },    // only 2s made: 2s and 4s
        { -1, null, 3, 1, 3 },
        { -1, null, 11, 1, 6 },   // nothing above 64, whatever has been made
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Dealt_values_follow_the_thresholds(int spawnEqual, int[]? thresholds, int highest, int lo, int hi)
    {
        using var h = new GameHarness(seed: 7);
        h.Gm.spawnEqual = spawnEqual;
        if (thresholds is not null) h.Gm.spawnChances = thresholds;
        GameManager.highestValue = highest;
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(h.Gm.DrawSpawnValue());
        Assert.Equal(lo, seen.Min());
        Assert.Equal(hi, seen.Max());
        // With the lowest and highest already checked, the count proves there are no gaps: 1 to 6
        // needs six distinct values.
        Assert.Equal(hi - lo + 1, seen.Count);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(4, false)]
    public void Every_fourth_move_deals_a_high_card_once_one_has_been_made(int highest, bool high)
    {
        using var h = new GameHarness(seed: 3);
        var gm = h.Gm;
        gm.spawnHighCards = true;
        gm.highCardsTrigger = 4;
        gm.highCardsRange = new[] { 5, 8 };
        // These thresholds hold the ordinary draw at 1, so any larger value must come from the
        // high card rule.
        gm.spawnChances = new[] { -1, 100000, 100000, 100000, 100000, 100000, 100000, 100000, 100000, 100000, 100000 };
        gm.hCCounter = 0;
        var dealt = new List<int>();
        for (var move = 1; move <= 8; move++)
        {
            GameManager.highestValue = highest;
            // A move is imitated without a drop: the spawn check deals the replacement, then the
            // leaving card is destroyed by hand. The new card is last in the deck, and the deal
            // must settle before the next pass.
            var leaving = h.Deck.GetNextCard()!;
            gm.PlayCardSpawnCheck(leaving);
            h.Runtime.Destroy(leaving.Owner);
            dealt.Add(h.Deck.LastCard!.value);
            Assert.True(h.Driver.WaitIdle());
        }
        for (var i = 0; i < dealt.Count; i++)
        {
            // Indexes 3 and 7 are moves 4 and 8. With 7 as the highest made they give 5 or 6,
            // though the range set above runs to 8.
            var fourth = (i + 1) % 4 == 0;
            if (fourth && high) Assert.InRange(dealt[i], 5, 6);
            else Assert.Equal(1, dealt[i]);
        }
    }

    [Fact]
    public void First_special_card_of_a_kind_needs_only_the_introduction_points()
    {
        using var h = new GameHarness(seed: 5);
        h.SetMultiplier(2);
        var ls = LevelSystem.instance!;
        ls.CurrentLevel = 2;
        ls.undoPoints = 999; // short of 500 × 2
        Assert.Equal(CardType.Normal, ls.GetCardTypeToSpawn());
        ls.undoPoints = 1000;
        Assert.Equal(CardType.Undo, ls.GetCardTypeToSpawn());
        Assert.Equal(1, h.Runtime.Settings.GetInt("undo_card"));
        Assert.Equal(0, ls.undoPoints);
        Assert.True(ls.UndoSpawned);

        // while one is in play no second undo card comes, however many points
        ls.undoPoints = 1_000_000;
        Assert.Equal(CardType.Normal, ls.GetCardTypeToSpawn());

        // later ones need the kind's own points and pass a 40% chance
        ls.UndoSpawned = false;
        var undos = 0;
        for (var i = 0; i < 400; i++)
        {
            // A spawned undo card sets this flag and empties the points, so both are restored for
            // each trial to stand alone.
            ls.UndoSpawned = false;
            ls.undoPoints = 5000 * 2;
            if (ls.GetCardTypeToSpawn() == CardType.Undo) undos++;
        }
        // 400 trials at 40% average 160; the bounds leave 40 either way.
        Assert.InRange(undos, 120, 200);
        ls.UndoSpawned = false;
        // One point short, so the chance is never reached and the result is certain.
        ls.undoPoints = 5000 * 2 - 1;
        Assert.Equal(CardType.Normal, ls.GetCardTypeToSpawn());
    }

    [Fact]
    public void Kinds_are_tried_undo_then_wild_then_bomb_and_wait_for_their_level()
    {
        using var h = new GameHarness(seed: 5);
        h.SetMultiplier(1);
        var ls = LevelSystem.instance!;
        ls.CurrentLevel = 3;
        ls.wildPoints = 500;
        ls.bombyPoints = 500;
        Assert.Equal(CardType.Wild, ls.GetCardTypeToSpawn());   // no undo points: wild next
        Assert.Equal(CardType.Normal, ls.GetCardTypeToSpawn()); // bombs wait for level 15
        // The bomb's 500 points were not spent while the level was too low, so raising the level
        // is enough.
        ls.CurrentLevel = 15;
        Assert.Equal(CardType.Bomby, ls.GetCardTypeToSpawn());
    }

    [Fact]
    public void Deck_texts_and_refresh()
    {
        using var h = new GameHarness(seed: 9);
        h.SetBoard(new[] { "", "", "", "" }, ",6,6", deckTypes: ",-1,4");
        Assert.Equal(",6,6", h.Deck.GetCards());
        Assert.Equal(",-1,4", h.Deck.GetCardTypes());
        for (var i = 0; i < 50; i++)
        {
            var before = h.Deck.cards.Select(c => c.value).ToArray();
            h.Gm.RandomCards();
            var after = h.Deck.cards.Select(c => c.value).ToArray();
            Assert.All(after, v => Assert.InRange(v, 1, 6));
            // Compared position by position: a refresh must change each card's value, not merely
            // reshuffle the pair.
            Assert.All(before.Zip(after), p => Assert.NotEqual(p.First, p.Second));
        }
        Assert.Equal(CardType.Wild, h.Deck.cards[1].Type); // kinds untouched
        h.Deck.ClearCardsList();
        // A cleared deck does not read as empty text: its values give "1" and its kinds two normal
        // entries.
        Assert.Equal("1", h.Deck.GetCards());
        Assert.Equal(",-1,-1", h.Deck.GetCardTypes());
    }

    [Fact]
    public void Forced_cards_are_dealt_in_order_through_a_reload_then_the_draw_resumes()
    {
        using var h = new GameHarness(seed: 4);
        // values no early draw can give, so each dealt card says where it came from
        GameManager.SetCustomSpawnCards(new[] { 9, 10, 11 }, new[] { CardType.Wild });
        // the test positions set their cards and then start a new game
        h.Gm.ResetGame();
        // The forced cards must outlast this reload, since the new scene makes the deal that uses
        // them.
        h.Runtime.Scenes.LoadScene(GameScene.Name);
        h.Host.Step();
        Assert.True(h.Driver.WaitIdle());
        // the new game's first deal takes the first two
        Assert.Equal(new[] { (9, CardType.Wild), (10, CardType.Normal) }, h.Deck.cards.Select(c => (c.value, c.Type)));
        var dealt = new List<int>();
        for (var move = 0; move < 5; move++)
        {
            Assert.True(h.Drop(move % 4));
            dealt.Add(h.Deck.LastCard!.value);
        }
        // The first drop takes the one forced value left; the following four fall back to the
        // draw's 1 to 6.
        Assert.Equal(11, dealt[0]);
        Assert.All(dealt.Skip(1), v => Assert.InRange(v, 1, 6));
        Assert.Empty(GameManager.ForcedCards);
    }
}
