/*
 * Lists the kept replay files on a modal panel, one page at a time, and lets the player watch or
 * delete the chosen one. Build makes the objects once and wires the clicks; after that Open,
 * Choose, Turn and Delete change the state and end in Show, which redraws the rows from it. That
 * state is Entries, Page and Selected, where the last two are only meaningful against the current
 * Entries. Whoever calls Load must therefore fit both to the new list before calling Show.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// REPLAYS on the home screen: the kept replays, newest first, with when each game ended, its score,
/// its best card and its moves. A row is chosen with a click; WATCH opens it as the game-over screen's
/// button does, DELETE removes it after asking.
/// </summary>
public sealed class ReplaysPanel : Component
{
    public const string Name = "replays";
    public const string OpenButton = "home.replays";
    public const string WatchButton = "replays.watch";
    public const string DeleteButton = "replays.delete";
    public const string CloseButton = "replays.close";
    public const string PrevButton = "replays.prev";
    public const string NextButton = "replays.next";
    public const string ConfirmName = "replaydelete";
    public const string ConfirmYes = "replaydelete.yes";
    public const string ConfirmNo = "replaydelete.no";
    /// <summary>
    /// Both the number of row objects Build makes and the step of the index arithmetic. Rows are
    /// laid 1.3 apart from 5.9 down, so the eighth sits at -3.2; a ninth would land at -4.5, on the
    /// paging buttons at -4.7.
    /// </summary>
    public const int RowsPerPage = 8;

    public static string RowButton(int i) => "replays.row." + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A kept replay as the screen lists it.</summary>
    public sealed record Entry(string File, DateTime Ended, long Score, int BestValue, int Moves);

    /// <summary>
    /// Empty until Build has made the row objects; Show walks this array, so its length decides how
    /// many rows are drawn.
    /// </summary>
    public (SceneObject Root, SpriteRenderer Backing, TextRenderer Text)[] rows = Array.Empty<(SceneObject, SpriteRenderer, TextRenderer)>();
    public TextRenderer? emptyText;
    public TextRenderer? pageText;
    public SceneObject? confirm;
    public SceneObject? prev, next;

    public List<Entry> Entries { get; private set; } = new();
    public int Page { get; private set; }
    /// <summary>The chosen entry's index in <see cref="Entries"/>, or -1.</summary>
    public int Selected { get; private set; } = -1;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>
    /// The state is loaded and drawn before the panel becomes active, so it appears already filled;
    /// each opening rereads the folder and starts at the newest replay.
    /// </summary>
    public void Open()
    {
        Load();
        Page = 0;
        Selected = Entries.Count > 0 ? 0 : -1;
        Show();
        Owner.SetActive(true);
    }

    public void Close()
    {
        // Open does not touch the question, so it is put away here lest it come back with the
        // panel.
        confirm?.SetActive(false);
        Owner.SetActive(false);
    }

    private void Load()
    {
        // Describe gives null for a file whose name holds no score, and OfType drops those.
        // Reverse puts the newest first, which Open relies on when it selects index 0.
        Entries = ReplayFolder.List(Runtime.DataDirectory).Select(Describe).OfType<Entry>().Reverse().ToList();
    }

    private void Show()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            // Row 2 of page 1 is entry 10; with ten entries (0 to 9) that row is hidden and
            // skipped, its old text left in place.
            var at = Page * RowsPerPage + i;
            var (root, backing, text) = rows[i];
            root.SetActive(at < Entries.Count);
            if (at >= Entries.Count) continue;
            var e = Entries[at];
            // BestValue is a power of two's exponent: 11 is shown as 2048. Zero in it or in the
            // moves means the header gave none, and is shown as a dash.
            text.Text = I18n.T("replays.row", new Dictionary<string, object?>
            {
                ["date"] = e.Ended.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                ["score"] = e.Score.ToDisplay(),
                ["best"] = e.BestValue > 0 ? (1 << e.BestValue).ToString(CultureInfo.InvariantCulture) : "-",
                ["moves"] = e.Moves > 0 ? e.Moves.ToString(CultureInfo.InvariantCulture) : "-",
            });
            backing.Color = at == Selected ? UiKit.Accent.WithAlpha(0.35f) : UiKit.Backdrop;
        }
        if (emptyText is not null) emptyText.Enabled = Entries.Count == 0;
        var paged = Entries.Count > RowsPerPage;
        if (pageText is not null) pageText.Text = paged ? $"{Page + 1} / {PageCount}" : "";
        prev?.SetActive(paged);
        next?.SetActive(paged);
    }

    /// <summary>
    /// Rounds up: 17 entries give (17 + 7) / 8 = 3 pages. An empty list still counts as one page,
    /// because Math.Clamp in Turn throws when its upper bound is below its lower one.
    /// </summary>
    private int PageCount => Math.Max(1, (Entries.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>
    /// The row is a position on the current page, not an index into Entries; one past the end of
    /// the list leaves the choice as it was.
    /// </summary>
    public void Choose(int row)
    {
        var at = Page * RowsPerPage + row;
        if (at < Entries.Count) Selected = at;
        Show();
    }

    public void Turn(int by)
    {
        Page = Math.Clamp(Page + by, 0, PageCount - 1);
        // The choice moves to the new page's first entry, so WATCH and DELETE act on a row in
        // view. With an empty list -1 / 8 is 0, the only page, and Selected stays -1.
        if (Selected / RowsPerPage != Page) Selected = Math.Min(Page * RowsPerPage, Entries.Count - 1);
        Show();
    }

    public void Watch()
    {
        if (Selected < 0) return;
        ReplayRecorder.WatchFile(Runtime, Entries[Selected].File);
    }

    public void AskDelete()
    {
        if (Selected >= 0) confirm?.SetActive(true);
    }

    public void Delete()
    {
        confirm?.SetActive(false);
        if (Selected < 0) return;
        // Taken before Load replaces Entries, after which the index may mean another file.
        var file = Entries[Selected].File;
        try
        {
            File.Delete(file);
            Runtime.Log.Debug("replay deleted: " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"the replay {file} could not be deleted: {e.Message}");
        }
        // Reloaded after a failed deletion too, so a file that is still there keeps its row.
        Load();
        // The index stays put, so the next older replay takes the choice. Deleting the last of
        // nine moves it from 8 to 7 and the page from 1 to 0; deleting the only one gives -1.
        Selected = Math.Min(Selected, Entries.Count - 1);
        Page = Selected < 0 ? 0 : Selected / RowsPerPage;
        Show();
    }

    /// <summary>Longest header read for the list: the moves line comes well before it.</summary>
    private const int HeaderBytes = 4096;

    /// <summary>A kept replay's line on the screen, from its name and the head of the file; null for one that is not ours.</summary>
    public static Entry? Describe(string file)
    {
        if (ReplayFolder.ScoreOf(file) is not { } score) return null;
        var name = Path.GetFileNameWithoutExtension(file);
        // The 19 characters are 8 for the day, 6 for the time, 3 for the milliseconds and two
        // dashes, read as UTC. A name that does not fit falls back to the file's last write time,
        // also UTC; Show turns either into local time.
        var ended = name.Length >= 19 && DateTime.TryParseExact(name[..19], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : File.GetLastWriteTimeUtc(file);
        int moves = 0, best = 0;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[HeaderBytes];
            // Reads until the buffer is full or the file ends, so a file shorter than the buffer
            // is no error and n tells how much of it counts.
            var n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            foreach (var line in Encoding.UTF8.GetString(buffer, 0, n).Split('\n'))
            {
                if (!line.StartsWith("moves ", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ');
                // "moves 210 11" gives 210 moves and best 11. NumberStyles.None refuses signs and
                // spaces, and the bound of 12 keeps the shift in Show at 4096 or less. Both values
                // are set together or both stay 0.
                if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
                    && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b <= 12)
                    (moves, best) = (m, b);
                break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // A file that could not be opened or read still gets its entry, with the score from its
        // name and zeros for the rest.
        return new Entry(file, ended, score, best, moves);
    }

    public static ReplaysPanel Build(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, Name, new Vector2(10.6f, 17f), order: 20);
        var t = modal.Transform;
        UiKit.Title(rt, t, I18n.T("replays.title"), new Vector2(0, 7.4f), order: 30);
        var rowSize = new Vector2(9.8f, 1.15f);
        var rows = new (SceneObject, SpriteRenderer, TextRenderer)[RowsPerPage];
        // Added before the rows are made, because their click handlers call into it.
        var panel = modal.AddComponent(new ReplaysPanel());
        for (var i = 0; i < rows.Length; i++)
        {
            var b = UiKit.Button(rt, t, RowButton(i), "", new Vector2(0, 5.9f - i * 1.3f), rowSize, UiKit.Backdrop, order: 30);
            var label = UiKit.LabelOf(b);
            label.FontSize = 0.4f;
            label.Bold = false;
            // A copy for each pass: the handler would otherwise share the loop's i, and every row
            // would choose index 8 once the loop was done.
            var row = i;
            b.Clicked += () => panel.Choose(row);
            rows[i] = (b.Owner, b.Owner.GetComponent<SpriteRenderer>()!, label);
            b.Owner.SetActive(false);
        }
        var empty = UiKit.Label(rt, t, "Empty", I18n.T("replays.empty"), new Vector2(0, 2.5f), 0.5f, new Color(1, 1, 1, 0.7f), order: 30);
        empty.MaxWidth = 9.4f;
        var prev = UiKit.Button(rt, t, PrevButton, I18n.T("replays.prev"), new Vector2(-3.8f, -4.7f), new Vector2(1.6f, 1.1f), UiKit.Quiet, order: 30);
        prev.Clicked += () => panel.Turn(-1);
        var page = UiKit.Label(rt, t, "Page", "", new Vector2(0, -4.7f), 0.45f, order: 30);
        var next = UiKit.Button(rt, t, NextButton, I18n.T("replays.next"), new Vector2(3.8f, -4.7f), new Vector2(1.6f, 1.1f), UiKit.Quiet, order: 30);
        next.Clicked += () => panel.Turn(1);
        var watch = UiKit.Button(rt, t, WatchButton, I18n.T("replays.watch"), new Vector2(-2.4f, -6.1f), new Vector2(4.4f, 1.3f), UiKit.Accent, order: 30);
        watch.Clicked += panel.Watch;
        UiKit.FocusOf(modal).Default = watch;
        UiKit.Button(rt, t, DeleteButton, I18n.T("replays.delete"), new Vector2(2.4f, -6.1f), new Vector2(4.4f, 1.3f), UiKit.Quiet, order: 30).Clicked += panel.AskDelete;
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("common.close"), new Vector2(0, -7.6f), new Vector2(5f, 1.1f), UiKit.Quiet, order: 30);
        close.Clicked += panel.Close;
        close.AnswersBack = true;

        // A child of the panel with higher orders (40 and 50 against 20 and 30), so that it is
        // drawn over the rows and buttons.
        var ask = UiKit.Panel(rt, t, ConfirmName, new Vector2(9f, 6f), order: 40);
        UiKit.Label(rt, ask.Transform, "Question", I18n.T("replays.confirm"), new Vector2(0, 1.6f), 0.7f, UiKit.Accent, order: 50, bold: true).MaxWidth = 8.4f;
        UiKit.Label(rt, ask.Transform, "Warning", I18n.T("replays.confirm.warning"), new Vector2(0, 0.4f), 0.45f, order: 50);
        UiKit.Button(rt, ask.Transform, ConfirmYes, I18n.T("replays.delete"), new Vector2(-2.1f, -1.6f), new Vector2(3.8f, 1.3f), UiKit.Accent, order: 50).Clicked += panel.Delete;
        var no = UiKit.Button(rt, ask.Transform, ConfirmNo, I18n.T("common.close"), new Vector2(2.1f, -1.6f), new Vector2(3.8f, 1.3f), UiKit.Quiet, order: 50);
        no.Clicked += () => ask.SetActive(false);
        no.AnswersBack = true;
        // as every question, it starts on the answer that keeps things
        UiKit.FocusOf(ask).Default = no;
        ask.SetActive(false);

        // Handed over only now that the objects exist; the handlers wired above read these fields
        // when clicked, not while building.
        panel.rows = rows;
        panel.emptyText = empty;
        panel.pageText = page;
        panel.confirm = ask;
        panel.prev = prev.Owner;
        panel.next = next.Owner;
        UiKit.Finish(modal);
        return panel;
    }
}
