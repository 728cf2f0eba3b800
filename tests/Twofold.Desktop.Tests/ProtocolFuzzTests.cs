/*
 * Feeds generated request lines to a protocol server running the real game in process, and checks
 * the replies. Three generators share one seeded random source: Structured builds request-like
 * JSON, Mutated damages known requests, and Noise strings characters together. Structured and
 * Value call each other to nest, with a depth that bounds them. The main test runs the server over
 * the whole input and then pairs replies with lines by position, so one missing or extra reply
 * breaks the count. A second test hands single lines with broken surrogates straight to the
 * server.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Thousands of generated lines at one running server: whatever arrives, every line gets exactly one
/// well-formed reply, the server keeps going, and the game still answers at the end.
/// </summary>
public sealed class ProtocolFuzzTests
{
    /// <summary>
    /// Fixed so that a failing line turns up again on the next run. The generators draw from one
    /// sequence, so one draw added or removed changes the lines that follow it.
    /// </summary>
    private const int Seed = 20261223;
    /// <summary>
    /// There are three grammars, so the server gets 3000 generated lines and the closing state
    /// request.
    /// </summary>
    private const int LinesPerGrammar = 1000;

    /// <summary>
    /// Names without an entry in Arguments, such as "idle" or "fly", are sent with no arguments of
    /// their own. "STATE" differs from a listed name only in case.
    /// </summary>
    private static readonly string[] Commands =
        { "frames", "pointer", "state", "idle", "drop", "position", "pause", "resume", "press", "prefs", "ads", "events", "fly", "", "STATE" };

    /// <summary>
    /// The last three already hold JSON escapes as text, a backslash and what follows it, so they
    /// must be quoted with escaped set or the backslash would be doubled.
    /// </summary>
    private static readonly string[] Fields =
    {
        "cmd", "n", "phase", "x", "y", "column", "button", "slots", "slotTypes", "spawn", "spawnTypes", "score", "multiplier",
        "level", "xp", "discard", "hCCounter", "set", "delete", "ready", "result", "HighScore", "\\ud800", "\\udc00x", "k\\u0000",
    };

    // Whole pieces of JSON a value may be, hostile ones among them. No "frames" count here runs long.
    private static readonly string[] Atoms =
    {
        "0", "1", "2", "3", "-1", "5", "60", "11", "2147483647", "2147483648", "-2147483649", "1.5", "-0", "1e300", "1e400", "-1e-400",
        "true", "false", "null", "\"\"", "\"down\"", "\"move\"", "\"up\"", "\",1,2\"", "\",10,9,8\"", "\",\"", "\",-1,6\"", "\",x\"",
        "\"hud.newgame\"", "\"confirm.yes\"", "\"confirm.no\"", "\"fail.newgame\"", "\"secondchance.watch\"", "\"3\"", "\"0\"",
        "\"\\ud800\"", "\"a\\udfffb\"", "\"\\udc00\\ud800\"", "\"\\ud83d\\ude00\"", "\"\\u0000\"", "\"caf\u00e9\"", "\"\\\"\"",
    };

    [Fact]
    public void Generated_lines_each_get_one_well_formed_reply_and_the_server_goes_on()
    {
        var random = new Random(Seed);
        var lines = new List<string>();
        for (var i = 0; i < LinesPerGrammar; i++)
        {
            // The three kinds alternate, so damaged lines arrive while the game is in whatever
            // state earlier requests left it.
            lines.Add(Structured(random, depth: 0));
            lines.Add(Mutated(random));
            lines.Add(Noise(random));
        }
        // A plain request at the end shows that the game still answers after the rest.
        lines.Add("""{"cmd":"state"}""");
        // An empty line is expected to get no reply, so it is left out before pairing. A line of
        // blanks alone, which Noise can make, still counts and needs one.
        var sent = lines.Where(l => l.Length > 0).ToList();

        var dir = Directory.CreateTempSubdirectory("twofold-fuzz-").FullName;
        try
        {
            // The log stays off the console but is kept, because its warnings are checked at the
            // end.
            var log = new Log { EchoToConsole = false };
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 1, Log = log }, rt => GameApp.Boot(rt));
            var output = new StringWriter();
            var server = new ProtocolServer(host, new StringReader(string.Join("\n", lines) + "\n"), output);
            // The game's protocol has to be installed before Run, which works through the whole
            // input before it returns.
            GameProtocol.Install(server, false, new SoundBank().HasClip);

            Assert.Equal(0, server.Run());

            var replies = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Checked before the loop, because only equal counts make replies[i] the answer to
            // sent[i].
            Assert.Equal(sent.Count, replies.Length);
            for (var i = 0; i < replies.Length; i++)
            {
                // Malformed JSON throws here and fails the test; valid JSON that is not an object
                // becomes null and fails the check below. A reply passes with ok true, or with ok
                // false and a text under error.
                var reply = JsonNode.Parse(replies[i]) as JsonObject;
                Assert.True(reply?["ok"] is JsonValue ok && ok.TryGetValue<bool>(out var isOk)
                    && (isOk || reply["error"] is JsonValue e && e.TryGetValue<string>(out _)), $"line {i}: {sent[i]} -> {replies[i]}");
            }
            // Compares the raw text, so the order of the properties matters too: ok first, then
            // scene.
            Assert.StartsWith("""{"ok":true,"scene":""", replies[^1]);
            // refusals are replies, not failures: no command, hook or reply failed on the way
            Assert.DoesNotContain(log.Warnings, w => w.Contains("failed", StringComparison.Ordinal));
            // No generator can spell a quit command, so the end of the input alone must have shut
            // the runtime down.
            Assert.True(host.Runtime.IsShutDown);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The cases put the bad text in a command name, in a key, deep inside nested values, and as a
    /// low half before a high half, which is two lone surrogates and not a pair.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"\ud800"}""")]
    [InlineData("""{"cmd":"state","set":{"\udc00":1}}""")]
    [InlineData("""{"cmd":"prefs","set":{"k":["x",{"y":"\ud800z"}]}}""")]
    [InlineData("""{"cmd":"press","button":"\udc00\ud800"}""")]
    public void A_lone_surrogate_at_any_depth_gets_the_error_reply(string line)
    {
        var dir = Directory.CreateTempSubdirectory("twofold-fuzz-").FullName;
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
            // Handle is called directly and Run never is, so the server needs neither input nor
            // output.
            var server = new ProtocolServer(host, TextReader.Null, TextWriter.Null);
            GameProtocol.Install(server, false, new SoundBank().HasClip);
            var reply = server.Handle(line);
            Assert.False((bool)reply["ok"]!);
            Assert.Contains("lone surrogate", (string)reply["error"]!);
            // Turning the reply into text must not throw either; the result itself is not needed.
            ProtocolServer.Format(reply);
            // Run is not there to end the game, so the host is told to quit before its data folder
            // is deleted.
            host.Quit();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ------------------------------------------------------------------ grammars

    /// <summary>
    /// A JSON object shaped like a request: usually a command with the arguments it takes, given plausible
    /// or hostile values, and often fields of other commands, unknown keys and nesting besides.
    /// </summary>
    private static string Structured(Random r, int depth)
    {
        var fields = new List<string>();
        // Nine in ten top-level objects name a command. Three in four of those with known
        // arguments get them, each argument kept seven times in eight and given a plausible value
        // four times in five.
        if (depth == 0 && r.Next(10) > 0)
        {
            var cmd = Commands[r.Next(Commands.Length)];
            fields.Add("\"cmd\":" + Quote(cmd));
            if (r.Next(4) > 0 && Arguments.TryGetValue(cmd, out var args))
                foreach (var (name, plausible) in args)
                    if (r.Next(8) > 0) fields.Add(Quote(name) + ":" + (r.Next(5) > 0 ? plausible(r) : Value(r, depth + 1)));
        }
        // Adds up to two more fields at the top and up to three in nested objects, which get no
        // chosen command but may draw "cmd" as an ordinary field.
        var extra = r.Next(depth == 0 ? 3 : 4);
        for (var i = 0; i < extra; i++) fields.Add(Quote(Fields[r.Next(Fields.Length)], escaped: true) + ":" + Value(r, depth + 1));
        // sometimes a key twice
        if (fields.Count > 0 && r.Next(20) == 0) fields.Add(fields[0]);
        // With no fields drawn this is "{}", still a line that needs a reply.
        return "{" + string.Join(",", fields) + "}";
    }

    /// <summary>
    /// The choice is returned as it stands, so callers pass finished JSON with its quotes, or wrap
    /// the result in Quote.
    /// </summary>
    private static string Pick(Random r, params string[] choices) => choices[r.Next(choices.Length)];

    /// <summary>
    /// The upper bound is left out: -1 to 5 for a column gives -1 to 4, one step beyond the four
    /// columns on either side.
    /// </summary>
    private static string Number(Random r, int from, int to) => r.Next(from, to).ToString(CultureInfo.InvariantCulture);

    // Each command's arguments, with values it would take or nearly take.
    private static readonly Dictionary<string, (string Name, Func<Random, string> Plausible)[]> Arguments = new()
    {
        ["frames"] = new (string, Func<Random, string>)[] { ("n", r => Number(r, -1, 30)) },
        ["pointer"] = new (string, Func<Random, string>)[]
        {
            ("phase", r => Pick(r, "\"down\"", "\"move\"", "\"up\"")),
            ("x", r => (r.NextDouble() * 12 - 6).ToString("R", CultureInfo.InvariantCulture)),
            ("y", r => (r.NextDouble() * 20 - 10).ToString("R", CultureInfo.InvariantCulture)),
        },
        ["drop"] = new (string, Func<Random, string>)[] { ("column", r => Number(r, -1, 5)) },
        ["press"] = new (string, Func<Random, string>)[]
        {
            ("button", r => Pick(r, "\"hud.newgame\"", "\"confirm.yes\"", "\"confirm.no\"", "\"secondchance.watch\"",
                "\"secondchance.decline\"", "\"ad.close\"", "\"ad.collect\"", "\"fail.newgame\"", "\"Confirm.backdrop\"")),
        },
        ["position"] = new (string, Func<Random, string>)[]
        {
            ("slots", r => "[" + string.Join(",", Enumerable.Range(0, 4).Select(_ => Quote(ColumnText(r)))) + "]"),
            ("spawn", r => Quote("," + Number(r, 1, 12) + "," + Number(r, 1, 12))),
            ("spawnTypes", r => Quote("," + Number(r, -1, 7) + "," + Number(r, -1, 7))),
            ("score", r => Number(r, -5, 100000)),
            ("multiplier", r => Number(r, -2, 6)),
            ("level", r => Number(r, 0, 30)),
            ("xp", r => Number(r, -1, 500)),
            ("hCCounter", r => Number(r, 0, 5)),
        },
        ["prefs"] = new (string, Func<Random, string>)[]
        {
            ("set", r => "{" + Quote(Pick(r, "HighScore", "Multiplier", "Theme", "TotalScore", "Level")) + ":" + Pick(r, "1", "900", "-3", "\"night\"") + "}"),
            ("delete", r => "[" + Quote(Pick(r, "Theme", "HighScore", "absent")) + "]"),
        },
        ["ads"] = new (string, Func<Random, string>)[]
        {
            ("ready", r => Pick(r, "true", "false")),
            ("result", r => Pick(r, "null", "\"3\"", "\"0\"", "\"done\"")),
        },
    };

    private static string Value(Random r, int depth)
    {
        // Past depth 3 only the first six cases can come up, and they hold no nested values, so
        // the recursion ends.
        switch (r.Next(depth > 3 ? 6 : 9))
        {
            case 0: case 1: case 2: case 3: return Atoms[r.Next(Atoms.Length)];
            case 4: return r.Next(-3, 12).ToString(CultureInfo.InvariantCulture);
            case 5: return (r.NextDouble() * 40 - 20).ToString("R", CultureInfo.InvariantCulture);
            // Passes its own depth on unchanged; Structured adds one for the values inside.
            case 6: return Structured(r, depth);
            case 7:
                // often four column texts, the shape "slots" wants
                var n = r.Next(3) == 0 ? 4 : r.Next(6);
                // About one element in three is an arbitrary value in place of a column text, so
                // arrays of the right length may still hold the wrong types.
                return "[" + string.Join(",", Enumerable.Range(0, n).Select(_ => r.Next(3) == 0 ? Value(r, depth + 1) : Quote(ColumnText(r)))) + "]";
            // Reached only up to depth 3, so the 70 nested arrays appear at depth 3 alone, one
            // time in three. That is deeper than the 64 levels System.Text.Json reads by default.
            default: return depth > 2 && r.Next(3) == 0 ? new string('[', 70) + new string(']', 70) : Quote(ColumnText(r));
        }
    }

    /// <summary>
    /// Each card is written after a comma, so three cards look like ",10,9,8" and no cards give an
    /// empty text. One in six is drawn from -2 to 13, the others from 1 to 11.
    /// </summary>
    private static string ColumnText(Random r)
    {
        var sb = new StringBuilder();
        var cards = r.Next(14);
        for (var i = 0; i < cards; i++) sb.Append(',').Append(r.Next(6) == 0 ? r.Next(-2, 14) : r.Next(1, 12));
        return sb.ToString();
    }

    /// <summary>
    /// Each is a single line, as the server reads one request per line.
    /// </summary>
    private static readonly string[] Valid =
    {
        """{"cmd":"frames","n":3}""",
        """{"cmd":"pointer","phase":"down","x":0,"y":-8.6}""",
        """{"cmd":"drop","column":1}""",
        """{"cmd":"position","slots":[",10,9","",",1",",3,2"],"slotTypes":[",-1,6","",",4",",-1,2"],"spawn":",5,2","spawnTypes":",-1,2","score":12}""",
        """{"cmd":"prefs","set":{"HighScore":900,"Theme":"night"},"delete":["tofe_fte"]}""",
        """{"cmd":"ads","ready":false,"result":"3"}""",
        """{"cmd":"press","button":"hud.newgame"}""",
        """{"cmd":"idle"}""",
    };

    /// <summary>
    /// One character is picked at a time, so "0-9" here means a zero, a minus and a nine, not a
    /// range of digits.
    /// </summary>
    private const string Punctuation = "{}[]\",:\\u0-9e.ad";

    /// <summary>A valid request with a few characters deleted, inserted, repeated or swapped.</summary>
    private static string Mutated(Random r)
    {
        var s = new StringBuilder(Valid[r.Next(Valid.Length)]);
        var edits = r.Next(1, 4);
        // Stops early once a single character is left, so the result is never empty and always
        // counts as a sent line.
        for (var e = 0; e < edits && s.Length > 1; e++)
        {
            var at = r.Next(s.Length);
            switch (r.Next(5))
            {
                case 0: s.Remove(at, 1); break;
                case 1: s.Insert(at, Punctuation[r.Next(Punctuation.Length)]); break;
                // Doubles a run of 1 to 11 characters, cut short at the end of the text: three
                // characters taken at "cmd" give "cmdcmd".
                case 2: s.Insert(at, s.ToString(at, Math.Min(s.Length - at, r.Next(1, 12)))); break;
                // Cuts off the rest of the line: at 4 leaves the first five characters, an object
                // with an unfinished key.
                case 3: s.Length = at + 1; break;
                // Inserts the six characters of the escape, not the surrogate itself, and may land
                // inside a string or between tokens.
                default: s.Insert(at, "\\ud800"); break;
            }
        }
        return s.ToString().Replace("\n", "").Replace("\r", "");
    }

    /// <summary>Characters with no grammar at all: punctuation, escapes, controls, other scripts, now and then a lone surrogate.</summary>
    private static string Noise(Random r)
    {
        // Has control characters but no line break, which would split one line into two and upset
        // the pairing with replies.
        const string alphabet = "{}[]\":,\\ 0123456789-+.eEtrufalsn\t\u0001\u007f\u00e9\u4e2d\ufffe";
        var n = r.Next(1, 40);
        var sb = new StringBuilder(n);
        // One character in a hundred is a raw half of a surrogate pair, high or low. It reaches
        // the server intact because the input is read from a string, with no encoding between.
        for (var i = 0; i < n; i++) sb.Append(r.Next(100) == 0 ? (char)r.Next(0xd800, 0xe000) : alphabet[r.Next(alphabet.Length)]);
        // One in four starts like a real request, so the parser gets past the opening before it
        // meets the noise.
        if (r.Next(4) == 0) sb.Insert(0, "{\"cmd\":");
        return sb.ToString();
    }

    // escaped: the text already holds JSON escapes to keep as they are
    private static string Quote(string s, bool escaped = false) =>
        "\"" + (escaped ? s : s.Replace("\\", "\\\\").Replace("\"", "\\\"")) + "\"";
}
