using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>How far a locked theme is from unlocking: its picture, "current / target" and a bar.</summary>
public sealed class ThemeLockedPanel : Component
{
    public ThemePreview? ThemeIcon;
    public TextRenderer? UnlockProgress;
    public UiSlider? ProgressSlider;
    /// <summary>The bar's filled part, stretched from the left to the slider's value.</summary>
    public SpriteRenderer? progressFill;
    public Theme? currentLockedTheme;

    /// <summary>The bar's full width.</summary>
    public float barWidth = 6f;

    public int Current { get; private set; }
    public int Target { get; private set; }

    public void Show(Theme? theme)
    {
        if (theme is null) return;
        currentLockedTheme = theme;
        Owner.SetActive(true);
        ThemeIcon?.Apply(theme);
        Current = theme.GetCurrentUnlockValue();
        Target = theme.UnlockRequirement.value;
        if (UnlockProgress is not null)
            UnlockProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Current.ToDisplay(), Target.ToDisplay());
        // the slider runs from 0 to the target; a target of 0 or less is reached already
        var share = Target > 0 ? Math.Clamp((float)Current / Target, 0f, 1f) : 1f;
        ProgressSlider?.SetValueWithoutNotify(share);
        if (progressFill is not null)
        {
            progressFill.Size = new Vector2(barWidth * share, progressFill.Size.Y);
            progressFill.Offset = new Vector2(-barWidth * (1f - share) / 2f, 0);
            progressFill.Enabled = share > 0f;
        }
    }

    public void Hide() => PanelFade.Hide(Owner);

    /// <summary>Builds the progress line: a bar whose left edge is at <paramref name="at"/>, the numbers after it.</summary>
    public static ThemeLockedPanel Build(Runtime rt, Transform parent, Vector2 at, float width, ThemePreview? icon, int order)
    {
        var root = rt.CreateObject("Locked Progress", parent);
        root.Transform.LocalPosition = new Vector3(at, 0);
        var text = UiKit.Label(rt, root.Transform, "Progress", "", new Vector2(width + 0.3f, 0), 0.42f, order: order, bold: true);
        text.Align = TextAlign.Left;
        var bar = rt.CreateObject("Bar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(width / 2f, 0, 0);
        bar.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = new Vector2(width, 0.3f), SliceCorner = UiKit.Pill, Color = new Color(1, 1, 1, 0.15f), SortingLayer = UiKit.PanelLayer, SortingOrder = order });
        var fill = rt.CreateObject("Fill", bar.Transform).AddComponent(new SpriteRenderer
        {
            Sprite = Sprites.RoundedRect, Size = new Vector2(width, 0.3f), SliceCorner = UiKit.Pill, Color = UiKit.Accent, SortingLayer = UiKit.PanelLayer, SortingOrder = order + 1,
        });
        // the bar only shows progress; it takes no presses
        var slider = bar.AddComponent(new UiSlider { Size = new Vector2(width, 0.3f), Interactable = false });
        return root.AddComponent(new ThemeLockedPanel { ThemeIcon = icon, UnlockProgress = text, ProgressSlider = slider, progressFill = fill, barWidth = width });
    }
}
