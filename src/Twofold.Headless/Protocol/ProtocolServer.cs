using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Headless;

/// <summary>
/// The headless line protocol: one JSON object per line in, one JSON reply per line out, in order.
/// A malformed line or an unknown command gets {"ok":false,"error":...}; nothing a client sends ends
/// the process except "quit", the end of input and a key that quits the game (Escape on a bare screen).
/// </summary>
public sealed class ProtocolServer
{
    /// <summary>0: framing, frames, pointer, state, quit; 1 to 14 are the game's commands (<see cref="GameProtocol"/>).</summary>
    public const int ProtocolVersion = 17;
    /// <summary>Longest line accepted; a longer one is refused, not buffered without end.</summary>
    public const int MaxLineLength = 1 << 20;

    // Replies are read by programs, not pasted into web pages: an apostrophe stays an apostrophe and
    // text outside ASCII stays readable. Quotes, backslashes and control characters are still escaped.
    private static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly HeadlessHost _host;
    private readonly TextReader _in;
    private readonly TextWriter _out;
    private readonly Dictionary<string, Func<JsonObject, Reply>> _commands = new(StringComparer.Ordinal);
    // the game's state around the server's own fields
    private Func<StateReply, StateReply> _extendState = core => core;
    private readonly System.Text.StringBuilder _line = new();
    private bool _quit;

    // Lines are read on a thread of their own, one when asked for, so that a stop (a signal) is not
    // kept waiting by a client that sends nothing, and nothing past the last request answered is read.
    private Thread? _reader;
    private readonly SemaphoreSlim _wanted = new(0);
    private readonly ManualResetEventSlim _read = new();
    private readonly ManualResetEventSlim _stopped = new();
    private string? _nextLine;
    private bool _nextTooLong;
    private string? _stopReason;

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
    public void Register(string cmd, Func<JsonObject, Reply> handler) => _commands[cmd] = handler;

    /// <summary>Makes every state reply from the server's own fields (scene, frame, time) and those of the game.</summary>
    public void ExtendState(Func<StateReply, StateReply> extend) => _extendState = extend;

    /// <summary>
    /// Answers requests until "quit", the end of input, a stop (<see cref="Stop"/>) or the game leaving by
    /// itself (Escape on a bare screen), then runs the quit path once. 0 when that went well.
    /// </summary>
    public int Run()
    {
        while (!Ended && NextRequest(out var line, out var tooLong))
        {
            if (line.Length == 0 && !tooLong) continue;
            if (!Answer(tooLong ? Format(Error("line too long")) : Answered(line))) break;
        }
        if (Volatile.Read(ref _stopReason) is { } why) _host.Runtime.Log.Debug($"{why}: the session ends through the quit path");
        try
        {
            if (!_host.Runtime.IsShutDown) _host.Quit();
            return 0;
        }
        catch (Exception e)
        {
            Warn($"the quit path failed: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Ends the session as "quit" does; callable from any thread (a signal's). A wait for the next line
    /// ends at once; a command being handled ends at the end of the frame it is running.
    /// </summary>
    public void Stop(string reason)
    {
        Interlocked.CompareExchange(ref _stopReason, reason, null);
        _host.RequestQuitFromSignal();
        _stopped.Set();
    }

    private bool Ended => _quit || _stopped.IsSet || _host.Runtime.IsShutDown;

    // False at the end of input, or when the session was stopped while waiting for a line.
    private bool NextRequest(out string line, out bool tooLong)
    {
        if (_reader is null)
        {
            _reader = new Thread(ReadRequests) { IsBackground = true, Name = "protocol input" };
            _reader.Start();
        }
        _read.Reset();
        _wanted.Release();
        WaitHandle.WaitAny(new[] { _read.WaitHandle, _stopped.WaitHandle });
        line = "";
        tooLong = false;
        if (_stopped.IsSet || _nextLine is null) return false;
        (line, tooLong) = (_nextLine, _nextTooLong);
        return true;
    }

    private void ReadRequests()
    {
        while (true)
        {
            _wanted.Wait();
            _nextLine = NextLine(out _nextTooLong);
            _read.Set();
            if (_nextLine is null) return;
        }
    }

    // Whatever goes wrong while handling or formatting a line, the client gets an error reply and the
    // server goes on with the next line.
    private string Answered(string line)
    {
        try { return Format(Respond(line)); }
        catch (Exception e)
        {
            Warn($"protocol request failed: {e}");
            try { return Format(Error($"the request failed: {e.GetType().Name}")); }
            catch (Exception) { return FailedReply; }
        }
    }

    private const string FailedReply = """{"ok":false,"error":"the request failed"}""";

    // False when the reply cannot be written: nobody reads the answers any more, so the session ends
    // through the quit path as at the end of input.
    private bool Answer(string reply)
    {
        try
        {
            _out.WriteLine(reply);
            _out.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Warn($"the reply could not be written, ending the session: {e.Message}");
            return false;
        }
    }

    private void Warn(string message)
    {
        try { _host.Runtime.Log.Warning(message); }
        catch (Exception) { /* the log is best effort; the reply matters more */ }
    }

    // An input that fails to read ends the session as its end would.
    private string? NextLine(out bool tooLong)
    {
        try { return ReadLine(out tooLong); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Warn($"standard input could not be read, ending the session: {e.Message}");
            tooLong = false;
            return null;
        }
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
    public static string Format(JsonObject reply) => reply.ToJsonString(RelaxedJson);

    private static string Format(Reply reply) => JsonSerializer.Serialize(reply, reply.GetType(), ReplyJson.Relaxed);

    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    /// <summary>Handles one line and returns the reply, as the client reads it.</summary>
    public JsonObject Handle(string line)
    {
        var reply = Respond(line);
        return JsonSerializer.SerializeToNode(reply, reply.GetType(), ReplyJson.Relaxed)!.AsObject();
    }

    private Reply Respond(string line)
    {
        if (line.Length > MaxLineLength) return Error("line too long");
        JsonObject? request;
        string? cmd;
        try
        {
            // a key given twice, at any depth, is refused while parsing
            request = JsonNode.Parse(line, documentOptions: StrictJson) as JsonObject;
            if (request is null) return Error("expected a JSON object");
            if (HoldsBrokenText(request)) return LoneSurrogate();
            if (request["cmd"] is not JsonValue cmdNode || !cmdNode.TryGetValue(out cmd)) return Error("missing \"cmd\"");
        }
        catch (JsonException e) { return Error("malformed JSON: " + e.Message); }
        catch (ArgumentException e) { return Error("malformed request: " + e.Message); }
        // keys are decoded while parsing (to find one given twice), so a broken key is found here
        catch (InvalidOperationException) { return LoneSurrogate(); }
        if (!_commands.TryGetValue(cmd, out var handler)) return Error($"unknown command '{cmd}'");
        try { return handler(request); }
        catch (ProtocolException e) { return Error(e.Message); }
        catch (Exception e)
        {
            Warn($"protocol command '{cmd}' failed: {e}");
            return Error($"command '{cmd}' failed: {e.Message}");
        }
    }

    private static Refused LoneSurrogate() =>
        Error("the request holds a lone surrogate (an unpaired \\ud800 to \\udfff escape), which is not text");

    /// <summary>
    /// Whether a key or a string anywhere in the request decodes to invalid UTF-16 (a lone surrogate
    /// escape). Checked once here so that no command ever meets such text.
    /// </summary>
    private static bool HoldsBrokenText(JsonNode node)
    {
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, child) in o)
                        if (child is not null && HoldsBrokenText(child)) return true;
                    return false;
                case JsonArray a:
                    foreach (var child in a)
                        if (child is not null && HoldsBrokenText(child)) return true;
                    return false;
                default:
                    if (node.GetValueKind() == JsonValueKind.String) _ = node.GetValue<string>();
                    return false;
            }
        }
        // the decoder refuses a lone surrogate when the text is read, not when the line is parsed
        catch (InvalidOperationException) { return true; }
    }

    public static Refused Error(string message) => new(message);

    public StateReply State()
    {
        var rt = _host.Runtime;
        return _extendState(new StateReply
        {
            Scene = rt.Scenes.ActiveScene,
            Frame = rt.Time.FrameCount,
            Time = Math.Round(rt.Time.Time, 4),
        });
    }

    private FramesDone Frames(JsonObject req)
    {
        var n = GetInt(req, "n", 1);
        if (n < 0 || n > 1_000_000) throw new ProtocolException("\"n\" must be from 0 to 1000000");
        _host.Frames(n);
        return new FramesDone(_host.Frame);
    }

    private Done Pointer(JsonObject req)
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
        return Done.Instance;
    }

    private Done Quit(JsonObject req)
    {
        // set first: even a quit path that fails ends the session
        _quit = true;
        _host.Quit();
        return Done.Instance;
    }

    // ------------------------------------------------------------ argument helpers

    /// <summary>
    /// A field's value, or null when the request leaves it out. A field written as null is refused with
    /// its name: for a typed field null is a wrong value, not "absent" (the one field where null means
    /// something, <c>ads.result</c>, is read apart).
    /// </summary>
    public static JsonNode? Field(JsonObject req, string name, string expected)
    {
        if (!req.TryGetPropertyValue(name, out var node)) return null;
        return node ?? throw new ProtocolException($"\"{name}\" must be {expected}, not null");
    }

    private static JsonNode? Required(JsonObject req, string name, string expected, bool hasDefault) =>
        Field(req, name, expected) ?? (hasDefault ? null : throw new ProtocolException($"missing \"{name}\""));

    public static int GetInt(JsonObject req, string name, int? absent = null)
    {
        const string expected = "a whole number";
        if (Required(req, name, expected, absent.HasValue) is not { } node) return absent!.Value;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw new ProtocolException($"\"{name}\" must be {expected}");
    }

    public static float GetFloat(JsonObject req, string name, float? absent = null)
    {
        const string expected = "a number";
        if (Required(req, name, expected, absent.HasValue) is not { } node) return absent!.Value;
        // finite as a float too: 1e300 is a number, but not a point anywhere on screen
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && float.IsFinite((float)d)) return (float)d;
        throw new ProtocolException($"\"{name}\" must be {expected}");
    }

    public static string GetString(JsonObject req, string name, string? absent = null)
    {
        const string expected = "a string";
        if (Required(req, name, expected, absent is not null) is not { } node) return absent!;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new ProtocolException($"\"{name}\" must be {expected}");
    }

    public static bool GetBool(JsonObject req, string name, bool? absent = null)
    {
        const string expected = "true or false";
        if (Required(req, name, expected, absent.HasValue) is not { } node) return absent!.Value;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        throw new ProtocolException($"\"{name}\" must be {expected}");
    }
}

/// <summary>A request the protocol refuses; its message goes back to the client.</summary>
public sealed class ProtocolException(string message) : Exception(message);
