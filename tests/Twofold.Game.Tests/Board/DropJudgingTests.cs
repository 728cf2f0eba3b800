using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class DropJudgingTests
{
    private const string FullColumn = ",10,9,8,7,6,5,4,3,2,1"; // ten cards, a 2 on top

    public enum Gesture { DragToColumn0, QuickTap, NowhereOnTheBoard, WhileColumn0Busy, WhileColumn0BusyToColumn1 }

    public static TheoryData<string, string, Gesture, bool> Cases => new()
    {
        // column 0, deck (current first), gesture, accepted
        { FullColumn, ",2,1", Gesture.DragToColumn0, false },   // full column, no match
        { FullColumn, ",1,2", Gesture.DragToColumn0, true },    // full column, the top matches
        { ",3", ",1,1", Gesture.NowhereOnTheBoard, false },     // nothing on layer 8 under the card
        { ",3", ",1,1", Gesture.QuickTap, false },              // released within the hold time
        { ",1", ",1,1", Gesture.WhileColumn0Busy, false },      // a chain is still running there
        { ",1", ",1,1", Gesture.WhileColumn0BusyToColumn1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drop_is_judged_by_the_first_hit(string column0, string deck, Gesture gesture, bool accepted)
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { column0, ",5", "", "" }, deck);
        var current = h.Deck.GetNextCard()!;
        var rest = current.defaultPosition;
        var scoreBefore = h.Score;

        switch (gesture)
        {
            case Gesture.DragToColumn0:
                h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
                break;
            case Gesture.QuickTap:
                h.Host.PointerDown(h.Driver.CurrentCardPoint());
                h.Host.Step();
                h.Host.PointerUp(h.Driver.CurrentCardPoint());
                h.Host.Step();
                break;
            case Gesture.NowhereOnTheBoard:
                h.Driver.DragCurrentTo(new Vector2(0f, 10.5f));
                break;
            case Gesture.WhileColumn0Busy:
            case Gesture.WhileColumn0BusyToColumn1:
                // start a chain on column 0, then drop the next card before it settles
                h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
                Assert.True(h.Gm.lockCards[0]);
                h.Host.RunUntil(() => h.Deck.GetNextCard() is not null && !h.Deck.IsDealing, 5f);
                Assert.True(h.Gm.lockCards[0], "the chain ended before the second drop");
                current = h.Deck.GetNextCard()!;
                rest = current.defaultPosition;
                var target = gesture == Gesture.WhileColumn0Busy ? 0 : 1;
                h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(target), 0.12f);
                scoreBefore = h.Score;
                break;
        }

        var placed = current.IsDestroyed || current.activated;
        Assert.Equal(accepted, placed);
        if (!accepted)
        {
            // refused: still the deck's current card, gliding home from where it was let go
            Assert.Same(current, h.Deck.GetNextCard());
            Assert.False(current.isDragged);
            if (gesture != Gesture.QuickTap) Assert.True(current.IsGliding, "a refused card jumped home instead of gliding");
        }
        Assert.True(h.Driver.WaitIdle());
        if (!accepted) Assert.Equal(rest, current.Transform.Position);
        if (!accepted && gesture != Gesture.WhileColumn0Busy) Assert.Equal(scoreBefore, h.Score);
        // the column highlight and the drop glow belong to the drag: none outlives it
        Assert.All(h.Gm.glowTrack, g => Assert.False(g?.ActiveSelf ?? false, $"{g?.Name} still lit"));
        Assert.All(h.All<Card>(), c => Assert.False(c.IsGlowing, $"the {c.value} in column {c.column} still glows"));
    }

    public static TheoryData<string, string, float, int> GlowCases => new()
    {
        // column 0 (column 1 holds a 8), deck, where the pointer is held (0 over column 0's top, 1 over
        // column 1's), the column that glows (-1: none)
        { ",3", ",1,1", 0f, 0 },
        { FullColumn, ",2,1", 0f, -1 },    // a full column that would refuse the card shows nothing
        { FullColumn, ",1,2", 0f, 0 },     // ...but one whose top takes it glows
        { ",3", ",1,1", 0.6f, 1 },         // over two columns: only the one the card would land on
        { ",3", ",1,1", 0.4f, 0 },
    };

    [Theory]
    [MemberData(nameof(GlowCases))]
    public void Only_the_column_that_would_take_the_card_glows(string column0, string deck, float between, int glowing)
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { column0, ",3", "", "" }, deck);
        var from = h.Driver.CurrentCardPoint();
        var to = Vector2.Lerp(h.Driver.ReleasePointFor(0), h.Driver.ReleasePointFor(1), between);
        var audio = new SilentAudio();
        h.Runtime.Audio = audio;

        h.Host.PointerDown(from);
        h.Host.Step();
        for (var i = 1; i <= 20; i++)
        {
            h.Host.PointerMove(Vector2.Lerp(from, to, i / 20f));
            h.Host.Step();
        }
        int GlowSounds() => audio.Played.Count(n => n == "Outerglow4");
        var sounded = GlowSounds();
        // held still a while: the lit column stays lit, and its sound is not repeated
        h.Host.Frames(10);
        Assert.Equal(sounded, GlowSounds());

        for (var c = 0; c < 4; c++)
        {
            Assert.Equal(c == glowing, h.Gm.glowTrack[c]!.ActiveSelf);
            Assert.Equal(c == glowing, h.Top(c).IsGlowing);
        }
        if (glowing >= 0) Assert.True(sounded > 0, "no sound when the column lit up");

        // the glow told the truth: the card lands where it was lit, or nowhere
        var before = Enumerable.Range(0, 4).Select(h.Column).ToArray();
        h.Host.PointerUp(to);
        h.Host.Step();
        Assert.True(h.Driver.WaitIdle());
        for (var c = 0; c < 4; c++) Assert.Equal(c == glowing, h.Column(c) != before[c]);
    }

    [Fact]
    public void The_card_in_hand_draws_above_everything_and_settles_back_among_the_board()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",3", "", "", "" }, ",1,1");
        var current = h.Deck.GetNextCard()!;
        var from = h.Driver.CurrentCardPoint();
        // up to the score row, where it used to slip under the score
        var to = new Vector2(0f, 10f - h.Gm.pointerOffset);
        h.Host.PointerDown(from);
        h.Host.Step();
        for (var i = 1; i <= 20; i++)
        {
            h.Host.PointerMove(Vector2.Lerp(from, to, i / 20f));
            h.Host.Step();
        }
        var mine = new List<Renderer>();
        current.Owner.GetComponentsInChildren(mine);
        var others = h.All<Renderer>().Where(r => !mine.Contains(r) && r.IsVisible).ToList();
        Assert.Contains(others, r => r is TextRenderer t && h.Gm.GUIMan!.scoreText.Contains(t));
        foreach (var r in mine)
            Assert.All(others, o => Assert.True(RendererOrder.Instance.Compare(r, o) > 0, $"{r.Owner.Name} draws under {o.Owner.Name}"));

        h.Host.PointerUp(to);
        h.Host.Step();
        Assert.True(h.Driver.WaitIdle());
        Assert.All(mine, r => Assert.Equal(0, r.SortingLayer));
    }

    [Fact]
    public void Cancelled_touch_never_drops()
    {
        using var h = new GameHarness(desktop: false);
        h.SetBoard(new[] { ",1", "", "", "" }, ",1,1");
        var current = h.Deck.GetNextCard()!;
        var from = h.Driver.CurrentCardPoint();
        var over0 = h.Driver.ReleasePointFor(0);

        h.Host.Touch(0, TouchPhase.Began, from);
        h.Host.Step();
        for (var i = 1; i <= 12; i++)
        {
            h.Host.Touch(0, TouchPhase.Moved, Vector2.Lerp(from, over0, i / 12f));
            h.Host.Step();
        }
        h.Host.Touch(0, TouchPhase.Canceled, over0);
        h.Host.Frames(30);

        Assert.Equal(",1", h.Column(0));
        Assert.False(current.activated);
        Assert.Same(current.Owner, h.Gm.targetShape); // still held, waiting for a touch to end
    }

    [Fact]
    public void Placed_cards_are_never_picked_up_with_the_mouse_even_when_moving_cards_is_allowed()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",3", "", "", "" }, ",1,1");
        h.Gm.moveCards = true;
        var top = h.Top(0);
        var at = new Vector2(top.Transform.Position.X, top.Transform.Position.Y);
        h.Host.Drag(at, at + new Vector2(2.6f, 0));
        Assert.Equal(",3", h.Column(0));
        Assert.Equal(at, new Vector2(top.Transform.Position.X, top.Transform.Position.Y));
    }

    [Fact]
    public void Blocked_input_moves_nothing()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",1", "", "", "" }, ",1,1");
        h.Gm.OnPause(true);
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        Assert.Equal(",1", h.Column(0));
        h.Gm.OnPause(false);
        Assert.True(h.Drop(0));
        Assert.Equal(",2", h.Column(0));
    }
}
