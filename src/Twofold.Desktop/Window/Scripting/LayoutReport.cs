using System.Numerics;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// What one drawn frame put where, in window pixels: the window's size, every card's rectangle, every
/// text drawn with its rectangle and font pixel size (and its key, when it is a text of the text table
/// as it stands), and every control with its name and rectangle. Tests check the layout with it; a
/// person reads it to see why something does not fit.
/// </summary>
public static class LayoutReport
{
    /// <summary>Maps a point of the view (back-buffer pixels from the view's corner) into window pixels.</summary>
    public delegate Vector2 ViewToWindow(Vector2 view);

    public static JsonObject Build(Runtime rt, IReadOnlyList<DrawnText> texts, int windowWidth, int windowHeight, Letterbox view, ViewToWindow toWindow)
    {
        var report = new JsonObject
        {
            ["scene"] = rt.Scenes.ActiveScene,
            ["frame"] = rt.Time.FrameCount,
            ["window"] = new JsonObject { ["width"] = windowWidth, ["height"] = windowHeight },
            ["view"] = Rect(toWindow(Vector2.Zero), toWindow(new Vector2(view.Width, view.Height))),
            ["aspect"] = AspectRatioX.GetAspectRatio(rt.Screen.Aspect).ToString(),
            ["panels"] = new JsonArray(GameProtocol.Panels(rt).Select(n => (JsonNode)n).ToArray()),
        };
        report["cards"] = Cards(rt, view, toWindow);
        report["texts"] = Texts(rt, texts, view, toWindow);
        report["controls"] = Controls(rt, view, toWindow);
        return report;
    }

    private static JsonArray Cards(Runtime rt, Letterbox view, ViewToWindow toWindow)
    {
        var cards = new JsonArray();
        var screen = new Vector2(view.Width, view.Height);
        var all = new List<Card>();
        rt.FindObjectsOfType(all);
        foreach (var card in all)
        {
            if (card.value <= 0 || card.body is not { IsVisible: true } body) continue;
            var half = body.Size * 0.5f;
            var rect = WorldRect(rt, view, toWindow, body.Transform, -half, half);
            if (rect is null) continue;
            var (a, b) = rect.Value;
            var va = a - toWindow(Vector2.Zero);
            var vb = b - toWindow(Vector2.Zero);
            // a card parked off screen (the deck's spare) is not part of the picture
            if (vb.X < 0 || vb.Y < 0 || va.X > screen.X || va.Y > screen.Y) continue;
            var o = Rect(a, b);
            o["value"] = card.value;
            o["column"] = card.column;
            o["index"] = card.Index;
            cards.Add(o);
        }
        return cards;
    }

    private static JsonArray Texts(Runtime rt, IReadOnlyList<DrawnText> texts, Letterbox view, ViewToWindow toWindow)
    {
        var keys = TextKeys();
        var list = new JsonArray();
        foreach (var t in texts)
        {
            var o = Rect(toWindow(new Vector2(t.Rect.X, t.Rect.Y)), toWindow(new Vector2(t.Rect.Right, t.Rect.Bottom)));
            o["text"] = t.Text;
            if (keys.TryGetValue(t.Label.Text, out var key)) o["key"] = key;
            o["pixels"] = Math.Round(t.Pixels, 2);
            o["lines"] = t.Lines;
            o["name"] = t.Label.Owner.Name;
            o["panel"] = PanelOf(t.Label.Transform);
            o["layer"] = t.Label.SortingLayer;
            var centre = toWindow(new Vector2(t.Rect.X + t.Rect.Width * 0.5f, t.Rect.Y + t.Rect.Height * 0.5f));
            if (BoxOf(rt, view, toWindow, t.Label.Transform, centre) is var (name, box))
            {
                box["name"] = name;
                o["box"] = box;
            }
            list.Add(o);
        }
        return list;
    }

    private static JsonArray Controls(Runtime rt, Letterbox view, ViewToWindow toWindow)
    {
        var list = new JsonArray();
        foreach (var w in rt.Ui.Widgets)
        {
            if (w.Id.Length == 0 || !w.IsActiveAndEnabled) continue;
            var b = w.WorldBounds;
            var a = ToWindow(rt, view, toWindow, new Vector2(b.Min.X, b.Max.Y));
            var c = ToWindow(rt, view, toWindow, new Vector2(b.Max.X, b.Min.Y));
            var o = Rect(a, c);
            o["name"] = w.Id;
            o["interactable"] = w.Interactable;
            o["panel"] = PanelOf(w.Transform);
            list.Add(o);
        }
        return list;
    }

    /// <summary>
    /// The box a text is laid out in: the nearest picture under it among its own object and those it hangs
    /// from (a button's face, a badge, a card), else the card of the panel it is on; null for a text of the
    /// screen itself with nothing under it, whose box is the window. Named after the control on it, if any.
    /// </summary>
    private static (string, JsonObject)? BoxOf(Runtime rt, Letterbox view, ViewToWindow toWindow, Transform t, Vector2 centre)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.Owner.GetComponent<ScreenPanel>() is { } panel)
            {
                var card = at.Children.Select(c => c.Owner).FirstOrDefault(o => o.Name == "Panel")?.GetComponent<SpriteRenderer>();
                return card is null ? null : (panel.Name, Picture(rt, view, toWindow, card));
            }
            if (at.Owner.GetComponent<SpriteRenderer>() is not { IsActiveAndEnabled: true } face) continue;
            var box = Picture(rt, view, toWindow, face);
            var (x, y, w, h) = ((double)box["x"]!, (double)box["y"]!, (double)box["width"]!, (double)box["height"]!);
            if (centre.X < x || centre.X > x + w || centre.Y < y || centre.Y > y + h) continue;
            var name = at.Owner.GetComponent<UiWidget>() is { Id.Length: > 0 } control ? control.Id : at.Owner.Name;
            return (name, box);
        }
        return null;
    }

    private static JsonObject Picture(Runtime rt, Letterbox view, ViewToWindow toWindow, SpriteRenderer picture)
    {
        var half = picture.Size * 0.5f;
        var (a, c) = WorldRect(rt, view, toWindow, picture.Transform, picture.Offset - half, picture.Offset + half)!.Value;
        return Rect(a, c);
    }

    /// <summary>The name of the panel a thing belongs to, or "" for the screen itself.</summary>
    private static string PanelOf(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.Owner.GetComponent<ScreenPanel>() is { } panel) return panel.Name;
        return "";
    }

    /// <summary>The texts of the table by what they read, where one text has one key.</summary>
    private static Dictionary<string, string> TextKeys()
    {
        var keys = new Dictionary<string, string>(StringComparator);
        var twice = new HashSet<string>(StringComparator);
        foreach (var (key, value) in I18n.dic)
        {
            // as the table hands it out: its written line breaks made real
            var text = value?.Replace("\\n", "\n", StringComparison.Ordinal) ?? "";
            if (text.Length == 0 || twice.Contains(text)) continue;
            if (!keys.TryAdd(text, key))
            {
                keys.Remove(text);
                twice.Add(text);
            }
        }
        return keys;
    }

    private static readonly StringComparer StringComparator = StringComparer.Ordinal;

    private static (Vector2, Vector2)? WorldRect(Runtime rt, Letterbox view, ViewToWindow toWindow, Transform t, Vector2 min, Vector2 max)
    {
        var m = t.WorldMatrix;
        var corners = new[] { new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y) };
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var w = Vector3.Transform(new Vector3(c, 0), m);
            var p = ToWindow(rt, view, toWindow, new Vector2(w.X, w.Y));
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    private static Vector2 ToWindow(Runtime rt, Letterbox view, ViewToWindow toWindow, Vector2 world)
    {
        var cam = rt.MainCamera;
        var logical = cam is null ? world : cam.WorldToScreen(world, rt.Screen);
        var back = view.ToBackBuffer(logical);
        return toWindow(new Vector2(back.X - view.X, back.Y - view.Y));
    }

    private static JsonObject Rect(Vector2 a, Vector2 b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new JsonObject
        {
            ["x"] = Math.Round(x0, 1),
            ["y"] = Math.Round(y0, 1),
            ["width"] = Math.Round(MathF.Abs(b.X - a.X), 1),
            ["height"] = Math.Round(MathF.Abs(b.Y - a.Y), 1),
        };
    }
}
