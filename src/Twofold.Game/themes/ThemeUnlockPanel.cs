using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The popup that announces a theme a level-up has unlocked, with its picture and level, and lets the
/// player apply it at once. Closing it without applying keeps the theme in use; the new one waits in the chooser.
/// </summary>
public sealed class ThemeUnlockPanel : PopupPanel
{
    public const string ApplyButton = "themeunlock.apply";
    public const string CloseButton = "themeunlock.close";

    public TextRenderer? txtTitle;
    public ThemePreview? cardBack;
    /// <summary>The level bar, full, in the colours of the theme's level.</summary>
    public SpriteRenderer? levelGroup;
    public TextRenderer? txtLevel;
    /// <summary>The level's experience as "X/X": the bar reads as full.</summary>
    public TextRenderer? txtLevelPoints;
    public Transform? content;
    public Theme? currentTheme;

    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    public void Set(Theme theme)
    {
        currentTheme = theme;
        if (txtTitle is not null) txtTitle.Text = theme.themeName;
        cardBack?.Apply(theme);
        var level = theme.UnLockLevel;
        if (levelGroup is not null) levelGroup.Color = LevelSystem.instance?.GetLevelColor(Math.Max(0, level - 1)) ?? UiKit.Accent;
        if (txtLevel is not null) txtLevel.Text = I18n.T("themes.level", new Dictionary<string, object?> { ["level"] = level });
        var rows = LevelConfig.instance?.Levels;
        if (txtLevelPoints is not null && rows is { Count: > 0 })
        {
            var xp = ((int)Math.Clamp(Math.Truncate(rows[Math.Clamp(level - 1, 0, rows.Count - 1)].XP), 0, int.MaxValue)).ToDisplay();
            txtLevelPoints.Text = xp + "/" + xp;
        }
    }

    public override void Show()
    {
        var selector = Global.instance?.themes;
        if (currentTheme is null || selector is null || currentTheme == selector.GetDefaultTheme())
        {
            Hide();
            return;
        }
        Owner.SetActive(true);
        var gm = GameManager.instance;
        if (gm is not null) gm.BlockInput = true;
        if (content is not null && !Motion.Reduced(Runtime))
        {
            // a short pop as it comes up
            content.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Runtime.Tweens.Scale(content, Vector3.One, 0.18f);
        }
    }

    /// <summary>The apply button: the announced theme becomes the one in use.</summary>
    public void OnGetTheme()
    {
        if (currentTheme is not null) Global.instance?.themes?.SetTheme(currentTheme);
        Hide();
    }

    public override void Hide()
    {
        var gm = GameManager.instance;
        if (gm is not null) gm.BlockInput = false;
        var popups = PopupManager.instance;
        if (currentTheme is not null) popups?.PendingThemes.Remove(currentTheme);
        PanelFade.Hide(Owner);
        popups?.OnHide(this);
    }

    public static ThemeUnlockPanel Build(Runtime rt, Transform canvas, int order = 60)
    {
        var modal = UiKit.Panel(rt, canvas, "themeunlock", new Vector2(9.6f, 12.4f), order);
        var t = modal.Transform.Children[^1];
        UiKit.Title(rt, t, I18n.T("themeunlock.title"), new Vector2(0, 5.1f), order: order + 10);
        // the theme's own name, under the title
        var title = UiKit.Label(rt, t, "Name", "", new Vector2(0, 4.0f), 0.8f, order: order + 10, bold: true);
        var preview = ThemePreview.Build(rt, t, new Vector2(0, 1.1f), 6.4f, order + 10);
        var bar = rt.CreateObject("Level", t);
        bar.Transform.LocalPosition = new Vector3(0, -2.45f, 0);
        var fill = bar.AddComponent(UiKit.ControlRect(new Vector2(6.4f, 0.7f), UiKit.PanelLayer, order + 10));
        var level = UiKit.Label(rt, bar.Transform, "Text", "", Vector2.Zero, 0.45f, new Color(0.1f, 0.1f, 0.14f), order: order + 11, bold: true);
        var points = UiKit.Label(rt, t, "Points", "", new Vector2(0, -3.25f), 0.4f, new Color(1, 1, 1, 0.7f), order: order + 10);
        var apply = UiKit.Button(rt, t, ApplyButton, I18n.T("themeunlock.apply"), new Vector2(-2.2f, -4.5f), new Vector2(4f, 1.3f), UiKit.Accent, order + 10);
        var later = UiKit.Button(rt, t, CloseButton, I18n.T("themeunlock.close"), new Vector2(2.2f, -4.5f), new Vector2(4f, 1.3f), UiKit.Quiet, order + 10);
        // the back key closes the popup as "later" does, leaving the theme in use
        later.AnswersBack = true;
        var panel = modal.AddComponent(new ThemeUnlockPanel
        {
            Type = PopupType.ThemeUnlock, txtTitle = title, cardBack = preview, levelGroup = fill, txtLevel = level, txtLevelPoints = points, content = t,
        });
        apply.Clicked += panel.OnGetTheme;
        later.Clicked += panel.Hide;
        UiKit.Finish(modal);
        return panel;
    }
}
