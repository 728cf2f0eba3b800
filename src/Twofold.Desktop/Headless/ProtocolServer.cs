using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The headless line protocol: one JSON object per line in, one JSON reply per line out, in order.
/// A malformed line or an unknown command gets {"ok":false,"error":...}; nothing a client sends ends
/// the process except "quit" and the end of input.
/// </summary>
public sealed class ProtocolServer
{
    /// <summary>0: framing, frames, pointer, state, quit; 1 to 3 are the game's commands (<see cref="GameProtocol"/>).</summary>
    public const int ProtocolVersion = 4;
    /// <summary>Longest line accepted; a longer one is refused, not buffered without end.</summary>
    public const int MaxLineLength = 1 << 20;

    // Replies are read by programs, not pasted into web pages: an apostrophe stays an apostrophe and
    // text outside ASCII stays readable. Quotes, backslashes and control characters are still escaped.
    private static readonly JsonSerializerOptions ReplyJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly HeadlessHost _host;
    private readonly TextReader _in;
    private readonly TextWriter _out;
    private readonly Dictionary<string, Func<JsonObject, JsonObject>> _commands = new(StringComparer.Ordinal);
    private readonly List<Action<JsonObject>> _stateParts = new();
    private readonly System.Text.StringBuilder _line = new();
    private bool _quit;

    public ProtocolServer(HeadlessHost host, TextReader input, TextWriter output)
    {
        _host = host;
        _in = input;
        _out = output;
        _commands["frames"] = Frames;
        _commands["pointer"] = Pointer;
        _commands["state"] = _ => State();
        _commands["quit"] = Quit;
    }

    public HeadlessHost Host => _host;

    /// <summary>Adds or replaces a command.</summary>
    public void Register(string cmd, Func<JsonObject, JsonObject> handler) => _commands[cmd] = handler;

    /// <summary>Adds fields to every state reply.</summary>
    public void AddStatePart(Action<JsonObject> part) => _stateParts.Add(part);

    public int Run()
    {
        while (!_quit && ReadLine(out var tooLong) is { } line)
        {
            if (line.Length == 0 && !tooLong) continue;
            _out.WriteLine(Format(tooLong ? Error("line too long") : Handle(line)));
            _out.Flush();
        }
        if (!_host.Runtime.IsShutDown) _host.Quit();
        return 0;
    }

    // Reads up to the next "\n" (a "\r" before it is dropped), keeping at most MaxLineLength characters:
    // the rest of a longer line is read and thrown away, so no client can make the server buffer without end.
    private string? ReadLine(out bool tooLong)
    {
        _line.Clear();
        tooLong = false;
        int c;
        while ((c = _in.Read()) >= 0 && c != '\n')
        {
            if (_line.Length < MaxLineLength) _line.Append((char)c);
            else tooLong = true;
        }
        if (c < 0 && _line.Length == 0 && !tooLong) return null;
        if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
        return _line.ToString();
    }

    /// <summary>The text of a reply, as written on its line.</summary>
    public static string Format(JsonObject reply) => reply.ToJsonString(ReplyJson);

    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    /// <summary>Handles one line and returns the reply.</summary>
    public JsonObject Handle(string line)
    {
        if (line.Length > MaxLineLength) return Error("line too long");
        JsonObject? request;
        string? cmd;
        try
        {
            // a key given twice, at any depth, is refused while parsing
            request = JsonNode.Parse(line, documentOptions: StrictJson) as JsonObject;
            if (request is null) return Error("expected a JSON object");
            if (request["cmd"] is not JsonValue cmdNode || !cmdNode.TryGetValue(out cmd)) return Error("missing \"cmd\"");
        }
        catch (JsonException e) { return Error("malformed JSON: " + e.Message); }
        catch (ArgumentException e) { return Error("malformed request: " + e.Message); }
        if (!_commands.TryGetValue(cmd, out var handler)) return Error($"unknown command '{cmd}'");
        try { return handler(request); }
        catch (ProtocolException e) { return Error(e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _host.Runtime.Log.Warning($"protocol command '{cmd}' failed: {e}");
            return Error($"command '{cmd}' failed: {e.Message}");
        }
    }

    public static JsonObject Error(string message) => new() { ["ok"] = false, ["error"] = message };

    public JsonObject State()
    {
        var rt = _host.Runtime;
        var o = new JsonObject
        {
            ["ok"] = true,
            ["scene"] = rt.Scenes.ActiveScene,
            ["frame"] = rt.Time.FrameCount,
            ["time"] = Math.Round(rt.Time.Time, 4),
        };
        foreach (var part in _stateParts) part(o);
        return o;
    }

    private JsonObject Frames(JsonObject req)
    {
        var n = GetInt(req, "n", 1);
        if (n < 0 || n > 1_000_000) throw new ProtocolException("\"n\" must be from 0 to 1000000");
        _host.Frames(n);
        return new JsonObject { ["ok"] = true, ["frame"] = _host.Frame };
    }

    private JsonObject Pointer(JsonObject req)
    {
        var phase = GetString(req, "phase");
        var p = new Vector2(GetFloat(req, "x"), GetFloat(req, "y"));
        switch (phase)
        {
            case "down": _host.PointerDown(p); break;
            case "move": _host.PointerMove(p); break;
            case "up": _host.PointerUp(p); break;
            default: throw new ProtocolException("\"phase\" must be down, move or up");
        }
        return new JsonObject { ["ok"] = true };
    }

    private JsonObject Quit(JsonObject req)
    {
        _host.Quit();
        _quit = true;
        return new JsonObject { ["ok"] = true };
    }

    // ------------------------------------------------------------ argument helpers

    public static int GetInt(JsonObject req, string name, int? absent = null)
    {
        var node = req[name];
        if (node is null)
            return absent ?? throw new ProtocolException($"missing \"{name}\"");
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw new ProtocolException($"\"{name}\" must be a whole number");
    }

    public static float GetFloat(JsonObject req, string name, float? absent = null)
    {
        var node = req[name];
        if (node is null)
            return absent ?? throw new ProtocolException($"missing \"{name}\"");
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new ProtocolException($"\"{name}\" must be a number");
    }

    public static string GetString(JsonObject req, string name, string? absent = null)
    {
        var node = req[name];
        if (node is null)
            return absent ?? throw new ProtocolException($"missing \"{name}\"");
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new ProtocolException($"\"{name}\" must be a string");
    }

    public static bool GetBool(JsonObject req, string name, bool? absent = null)
    {
        var node = req[name];
        if (node is null)
            return absent ?? throw new ProtocolException($"missing \"{name}\"");
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        throw new ProtocolException($"\"{name}\" must be true or false");
    }
}

/// <summary>A request the protocol refuses; its message goes back to the client.</summary>
public sealed class ProtocolException(string message) : Exception(message);
