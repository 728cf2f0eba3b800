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
/// The text, one item a line: a header ("twofold-replay 1", "game VERSION", "seed N", "screen W H",
/// "score S"), the starting state ("pref i|f|s KEY VALUE" with the key, and a string value, in base64;
/// "file NAME BASE64"), then the steps: "f N DT" runs N frames of DT seconds, "s W H" is the screen from the next frame on, the "e KIND ID PHASE X Y"
/// lines after it are the input of the last of them, and "a 1|0" sends the app to the background or
/// back between frames. "end FRAMES" closes it, so a cut-off file is told from a whole one.
/// </remarks>
public sealed class Replay
{
    public const string Magic = "twofold-replay";
    public const int FormatVersion = 1;
    /// <summary>Longest file read back: hours of play are well under it.</summary>
    public const int MaxFileSize = 16 * 1024 * 1024;
    /// <summary>A recording stops (and is not kept) past this many frames: over four hours at 60 a second.</summary>
    public const long MaxFrames = 1_000_000;

    public abstract record Step;
    /// <summary><paramref name="Count"/> frames of one length; <paramref name="Input"/> is queued before the last of them.</summary>
    public sealed record Frames(float Delta, List<InputEvent> Input) : Step
    {
        // counted up in place while frames of one length follow each other, so recording allocates nothing
        public int Count { get; set; } = 1;
    }
    public sealed record AppPause(bool Paused) : Step;
    /// <summary>The screen (in logical pixels) from the next frame on: a window can change shape mid-game.</summary>
    public sealed record ScreenSize(int Width, int Height) : Step;

    public string GameVersion { get; set; } = GameApp.Version;
    public int Seed { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public long Score { get; set; }
    /// <summary>How rewarded videos answered (the second chance depends on it).</summary>
    public AdBehaviour Ads { get; set; } = new(true);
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
        sb.Append("seed ").Append(Seed.ToString(Inv)).Append('\n');
        sb.Append("screen ").Append(ScreenWidth.ToString(Inv)).Append(' ').Append(ScreenHeight.ToString(Inv)).Append('\n');
        sb.Append("score ").Append(Score.ToString(Inv)).Append('\n');
        sb.Append("ads ").Append(Ads.Ready ? '1' : '0').Append(' ').Append(Ads.Result is null ? "-" : B64(Ads.Result)).Append('\n');
        foreach (var (key, value) in Prefs)
        {
            var (type, text) = value switch
            {
                int i => ("i", i.ToString(Inv)),
                float f => ("f", Num(f)),
                _ => ("s", B64((string)value)),
            };
            sb.Append("pref ").Append(type).Append(' ').Append(B64(key)).Append(' ').Append(text).Append('\n');
        }
        foreach (var (name, bytes) in Files) sb.Append("file ").Append(name).Append(' ').Append(Convert.ToBase64String(bytes)).Append('\n');
        foreach (var step in Steps)
        {
            if (step is AppPause p)
            {
                sb.Append(p.Paused ? "a 1\n" : "a 0\n");
                continue;
            }
            if (step is ScreenSize size)
            {
                sb.Append("s ").Append(size.Width.ToString(Inv)).Append(' ').Append(size.Height.ToString(Inv)).Append('\n');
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
        var r = new Replay();
        problem = "";
        if (lines.Length == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            problem = "not a replay";
            return null;
        }
        if (lines[0] != $"{Magic} {FormatVersion}")
        {
            problem = $"a replay of another format ({lines[0][(Magic.Length + 1)..]}; this game reads {FormatVersion})";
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
                switch (parts[0])
                {
                    case "game":
                        Need(parts, 2);
                        r.GameVersion = parts[1];
                        if (r.GameVersion != GameApp.Version)
                        {
                            problem = $"recorded by version {r.GameVersion} of the game; this is version {GameApp.Version}, which may deal and score differently";
                            return null;
                        }
                        break;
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
                    case "ads":
                        Need(parts, 3);
                        r.Ads = new AdBehaviour(parts[1] == "1", parts[2] == "-" ? null : Encoding.UTF8.GetString(Convert.FromBase64String(parts[2])));
                        break;
                    case "pref":
                        Need(parts, 4);
                        var key = Encoding.UTF8.GetString(Convert.FromBase64String(parts[2]));
                        r.Prefs[key] = parts[1] switch
                        {
                            "i" => Int(parts[3]),
                            "f" => Float(parts[3]),
                            "s" => Encoding.UTF8.GetString(Convert.FromBase64String(parts[3])),
                            _ => throw new FormatException($"a setting of unknown type '{parts[1]}'"),
                        };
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
                        last = new Frames(dt, new List<InputEvent>()) { Count = count };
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
                        last.Input.Add(new InputEvent((InputKind)kind, Int(parts[2]), Int(parts[3]), pos));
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
        return r;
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

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, Inv);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, Inv);
}
