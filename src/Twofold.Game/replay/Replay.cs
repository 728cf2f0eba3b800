using System.Globalization;
using System.Numerics;
using System.Text;
using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A recorded game: where it started (the stored settings and save files as the game scene was built,
/// and the seed the deals were drawn from) and everything that entered it, frame by frame. Played
/// into a fresh game, the same frames give the same cards, the same moves and the same score.
/// </summary>
/// <remarks>
/// The text, one item a line: a header ("twofold-replay 4", "game VERSION", "rules ID", "seed N", "screen W H",
/// "score S", "moves N BEST", "ads READY RESULT NETWORK" with the result in base64 or "-", "dev 1|0", "forced CARDS"
/// with the cards as "VALUE:TYPE,..." or "-"), the starting state ("pref i|f|s KEY VALUE" with the key,
/// and a string value, in base64; "file NAME BASE64"), then the steps: "f N DT" runs N frames of DT
/// seconds, the "e KIND ID PHASE X Y" lines after it are the input of the last of them; between frames,
/// "s W H" is the screen from the next frame on, "a 1|0" sends the app to the background or back, and
/// what was changed from outside the game takes effect: "v READY RESULT NETWORK" how videos answer,
/// "c CARDS" the forced cards, "k i|f|s KEY VALUE" or "k - KEY" a stored setting set or deleted.
/// "end FRAMES" closes it, so a cut-off file is told from a whole one. Format 1 had none of the
/// outside changes, no "dev" or "forced", and "ads" without the network; formats 1 and 2 had no "rules",
/// their rules being those of the version that recorded them; format 4 added "moves N BEST", the moves
/// the game made and the best card it merged, for the replays screen. All of them still play.
/// </remarks>
public sealed class Replay
{
    public const string Magic = "twofold-replay";
    public const int FormatVersion = 4;

    /// <summary>
    /// The rules of the versions that recorded replays before they said which rules they were played
    /// under. Never grows: every later replay names its rules.
    /// </summary>
    private static readonly Dictionary<string, string> RulesOfVersion = new(StringComparer.Ordinal) { ["0.2.0"] = "1" };
    /// <summary>Longest file read back: hours of play are well under it.</summary>
    public const int MaxFileSize = 16 * 1024 * 1024;
    /// <summary>A recording stops (and is not kept) past this many frames: over four hours at 60 a second.</summary>
    public const long MaxFrames = 1_000_000;

    public abstract record Step;
    /// <summary><paramref name="Count"/> frames of one length; <paramref name="Input"/> is queued before the last of them.</summary>
    public sealed record Frames(float Delta) : Step
    {
        public Frames(float delta, IEnumerable<InputEvent> input) : this(delta)
        {
            foreach (var e in input) Add(e);
        }

        // counted up in place while frames of one length follow each other, so recording allocates nothing
        public int Count { get; set; } = 1;

        // A frame with input mostly has one event (a drag moves the pointer once a frame): it is kept in
        // the step itself, and only the events after it in a list of their own.
        private InputEvent _first;
        private List<InputEvent>? _more;
        private int _inputs;

        public InputView Input => new(this);

        public void Add(in InputEvent e)
        {
            if (_inputs++ == 0) _first = e;
            else (_more ??= new List<InputEvent>(2)).Add(e);
        }

        /// <summary>The frame's input events, in the order they were queued.</summary>
        public readonly struct InputView(Frames frames) : IReadOnlyList<InputEvent>
        {
            public int Count => frames._inputs;
            public InputEvent this[int i] => (uint)i < (uint)frames._inputs ? i == 0 ? frames._first : frames._more![i - 1] : throw new ArgumentOutOfRangeException(nameof(i));
            public Enumerator GetEnumerator() => new(frames);
            IEnumerator<InputEvent> IEnumerable<InputEvent>.GetEnumerator()
            {
                for (var i = 0; i < Count; i++) yield return this[i];
            }
            System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<InputEvent>)this).GetEnumerator();
        }

        public struct Enumerator(Frames frames)
        {
            private int _i = -1;
            public readonly InputEvent Current => _i == 0 ? frames._first : frames._more![_i - 1];
            public bool MoveNext() => ++_i < frames._inputs;
        }
    }
    public sealed record AppPause(bool Paused) : Step;
    /// <summary>The screen (in logical pixels) from the next frame on: a window can change shape mid-game.</summary>
    public sealed record ScreenSize(int Width, int Height) : Step;
    /// <summary>How rewarded videos answer from the next frame on.</summary>
    public sealed record AdsChange(AdBehaviour Ads) : Step;
    /// <summary>The forced cards from the next frame on, the next first.</summary>
    public sealed record ForcedChange(IReadOnlyList<GameManager.ForcedCard> Cards) : Step;
    /// <summary>A stored setting set (an int, float or string) or, with a null value, deleted.</summary>
    public sealed record SettingChange(string Key, object? Value) : Step;

    public string GameVersion { get; set; } = GameApp.Version;
    /// <summary>The rules the game was played under (<see cref="GameApp.Rules"/>); null for an old file of a version whose rules are not known.</summary>
    public string? Rules { get; set; } = GameApp.Rules;
    public int Seed { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public long Score { get; set; }
    /// <summary>Moves the recorded game made, and the best card it merged (as a value, 1 for a 2); 0 when not known (an older file).</summary>
    public int Moves { get; set; }
    public int BestValue { get; set; }
    /// <summary>How rewarded videos answered (the second chance depends on it).</summary>
    public AdBehaviour Ads { get; set; } = new(true);
    /// <summary>Started with the developer tools: a replay of a game that used them needs them too.</summary>
    public bool Dev { get; set; }
    /// <summary>The forced cards still to be dealt at the start.</summary>
    public List<GameManager.ForcedCard> Forced { get; } = new();
    /// <summary>The stored settings at the start: ints, floats and strings.</summary>
    public SortedDictionary<string, object> Prefs { get; } = new(StringComparer.Ordinal);
    /// <summary>The save files at the start, by file name.</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public List<Step> Steps { get; } = new();

    public long FrameCount
    {
        get
        {
            long n = 0;
            foreach (var s in Steps)
                if (s is Frames f) n += f.Count;
            return n;
        }
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static string Num(float f) => f.ToString("R", Inv);

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("game ").Append(GameVersion).Append('\n');
        sb.Append("rules ").Append(Rules).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(Inv)).Append('\n');
        sb.Append("screen ").Append(ScreenWidth.ToString(Inv)).Append(' ').Append(ScreenHeight.ToString(Inv)).Append('\n');
        sb.Append("score ").Append(Score.ToString(Inv)).Append('\n');
        sb.Append("moves ").Append(Moves.ToString(Inv)).Append(' ').Append(BestValue.ToString(Inv)).Append('\n');
        sb.Append("ads ").Append(AdsText(Ads)).Append('\n');
        sb.Append(Dev ? "dev 1\n" : "dev 0\n");
        sb.Append("forced ").Append(ForcedText(Forced)).Append('\n');
        foreach (var (key, value) in Prefs) sb.Append("pref ").Append(SettingText(key, value)).Append('\n');
        foreach (var (name, bytes) in Files) sb.Append("file ").Append(name).Append(' ').Append(Convert.ToBase64String(bytes)).Append('\n');
        foreach (var step in Steps)
        {
            switch (step)
            {
                case AppPause p:
                    sb.Append(p.Paused ? "a 1\n" : "a 0\n");
                    continue;
                case ScreenSize size:
                    sb.Append("s ").Append(size.Width.ToString(Inv)).Append(' ').Append(size.Height.ToString(Inv)).Append('\n');
                    continue;
                case AdsChange ads:
                    sb.Append("v ").Append(AdsText(ads.Ads)).Append('\n');
                    continue;
                case ForcedChange forced:
                    sb.Append("c ").Append(ForcedText(forced.Cards)).Append('\n');
                    continue;
                case SettingChange { Value: null } deleted:
                    sb.Append("k - ").Append(B64(deleted.Key)).Append('\n');
                    continue;
                case SettingChange set:
                    sb.Append("k ").Append(SettingText(set.Key, set.Value)).Append('\n');
                    continue;
            }
            var f = (Frames)step;
            sb.Append("f ").Append(f.Count.ToString(Inv)).Append(' ').Append(Num(f.Delta)).Append('\n');
            foreach (var e in f.Input)
                sb.Append("e ").Append((int)e.Kind).Append(' ').Append(e.Id.ToString(Inv)).Append(' ').Append(e.Phase.ToString(Inv))
                    .Append(' ').Append(Num(e.Position.X)).Append(' ').Append(Num(e.Position.Y)).Append('\n');
        }
        sb.Append("end ").Append(FrameCount.ToString(Inv)).Append('\n');
        return sb.ToString();
    }

    private static string AdsText(AdBehaviour ads) =>
        $"{(ads.Ready ? '1' : '0')} {(ads.Result is null ? "-" : B64(ads.Result))} {(ads.Network ? '1' : '0')}";

    private static string ForcedText(IReadOnlyList<GameManager.ForcedCard> cards) =>
        cards.Count == 0 ? "-" : string.Join(',', cards.Select(c => $"{c.Value.ToString(Inv)}:{((int)c.Type).ToString(Inv)}"));

    /// <summary>"TYPE KEY VALUE": the type i, f or s, the key in base64, a string value in base64.</summary>
    private static string SettingText(string key, object value)
    {
        var (type, text) = value switch
        {
            int i => ("i", i.ToString(Inv)),
            float f => ("f", Num(f)),
            _ => ("s", B64((string)value)),
        };
        return $"{type} {B64(key)} {text}";
    }

    /// <summary>Reads a replay file; null with the reason when it is missing, damaged or from another version of the game.</summary>
    public static Replay? Load(string path, out string problem)
    {
        switch (BoundedFile.TryRead(path, MaxFileSize, out var bytes, out var why))
        {
            case BoundedFile.Outcome.Missing:
                problem = $"{path}: no such file";
                return null;
            case BoundedFile.Outcome.Refused:
                problem = $"{path}: {why}";
                return null;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException)
        {
            problem = $"{path}: not a replay (it is not text)";
            return null;
        }
        var replay = Parse(text, out problem);
        if (replay is null) problem = $"{path}: {problem}";
        return replay;
    }

    /// <summary>Reads a replay's text; null with the reason when it is not one this version of the game plays.</summary>
    public static Replay? Parse(string text, out string problem)
    {
        var lines = text.Split('\n');
        // read from the file, or from its version when it is older than the "rules" line
        var r = new Replay { Rules = null };
        problem = "";
        if (lines.Length == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            problem = "not a replay";
            return null;
        }
        var version = 0;
        for (var v = 1; v <= FormatVersion; v++)
            if (lines[0] == $"{Magic} {v}") version = v;
        if (version == 0)
        {
            problem = $"a replay of another format ({lines[0][(Magic.Length + 1)..]}; this game reads {FormatVersion} and older)";
            return null;
        }
        Frames? last = null;
        long ended = -1, frames = 0;
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.Length == 0) continue;
            if (ended >= 0)
            {
                problem = $"line {n + 1}: something after the end";
                return null;
            }
            var parts = line.Split(' ');
            try
            {
                // a file of format 1 holds none of them: read as a reader of that format did
                if (version < 2 && parts[0] is "dev" or "forced" or "v" or "c" or "k") throw new FormatException($"an unknown item '{parts[0]}'");
                if (version < 3 && parts[0] == "rules") throw new FormatException("an unknown item 'rules'");
                if (version < 4 && parts[0] == "moves") throw new FormatException("an unknown item 'moves'");
                switch (parts[0])
                {
                    case "game":
                        Need(parts, 2);
                        r.GameVersion = parts[1];
                        break;
                    case "rules": Need(parts, 2); r.Rules = parts[1]; break;
                    case "seed": Need(parts, 2); r.Seed = Int(parts[1]); break;
                    case "screen":
                        Need(parts, 3);
                        (r.ScreenWidth, r.ScreenHeight) = Screen(parts);
                        break;
                    case "s":
                        Need(parts, 3);
                        var (w, h) = Screen(parts);
                        r.Steps.Add(new ScreenSize(w, h));
                        last = null;
                        break;
                    case "score": Need(parts, 2); r.Score = long.Parse(parts[1], NumberStyles.AllowLeadingSign, Inv); break;
                    case "moves":
                        Need(parts, 3);
                        r.Moves = Int(parts[1]);
                        r.BestValue = Int(parts[2]);
                        if (r.Moves < 0 || r.BestValue is < 0 or > 12) throw new FormatException("moves or a best card out of range");
                        break;
                    case "ads":
                        // format 1 did not keep the network, which was then always up
                        Need(parts, version < 2 ? 3 : 4);
                        r.Ads = ReadAds(parts);
                        break;
                    case "dev": Need(parts, 2); r.Dev = parts[1] == "1"; break;
                    case "forced": Need(parts, 2); r.Forced.AddRange(ReadForced(parts[1])); break;
                    case "pref":
                        Need(parts, 4);
                        r.Prefs[Text(parts[2])] = Setting(parts[1], parts[3]);
                        break;
                    case "v":
                        Need(parts, 4);
                        r.Steps.Add(new AdsChange(ReadAds(parts)));
                        last = null;
                        break;
                    case "c":
                        Need(parts, 2);
                        r.Steps.Add(new ForcedChange(ReadForced(parts[1])));
                        last = null;
                        break;
                    case "k":
                        Need(parts, parts.Length > 1 && parts[1] == "-" ? 3 : 4);
                        r.Steps.Add(new SettingChange(Text(parts[2]), parts[1] == "-" ? null : Setting(parts[1], parts[3])));
                        last = null;
                        break;
                    case "file":
                        Need(parts, 3);
                        // only the game's own save files, by their bare names
                        if (parts[1] is not ("MainSave.dat" or "FirstUndo.dat" or "SecondUndo.dat")) throw new FormatException($"an unexpected file '{parts[1]}'");
                        r.Files[parts[1]] = Convert.FromBase64String(parts[2]);
                        break;
                    case "f":
                        Need(parts, 3);
                        var count = Int(parts[1]);
                        var dt = Float(parts[2]);
                        if (count < 1 || !(dt >= 0f && dt <= 1f)) throw new FormatException("a frame step out of range");
                        last = new Frames(dt) { Count = count };
                        r.Steps.Add(last);
                        frames += count;
                        if (frames > MaxFrames) throw new FormatException("more frames than any game is recorded for");
                        break;
                    case "e":
                        Need(parts, 6);
                        if (last is null) throw new FormatException("input before the first frame");
                        var kind = Int(parts[1]);
                        if (!Enum.IsDefined((InputKind)kind)) throw new FormatException($"an input of unknown kind {kind}");
                        var pos = new Vector2(Float(parts[4]), Float(parts[5]));
                        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) throw new FormatException("an input at no point");
                        last.Add(new InputEvent((InputKind)kind, Int(parts[2]), Int(parts[3]), pos));
                        break;
                    case "a":
                        Need(parts, 2);
                        r.Steps.Add(new AppPause(parts[1] == "1"));
                        last = null;
                        break;
                    case "end":
                        Need(parts, 2);
                        ended = long.Parse(parts[1], NumberStyles.None, Inv);
                        break;
                    default:
                        throw new FormatException($"an unknown item '{parts[0]}'");
                }
            }
            catch (FormatException e)
            {
                problem = $"damaged at line {n + 1}: {e.Message.TrimEnd('.')}";
                return null;
            }
            catch (OverflowException)
            {
                problem = $"damaged at line {n + 1}: a number out of range";
                return null;
            }
        }
        if (ended < 0)
        {
            problem = "damaged: it stops before its end";
            return null;
        }
        if (ended != frames)
        {
            problem = $"damaged: it says {ended} frames but holds {frames}";
            return null;
        }
        if (RulesProblem(r, version) is { } other)
        {
            problem = other;
            return null;
        }
        return r;
    }

    // A new version number alone plays on; other rules, or rules not known, may deal and score differently.
    private static string? RulesProblem(Replay r, int format)
    {
        if (format < 3) r.Rules = RulesOfVersion.GetValueOrDefault(r.GameVersion);
        else if (r.Rules is null) return "damaged: it does not say which rules it was played under";
        if (r.Rules == GameApp.Rules) return null;
        return r.Rules is null
            ? $"recorded by version {r.GameVersion} of the game, under rules this version ({GameApp.Version}) does not know; it may deal and score differently"
            : $"recorded by version {r.GameVersion} of the game under rules {r.Rules}; this is version {GameApp.Version}, which plays rules {GameApp.Rules} and may deal and score differently";
    }

    private static void Need(string[] parts, int n)
    {
        if (parts.Length != n) throw new FormatException($"'{parts[0]}' takes {n - 1} value(s), not {parts.Length - 1}");
    }

    private static (int, int) Screen(string[] parts)
    {
        var (w, h) = (Int(parts[1]), Int(parts[2]));
        if (w is < 1 or > 16384 || h is < 1 or > 16384) throw new FormatException("a screen size out of range");
        return (w, h);
    }

    private static string Text(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    private static AdBehaviour ReadAds(string[] parts) =>
        new(parts[1] == "1", parts[2] == "-" ? null : Text(parts[2])) { Network = parts.Length < 4 || parts[3] == "1" };

    private static object Setting(string type, string text) => type switch
    {
        "i" => Int(text),
        "f" => Float(text),
        "s" => Text(text),
        _ => throw new FormatException($"a setting of unknown type '{type}'"),
    };

    private static List<GameManager.ForcedCard> ReadForced(string text)
    {
        var cards = new List<GameManager.ForcedCard>();
        if (text == "-") return cards;
        foreach (var card in text.Split(','))
        {
            var vt = card.Split(':');
            if (vt.Length != 2) throw new FormatException($"a forced card '{card}' that is not VALUE:TYPE");
            var (value, type) = (Int(vt[0]), Int(vt[1]));
            if (value is < 1 or > Card.GoalValue || !Enum.IsDefined((CardType)type)) throw new FormatException($"a forced card '{card}' out of range");
            cards.Add(new GameManager.ForcedCard(value, (CardType)type));
        }
        return cards;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, Inv);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, Inv);
}
