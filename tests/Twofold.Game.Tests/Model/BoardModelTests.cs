/*
 * Checks the card rules of BoardModel and MergeRule on written positions, on whole careers and on
 * games run in parallel. The first class builds a board from text, plays a drop and compares the
 * recorded steps and the resulting columns as text. The second plays three games for each of 40
 * seeds and policies, and tests the position from the MovePlayed event after a move. The third
 * plays 60 games in a row and again on four threads, and expects the same figures. Draws start
 * from fixed seeds.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests.Model;

/// <summary>The rules on the model alone: no runtime, no scene, no frames.</summary>
public class BoardModelTests
{
    private const CardType N = CardType.Normal, W = CardType.Wild, U = CardType.Undo, B = CardType.Bomby;

    /// <summary>A board whose deals are all 2s, so that a test sees only what its own drop does.</summary>
    private static BoardModel Board(string columns, ModelCard current, int multiplier = 1, int maxColumnSize = 10, bool bombsBlast = true)
    {
        // One equal spawn value without high cards leaves 1, a 2, as the dealt value. The
        // experience threshold lies out of reach, so the player stays on the first level and no
        // special card disturbs the expected deck.
        var board = new BoardModel(new RuleSettings { SpawnEqual = 1, SpawnHighCards = false, MaxColumnSize = maxColumnSize, LevelXp = new[] { int.MaxValue }, BombsBlast = bombsBlast },
            new GameRandom(7), new PlayerState { Multiplier = multiplier });
        // Bars part the columns and commas the cards, bottom card first: "8,4|||" is one column of
        // two cards and three empty ones. Empty entries must be dropped, because Card reads the
        // last character of its text and would throw on an empty one.
        var cols = columns.Split('|').Select(c => (IReadOnlyList<ModelCard>)c.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Card).ToList()).ToList();
        // The current card is followed by a waiting 2, which some tests play as their second move.
        board.SetPosition(cols, new[] { current, new ModelCard(1) });
        return board;
    }

    /// <summary>"4" is a 4, "16w" a wild that shows 16, "8u" an undo card, "2b" a bomb.</summary>
    private static ModelCard Card(string text)
    {
        // A digit at the end falls through to a plain card, and then the whole text is the number;
        // otherwise the kind letter is cut off first.
        var kind = text[^1] switch { 'w' => W, 'u' => U, 'b' => B, _ => N };
        var face = int.Parse(kind == N ? text : text[..^1]);
        // The model holds the power of two, so 16 is stored as 4. A face that is no power of two
        // would be rounded down: 12 would become 3.
        return new ModelCard(int.Log2(face), kind);
    }

    /// <summary>
    /// Positions in a column count from 1 up to Size, where the top card lies, so the text keeps
    /// the order of the input.
    /// </summary>
    private static string Column(BoardModel b, int c) => string.Join(",", Enumerable.Range(1, b.Size(c)).Select(i => b.At(c, i)));

    /// <summary>
    /// Joins the steps of the last move into one line. Deals are left out because they accompany
    /// each accepted drop. A chain step shows the card it made, its place in the chain and its
    /// points; a clear or a blast shows how many cards went.
    /// </summary>
    private static string Steps(BoardModel b) => string.Join(" ", b.Steps.Where(s => s.Kind != StepKind.Deal).Select(s => s.Kind switch
    {
        StepKind.ChainStep => $"{s.Card}x{s.Step}={s.Points}",
        StepKind.Clear2048 or StepKind.Bomb => $"{s.Kind}({s.Count})={s.Points}",
        _ => s.Kind.ToString(),
    }));

    /// <summary>
    /// A chain step earns face × place in chain × multiplier: the third step making a 16 gives 16 ×
    /// 3 = 48. A blast earns the sum of the column and the dropped card times the multiplier:
    /// 8+16+4+32+8+8 = 76, and 76 × 3 = 228. A wild takes the value of the plain card it meets,
    /// whichever of the two lies below, so a 4 on a wild 8 makes an 8.
    /// </summary>
    [Theory]
    // column (first card first) | dropped | column after | steps, points with the multiplier
    [InlineData("4", "2", 1, "4,2", "Attach")]
    [InlineData("4", "4", 1, "8", "Merge 8x1=8")]
    [InlineData("4", "4", 2, "8", "Merge 8x1=16")]
    [InlineData("16", "2w", 1, "32", "Merge 32x1=32")]
    [InlineData("8w", "4", 1, "8", "Merge 8x1=8")]
    [InlineData("", "2w", 1, "2Wild", "Attach")]
    [InlineData("32,8,4,2", "2", 1, "32,16", "Merge 4x1=4 Merge 8x2=16 Merge 16x3=48")]
    [InlineData("16,8,4,2", "2", 1, "32", "Merge 4x1=4 Merge 8x2=16 Merge 16x3=48 Merge 32x4=128")]
    [InlineData("4u", "4", 1, "8", "Merge 8x1=8")]
    [InlineData("1024,512", "512", 1, "", "Merge 1024x1=1024 Merge 2048x2=4096 Clear2048(1)=0")]
    [InlineData("8,16,4,32,8", "8b", 3, "", "Bomb(6)=228")]
    [InlineData("64,4,2b", "2", 1, "", "Bomb(4)=72")]
    [InlineData("", "2b", 1, "2Bomby", "Attach")]
    public void A_drop_plays_its_steps(string column, string dropped, int multiplier, string after, string steps)
    {
        // The three bars add the empty columns, so the drop on column 0 cannot end the game.
        var b = Board(column + "|||", Card(dropped), multiplier);
        var score = b.Play(0);
        Assert.True(score.Accepted);
        Assert.Equal(steps, Steps(b));
        Assert.Equal(after, Column(b, 0));
        Assert.Equal(b.Steps.Sum(s => s.Points), score.Score);
        // every move deals exactly one card behind the current one
        Assert.Equal(StepKind.Deal, b.Steps.Single(s => s.Kind == StepKind.Deal).Kind);
        // The played card left the deck and the dealt one filled it up again to two.
        Assert.Equal(2, b.DeckCount);
    }

    /// <summary>
    /// In the second row the 2s merge to a 4, which then stops on the bomb of equal value, so equal
    /// neighbours are possible in this mode. The third row shows that a bomb dropped from the hand
    /// reads as a plain 4 afterwards, while bombs already lying keep their kind.
    /// </summary>
    [Theory]
    // without the blast a bomb settles as a plain card, dropped or met by a chain
    [InlineData("64,4,2b", "2", "64,4,2Bomby,2", "Attach")]
    [InlineData("8,4b,2", "2", "8,4Bomby,4", "Merge 4x1=4 Attach")]
    [InlineData("8,4", "4b", "8,4,4", "Attach")]
    public void Bombs_that_do_not_blast_settle_as_plain_cards(string column, string dropped, string after, string steps)
    {
        var b = Board(column + "|||", Card(dropped), bombsBlast: false);
        Assert.True(b.Play(0).Accepted);
        Assert.Equal((steps, after), (Steps(b), Column(b, 0)));
    }

    /// <summary>
    /// Each full column holds ten cards, the limit set by Board, with 128 on top, so a 32 fits
    /// nowhere.
    /// </summary>
    [Fact]
    public void A_second_chance_takes_three_cards_from_every_column_once_a_game()
    {
        var full = string.Join(",", Enumerable.Repeat("64,128", 5));
        var b = Board(string.Join("|", Enumerable.Repeat(full, 3).Append("2,4")), Card("32"));
        // The fourth column still has room, so the game is not over and the chance is refused. The
        // refusal does not use it up, as the later call succeeds.
        Assert.False(b.SecondChance());
        b.SetPosition(Enumerable.Range(0, 4).Select(_ => (IReadOnlyList<ModelCard>)full.Split(',').Select(Card).ToList()).ToList(), new[] { Card("32"), Card("2") });
        Assert.True(b.IsOver);
        Assert.True(b.SecondChance());
        // Ten cards less three leave seven, and the single recorded step counts 4 × 3 = 12 removed
        // cards.
        Assert.Equal((false, 7, 12), (b.IsOver, b.Size(0), b.Steps.Single().Count));
        // Setting the same dead position again does not give the chance back; it stays spent for
        // this game.
        b.SetPosition(Enumerable.Range(0, 4).Select(_ => (IReadOnlyList<ModelCard>)full.Split(',').Select(Card).ToList()).ToList(), new[] { Card("32"), Card("2") });
        Assert.False(b.SecondChance());
    }

    [Fact]
    public void Forced_cards_are_dealt_before_any_draw()
    {
        var b = Board("4|||", Card("2"));
        // Two cards are already in the deck, so two moves must pass before the forced pair has
        // become the current and the waiting card. The third move finds no forced card left and
        // deals an ordinary 2.
        b.Force(new[] { Card("64w"), Card("1024") });
        b.Play(1);
        b.Play(1);
        Assert.Equal(("64Wild", "1024"), (b.DeckCard(0).ToString(), b.DeckCard(1).ToString()));
        b.Play(2);
        Assert.Equal(("1024", "2"), (b.DeckCard(0).ToString(), b.DeckCard(1).ToString()));
    }

    [Fact]
    public void A_2048_raises_the_multiplier_for_the_next_move_not_for_its_own_chain()
    {
        var b = Board("1024,512||8|", Card("512"));
        b.Play(0);
        // The chain makes a 1024 and then a 2048 at its second step, both at multiplier 1. Had the
        // raise come within the chain, the second step would have counted double.
        Assert.Equal(1024 + 2048 * 2, b.Score);
        Assert.Equal(2, b.Player.Multiplier);
        Assert.Equal(0, b.Size(0));
        // the next card, a 2 on the 8 of column 2: attaches; a 2 on the 2 then scores 4 × 2
        b.Play(2);
        b.Play(2);
        Assert.Equal(1024 + 4096 + 8, b.Score);
    }

    [Fact]
    public void Chains_in_two_columns_leave_each_other_alone_and_experience_follows_each_chain()
    {
        var b = Board("8,4,2|16,2||", Card("2"));
        // The chain makes 4, 8 and 16 for 4 + 16 + 48 = 68. The next move reports 4, not 72, so
        // experience is given per move and not as a running total.
        Assert.Equal(4 + 8 * 2 + 16 * 3, b.Play(0).Experience);
        Assert.Equal("16,2", Column(b, 1));
        var second = b.Play(1);
        Assert.Equal("16", Column(b, 0));
        Assert.Equal("16,4", Column(b, 1));
        Assert.Equal(4, second.Experience);
    }

    [Fact]
    public void An_undo_card_gives_an_undo_only_below_the_most_held_and_lets_another_be_dealt()
    {
        // Merging onto the undo card raises the held count from 1 to 2, clears UndoSpawned and
        // leaves a plain card. With two held, the second merge adds nothing.
        var b = Board("4u|4u||", Card("4"));
        b.Player.UndoHeld = 1;
        b.Play(0);
        Assert.Equal((2, false, CardType.Normal), (b.Player.UndoHeld, b.UndoSpawned, b.Top(0).Kind));
        b.SetPosition(new[] { new[] { Card("4u") } }, new[] { Card("4"), Card("2") });
        b.Play(0);
        Assert.Equal(2, b.Player.UndoHeld);
    }

    [Theory]
    // the column's top, the dragged card: what a full column takes
    [InlineData("8", "8", true)]
    [InlineData("8", "4", false)]
    [InlineData("8", "4w", true)]
    [InlineData("8w", "4", false)]
    public void A_full_column_takes_only_a_card_that_merges_by_value_or_a_wild_in_hand(string top, string dragged, bool takes)
    {
        // Four pairs, a 16 and the top make ten cards, a full column. The 16 differs from the 8 on
        // top, so the position starts without equal neighbours.
        var full = string.Join(",", Enumerable.Repeat("2,4", 4).Append("16").Append(top));
        var b = Board(full + "|||", Card(dragged));
        var before = b.Describe();
        // Takes answers without playing, and Play must come to the same answer.
        Assert.Equal(takes, b.Takes(0));
        Assert.Equal(takes, b.Play(0).Accepted);
        // a refused card stays in hand and nothing is dealt
        if (!takes) Assert.Equal((before, 0), (b.Describe(), b.Steps.Count));
        // The empty neighbour takes the card in each case, so a refusal depends on the column and
        // not on the card alone.
        Assert.True(b.Takes(1));
    }

    /// <summary>
    /// A wild in the hand keeps the game going, but a wild on top of a column does not, as it
    /// counts there with its face value. One free place is enough to keep the game alive.
    /// </summary>
    [Theory]
    // tops of four columns (each full unless marked "9 cards"), the current card: over or not
    [InlineData("2,4,8,16", "32", false, true)]
    [InlineData("2,4,8,32", "32", false, false)]
    [InlineData("2,4,8,16", "32w", false, false)]
    [InlineData("2,4,8,16w", "32", false, true)]
    [InlineData("2,4,8,16", "32", true, false)]
    public void The_game_is_over_when_every_column_is_full_and_nothing_keeps_the_board_alive(string tops, string current, bool oneShort, bool over)
    {
        var columns = tops.Split(',').Select((top, c) =>
        {
            // Nine cards lie under the top, alternating 64 and 128. With eight under the last top,
            // that column holds nine and has one place left.
            var under = Enumerable.Range(0, oneShort && c == 3 ? 8 : 9).Select(i => i % 2 == 0 ? "64" : "128");
            return string.Join(",", under.Append(top));
        });
        var b = Board(string.Join("|", columns), Card(current));
        Assert.Equal(over, b.IsDead());
        Assert.Equal(over, b.IsOver);
    }

    /// <summary>
    /// The card in hand comes first, then the top it meets, with 0 for no card. An 8 merges with a
    /// wild 4 by the general rule, yet a full column refuses it and it does not save the board: the
    /// two narrower rules are not given the kind of the top.
    /// </summary>
    [Theory]
    // merges, a full column takes it, it keeps a full board alive
    [InlineData(3, N, 3, N, true, true, true)]
    [InlineData(3, N, 2, N, false, false, false)]
    [InlineData(3, N, 2, W, true, false, false)]
    [InlineData(3, W, 2, N, true, true, true)]
    [InlineData(3, W, 0, N, false, true, true)]
    public void The_merge_rule_and_its_narrower_variants(int s, CardType sKind, int t, CardType tKind, bool merges, bool fullTakes, bool keepsAlive)
    {
        Assert.Equal(merges, MergeRule.Merges(s, sKind, t, tKind));
        Assert.Equal(fullTakes, MergeRule.DropTakes(s, sKind, t, 10, 10));
        Assert.Equal(keepsAlive, MergeRule.KeepsBoardAlive(s, sKind, t));
        // With nine of ten places used, the drop is taken whatever the cards are.
        Assert.True(MergeRule.DropTakes(s, sKind, t, 9, 10));
    }

    [Fact]
    public void Texts_read_as_the_save_writes_them()
    {
        // The texts hold powers of two, each behind a comma, so 1024 reads as 10. In the kinds
        // text a plain card is -1 and a wild is 4.
        var b = Board("1024,512,256,128||8w|", Card("2"));
        Assert.Equal(",10,9,8,7", b.ColumnText(0));
        Assert.Equal(",-1,-1,-1,-1", b.ColumnText(0, kinds: true));
        Assert.Equal("", b.ColumnText(1));
        Assert.Equal(",4", b.ColumnText(2, kinds: true));
        Assert.Equal(",1,1", b.DeckText());
        // An empty deck has its own form: its values read "1" without a comma, while the kinds
        // still list two plain cards.
        b.SetPosition(new List<IReadOnlyList<ModelCard>>(), Array.Empty<ModelCard>());
        Assert.Equal(("1", ",-1,-1"), (b.DeckText(), b.DeckText(kinds: true)));
    }
}

/// <summary>Whole games on the model, checked after every move: what no sequence of moves may break.</summary>
public class BoardModelInvariantTests
{
    [Theory]
    [InlineData("greedy")]
    [InlineData("random")]
    public void No_move_breaks_the_boards_invariants(string policy)
    {
        var moves = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var career = ModelCareer.ForPolicy(seed, policy);
            var b = career.Board;
            long score = 0;
            // Attached once per career, since the board object serves all three games; attaching
            // it per game would add the points several times.
            career.MovePlayed += _ =>
            {
                moves++;
                score += b.Steps.Sum(s => s.Points);
                Assert.Equal(score, b.Score);
                Assert.Equal(2, b.DeckCount);
                Assert.Single(b.Steps, s => s.Kind == StepKind.Deal);
                for (var c = 0; c < BoardModel.Columns; c++)
                {
                    Assert.InRange(b.Size(c), 0, b.Rules.MaxColumnSize);
                    // Starts at the second card to compare each with the one below. Equal
                    // neighbours would mean that a chain stopped too early.
                    for (var i = 2; i <= b.Size(c); i++)
                        Assert.True(b.At(c, i).Value != b.At(c, i - 1).Value, $"seed {seed}: column {c} holds two equal cards next to each other: {b.Describe()}");
                    // A card of the goal value must have been cleared before the move ends, and no
                    // place below Size may be empty.
                    for (var i = 1; i <= b.Size(c); i++) Assert.InRange(b.At(c, i).Value, 1, MergeRule.GoalValue - 1);
                }
            };
            for (var g = 0; g < 3; g++)
            {
                // The handler shares this variable, so it must go back to zero before the next
                // game starts its own score.
                score = 0;
                Assert.False(career.PlayGame().Cut);
            }
        }
        // Guards against a pass without any checks, as the assertions above run inside an event
        // handler.
        Assert.True(moves > 1_000, $"only {moves} moves were played");
    }
}

public class ModelSimulationTests
{
    /// <summary>
    /// Without a career each game gets a fresh player; with one, the same player goes through the
    /// games in order.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Games_on_threads_come_out_as_played_one_by_one(bool career)
    {
        var alone = new ModelGameFigures[60];
        var player = ModelCareer.ForPolicy(11, "random");
        for (var i = 0; i < alone.Length; i++) alone[i] = ModelCareer.Play(i, 11, "random", career ? player : null);
        var threaded = new ModelGameFigures[alone.Length];
        // Each result is stored under its own game number, so the order in which threads finish
        // does not matter.
        ModelCareer.PlayMany(0, alone.Length, 11, "random", career, threads: 4, (i, f) => threaded[i] = f);
        Assert.Equal(alone, threaded);
        // a career carries its level on from game to game
        if (career) Assert.True(threaded[^1].Level > threaded[0].Level);
    }
}
