/*
 * Holds EnumNameConverter to the behaviour of the library's JsonStringEnumConverter by reading the
 * same JSON through both and comparing what comes out, value or refusal. Writing is checked
 * against fixed text instead.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Twofold.Game.Tests.Data;

public class EnumNameConverterTests
{
    private static string Read(JsonConverter converter, string json)
    {
        var options = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver(), Converters = { converter } };
        // Only JsonException becomes text, message included, so both converters must refuse in the
        // same words; another exception type fails the test.
        try { return JsonSerializer.Deserialize<UnlockData>(json, options).requirement.ToString(); }
        catch (JsonException e) { return "refused: " + e.Message; }
    }

    // names in any case, numbers and numbers in strings (undefined ones too), and what is refused
    public static TheoryData<string> Values => new()
    {
        "\"level\"", "\"LEVEL\"", "\"scoreTotal\"", "\"scoretotal\"", "\"none\"",
        "4", "-1", "99", "\"3\"", "\" 3 \"", "\"+2\"", "\"-7\"",
        "\"\"", "\" level\"", "\"level \"", "\"none, level\"", "\"session,scoreGame\"", "\"level, 3\"", "\"none,,level\"", "\" , \"", "\"level,\"", "\"level, \"", "\",level\"", "\"level,,\"", "\"lvl\"", "\"3x\"", "\"99999999999\"",
        "4.5", "99999999999", "true", "null", "[]", "{}",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Reads_as_the_library_converter_does(string value)
    {
        // The value goes in as raw JSON, quotes and all, so 4 arrives as a number and "3" as a
        // string.
        var json = "{\"requirement\":" + value + ",\"value\":1}";
        Assert.Equal(Read(new JsonStringEnumConverter(), json), Read(new EnumNameConverter<UnlockType>(), json));
    }

    [Fact]
    public void Writes_names_and_undefined_values_as_numbers()
    {
        var options = new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver(), Converters = { new EnumNameConverter<UnlockType>() } };
        // 7 has no name in UnlockType, so it is written as a bare number.
        Assert.Equal("[\"scoreGame\",7]", JsonSerializer.Serialize(new[] { UnlockType.scoreGame, (UnlockType)7 }, options));
    }
}
