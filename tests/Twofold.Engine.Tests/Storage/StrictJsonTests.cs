using System.Text;
using Twofold.Engine;

namespace Twofold.Engine.Tests.Storage;

public sealed class StrictJsonTests
{
    // A key named twice in one object, wherever that object lies, however the key is spelt; the same key
    // in two objects is no fault.
    [Theory]
    [InlineData("""{"a": 1, "b": 2}""", true)]
    [InlineData("""{"a": {"x": 1}, "b": {"x": 2}, "c": [{"x": 3}, {"x": 4}]}""", true)]
    [InlineData("""{"a": 1, "a": 1}""", false)]
    [InlineData("""{"a": {"x": 1, "y": {}, "x": 2}}""", false)]
    [InlineData("""[{"x": 1}, {"x": 2, "x": 3}]""", false)]
    [InlineData("""{"a": 1, "\u0061": 2}""", false)]
    [InlineData("""{"a": {"b": 1}, "b": 2}""", true)]
    public void A_key_twice_in_one_object_is_refused_by_every_reader(string json, bool sound)
    {
        var bytes = Encoding.UTF8.GetBytes(json);

        Assert.Equal(sound, StrictJson.TryParse(bytes, default, out var root, out var problem));
        Assert.Equal(sound, root is not null);
        if (!sound) Assert.Contains("twice", problem);

        Assert.Equal(sound, StrictJson.TryParseDocument(bytes, default, out var doc, out _));
        doc?.Dispose();
        // a reader that drops what repeats takes the document as it is
        Assert.True(StrictJson.TryParseDocument(bytes, new StrictJson.Syntax(RepeatedKeys: true), out doc, out _));
        doc?.Dispose();
    }
}
