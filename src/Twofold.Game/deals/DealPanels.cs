/*
 * Builds two modal panels on a canvas, one for typing a deal number and one for today's daily deal
 * with its calendar, and turns either into a start of the game scene. The static Build methods
 * create the controls once and wire the buttons; Open then refreshes what can change and activates
 * the panel. Play leaves its choice with Deals, closes the panel and loads the scene, where the
 * hook installed by Deals.Attach reads that choice to seed the game. The request must therefore be
 * made before the scene is loaded. Neither panel writes scores: the daily one only reads DailyBook
 * each time it opens.
 */
using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>PLAY DEAL # on the home screen: a number field and a way into the deal typed there.</summary>
public sealed class DealPanel : Component
{
    public const string Name = "deal";
    public const string OpenButton = "home.deal";
    public const string FieldId = "deal.field";
    public const string PlayButton = "deal.play";
    public const string CloseButton = "deal.close";

    public UiNumberField? numberField;
    public TextRenderer? label;
    public TextRenderer? givesUp;

    /// <summary>
    /// Read from the owner's active state, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>
    /// Fills the field before the panel is activated, on each opening, so a number typed earlier
    /// and not played is replaced.
    /// </summary>
    public void Open()
    {
        if (numberField is not null)
        {
            var last = Deals.Current;
            // The stored deal is 0 when none was ever dealt, which IsDeal rejects, so the field
            // then starts at 1.
            numberField.Text = Deals.IsDeal(last) ? last.ToString(CultureInfo.InvariantCulture) : "1";
        }
        // The warning depends on a saved score above 0; a game still at 0 points is replaced
        // without it.
        if (givesUp is not null) givesUp.Enabled = Deals.GameInProgress;
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);

    /// <summary>The number in the field (what is being typed, if it is); null when it is no deal.</summary>
    public int? Typed =>
        numberField is not null && int.TryParse(numberField.EditText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Deals.IsDeal(n) ? n : null;

    public void Play()
    {
        // Typed is null for empty, non-numeric or out-of-range input; the panel then stays open
        // and nothing is requested.
        if (Typed is not { } deal)
        {
            Runtime.Log.Warning($"no deal to play: a deal is a number from 1 to {Deals.MaxDeal}");
            return;
        }
        if (numberField is { IsFocused: true }) numberField.Commit();
        // Passing no date clears any earlier daily request, so typing today's daily number plays
        // it as an ordinary deal and records no daily score.
        Deals.Request(deal);
        Close();
        Runtime.Scenes.LoadScene(GameScene.Name);
    }

    public static DealPanel Build(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, Name, new Vector2(10f, 9f), order: 20);
        var t = modal.Transform;
        UiKit.Title(rt, t, I18n.T("deal.title"), new Vector2(0, 3.2f), order: 30);
        var prompt = UiKit.Label(rt, t, "Prompt", I18n.T("deal.prompt", new Dictionary<string, object?> { ["max"] = Deals.MaxDeal.ToString("N0", CultureInfo.InvariantCulture) }),
            new Vector2(0, 1.9f), 0.45f, new Color(1, 1, 1, 0.7f), order: 30);
        prompt.MaxWidth = 9f;
        var obj = rt.CreateObject("Field " + FieldId, t);
        obj.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var size = new Vector2(6f, 1.3f);
        var box = obj.AddComponent(UiKit.ControlRect(size, UiKit.PanelLayer, 30, FieldLook.Idle));
        var text = UiKit.Label(rt, obj.Transform, "Text", "", default, 0.7f, bold: true, order: 31);
        // Check returns null to accept or a message to refuse. NumberStyles.None admits digits
        // alone, so "1,000", "+5" and " 5" are refused, and MaxLength comes to 9, the digits in
        // 999999999.
        var field = obj.AddComponent(new UiNumberField
        {
            Id = FieldId, Size = size, Priority = 250, Label = text,
            MaxLength = Deals.MaxDeal.ToString(CultureInfo.InvariantCulture).Length,
            Check = typed => int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Deals.IsDeal(n)
                ? null : $"a deal is a number from 1 to {Deals.MaxDeal}",
        });
        obj.AddComponent(new FieldLook { target = field, box = box, label = text });
        var givesUp = UiKit.Label(rt, t, "Gives up", I18n.T("deal.givesup"), new Vector2(0, -1.1f), 0.42f, UiKit.Accent, order: 30);
        givesUp.MaxWidth = 9f;
        var panel = modal.AddComponent(new DealPanel { numberField = field, label = text, givesUp = givesUp });
        // the keys start on the number: Enter there begins typing one
        UiKit.FocusOf(modal).Default = field;
        UiKit.Button(rt, t, PlayButton, I18n.T("deal.play"), new Vector2(-2.3f, -2.4f), new Vector2(4.2f, 1.3f), UiKit.Accent, order: 30).Clicked += panel.Play;
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("common.close"), new Vector2(2.3f, -2.4f), new Vector2(4.2f, 1.3f), UiKit.Quiet, order: 30);
        close.Clicked += panel.Close;
        close.AnswersBack = true;
        UiKit.Finish(modal);
        return panel;
    }
}

/// <summary>DAILY on the home screen: today's deal, the last thirty days' scores, and the way in.</summary>
public sealed class DailyPanel : Component
{
    public const string Name = "daily";
    public const string OpenButton = "home.daily";
    public const string PlayButton = "daily.play";
    public const string CloseButton = "daily.close";
    /// <summary>
    /// Six columns lay the 30 calendar days out in five full rows.
    /// </summary>
    private const int CalendarColumns = 6;

    public TextRenderer? today;
    public TextRenderer? status;
    public TextRenderer? givesUp;
    /// <summary>
    /// Cell i shows Days[i], so the order is oldest first with today in the last cell.
    /// </summary>
    public (TextRenderer Day, TextRenderer Score, SpriteRenderer Cell)[] cells = Array.Empty<(TextRenderer, TextRenderer, SpriteRenderer)>();

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The calendar on screen, oldest day first.</summary>
    public List<(DateOnly Date, long? Score)> Days { get; private set; } = new();

    /// <summary>
    /// Today is read once and used for both the deal number and the calendar, so the two agree even
    /// if the UTC date changes meanwhile.
    /// </summary>
    public void Open()
    {
        var date = Deals.Today;
        var book = DailyBook.Of(Runtime);
        Days = book.Calendar(date);
        if (today is not null) today.Text = I18n.T("daily.today", Args("deal", Deals.ForDate(date).ToString(CultureInfo.InvariantCulture)));
        // Calendar returns one entry for each of its 30 days, played or not, so the last exists
        // and is today. Null means unplayed, while a score of 0 counts as played.
        var played = Days[^1].Score;
        if (status is not null) status.Text = played is { } s ? I18n.T("daily.played", Args("score", s.ToDisplay())) : I18n.T("daily.unplayed");
        for (var i = 0; i < cells.Length && i < Days.Count; i++)
        {
            var (day, score, cell) = cells[i];
            var (d, sc) = Days[i];
            // The month is named on the first cell and on the first of a month: a calendar ending
            // 15 March 2027 reads "Feb 14", "15" and so on to "28", then "Mar 1", "2".
            day.Text = d.Day == 1 || i == 0 ? d.ToString("MMM d", CultureInfo.InvariantCulture) : d.Day.ToString(CultureInfo.InvariantCulture);
            score.Text = sc is { } v ? v.ToDisplay() : "-";
            // Today is tinted whether played or not; of the earlier days, unplayed ones take the
            // backdrop colour and played ones the quiet colour.
            cell.Color = i == Days.Count - 1 ? UiKit.Accent.WithAlpha(0.35f) : sc is null ? UiKit.Backdrop : UiKit.Quiet;
        }
        if (givesUp is not null) givesUp.Enabled = Deals.GameInProgress;
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);

    /// <summary>
    /// Today's deal can be played again after it has a score; DailyBook keeps only the first.
    /// </summary>
    public void Play()
    {
        Deals.RequestDaily();
        Close();
        Runtime.Scenes.LoadScene(GameScene.Name);
    }

    private static Dictionary<string, object?> Args(string name, object value) => new() { [name] = value };

    public static DailyPanel Build(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, Name, new Vector2(10.6f, 16f), order: 20);
        var t = modal.Transform;
        var dim = new Color(1, 1, 1, 0.7f);
        UiKit.Title(rt, t, I18n.T("daily.title"), new Vector2(0, 6.9f), order: 30);
        var today = UiKit.Label(rt, t, "Today", "", new Vector2(0, 5.8f), 0.55f, order: 30, bold: true);
        var status = UiKit.Label(rt, t, "Status", "", new Vector2(0, 4.9f), 0.4f, dim, order: 30);
        status.MaxWidth = 9.6f;
        var cells = new (TextRenderer, TextRenderer, SpriteRenderer)[DailyBook.CalendarDays];
        var cellSize = new Vector2(1.55f, 1.55f);
        for (var i = 0; i < cells.Length; i++)
        {
            var col = i % CalendarColumns;
            var row = i / CalendarColumns;
            var obj = rt.CreateObject("Day " + (i + 1), t);
            // Centres the grid: columns 0 to 5 stand at x -4.125 to 4.125, and rows 0 to 4 at y
            // 3.2 down to -3.4. The 1.65 step leaves a 0.1 gap between 1.55 cells. Cell 7 is
            // column 1, row 1, at x -2.475, y 1.55.
            obj.Transform.LocalPosition = new Vector3((col - (CalendarColumns - 1) / 2f) * 1.65f, 3.2f - row * 1.65f, 0);
            var cell = obj.AddComponent(UiKit.ControlRect(cellSize, UiKit.PanelLayer, 30, UiKit.Backdrop));
            var day = UiKit.Label(rt, obj.Transform, "Date", "", new Vector2(0, 0.4f), 0.32f, dim, order: 31);
            day.MaxWidth = cellSize.X - 0.1f;
            var score = UiKit.Label(rt, obj.Transform, "Score", "", new Vector2(0, -0.2f), 0.36f, order: 31, bold: true);
            score.MaxWidth = cellSize.X - 0.1f;
            cells[i] = (day, score, cell);
        }
        var givesUp = UiKit.Label(rt, t, "Gives up", I18n.T("deal.givesup"), new Vector2(0, -4.55f), 0.36f, UiKit.Accent, order: 30);
        givesUp.MaxWidth = 9.6f;
        // The panel has to exist before the buttons below, whose handlers are its own methods.
        var panel = modal.AddComponent(new DailyPanel { today = today, status = status, cells = cells, givesUp = givesUp });
        var play = UiKit.Button(rt, t, PlayButton, I18n.T("daily.play"), new Vector2(0, -5.55f), new Vector2(8f, 1.3f), UiKit.Accent, order: 30);
        play.Clicked += panel.Play;
        UiKit.FocusOf(modal).Default = play;
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("common.close"), new Vector2(0, -7.05f), new Vector2(5f, 1.1f), UiKit.Quiet, order: 30);
        close.Clicked += panel.Close;
        close.AnswersBack = true;
        UiKit.Finish(modal);
        return panel;
    }
}
