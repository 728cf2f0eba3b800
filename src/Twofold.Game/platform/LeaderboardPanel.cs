using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The leaderboard screen over the game: the ten best scores with the day each was made, the player's
/// latest best marked. It only shows; the social service fills it.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const string HudButton = "hud.leaderboard";
    public const string CloseButton = "leaderboard.close";
    /// <summary>Switches between the best games and the daily deals' section (the best of each day).</summary>
    public const string SectionButton = "leaderboard.daily";

    private const float RowTop = 4.6f;
    private const float RowStep = 1.02f;

    public Row[] rows = Array.Empty<Row>();
    public TextRenderer? emptyText;
    public TextRenderer? title;
    public UiButton? close;
    public UiButton? section;

    /// <summary>The daily deals' section is on screen rather than the best games.</summary>
    public bool DailySection { get; private set; }

    private IReadOnlyList<LeaderboardEntry> _best = Array.Empty<LeaderboardEntry>();
    private int _bestCurrent = -1;

    /// <summary>The entries on screen, best first, and which is marked (-1 for none).</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = Array.Empty<LeaderboardEntry>();
    public int Current { get; private set; } = -1;

    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    /// <summary>One line of the board: its backing (lit for the marked entry), rank, score and date.</summary>
    public sealed record Row(SceneObject Root, SpriteRenderer Backing, TextRenderer Rank, TextRenderer Score, TextRenderer Date);

    protected override void Awake()
    {
        if (close is not null) close.Clicked += Close;
        if (section is not null) section.Clicked += ToggleSection;
    }

    public void Show(IReadOnlyList<LeaderboardEntry> entries, int current)
    {
        _best = entries;
        _bestCurrent = current;
        DailySection = false;
        Fill(entries, current);
    }

    /// <summary>Between the best games and the daily deals: each day's counted score, the best days first.</summary>
    public void ToggleSection()
    {
        DailySection = !DailySection;
        if (!DailySection)
        {
            Fill(_best, _bestCurrent);
            return;
        }
        var user = string.IsNullOrWhiteSpace(Environment.UserName) ? "player" : Environment.UserName;
        var days = DailyBook.Of(Runtime).Best(rows.Length)
            .Select(d => new LeaderboardEntry(d.Score, DateTime.SpecifyKind(d.Date.ToDateTime(TimeOnly.MinValue), DateTimeKind.Utc), user)).ToList();
        Fill(days, -1);
    }

    private void Fill(IReadOnlyList<LeaderboardEntry> entries, int current)
    {
        if (title is not null) title.Text = DailySection ? I18n.T("leaderboard.daily.title") : I18n.T("leaderboard.title");
        if (section is not null) UiKit.LabelOf(section).Text = DailySection ? I18n.T("leaderboard.best") : I18n.T("leaderboard.daily");
        if (emptyText is not null) emptyText.Text = DailySection ? I18n.T("leaderboard.daily.empty") : I18n.T("leaderboard.empty");
        Entries = entries.Take(rows.Length).ToArray();
        Current = current < Entries.Count ? current : -1;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.Root.SetActive(i < Entries.Count);
            if (i >= Entries.Count) continue;
            var e = Entries[i];
            var marked = i == Current;
            row.Rank.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.Score.Text = e.Score <= int.MaxValue ? ((int)e.Score).ToDisplay() : ((float)e.Score).ToDisplay();
            // a daily deal's day is its UTC date, the same for everyone
            row.Date.Text = I18n.Date(DailySection ? e.Date : e.Date.ToLocalTime());
            row.Backing.Enabled = marked;
            row.Score.Color = marked ? UiKit.Accent : Color.White;
        }
        if (emptyText is not null) emptyText.Enabled = Entries.Count == 0;
        Owner.SetActive(true);
    }

    public void Close() => PanelFade.Hide(Owner);

    /// <summary>Builds the screen, closed, under the canvas.</summary>
    public static LeaderboardPanel Build(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, "leaderboard", new Vector2(10.4f, 15.4f), order: 20);
        var t = modal.Transform;
        var title = UiKit.Title(rt, t, I18n.T("leaderboard.title"), new Vector2(0, 6.3f), order: 30);
        var dim = new Color(1, 1, 1, 0.7f);
        var rows = new Row[LeaderboardFile.MaxEntries];
        for (var i = 0; i < rows.Length; i++)
        {
            var root = rt.CreateObject("Row " + (i + 1), t);
            root.Transform.LocalPosition = new Vector3(0, RowTop - i * RowStep, 0);
            var backing = root.AddComponent(UiKit.ControlRect(new Vector2(9.4f, 0.9f), UiKit.PanelLayer, 29, UiKit.Accent.WithAlpha(0.22f)));
            backing.Enabled = false;
            var rank = UiKit.Label(rt, root.Transform, "Rank", "", new Vector2(-3.3f, 0), 0.55f, dim, order: 30);
            rank.Align = TextAlign.Right;
            var score = UiKit.Label(rt, root.Transform, "Score", "", new Vector2(1.0f, 0), 0.7f, order: 30, bold: true);
            score.Align = TextAlign.Right;
            var date = UiKit.Label(rt, root.Transform, "Date", "", new Vector2(1.7f, 0), 0.5f, dim, order: 30);
            date.Align = TextAlign.Left;
            rows[i] = new Row(root, backing, rank, score, date);
            root.SetActive(false);
        }
        var empty = UiKit.Label(rt, t, "Empty", I18n.T("leaderboard.empty"), new Vector2(0, 1.5f), 0.55f, dim, order: 30);
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("leaderboard.close"), new Vector2(2.4f, -6.2f), new Vector2(4.2f, 1.3f), UiKit.Quiet, order: 30);
        var section = UiKit.Button(rt, t, SectionButton, I18n.T("leaderboard.daily"), new Vector2(-2.4f, -6.2f), new Vector2(4.2f, 1.3f), UiKit.Quiet, order: 30);
        // the back key leaves the screen as its close button does
        close.AnswersBack = true;
        var panel = modal.AddComponent(new LeaderboardPanel { rows = rows, emptyText = empty, close = close, section = section, title = title });
        UiKit.Finish(modal);
        return panel;
    }
}
