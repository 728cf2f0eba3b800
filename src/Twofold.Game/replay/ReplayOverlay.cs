using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// What the replay window shows over the recorded game: a REPLAY badge with the game's date and final
/// score, the speed for a moment whenever it changes, a progress bar with the move number, and at the
/// end a closing card with the score reached and WATCH AGAIN / CLOSE. It takes none of the game's
/// input: the viewer's clicks are tested against it by the window (<see cref="BarFraction"/>,
/// <see cref="CardButton"/>), so a recorded click never lands on it.
/// </summary>
public sealed class ReplayOverlay : Component
{
    public const string AgainButton = "replay.again";
    public const string CloseButton = "replay.close";
    /// <summary>Seconds the speed stays on screen after it changes.</summary>
    public const float SpeedShown = 1.5f;

    private const float BarWidth = 8.4f;
    private const float BarHeight = 0.5f;

    public TextRenderer? speed;
    public SpriteRenderer? speedBack;
    public SpriteRenderer? fill;
    public TextRenderer? progress;
    public SceneObject? card;
    public TextRenderer? reached;
    public UiButton? again, close;
    public UiWidget? bar;
    /// <summary>The frame round the closing card's button the viewer's keys are on.</summary>
    public SceneObject? ring;

    private float _speedLeft;

    /// <summary>The closing card's button the keys are on: WATCH AGAIN when the card comes up.</summary>
    public string FocusedButton { get; private set; } = AgainButton;

    /// <summary>Builds the overlay in a runtime playing a replay; it stays through every scene the replay loads.</summary>
    public static ReplayOverlay Build(Runtime rt, DateTime ended, long score)
    {
        var root = rt.CreateObject("Replay Overlay");
        root.SurvivesSceneLoad = true;
        root.AddComponent(new UiCanvas());
        var t = root.Transform;
        var top = GameScene.CameraHalfHeight;
        var badgeText = I18n.T("replay.badge", new Dictionary<string, object?>
        {
            ["date"] = ended.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            ["score"] = score.ToDisplay(),
        });
        var pill = rt.CreateObject("Speed", t);
        pill.Transform.LocalPosition = new Vector3(0, top - 2.6f, 0);
        var pillBack = pill.AddComponent(UiKit.ControlRect(new Vector2(3.6f, 1.3f), UiKit.OverlayLayer, 80, new Color(0, 0, 0, 0.7f)));
        var speed = Overlay(UiKit.Label(rt, pill.Transform, "Text", "", Vector2.Zero, 0.75f, order: 81, bold: true));
        pill.SetActive(false);

        // one strip along the bottom, under the deck: what this is, how far it has come, and the bar to seek on
        var barObj = rt.CreateObject("Progress", t);
        barObj.Transform.LocalPosition = new Vector3(0, -top + 0.5f, 0);
        barObj.AddComponent(UiKit.ControlRect(new Vector2(BarWidth + 0.6f, 0.95f), UiKit.OverlayLayer, 80, new Color(0, 0, 0, 0.65f)));
        var badge = Overlay(UiKit.Label(rt, barObj.Transform, "Badge", badgeText, new Vector2(-BarWidth / 2f, 0.2f), 0.3f, UiKit.Accent, order: 81, bold: true));
        badge.Align = TextAlign.Left;
        var progress = Overlay(UiKit.Label(rt, barObj.Transform, "Moves", "", new Vector2(BarWidth / 2f, 0.2f), 0.3f, new Color(1, 1, 1, 0.85f), order: 81));
        progress.Align = TextAlign.Right;
        var track = rt.CreateObject("Track", barObj.Transform);
        track.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        track.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = new Vector2(BarWidth, BarHeight * 0.36f), Color = UiKit.Quiet, SortingLayer = UiKit.OverlayLayer, SortingOrder = 81 });
        var fillObj = rt.CreateObject("Fill", track.Transform);
        var fill = fillObj.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = new Vector2(0f, BarHeight * 0.36f), Color = UiKit.Accent, SortingLayer = UiKit.OverlayLayer, SortingOrder = 82 });
        // the viewer's clicks are tested against it; the recorded game's own never are
        var bar = track.AddComponent(new UiButton { Id = "replay.progress", Size = new Vector2(BarWidth, 0.95f), Interactable = false });

        var cardRoot = rt.CreateObject("Closing Card", t);
        cardRoot.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = new Vector2(60f, 60f), Color = new Color(0, 0, 0, 0.55f), SortingLayer = UiKit.OverlayLayer, SortingOrder = 83 });
        cardRoot.AddComponent(UiKit.ControlRect(new Vector2(9f, 8f), UiKit.OverlayLayer, 84, UiKit.PanelColor)).SliceCorner = UiKit.PanelCorner;
        Overlay(UiKit.Title(rt, cardRoot.Transform, I18n.T("replay.end"), new Vector2(0, 2.8f), order: 85));
        Overlay(UiKit.Label(rt, cardRoot.Transform, "Caption", I18n.T("replay.reached"), new Vector2(0, 1.6f), 0.45f, new Color(1, 1, 1, 0.7f), order: 85));
        var reached = Overlay(UiKit.Label(rt, cardRoot.Transform, "Score", "", new Vector2(0, 0.5f), 1.3f, order: 85, bold: true));
        var again = UiKit.Button(rt, cardRoot.Transform, AgainButton, I18n.T("replay.again"), new Vector2(0, -1.4f), new Vector2(6.5f, 1.4f), UiKit.Accent, order: 85);
        var close = UiKit.Button(rt, cardRoot.Transform, CloseButton, I18n.T("common.close"), new Vector2(0, -3f), new Vector2(6.5f, 1.2f), UiKit.Quiet, order: 85);
        foreach (var b in new[] { again, close })
        {
            b.Interactable = false;
            var renderers = new List<Renderer>();
            b.Owner.GetComponentsInChildren(renderers);
            foreach (var r in renderers) r.SortingLayer = UiKit.OverlayLayer;
        }
        // the viewer's keys go between the card's two buttons; the frame shows which one Enter presses
        var ring = rt.CreateObject("Focus Ring", cardRoot.Transform);
        var ringSize = new Vector2(6.5f + 0.3f, 1.4f + 0.3f);
        const float edge = 0.08f;
        foreach (var (at, size) in new[]
        {
            (new Vector2(0, ringSize.Y / 2f), new Vector2(ringSize.X, edge)), (new Vector2(0, -ringSize.Y / 2f), new Vector2(ringSize.X, edge)),
            (new Vector2(-ringSize.X / 2f, 0), new Vector2(edge, ringSize.Y)), (new Vector2(ringSize.X / 2f, 0), new Vector2(edge, ringSize.Y)),
        })
        {
            var side = rt.CreateObject("Edge", ring.Transform);
            side.Transform.LocalPosition = new Vector3(at, 0);
            side.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = size, Color = Color.White, SortingLayer = UiKit.OverlayLayer, SortingOrder = 87 });
        }
        cardRoot.SetActive(false);

        return root.AddComponent(new ReplayOverlay
        {
            speed = speed, speedBack = pillBack, fill = fill, progress = progress, card = cardRoot, reached = reached, again = again, close = close, bar = bar, ring = ring,
        });
    }

    private static TextRenderer Overlay(TextRenderer label)
    {
        label.SortingLayer = UiKit.OverlayLayer;
        return label;
    }

    /// <summary>Shows the speed ("PAUSED", "2x" ...) for a moment.</summary>
    public void ShowSpeed(bool paused, int times)
    {
        if (speed is null) return;
        speed.Text = paused ? I18n.T("replay.paused") : I18n.T("replay.speed", new Dictionary<string, object?> { ["speed"] = times.ToString(CultureInfo.InvariantCulture) });
        // paused stays up while paused
        _speedLeft = paused ? float.PositiveInfinity : SpeedShown;
        speed.Owner.Transform.Parent!.Owner.SetActive(true);
        Fade(1f);
    }

    /// <summary>How far the replay has come: the share of its frames, and the move it is at of all its moves (0: not known).</summary>
    public void ShowProgress(double share, int move, int moves)
    {
        if (fill is not null)
        {
            var w = (float)Math.Clamp(share, 0, 1) * BarWidth;
            fill.Size = new Vector2(w, fill.Size.Y);
            fill.Owner.Transform.LocalPosition = new Vector3(-BarWidth / 2f + w / 2f, 0, 0);
        }
        if (progress is not null)
            progress.Text = I18n.T("replay.progress", new Dictionary<string, object?>
            {
                ["move"] = move.ToString(CultureInfo.InvariantCulture),
                ["moves"] = moves > 0 ? moves.ToString(CultureInfo.InvariantCulture) : "?",
            });
    }

    public bool CardShown => card is { ActiveSelf: true };

    public void ShowCard(long score)
    {
        if (reached is not null) reached.Text = score.ToDisplay();
        card?.SetActive(true);
        FocusOn(AgainButton);
    }

    /// <summary>Moves the keys to the card's other button (there are two: every way goes there).</summary>
    public void MoveFocus() => FocusOn(FocusedButton == AgainButton ? CloseButton : AgainButton);

    private void FocusOn(string button)
    {
        FocusedButton = button;
        var target = button == AgainButton ? again : close;
        if (ring is not null && target is not null) ring.Transform.LocalPosition = target.Transform.LocalPosition;
    }

    public void HideCard() => card?.SetActive(false);

    /// <summary>Where along the progress bar a world point falls (0 to 1), or null off it.</summary>
    public float? BarFraction(Vector2 world)
    {
        if (bar is null || CardShown) return null;
        var b = bar.WorldBounds;
        if (!b.Contains(world)) return null;
        return Math.Clamp((world.X - b.Min.X) / Math.Max(1e-4f, b.Max.X - b.Min.X), 0f, 1f);
    }

    /// <summary>The closing card's button at a world point, or null.</summary>
    public string? CardButton(Vector2 world)
    {
        if (!CardShown) return null;
        if (again is not null && again.WorldBounds.Contains(world)) return AgainButton;
        if (close is not null && close.WorldBounds.Contains(world)) return CloseButton;
        return null;
    }

    /// <summary>The speed fades on the viewer's clock, whatever pace the game is played at (or none, paused).</summary>
    public void Tick(float realSeconds)
    {
        if (speed is null || float.IsPositiveInfinity(_speedLeft) || _speedLeft <= 0f) return;
        _speedLeft -= realSeconds;
        Fade(Math.Clamp(_speedLeft / 0.4f, 0f, 1f));
        if (_speedLeft <= 0f) speed.Owner.Transform.Parent!.Owner.SetActive(false);
    }

    private void Fade(float alpha)
    {
        if (speed is not null) speed.Color = new Color(1, 1, 1, alpha);
        if (speedBack is not null) speedBack.Color = new Color(0, 0, 0, 0.7f * alpha);
    }
}
