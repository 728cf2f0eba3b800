using System.Text;

namespace Twofold.Engine;

/// <summary>
/// How a label is fitted to its box on screen: never smaller than <see cref="MinPixels"/> font pixels; a
/// text wider than its box shrinks to fit, down to that floor, and past it wraps at spaces. Every host
/// that draws or measures text fits it through here, so what the report says is what is drawn.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest font pixel size any text is drawn at: readable at arm's length.</summary>
    public const float MinPixels = 12f;

    /// <summary>A fitted label: its line height in world units and the text drawn, with the line breaks it was given.</summary>
    public readonly record struct Result(float Size, string Text, int Lines);

    /// <summary>The width of text[start..end) at a line height of one world unit.</summary>
    public delegate float Measure(string text, int start, int end);

    /// <summary>
    /// Fits <paramref name="text"/> drawn <paramref name="size"/> world units high into
    /// <paramref name="maxWidth"/> world units (0: any width) on a screen of
    /// <paramref name="pixelsPerUnit"/>. A word too long for the box on its own keeps its line and runs over.
    /// </summary>
    public static Result Fit(string text, float size, float maxWidth, float pixelsPerUnit, Measure measure, float minPixels = MinPixels)
    {
        var floor = pixelsPerUnit > 0f ? minPixels / pixelsPerUnit : 0f;
        size = MathF.Max(size, floor);
        if (maxWidth <= 0f || text.Length == 0) return new Result(size, text, CountLines(text));
        var wide = Widest(text, measure) * size;
        if (wide <= maxWidth) return new Result(size, text, CountLines(text));
        var shrunk = size * maxWidth / wide;
        if (shrunk >= floor) return new Result(shrunk, text, CountLines(text));
        var wrapped = Wrap(text, maxWidth / floor, measure);
        return new Result(floor, wrapped, CountLines(wrapped));
    }

    /// <summary>Breaks every line of text at spaces so no line is wider than width (at a line height of one), where words allow.</summary>
    public static string Wrap(string text, float width, Measure measure)
    {
        var sb = new StringBuilder(text.Length + 8);
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (sb.Length > 0) sb.Append('\n');
            WrapLine(text, start, end, width, measure, sb);
            start = end + 1;
        }
        return sb.ToString();
    }

    private static void WrapLine(string text, int start, int end, float width, Measure measure, StringBuilder sb)
    {
        var lineStart = start;
        while (lineStart < end)
        {
            if (measure(text, lineStart, end) <= width)
            {
                sb.Append(text, lineStart, end - lineStart);
                return;
            }
            // the last space that keeps the line within the width; failing that, the first space at all
            var cut = -1;
            for (var i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (measure(text, lineStart, i) <= width) cut = i;
                else
                {
                    if (cut < 0) cut = i;
                    break;
                }
            }
            if (cut < 0)
            {
                sb.Append(text, lineStart, end - lineStart);
                return;
            }
            sb.Append(text, lineStart, cut - lineStart).Append('\n');
            lineStart = cut + 1;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>The widest line's width at a line height of one.</summary>
    public static float Widest(string text, Measure measure)
    {
        var widest = 0f;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, measure(text, start, end));
            start = end + 1;
        }
        return widest;
    }

    public static int CountLines(string text)
    {
        var n = 1;
        foreach (var ch in text)
            if (ch == '\n') n++;
        return n;
    }
}
