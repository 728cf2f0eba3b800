using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

/// <summary>A number field typed into through the injected pointer, text and keys, as a window feeds them.</summary>
public class NumberFieldTests
{
    private static readonly Vector2 FieldAt = new(100, 100), ElsewhereAt = new(400, 400);

    /// <summary>Counts what the keyboard does to the game while a field may have it.</summary>
    private sealed class KeyWatcher : Component
    {
        public int Plays, Backs;

        protected override void Update()
        {
            if (Runtime.Input.GetKeyDown(Key.D1) || Runtime.Input.GetKeyDown(Key.F2)) Plays++;
            if (Runtime.Input.BackPressed) Backs++;
        }
    }

    private sealed class Scene : IDisposable
    {
        public readonly TestHost Test;
        public UiNumberField Field = null!;
        public TextRenderer Label = null!;
        public KeyWatcher Keys = null!;
        public readonly List<string> Committed = new();

        public Scene(string text = "15", bool allowMinus = false, int maxLength = 10, Func<string, string?>? check = null)
        {
            Test = new TestHost(rt =>
            {
                var obj = rt.CreateObject("Field");
                obj.Transform.LocalPosition = new Vector3(FieldAt, 0);
                Label = obj.AddComponent(new TextRenderer());
                Field = obj.AddComponent(new UiNumberField { Id = "field", Size = new Vector2(60, 20), Label = Label, AllowMinus = allowMinus, MaxLength = maxLength, Check = check });
                Field.Text = text;
                Field.Committed += Committed.Add;
                Keys = rt.CreateObject("Watcher").AddComponent<KeyWatcher>();
            });
            Test.Host.Step();
        }

        public HeadlessHost Host => Test.Host;

        public void Click(Vector2 at)
        {
            Host.PointerDownScreen(at);
            Host.Step();
            Host.PointerUpScreen(at);
            Host.Step();
        }

        /// <summary>Clicks the field, types, and ends the edit: "\n" Enter, "esc" Escape, "away" a click elsewhere.</summary>
        public void Edit(string typed, string end)
        {
            Click(FieldAt);
            Assert.True(Field.IsFocused);
            Host.Type(typed);
            switch (end)
            {
                case "esc": Host.TapKey(Key.Escape); break;
                case "away": Click(ElsewhereAt); break;
                default: Host.TapKey(Key.Enter); break;
            }
        }

        public void Dispose() => Test.Dispose();
    }

    // the check of these cases: no empty field, and no 99
    private static string? Refuses(string typed) => typed.Length == 0 ? "empty" : typed == "99" ? "too big" : null;

    // text before, minus allowed, typed ('\b' is Backspace), how the edit ends, text after, warned
    public static TheoryData<string, bool, string, string, string, bool> Edits => new()
    {
        { "15", false, "30", "enter", "30", false },            // the first digit replaces the selected text
        { "15", false, "\b7", "enter", "7", false },             // Backspace clears the selection
        { "15", false, "30\b\b\b4", "enter", "4", false },       // then deletes a digit at a time, never past empty
        { "15", false, "x3.5 a", "enter", "35", false },         // only digits are taken
        { "15", false, "-3", "enter", "3", false },              // no minus where it is not allowed
        { "15", true, "-3-", "enter", "-3", false },             // a minus only in front
        { "15", true, "4-2", "enter", "42", false },
        { "15", false, "1234567890123", "enter", "1234567890", false }, // at most MaxLength digits
        { "15", false, "42", "esc", "15", false },               // Escape drops the edit
        { "15", false, "42", "away", "42", false },              // a click elsewhere keeps it
        { "15", false, "42\n", "away", "42", false },            // Enter kept it already
        { "15", false, "99", "enter", "15", true },              // refused by the field's check: the old text stays
        { "15", false, "\b", "enter", "15", true },              // so is an empty field
        { "15", false, "", "enter", "15", false },               // nothing typed, nothing changed
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typed_text_is_kept_dropped_or_refused_as_the_edit_ends(string before, bool allowMinus, string typed, string end, string after, bool warned)
    {
        using var s = new Scene(before, allowMinus, check: Refuses);
        s.Edit(typed, end);

        Assert.False(s.Field.IsFocused);
        Assert.Equal(after, s.Field.Text);
        Assert.Equal(after, s.Label.Text);
        Assert.Equal(after == before ? Array.Empty<string>() : new[] { after }, s.Committed);
        Assert.Equal(warned, s.Test.Log.Warnings.Any(w => w.Contains("field", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_label_shows_the_selection_then_the_edit_with_its_caret()
    {
        using var s = new Scene("15");
        s.Click(FieldAt);
        Assert.True(s.Field.AllSelected);
        Assert.Equal("15", s.Label.Text);
        s.Host.Type("2");
        Assert.False(s.Field.AllSelected);
        Assert.Equal("2|", s.Label.Text);
        Assert.Equal("15", s.Field.Text);
    }

    [Fact]
    public void While_a_field_has_the_keyboard_no_key_reaches_the_game()
    {
        using var s = new Scene("15");
        s.Click(FieldAt);
        // a number key is both a key and a typed character
        s.Host.Key(Key.D1, true);
        s.Host.Runtime.Input.QueueText("1");
        s.Host.Key(Key.F2, true);
        s.Host.Step();
        s.Host.Key(Key.D1, false);
        s.Host.Key(Key.F2, false);
        s.Host.TapKey(Key.Escape);
        Assert.Equal((0, 0), (s.Keys.Plays, s.Keys.Backs));
        Assert.False(s.Field.IsFocused);

        // once it has let go, the same keys play again
        s.Host.TapKey(Key.D1);
        s.Host.TapKey(Key.Escape);
        Assert.Equal((1, 1), (s.Keys.Plays, s.Keys.Backs));
    }

    [Fact]
    public void A_field_hidden_while_edited_keeps_its_text_and_lets_go_of_the_keyboard()
    {
        using var s = new Scene("15");
        s.Click(FieldAt);
        s.Host.Type("42");
        s.Field.Owner.SetActive(false);
        s.Host.Step();
        Assert.Null(s.Host.Runtime.Ui.Focused);
        Assert.Equal("15", s.Field.Text);
        s.Host.TapKey(Key.D1);
        Assert.Equal(1, s.Keys.Plays);
    }

    [Fact]
    public void Backspace_and_Enter_fall_in_their_place_among_the_characters_of_a_frame()
    {
        using var s = new Scene();
        var input = s.Host.Runtime.Input;
        input.QueueText("12");
        input.QueueKey(Key.Backspace, true);
        input.QueueText("3");
        input.QueueKey(Key.Enter, true);
        input.QueueKey(Key.Backspace, false);
        s.Host.Step();
        Assert.Equal("12\b3\n", input.TypedText);
        s.Host.Step();
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void Backspace_held_down_repeats_after_a_pause_and_stops_when_let_go()
    {
        using var s = new Scene("15");
        s.Click(FieldAt);
        s.Host.Type("123456789");
        var host = s.Host;
        host.Key(Key.Backspace, true);
        host.Step();
        Assert.Equal("12345678", s.Field.EditText);

        // held a little under the pause: no more deletes
        var frames = (int)(InputState.RepeatDelay / HeadlessHost.FrameTime) - 2;
        for (var i = 0; i < frames; i++) host.Step();
        Assert.Equal("12345678", s.Field.EditText);

        // past it, a delete every repeat interval
        var repeats = 3;
        for (var i = 0; i < 2 + (int)Math.Ceiling(repeats * InputState.RepeatInterval / HeadlessHost.FrameTime); i++) host.Step();
        Assert.InRange(s.Field.EditText.Length, 8 - repeats - 1, 8 - repeats);

        var left = s.Field.EditText;
        host.Key(Key.Backspace, false);
        for (var i = 0; i < 60; i++) host.Step();
        Assert.Equal(left, s.Field.EditText);
    }
}
