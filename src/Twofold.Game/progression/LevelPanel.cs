using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The level bar of the game screen: the level in a disc of its colour, the next level in a disc of its
/// own, and between them a bar that fills with the experience of the level. A rise is eased in; a drop
/// (the new level after a level-up) is shown at once.
/// </summary>
public sealed class LevelPanel : Component
{
    /// <summary>
    /// Where the bar sits on the board's area: in the strip between a full column's last card and the deck,
    /// from the board's left edge to the pause button.
    /// </summary>
    public static readonly Vector2 Position = new(-0.85f, -6.3f);
    public const float TrackWidth = 6.8f;
    public const float TrackHeight = 0.42f;
    public const float DiscSize = 0.8f;

    public SpriteRenderer? CurrentImage;
    public SpriteRenderer? ProgressImage;
    public SpriteRenderer? NextImage;
    public SpriteRenderer? Track;
    public TextRenderer? CurrentLevel;
    public TextRenderer? NextLevel;
    /// <summary>The experience toward the next level, "120 / 500".</summary>
    public TextRenderer? Points;
    public UiSlider? Progress;

    public float target;
    public bool updating;
    public float damping = 2f;

    /// <summary>The share of the track filled now, 0 to 1; it eases toward <see cref="target"/> while <see cref="updating"/>.</summary>
    public float Shown => Progress?.Value ?? 0f;

    public void SetProgress(float value)
    {
        target = value;
        updating = true;
    }

    public void SetExperience(int xp, int next)
    {
        if (Points is null) return;
        // asked after every move: the text is made again only when its numbers changed (or it was replaced, as a new language does)
        if (_shown is { } shown && ReferenceEquals(Points.Text, shown.Text) && shown.Xp == xp && shown.Next == next) return;
        Points.Text = I18n.T("level.progress", new KeyValuePair<string, object?>[] { new("xp", xp.ToDisplay()), new("next", next.ToDisplay()) });
        _shown = (xp, next, Points.Text);
    }

    private (int Xp, int Next, string Text)? _shown;

    public void SetCurrentLevel(int level, Color current, Color next)
    {
        if (CurrentImage is not null) CurrentImage.Color = current;
        if (ProgressImage is not null) ProgressImage.Color = current;
        if (NextImage is not null) NextImage.Color = next;
        if (CurrentLevel is not null) CurrentLevel.Color = LevelColor.InkOn(current);
        if (NextLevel is not null) NextLevel.Color = LevelColor.InkOn(next);
        if (CurrentLevel is not null) CurrentLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (NextLevel is not null) NextLevel.Text = ((long)level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The same, from a screen that also passes its own colours; those are not applied.</summary>
    public void SetCurrentLevel(int level, Color current, Color next, Color background, Color ui) => SetCurrentLevel(level, current, next);

    /// <summary>The empty part of the bar in the background's ink, so it shows on light and dark themes.</summary>
    public void SetInk(bool darkBackground)
    {
        if (Track is not null) Track.Color = (darkBackground ? Color.White : Color.FromHex("#2C3E50")).WithAlpha(0.2f);
    }

    protected override void Update()
    {
        if (!updating || Progress is null) return;
        var value = Progress.Value;
        if (target > value + 0.005f) Progress.SetValueWithoutNotify(value + (target - value) * Math.Clamp(Runtime.Time.DeltaTime * damping, 0f, 1f));
        else
        {
            Progress.SetValueWithoutNotify(target);
            updating = false;
        }
        Fill(Progress.Value);
    }

    private void Fill(float value)
    {
        if (ProgressImage is null) return;
        var width = TrackWidth * Math.Clamp(value, 0f, 1f);
        ProgressImage.Size = new Vector2(width, TrackHeight);
        ProgressImage.Enabled = width > 0.01f;
        // grows from the left end of the track
        ProgressImage.Transform.LocalPosition = new Vector3(-TrackWidth / 2f + width / 2f, 0, 0);
    }

    /// <summary>Builds the bar of the game screen, placed on the board's area.</summary>
    public static LevelPanel Build(Runtime rt, Transform? board = null)
    {
        var root = rt.CreateObject("Level Panel", board);
        root.Transform.LocalPosition = new Vector3(Position, 0);
        SpriteRenderer Sprite(string name, string sprite, Vector2 size, float x, int order) =>
            Place(rt.CreateObject(name, root.Transform), x).AddComponent(new SpriteRenderer { Sprite = sprite, Size = size, SortingLayer = 1, SortingOrder = order });
        TextRenderer Text(SpriteRenderer on, float size) =>
            rt.CreateObject("Label", on.Transform).AddComponent(new TextRenderer { FontSize = size, Bold = true, SortingLayer = 1, SortingOrder = on.SortingOrder + 3, MaxWidth = on.Size.X * 0.85f });

        var track = Sprite("Track", Sprites.RoundedRect, new Vector2(TrackWidth, TrackHeight), 0f, 300);
        var fill = Sprite("Progress", Sprites.RoundedRect, new Vector2(0f, TrackHeight), 0f, 301);
        track.SliceCorner = fill.SliceCorner = UiKit.Pill;
        fill.Enabled = false;
        var edge = TrackWidth / 2f + DiscSize / 2f + 0.05f;
        var current = Sprite("Current", Sprites.Circle, new Vector2(DiscSize, DiscSize), -edge, 302);
        var next = Sprite("Next", Sprites.Circle, new Vector2(DiscSize, DiscSize), edge, 302);
        var points = Text(track, 0.32f);
        points.MaxWidth = TrackWidth * 0.9f;
        // the text runs over the fill and the empty track alike: an outline keeps it readable on both
        points.OutlineColor = new Color(0f, 0f, 0f, 0.65f);
        var panel = root.AddComponent(new LevelPanel
        {
            Track = track, ProgressImage = fill, CurrentImage = current, NextImage = next,
            CurrentLevel = Text(current, 0.46f), NextLevel = Text(next, 0.46f), Points = points,
            Progress = root.AddComponent(new UiSlider { Id = "level.bar", Interactable = false, Size = new Vector2(TrackWidth, TrackHeight) }),
        });
        panel.Progress!.SetValueWithoutNotify(0f);
        panel.SetInk(darkBackground: false);
        return panel;
    }

    private static SceneObject Place(SceneObject obj, float x)
    {
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        return obj;
    }
}
