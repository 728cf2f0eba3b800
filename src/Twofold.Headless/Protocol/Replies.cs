using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Twofold.Headless;

/// <summary>A reply of the line protocol: "ok" first, then the command's own fields in the order written here.</summary>
public abstract record Reply
{
    // before everything, even the fields a kind of reply puts ahead of its own kinds' (the state's scene, frame, time)
    [JsonPropertyOrder(-2)]
    public bool Ok { get; init; } = true;
}

/// <summary>{"ok":true}: done, with nothing more to say.</summary>
public sealed record Done : Reply
{
    public static readonly Done Instance = new();
}

/// <summary>{"ok":false,"error":...}: the request was refused or failed; nothing was done.</summary>
public sealed record Refused : Reply
{
    public Refused(string error)
    {
        Ok = false;
        Error = error;
    }

    public string Error { get; }
}

/// <summary>"frames": the frame the game is on after them.</summary>
public sealed record FramesDone(long Frame) : Reply;

/// <summary>A move (drop, discard, undo, refresh): whether the game took it, and the state after it.</summary>
public sealed record MoveDone(bool Accepted, StateReply State) : Reply
{
    /// <summary>Only when the game did not settle in time.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Timeout { get; init; }
}

public sealed record ForcedCard(int Value, int Type);

/// <summary>"force": the cards still to come, the next first.</summary>
public sealed record ForcedSet(IReadOnlyList<ForcedCard> Forced) : Reply;

/// <summary>"ads": how rewarded videos answer from now on.</summary>
public sealed record AdsSet(bool Ready, string? Result, bool Network) : Reply;

/// <summary>"events": the analytics events sent since the last ask.</summary>
public sealed record EventsTaken(JsonArray Events) : Reply;

/// <summary>"sounds": the sounds and music started since the last ask, oldest first (<see cref="SoundRecorder.Take"/>).</summary>
public sealed record SoundsTaken(JsonArray Sounds) : Reply;

public sealed record Pulse(string Name, double Strong, double Weak, double Seconds);

/// <summary>"haptics": the rumbles asked for since the last ask.</summary>
public sealed record HapticsTaken(IReadOnlyList<Pulse> Haptics) : Reply;

/// <summary>"texts": the language in use and every text on screen, with the key it came from.</summary>
public sealed record TextsShown(string Language, IReadOnlyList<Twofold.Game.ShownText> Texts) : Reply;

/// <summary>"prefs": every stored key and its value after the changes asked for.</summary>
public sealed record PrefsRead(JsonObject Prefs) : Reply;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Done))]
[JsonSerializable(typeof(Refused))]
[JsonSerializable(typeof(FramesDone))]
[JsonSerializable(typeof(MoveDone))]
[JsonSerializable(typeof(ForcedSet))]
[JsonSerializable(typeof(AdsSet))]
[JsonSerializable(typeof(EventsTaken))]
[JsonSerializable(typeof(SoundsTaken))]
[JsonSerializable(typeof(HapticsTaken))]
[JsonSerializable(typeof(TextsShown))]
[JsonSerializable(typeof(PrefsRead))]
[JsonSerializable(typeof(StateReply))]
[JsonSerializable(typeof(GameStateReply))]
internal sealed partial class ReplyJson : JsonSerializerContext
{
    // Replies are read by programs, not pasted into web pages: an apostrophe stays an apostrophe and
    // text outside ASCII stays readable. Quotes, backslashes and control characters are still escaped.
    public static readonly ReplyJson Relaxed = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    });
}
