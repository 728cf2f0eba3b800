using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The panel of a level-up: the new level on a badge in the level's colour.</summary>
public sealed class LevelUpPanel : PopupPanel
{
    public const string CloseButton = "levelup.close";
    public const string ReportId = "unlockskinbylevel";

    public SpriteRenderer? CurrentImage;
    public TextRenderer? CurrentLevel;
    public Template? explosion;
    /// <summary>What pops up as the panel comes on screen.</summary>
    public Transform? content;
    public float popSeconds = 0.3f;

    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    /// <summary>The panel's pop is still playing.</summary>
    public bool IsAnimating { get; private set; }

    public void SetData(CardType type)
    {
        var level = PrefsManager.Level.Get();
        if (CurrentLevel is not null) CurrentLevel.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var colour = LevelColor.Parse(PrefsManager.LevelColor.Get(), Runtime.Log);
        if (CurrentImage is not null) CurrentImage.Color = colour;
        if (CurrentLevel is not null) CurrentLevel.Color = LevelColor.InkOn(colour);
        ReportLevel(level);
    }

    /// <summary>Tells the native part of a level not reported before, once per level.</summary>
    public void ReportLevel(int level)
    {
        if (PrefsManager.LevelReport.Get() >= level) return;
        GameEvents.ReportDirect(Runtime, ReportId);
        PrefsManager.LevelReport.Set(level);
    }

    public override void Show()
    {
        Owner.SetActive(true);
        PopupPanelFlow.Block(true);
        GameSound.Play(Runtime, GameSound.LevelUp2);
        IsAnimating = PopupPanelFlow.Pop(Runtime, content, popSeconds, () =>
        {
            IsAnimating = false;
            PlayExplosion();
        });
    }

    public override void Hide()
    {
        if (!IsOpen) return;
        PopupPanelFlow.Block(false);
        IsAnimating = false;
        PanelFade.Hide(Owner);
        PopupManager.instance?.OnHide(this);
    }

    public void PlayExplosion()
    {
        if (explosion is not null) Runtime.Instantiate(explosion, Transform.Position + new Vector3(0, 1.6f, 0));
    }
}
