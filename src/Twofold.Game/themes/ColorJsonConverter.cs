/*
 * Turns JSON strings into colours and back through Color's own hex parsing and formatting, and
 * reports bad input as a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Colours in authored data are "#RRGGBB" or "#RRGGBBAA" strings.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Checked before GetString, which throws InvalidOperationException on a number or an
        // object; this way a wrong token also ends in a JsonException.
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"a colour must be a \"#RRGGBB\" or \"#RRGGBBAA\" string, not {reader.TokenType}");
        var text = reader.GetString();
        return Color.TryParseHex(text, out var color) ? color : throw new JsonException($"not a colour: \"{text}\"");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToHex());
}
