/*
 * Runs a modal countdown over the scene and hands one result string to the callback its caller
 * supplied. Show builds the object tree, wires the two buttons and returns the component, whose
 * Update then adds up the time. A failing video finishes by itself after a short wait; a normal
 * one reaches Complete, which swaps the countdown and close button for the collect button and
 * waits for a press. Both buttons and the timed failure end in Finish, which delivers the result
 * and destroys the whole tree.
 */
using System.Globalization;
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace com.dralin.mylib;

/// <summary>
/// The desktop's rewarded video: a dimmed screen with a panel that counts down, then offers COLLECT.
/// Closing it before the end fails the video. A full-screen widget above everything else takes every
/// press while it is up, so the board underneath cannot be played. It belongs to the current scene.
/// </summary>
internal sealed class RewardedVideoOverlay : Component
{
    public const string ObjectName = "Rewarded Video";
    private const string CollectId = ombrahandler.CollectButtonId;
    private const string CloseId = ombrahandler.CloseButtonId;
    private const float CountdownSeconds = ombrahandler.VideoSeconds;
    private const float FailSeconds = ombrahandler.FailedVideoSeconds;

    private const int Layer = 10;
    /// <summary>
    /// The overlay's buttons take this value plus one, so they outrank the full-screen shield; a
    /// button at or below it would compete with the shield for its own presses.
    /// </summary>
    private const int ShieldPriority = 1000;
    // the panels' own look: their body, accent and text sizes
    private static readonly Color Accent = UiKit.Accent;

    /// <summary>
    /// Handed over only on collect; closing early or a failing video delivers AdBehaviour.Failed
    /// instead.
    /// </summary>
    private string _result = "";
    private bool _fails;
    private Action<string> _deliver = _ => { };
    private float _elapsed;
    /// <summary>
    /// The first stops the clock while the collect button waits, the second marks that a result has
    /// gone out. Neither is ever reset, so an overlay serves one video.
    /// </summary>
    private bool _completed, _delivered;

    /// <summary>
    /// Show sets these in the initialiser before the component is added, so Update can use them
    /// unchecked; create the overlay through Show only.
    /// </summary>
    private SpriteRenderer _ring = null!;
    private TextRenderer _seconds = null!, _status = null!;
    private SceneObject _countdown = null!, _collect = null!, _close = null!;

    /// <summary>What a video placement earns, in the player's words; nothing for a placement not known here.</summary>
    public static string RewardOf(string placementId) => placementId switch
    {
        "rewardOfSecondChance" => I18n.T("video.for.secondchance"),
        "rewardOfDiscard" => I18n.T("video.for.discard"),
        "rewardOfCardRefresh" => I18n.T("video.for.refresh"),
        "rewardOfUndo" => I18n.T("video.for.undo"),
        "rewardOfSkin" => I18n.T("video.for.theme"),
        _ => "",
    };

    public static RewardedVideoOverlay Show(Runtime rt, string placementId, string result, bool fails, Action<string> deliver)
    {
        var root = rt.CreateObject(ObjectName);
        root.AddComponent(new UiCanvas());

        var shield = rt.CreateObject("Shield", root.Transform);
        shield.AddComponent(new SpriteRenderer { Sprite = Sprites.White, Size = new Vector2(60f, 60f), Color = new Color(0f, 0f, 0f, 0.78f), SortingLayer = Layer });
        shield.AddComponent(new InputShield { Size = new Vector2(60f, 60f), Priority = ShieldPriority, Focusable = false });

        var panel = rt.CreateObject("Panel", root.Transform);
        // Sprite has already given a rounded rectangle the corner of a control; the panel replaces
        // it with its own.
        Sprite(panel, Sprites.RoundedRect, new Vector2(8.6f, 10.5f), UiKit.PanelColor, 1).SliceCorner = UiKit.PanelCorner;
        var title = Text(panel, "Title", I18n.T("video.title"), new Vector2(0f, 4.1f), UiKit.TitleSize, Accent);
        title.Bold = true;
        title.MaxWidth = UiKit.TitleWidth;
        // the placement id is for the ad network; the player reads what the video is for
        Text(panel, "Placement", RewardOf(placementId), new Vector2(0f, 3.25f), 0.5f, new Color(1f, 1f, 1f, 0.55f));

        var countdown = rt.CreateObject("Countdown", panel.Transform);
        countdown.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        Sprite(countdown, Sprites.Ring, new Vector2(3.8f, 3.8f), new Color(1f, 1f, 1f, 0.15f), 2);
        // A child of the countdown object, so hiding that one object removes the track, the ring
        // and the number together.
        var ring = Sprite(rt.CreateObject("Ring", countdown.Transform), Sprites.Ring, new Vector2(3.8f, 3.8f), Accent, 3);
        ring.RadialFill = true;
        var seconds = Text(countdown, "Seconds", "", Vector2.Zero, 1.5f, Color.White);
        seconds.Bold = true;

        var status = Text(panel, "Status", fails ? I18n.T("video.failed") : I18n.T("video.watch"), new Vector2(0f, -2.1f), 0.5f, new Color(1f, 1f, 1f, 0.8f));
        status.MaxWidth = 8f;

        var collect = Button(panel, CollectId, Sprites.RoundedRect, new Vector2(5f, 1.5f), new Vector2(0f, -3.7f), Color.FromHex("#28B463"));
        Text(collect, "Label", I18n.T("video.collect"), Vector2.Zero, UiKit.ButtonTextSize, Color.White).Bold = true;
        collect.SetActive(false);

        var close = Button(panel, CloseId, Sprites.Circle, new Vector2(1.2f, 1.2f), new Vector2(3.6f, 4.55f), Color.FromHex("#3A4256"));
        Sprite(rt.CreateObject("Icon", close.Transform), Sprites.IconClose, new Vector2(0.6f, 0.6f), Color.White, 5);

        var overlay = root.AddComponent(new RewardedVideoOverlay
        {
            _result = result, _fails = fails, _deliver = deliver,
            _ring = ring, _seconds = seconds, _status = status, _countdown = countdown, _collect = collect, _close = close,
        });
        // Wired only now because the handlers need the overlay, which in turn needs the finished
        // buttons.
        collect.GetComponent<UiButton>()!.Clicked += () => overlay.Finish(overlay._result);
        close.GetComponent<UiButton>()!.Clicked += () => overlay.Finish(AdBehaviour.Failed);
        root.AddComponent(new ScreenPanel { Name = "video" });
        root.AddComponent(new UiFocusScope());
        // A failing video shows just its status text and the close button until it ends.
        if (fails) countdown.SetActive(false);
        // Sets the full ring and the starting number, 5, without waiting for the first Update.
        overlay.ShowProgress();
        return overlay;
    }

    protected override void Update()
    {
        if (_completed || _delivered) return;
        // real seconds: a video does not slow down with the game
        _elapsed += Runtime.Time.UnscaledDeltaTime;
        if (_fails)
        {
            if (_elapsed >= FailSeconds) Finish(AdBehaviour.Failed);
            return;
        }
        // Drawn before the end is checked, so the last step shows an empty ring and 0.
        ShowProgress();
        if (_elapsed >= CountdownSeconds) Complete();
    }

    private void ShowProgress()
    {
        // A frame can overshoot the end, so the remainder is held at zero. After 1.3 of 5 seconds,
        // 3.7 remain: the ring is 0.74 full and the number, rounded up, reads 4.
        var remaining = Math.Max(0f, CountdownSeconds - _elapsed);
        _ring.FillAmount = remaining / CountdownSeconds;
        _seconds.Text = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
    }

    private void Complete()
    {
        _completed = true;
        _countdown.SetActive(false);
        // With the close button gone, an earned reward can no longer be turned into a failure.
        _close.SetActive(false);
        _collect.SetActive(true);
        _status.Text = I18n.T("video.earned");
    }

    private void Finish(string result)
    {
        if (_delivered) return;
        // Set before the callback runs, so a call that leads back here cannot deliver a second
        // result.
        _delivered = true;
        _deliver(result);
        Runtime.Destroy(Owner);
    }

    private static SpriteRenderer Sprite(SceneObject obj, string sprite, Vector2 size, Color color, int order) =>
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = size, Color = color, SortingLayer = Layer, SortingOrder = order,
            SliceCorner = sprite == Sprites.RoundedRect ? UiKit.ControlCorner(size) : 0f });

    /// <summary>
    /// Text sorts at 6, above the panel (1), ring (2 and 3), buttons (4) and close icon (5).
    /// </summary>
    private static TextRenderer Text(SceneObject parent, string name, string text, Vector2 at, float size, Color color)
    {
        var obj = parent.Runtime.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        return obj.AddComponent(new TextRenderer { Text = text, FontSize = size, Color = color, SortingLayer = Layer, SortingOrder = 6 });
    }

    /// <summary>
    /// The id names both the scene object and the button.
    /// </summary>
    private static SceneObject Button(SceneObject parent, string id, string sprite, Vector2 size, Vector2 at, Color color)
    {
        var obj = parent.Runtime.CreateObject(id, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        Sprite(obj, sprite, size, color, 4);
        // the back key leaves the video as the one way out then on screen does: closing it, or collecting once earned
        obj.AddComponent(new UiButton { Id = id, Size = size, Priority = ShieldPriority + 1, AnswersBack = true });
        return obj;
    }

    /// <summary>Takes every press that no overlay button takes.</summary>
    private sealed class InputShield : UiWidget { }
}
