namespace Twofold.Game;

/// <summary>One row of the text table: a key and the text shown for it.</summary>
public sealed class I18nGDS
{
    public string? KEY;
    /// <summary>May hold placeholders "#{name}" and the two characters \n for a line break.</summary>
    public string? CONTENT;
}
