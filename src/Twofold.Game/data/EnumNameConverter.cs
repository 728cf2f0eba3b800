using System.Text.Json;
using System.Text.Json.Serialization;

namespace Twofold.Game;

/// <summary>
/// Reads an int-backed enum from the authored tables as the library's string-enum converter does: a name
/// (exact, else in any case; several joined by commas), a whole number, or a string holding one; anything else is refused with the
/// library's own message. It keeps the name lookup to a small table of its own, so reading the tables
/// loads no pattern-matching engine at start.
/// </summary>
public sealed class EnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
{
    private static readonly string[] Names = Enum.GetNames<T>();
    private static readonly T[] Values = Enum.GetValues<T>();

    public EnumNameConverter()
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new NotSupportedException($"{typeof(T).Name}: only enums stored as int are read by name");
    }

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out var number):
                return FromInt(number);
            case JsonTokenType.String:
                if (Parse(reader.GetString()!) is { } value) return value;
                break;
        }
        // with no message of its own, the library words it and adds where in the file the value stands
        throw new JsonException();
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        var i = Array.IndexOf(Values, value);
        if (i >= 0) writer.WriteStringValue(Names[i]);
        else writer.WriteNumberValue(ToInt(value));
    }

    // a name, or names joined by commas (their values or'd), blanks around each left out; else a whole number
    private static T? Parse(string text)
    {
        var combined = 0;
        var rest = text.AsSpan();
        for (var first = true; ; first = false)
        {
            var comma = rest.IndexOf(',');
            var part = (comma < 0 ? rest : rest[..comma]).Trim();
            // a comma may end the list
            if (part.IsEmpty && comma < 0 && !first) return FromInt(combined);
            if (Lookup(part) is not { } value) break;
            combined |= ToInt(value);
            if (comma < 0) return FromInt(combined);
            rest = rest[(comma + 1)..];
        }
        return IsWholeNumber(text) && int.TryParse(text, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var number) ? FromInt(number) : null;
    }

    private static T? Lookup(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (name.SequenceEqual(Names[i])) return Values[i];
        for (var i = 0; i < Names.Length; i++)
            if (name.Equals(Names[i], StringComparison.OrdinalIgnoreCase)) return Values[i];
        return null;
    }

    // blanks around, an optional sign, then digits only
    private static bool IsWholeNumber(string text)
    {
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] is '+' or '-') s = s[1..];
        if (s.Length == 0) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    private static T FromInt(int value) => System.Runtime.CompilerServices.Unsafe.As<int, T>(ref value);

    private static int ToInt(T value) => System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value);
}
