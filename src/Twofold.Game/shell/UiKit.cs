using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Builders for the game's screen-space pieces: canvases, panels, labels and buttons.</summary>
public static class UiKit
{
    /// <summary>Sorting layer of panels: above the board, its effects and its labels.</summary>
    public const int PanelLayer = 5;
    /// <summary>Sorting layer of the panels that open over a screen's own widgets.</summary>
    public const int OverlayLayer = 6;

    public static readonly Color PanelColor = new(0.16f, 0.19f, 0.27f);
    /// <summary>The dim behind a panel: dark enough that nothing of the board reads through it.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.85f);
    public static readonly Color Accent = Color.FromHex("#F5B041");
    public static readonly Color Quiet = Color.FromHex("#5D6D7E");
    /// <summary>The background of the screens around the board.</summary>
    public static readonly Color Backdrop = new(0.09f, 0.1f, 0.15f);

    // One style for every text: a panel's or screen's title, a button's caption and a row's caption each
    // have one size, and titles and buttons are in capitals (the text table writes them so).
    /// <summary>Font size of every panel's and screen's title.</summary>
    public const float TitleSize = 1.1f;
    /// <summary>Font size of every button's caption, whatever the button's size (a long one shrinks to fit).</summary>
    public const float ButtonTextSize = 0.6f;
    /// <summary>Font size of the caption beside a switch or a setting.</summary>
    public const float CaptionSize = 0.6f;

    /// <summary>A panel's or screen's title: capitals, bold, in the accent colour; a long one shrinks to the narrowest panel.</summary>
    public static TextRenderer Title(Runtime rt, Transform parent, string text, Vector2 at, int order = 10)
    {
        var title = Label(rt, parent, "Title", text, at, TitleSize, Accent, order: order, bold: true);
        title.MaxWidth = TitleWidth;
        return title;
    }

    /// <summary>Widest a title may be: inside the narrowest panel with its margins.</summary>
    public const float TitleWidth = 8.2f;

    /// <summary>Corner of a panel's rounded rectangle: clearly round, the same on every panel whatever its size.</summary>
    public const float PanelCorner = 0.6f;

    /// <summary>A corner as large as the shorter side allows: the ends are half circles.</summary>
    public const float Pill = float.PositiveInfinity;

    /// <summary>Corner of a button, badge or field: a share of its shorter side, so its ends round alike at any width.</summary>
    public static float ControlCorner(Vector2 size) => 0.3f * MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y));

    /// <summary>A rounded rectangle with a control's corners (<see cref="ControlCorner"/>), white unless coloured.</summary>
    public static SpriteRenderer ControlRect(Vector2 size, int layer, int order, Color? color = null) => new()
    {
        Sprite = Sprites.RoundedRect, Size = size, SliceCorner = ControlCorner(size), Color = color ?? Color.White, SortingLayer = layer, SortingOrder = order,
    };

    /// <summary>The focus order of a panel made by <see cref="Panel"/>, or of a screen's canvas.</summary>
    public static UiFocusScope FocusOf(SceneObject panel) => panel.GetComponent<UiFocusScope>() ?? panel.AddComponent(new UiFocusScope());

    public static SceneObject Canvas(Runtime rt, string name)
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent(new UiCanvas());
        return obj;
    }

    /// <summary>A dimmed full-screen backdrop that swallows every press, with a rounded panel on it.</summary>
    public static SceneObject Modal(Runtime rt, Transform parent, string name, Vector2 panelSize, int order = 0)
    {
        var root = rt.CreateObject(name, parent);
        root.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = new Vector2(60f, 60f), Color = Dim, SortingLayer = PanelLayer, SortingOrder = order });
        root.AddComponent(new UiButton { Id = name + ".backdrop", Size = new Vector2(60f, 60f), Priority = 100 + order, Focusable = false });
        root.AddComponent(new PanelFade());
        var panel = rt.CreateObject("Panel", root.Transform);
        var body = panel.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = panelSize, SliceCorner = PanelCorner, Color = PanelColor, SortingLayer = PanelLayer, SortingOrder = order + 1 });
        panel.AddComponent(new ThemedPanel { body = body });
        return root;
    }

    /// <summary>
    /// A modal listed among the panels on screen under <paramref name="panelName"/>; its way-out button answers
    /// the back key, and the keys move over its controls in the order they are built (<see cref="FocusOf"/>).
    /// </summary>
    public static SceneObject Panel(Runtime rt, Transform parent, string panelName, Vector2 panelSize, int order = 0)
    {
        var root = Modal(rt, parent, panelName, panelSize, order);
        root.AddComponent(new ScreenPanel { Name = panelName });
        root.AddComponent(new UiFocusScope());
        return root;
    }

    /// <summary>Moves a finished panel's pictures and texts above the screen's own widgets, and hides it.</summary>
    public static void Finish(SceneObject panel)
    {
        var renderers = new List<Renderer>();
        panel.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.SortingLayer = OverlayLayer;
        panel.SetActive(false);
    }

    /// <summary>How wide a row's caption may be before it would run under the control at the row's right.</summary>
    public const float CaptionWidth = 5.6f;

    /// <summary>A caption on the left and an on/off switch on the right, on one row of a panel.</summary>
    public static UiSwitch Switch(Runtime rt, Transform parent, string id, string caption, float y, bool on, out TextRenderer label, int order = 10)
    {
        label = Label(rt, parent, "Caption " + id, caption, new Vector2(-4.2f, y), CaptionSize, order: order);
        label.Align = TextAlign.Left;
        label.MaxWidth = CaptionWidth;
        var obj = rt.CreateObject("Switch " + id, parent);
        obj.Transform.LocalPosition = new Vector3(2.9f, y, 0);
        var size = new Vector2(2.2f, 1.1f);
        var track = obj.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = size, SliceCorner = Pill, Color = Quiet, SortingLayer = PanelLayer, SortingOrder = order });
        var knob = rt.CreateObject("Knob", obj.Transform).AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(0.85f, 0.85f), SortingLayer = PanelLayer, SortingOrder = order + 1 });
        var toggle = obj.AddComponent(new UiSwitch { Id = id, Size = size + new Vector2(0.4f, 0.4f), Priority = 200 + order });
        toggle.SetIsOnWithoutNotify(on);
        obj.AddComponent(new SwitchLook { target = toggle, track = track, knob = knob, caption = label });
        return toggle;
    }

    /// <summary>
    /// The widest a panel's text is by default: the narrowest panel less a margin each side. A longer text
    /// (another language's, a big number) shrinks to fit and then wraps rather than leaving its panel.
    /// </summary>
    public const float LabelWidth = 8.6f;

    public static TextRenderer Label(Runtime rt, Transform parent, string name, string text, Vector2 at, float size, Color? color = null, int order = 10, bool bold = false)
    {
        var obj = rt.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        return obj.AddComponent(new TextRenderer
        {
            Text = text, FontSize = size, Color = color ?? Color.White, SortingLayer = PanelLayer, SortingOrder = order, Bold = bold,
            MaxWidth = LabelWidth,
        });
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static TextRenderer LabelOf(UiButton button) => button.Owner.Transform.Children[0].Owner.GetComponent<TextRenderer>()!;

    public static UiButton Button(Runtime rt, Transform parent, string id, string text, Vector2 at, Vector2 size, Color color, int order = 10)
    {
        var obj = rt.CreateObject("Button " + id, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent(ControlRect(size, PanelLayer, order, color));
        var label = rt.CreateObject("Label", obj.Transform);
        label.AddComponent(new TextRenderer { Text = text, FontSize = ButtonTextSize, Bold = true, SortingLayer = PanelLayer, SortingOrder = order + 1, MaxWidth = size.X * 0.9f });
        return obj.AddComponent(new UiButton { Id = id, Size = size, Priority = 200 + order });
    }
}
