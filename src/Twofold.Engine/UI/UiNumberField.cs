using System.Numerics;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// A one-line field for a whole number typed in ASCII digits (and a leading minus where
/// <see cref="AllowMinus"/> says so). A click gives it the keyboard with its whole text selected, so the
/// first digit replaces it; Backspace deletes, Enter or a press anywhere else keeps the edit, Escape
/// drops it. While it has the keyboard, keys typed into it do not also reach the game.
/// </summary>
public sealed class UiNumberField : UiWidget
{
    private readonly StringBuilder _edit = new();
    private string _text = "";

    /// <summary>The kept text; while the field is edited, the text it had before.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (!IsFocused) Show();
        }
    }

    /// <summary>Shows the text, and while editing the edit with its caret.</summary>
    public TextRenderer? Label { get; set; }

    public int MaxLength { get; set; } = 10;
    public bool AllowMinus { get; set; }
    public string Caret { get; set; } = "|";

    /// <summary>Judges an edit about to be kept: null to keep it, else why not (the field then keeps its old text and logs a warning).</summary>
    public Func<string, string?>? Check { get; set; }

    /// <summary>An edit was kept and changed the text.</summary>
    public event Action<string>? Committed;

    public bool IsFocused => ReferenceEquals(Runtime.Ui.Focused, this);

    /// <summary>Focused with nothing typed yet: the whole text is selected and the next digit replaces it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>The text being typed (the kept text when the field is not being edited).</summary>
    public string EditText => IsFocused ? _edit.ToString() : _text;

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled || IsFocused) return;
        Runtime.Ui.SetFocus(this);
        _edit.Clear().Append(_text);
        AllSelected = true;
        Show();
    }

    /// <summary>Keeps the edit if <see cref="Check"/> allows it and gives up the keyboard.</summary>
    public void Commit()
    {
        if (!IsFocused) return;
        var typed = _edit.ToString();
        EndEdit();
        if (typed == _text) return;
        if (Check?.Invoke(typed) is { } why)
        {
            Runtime.Log.Warning($"{(Id.Length > 0 ? Id : Owner.Name)}: not kept, {why}; it stays {_text}");
            return;
        }
        _text = typed;
        Show();
        Committed?.Invoke(typed);
    }

    /// <summary>Drops the edit, the old text back, and gives up the keyboard.</summary>
    public void Cancel()
    {
        if (IsFocused) EndEdit();
    }

    /// <summary>Takes a frame's typing: digits, a leading minus, '\b' to delete, '\n' to keep the edit.</summary>
    internal void Type(string typed)
    {
        foreach (var c in typed)
        {
            if (!IsFocused) return;
            if (c == '\n')
            {
                Commit();
                return;
            }
            if (c == '\b')
            {
                if (AllSelected) _edit.Clear();
                else if (_edit.Length > 0) _edit.Length--;
                AllSelected = false;
                continue;
            }
            var digit = c is >= '0' and <= '9';
            if (!digit && !(c == '-' && AllowMinus)) continue;
            if (AllSelected) _edit.Clear();
            AllSelected = false;
            if (c == '-' && _edit.Length > 0) continue;
            if (_edit.Length < MaxLength) _edit.Append(c);
        }
        Show();
    }

    private void EndEdit()
    {
        Runtime.Ui.ClearFocus(this);
        AllSelected = false;
        Show();
    }

    private void Show()
    {
        if (Label is null) return;
        Label.Text = !IsFocused ? _text : AllSelected ? _edit.ToString() : _edit + Caret;
    }

    protected internal override void KeyPress() => Focus();

    protected internal override void PointerUp(Vector2 world, bool inside)
    {
        if (inside) Focus();
    }

    // a field hidden mid-edit (its panel closed by other means) keeps what it had
    protected internal override void OnDisable() => Cancel();
}
