/*
 * Shows one theme as a selectable tile and passes clicks on it to the chooser panel. Build creates
 * the objects and wires them into the component, with no theme data shown yet. UpdateItem then
 * fills in the preview, name, selection and lock, looking the theme up by UID through the app-wide
 * theme selector. It has to be called again whenever the current theme or a lock changes, because
 * nothing here watches for that.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One entry of the theme chooser: the theme's preview and name, its lock and how it unlocks.</summary>
public sealed class ThemePanelItem : Component
{
    public const string IdPrefix = "themes.item.";

    public static readonly Vector2 Size = new(3.4f, 2.9f);
    /// <summary>Corner of the item's rounded background; its selection border, 0.08 wider all round, rounds about the same centres.</summary>
    public const float Corner = 0.35f;

    /// <summary>
    /// Set this before the first read of Theme; a later change has no effect on the theme already
    /// looked up.
    /// </summary>
    public string themeUID = "";
    public UiButton? btn;
    public SpriteRenderer? selectBorder;
    public SpriteRenderer? bg;
    public Color selectBgColor = Color.FromHex("#3B4660");
    public Color unSelectBgColor = Color.FromHex("#222938");
    public SceneObject? lockGroup;
    public SceneObject? imgLevel;
    public SceneObject? imgVideo;
    public TextRenderer? txtLevel;
    public TextRenderer? txtName;
    public ThemePreview? preview;
    public int index;
    /// <summary>The chooser the entry reports its clicks to.</summary>
    public ThemesPanel? panel;

    private Theme? _theme;
    /// <summary>
    /// Kept apart from _theme so that a look-up that found nothing is remembered too, instead of
    /// being repeated on each read.
    /// </summary>
    private bool _lookedUp;

    public bool IsSelected { get; private set; }

    /// <summary>The offered theme, looked up once; none when the list has no such UID.</summary>
    public Theme? Theme
    {
        // The flag is set before the search, so a null result is final. The first read must
        // therefore come once the app-wide theme settings are available, or UpdateItem will keep
        // returning early for this entry.
        get
        {
            if (_lookedUp) return _theme;
            _lookedUp = true;
            var settings = Global.instance?.themes?.GetThemeSettings();
            _theme = settings is not null && settings.Contains(themeUID) ? settings.GetTheme(themeUID) : null;
            return _theme;
        }
    }

    protected override void Start()
    {
        // The panel is read at click time, so it may be assigned after this runs; with no panel a
        // click does nothing.
        if (btn is not null) btn.Clicked += () => panel?.OnThemeClicked(this);
    }

    /// <summary>
    /// Does nothing when the theme or the selector is missing, leaving the tile as it was.
    /// Selection is settled before the lock, so a locked theme can still be shown as the current
    /// one.
    /// </summary>
    public void UpdateItem(Theme? currentTheme)
    {
        var theme = Theme;
        var selector = Global.instance?.themes;
        if (theme is null || selector is null) return;
        preview?.Apply(theme);
        if (txtName is not null) txtName.Text = theme.themeName;
        // Compared by UID rather than by reference, because a copy made by Theme.Clone carries the
        // same UID.
        if (currentTheme is not null && theme.UID == currentTheme.UID) Select();
        else UnSelect();
        var unlocked = selector.ThemeUnlocked(theme);
        lockGroup?.SetActive(!unlocked);
        // The level and video hints are children of the lock group and are hidden with it, so they
        // need no update here.
        if (unlocked) return;
        // One hint shows at a time: a video theme gets the video row, any other the level row with
        // its number.
        imgVideo?.SetActive(theme.VideoUnlock);
        imgLevel?.SetActive(!theme.VideoUnlock);
        if (txtLevel is not null) txtLevel.Text = I18n.T("themes.level", new Dictionary<string, object?> { ["level"] = theme.UnLockLevel });
    }

    public void Select()
    {
        IsSelected = true;
        if (selectBorder is not null) selectBorder.Enabled = true;
        if (bg is not null) bg.Color = selectBgColor;
    }

    public void UnSelect()
    {
        IsSelected = false;
        if (selectBorder is not null) selectBorder.Enabled = false;
        if (bg is not null) bg.Color = unSelectBgColor;
    }

    public static ThemePanelItem Build(Runtime rt, Transform parent, ThemesPanel panel, int index, string themeUID, Vector2 at, int order)
    {
        var root = rt.CreateObject("Theme " + index, parent);
        root.Transform.LocalPosition = new Vector3(at, 0);
        // Drawn one order below the background, so just the rim shows: 3.4 by 2.9 grows to 3.56 by
        // 3.06, which leaves 0.08 on each side.
        var border = root.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = Size + new Vector2(0.16f, 0.16f), SliceCorner = Corner + 0.08f, Color = UiKit.Accent, SortingLayer = UiKit.PanelLayer, SortingOrder = order });
        var bg = rt.CreateObject("Background", root.Transform).AddComponent(new SpriteRenderer
        {
            Sprite = Sprites.RoundedRect, Size = Size, SliceCorner = Corner, SortingLayer = UiKit.PanelLayer, SortingOrder = order + 1,
        });
        var previewWidth = Size.X - 0.4f;
        var preview = ThemePreview.Build(rt, root.Transform, new Vector2(0, 0.3f), previewWidth, order + 2);
        var name = UiKit.Label(rt, root.Transform, "Name", "", new Vector2(0, -1.1f), 0.38f, order: order + 6, bold: true);
        name.MaxWidth = Size.X - 0.2f;

        var lockGroup = rt.CreateObject("Lock", root.Transform);
        lockGroup.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        // Dims the preview: it sits at the same offset and width, 3.4 - 0.4 = 3.0 wide and 1.86
        // high, and at order + 6 it draws above the preview, which starts at order + 2. The icons
        // and hint texts use order + 7 to stay bright on top.
        lockGroup.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = new Vector2(previewWidth, previewWidth * 0.62f), SliceCorner = ThemePreview.CornerFor(previewWidth), Color = new Color(0, 0, 0, 0.55f), SortingLayer = UiKit.PanelLayer, SortingOrder = order + 6 });
        Icon(rt, lockGroup.Transform, Sprites.IconLock, new Vector2(0, 0.3f), 0.7f, order + 7);
        var level = rt.CreateObject("Level", lockGroup.Transform);
        level.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        Icon(rt, level.Transform, Sprites.IconStar, new Vector2(-0.95f, 0), 0.36f, order + 7);
        var txtLevel = UiKit.Label(rt, level.Transform, "Text", "", new Vector2(0.2f, 0), 0.34f, order: order + 7, bold: true);
        var video = rt.CreateObject("Video", lockGroup.Transform);
        video.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        Icon(rt, video.Transform, Sprites.IconVideo, new Vector2(-0.8f, 0), 0.42f, order + 7);
        UiKit.Label(rt, video.Transform, "Text", I18n.T("themes.video.short"), new Vector2(0.25f, 0), 0.34f, order: order + 7, bold: true);

        // The index makes the id, so entry 2 becomes "themes.item.2"; two entries with the same
        // index would share an id.
        var btn = root.AddComponent(new UiButton { Id = IdPrefix + index, Size = Size, Priority = 200 + order });
        var item = root.AddComponent(new ThemePanelItem
        {
            themeUID = themeUID, btn = btn, selectBorder = border, bg = bg, lockGroup = lockGroup, imgLevel = level, imgVideo = video,
            txtLevel = txtLevel, txtName = name, preview = preview, index = index, panel = panel,
        });
        // Gives the background its colour, which was not set when it was created, and hides the
        // border until UpdateItem marks the current theme.
        item.UnSelect();
        return item;
    }

    private static void Icon(Runtime rt, Transform parent, string sprite, Vector2 at, float size, int order)
    {
        var obj = rt.CreateObject("Icon", parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(size, size), SortingLayer = UiKit.PanelLayer, SortingOrder = order });
    }
}
