using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Twofold.Engine;

/// <summary>
/// The one way a JSON file of the game is read. A file is taken whole or not at all: its bytes must be
/// UTF-8 (a byte-order mark is allowed), no object may name a key twice, and every text must be sound
/// Unicode; the whole tree is read here, so a loader never meets a fault half way through its fields.
/// </summary>
public static class StrictJson
{
    /// <summary>
    /// How much syntax a file may use beyond plain JSON: the authored tables allow comments and trailing
    /// commas. A key written twice is refused unless a reader of a document (<see cref="TryParseDocument"/>)
    /// takes it on itself to drop what repeats.
    /// </summary>
    public readonly record struct Syntax(bool Relaxed = false, int MaxDepth = 64, bool RepeatedKeys = false);

    public enum Outcome
    {
        Read,
        Missing,
        /// <summary>Something is there that is not a readable file, or its text is not sound JSON.</summary>
        Damaged,
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a file of at most <paramref name="maxBytes"/> (ordinary files only, see <see cref="BoundedFile"/>) and decodes it.</summary>
    public static Outcome ReadFile(string path, int maxBytes, Syntax syntax, out JsonNode? root, out string problem)
    {
        root = null;
        switch (BoundedFile.TryRead(path, maxBytes, out var bytes, out problem))
        {
            case BoundedFile.Outcome.Missing: return Outcome.Missing;
            case BoundedFile.Outcome.Refused: return Outcome.Damaged;
        }
        return TryParse(bytes, syntax, out root, out problem) ? Outcome.Read : Outcome.Damaged;
    }

    /// <summary>Decodes a whole document as a tree; false with the reason when any of it is unsound. Never throws for what the bytes hold.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Syntax syntax, out JsonNode? root, out string problem)
    {
        root = null;
        if (!IsUtf8(ref bytes, out problem)) return false;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: Options(syntax));
            if (RepeatedKey(bytes, syntax) is { } twice) throw new FormatException(twice);
            Walk(root);
            return true;
        }
        // whatever the decoder throws for what it was given (bad syntax, a key twice, a lone surrogate, too deep), the file is damaged
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            root = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Decodes a whole document (UTF-8, sound syntax) but leaves its texts unread, for a reader that keeps
    /// what reads and drops the rest. The caller disposes of it.
    /// </summary>
    public static bool TryParseDocument(ReadOnlySpan<byte> bytes, Syntax syntax, out JsonDocument? doc, out string problem)
    {
        doc = null;
        if (!IsUtf8(ref bytes, out problem)) return false;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), Options(syntax));
            if (!syntax.RepeatedKeys && RepeatedKey(bytes, syntax) is { } twice)
            {
                doc.Dispose();
                doc = null;
                problem = twice;
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.Message;
            return false;
        }
    }

    // A key given twice is looked for here (RepeatedKey), not by the parser: its own check seeds its hashing
    // from the system's crypto library, which would be loaded into every start for that alone.
    private static JsonDocumentOptions Options(Syntax syntax) => new()
    {
        AllowDuplicateProperties = true,
        CommentHandling = syntax.Relaxed ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        AllowTrailingCommas = syntax.Relaxed,
        MaxDepth = syntax.MaxDepth,
    };

    /// <summary>What is wrong when an object of the (already parsed, so well-formed) document names a key twice; null when none does.</summary>
    private static string? RepeatedKey(ReadOnlySpan<byte> bytes, Syntax syntax)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = syntax.Relaxed ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = syntax.Relaxed,
            MaxDepth = syntax.MaxDepth,
        });
        // the keys of each object open around the reader, innermost last
        var open = new Stack<HashSet<string>>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    open.Push(new HashSet<string>(StringComparer.Ordinal));
                    break;
                case JsonTokenType.EndObject:
                    open.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    var key = reader.GetString()!;
                    if (!open.Peek().Add(key)) return $"the key '{key}' is given twice in one object";
                    break;
            }
        }
        return null;
    }

    // A byte-order mark is dropped; the document reader passes bad bytes inside a text through unchecked.
    private static bool IsUtf8(ref ReadOnlySpan<byte> bytes, out string problem)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        problem = System.Text.Unicode.Utf8.IsValid(bytes) ? "" : "it is not UTF-8 text";
        return problem.Length == 0;
    }

    /// <summary>Text that is not sound Unicode cannot be written back as UTF-8.</summary>
    public static bool IsSoundText(string text)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (ArgumentException) { return false; }
    }

    // Reads every key and text once, so the lazily built tree throws here rather than in a loader.
    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o)
                {
                    if (!IsSoundText(key)) throw new FormatException("a key is not sound Unicode");
                    Walk(child);
                }
                break;
            case JsonArray a:
                foreach (var child in a) Walk(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                if (!IsSoundText(v.GetValue<string>())) throw new FormatException("a text is not sound Unicode");
                break;
        }
    }
}
