/*
 * Builds and fills a modal statistics screen with rows of captions and values, a line chart, a bar
 * chart and a nested reset question. Build creates each object once and wires the buttons to the
 * panel's methods. Open then reads the stored figures and passes them to Show, which only rewrites
 * the existing labels and pooled chart pieces. ConfirmReset ends in the same Show, with blank
 * figures. Lines fixes the order of the rows for both Build and Show, and the chart constants fix
 * the geometry that BuildChart, Plot and Show share.
 */
using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The statistics screen of the home screen: the player's figures, then two charts of the last games, the
/// scores as a line and the best card of each game as a bar in that card's colour, both drawn on the
/// board's own background in the theme in use. RESET asks first, then starts the statistics afresh.
/// </summary>
public sealed class StatsPanel : Component
{
    public const string HomeButton = "home.stats";
    public const string CloseButton = "stats.close";
    public const string ResetButton = "stats.reset";
    public const string ResetYesButton = "stats.reset.yes";
    public const string ResetNoButton = "stats.reset.no";

    /// <summary>
    /// Inside the frame the plot area is 9.4 - 1.25 - 0.3 = 7.85 wide and 3.3 - 2 * 0.3 = 2.7 high,
    /// so it runs from x -3.45 to 4.4 and from y -1.35 to 1.35. Plot, Show and BuildChart each work
    /// it out from these constants, so a change to one formula must be made in the others too.
    /// </summary>
    public const float ChartWidth = 9.4f;
    public const float ChartHeight = 3.3f;
    private const float ChartInset = 0.3f;
    /// <summary>Room on a chart's left for its axis labels.</summary>
    private const float Gutter = 1.25f;
    private const float LineThickness = 0.09f;

    /// <summary>
    /// Value labels matched by index to the entries of Lines; the captions are not kept, because
    /// only Build writes them.
    /// </summary>
    public TextRenderer[] values = Array.Empty<TextRenderer>();
    /// <summary>
    /// Either chart may be null, in which case Show skips it and still fills the rest.
    /// </summary>
    public Chart? scores;
    public Chart? cards;
    public SceneObject? confirm;

    /// <summary>The figures on screen, from the file as it was when the screen opened.</summary>
    public StatsFigures? Shown { get; private set; }

    public bool IsOpen => Owner.ActiveSelf;
    /// <summary>
    /// The question has an active flag of its own, so the screen must be open as well for it to
    /// count as being asked.
    /// </summary>
    public bool IsConfirmingReset => IsOpen && confirm is { ActiveSelf: true };

    /// <summary>A chart's frame and its pooled pieces: a segment and a dot per game for the line, a bar per game.</summary>
    public sealed class Chart
    {
        public SceneObject Root = null!;
        public SpriteRenderer Background = null!;
        public SpriteRenderer[] Axes = Array.Empty<SpriteRenderer>();
        /// <summary>
        /// Joins neighbouring points, so there is one fewer than the marks; stays empty in the bar
        /// chart.
        /// </summary>
        public SpriteRenderer[] Segments = Array.Empty<SpriteRenderer>();
        /// <summary>
        /// One per charted game: dots in the line chart, bars in the bar chart.
        /// </summary>
        public SpriteRenderer[] Marks = Array.Empty<SpriteRenderer>();
        public TextRenderer Top = null!, Bottom = null!, Empty = null!;
    }

    public void Open()
    {
        // The file is read again at each opening, and the labels are filled before the screen is
        // made active, so figures from the last visit do not show first.
        Show(StatsFile.InDataFolder(Runtime).Read().Figures());
        confirm?.SetActive(false);
        Owner.SetActive(true);
    }

    public void Close()
    {
        confirm?.SetActive(false);
        Owner.SetActive(false);
    }

    public void AskReset() => confirm?.SetActive(true);

    public void CancelReset() => confirm?.SetActive(false);

    /// <summary>Starts the statistics afresh; the game in progress, if any, starts counting from now.</summary>
    public void ConfirmReset()
    {
        confirm?.SetActive(false);
        var fresh = new PlayerStats();
        // The blank statistics must reach the file as well as the screen, or the next Open would
        // read the old figures back.
        StatsFile.InDataFolder(Runtime).Write(fresh);
        // Without a new tally, what the current game had counted so far would outlive the reset.
        GameContext.Of(Runtime).Tally = new GameTally();
        Show(fresh.Figures());
    }

    /// <summary>Every figure as the screen writes it, in the screen's order: its caption and its value.</summary>
    public static IReadOnlyList<(string Caption, string Value)> Lines(StatsFigures f)
    {
        var inv = CultureInfo.InvariantCulture;
        // A card is held as its power of two, so 11 gives 1 << 11 = 2048; zero or less means no
        // card yet and gives a dash.
        string Card(int value) => value <= 0 ? "-" : (1L << value).ToString(inv);
        // The number and order of entries must not depend on the figures: Build makes the rows
        // from blank statistics and Show fills them by index. Math.Round takes halves to the even
        // neighbour, so an average of 1234.5 reads as 1234.
        return new[]
        {
            (I18n.T("stats.games"), Number(f.GamesPlayed)),
            (I18n.T("stats.with2048"), Number(f.GamesWith2048)),
            (I18n.T("stats.made2048"), Number(f.Made2048)),
            (I18n.T("stats.bestcard"), Card(f.BestCard)),
            (I18n.T("stats.bestscore"), Number(f.BestScore)),
            (I18n.T("stats.average"), Number((long)Math.Round(f.AverageScore))),
            (I18n.T("stats.median"), Number((long)Math.Round(f.MedianScore))),
            (I18n.T("stats.chain"), f.LongestChain <= 0 ? "-" : "x" + f.LongestChain.ToString(inv)),
            (I18n.T("stats.multiplier"), f.HighestMultiplier <= 0 ? "-" : "x" + f.HighestMultiplier.ToString(inv)),
            (I18n.T("stats.streak"), Number(f.CurrentStreak)),
            (I18n.T("stats.beststreak"), Number(f.BestStreak)),
            (I18n.T("stats.time"), Duration(f.SecondsPlayed)),
            (I18n.T("stats.hints"), Number(f.HintsUsed)),
        };
    }

    /// <summary>A time played as a player reads it: "42 s", "7 m 05 s", "3 h 20 m".</summary>
    public static string Duration(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        // Fractions are dropped and negative times count as zero, so 59.9 gives "59 s" and -3
        // gives "0 s".
        var s = (long)Math.Floor(Math.Max(0, seconds));
        if (s < 60) return s.ToString(inv) + " s";
        if (s < 3600) return string.Create(inv, $"{s / 60} m {s % 60:00} s");
        // The remainder and the division run left to right: 12,000 seconds give 3 hours, 1,200
        // seconds remain, and those make 20 minutes. Leftover seconds are not shown.
        return string.Create(inv, $"{s / 3600} h {s % 3600 / 60:00} m");
    }

    /// <summary>
    /// Writes one set of figures into the labels and both charts. It creates no scene objects:
    /// pieces beyond the number of games are switched off, and games beyond the number of pieces
    /// are not drawn.
    /// </summary>
    public void Show(StatsFigures f)
    {
        Shown = f;
        var lines = Lines(f);
        for (var i = 0; i < values.Length && i < lines.Count; i++) values[i].Text = lines[i].Value;
        var theme = Global.instance?.themes?.GetCurrentTheme();
        var background = theme?.PrimaryColor ?? UiKit.Backdrop;
        // Light ink goes on a dark theme and also serves when there is no theme; dark ink goes on
        // a bright one.
        var ink = theme is null || theme.HasDarkBackground() ? new Color(1, 1, 1, 0.85f) : new Color(0.1f, 0.1f, 0.14f, 0.85f);
        // Theme colours are indexed by card value minus 1; a value of 0 is held at index 0 rather
        // than going negative.
        Color CardColor(int value) => theme is null ? UiKit.Accent : theme.GetBodyColor(Math.Max(0, value - 1));

        if (scores is { } line)
        {
            Paint(line, background, ink);
            var n = f.RecentScores.Count;
            // Max throws on an empty list, so no games is handled first.
            var top = n == 0 ? 0 : f.RecentScores.Max();
            line.Top.Text = n == 0 ? "" : Number(top);
            line.Bottom.Text = n == 0 ? "" : "0";
            line.Empty.Enabled = n == 0;
            var points = new Vector2[n];
            // Heights are shares of the best score shown: with 500 and 2000 the shares are 0.25
            // and 1, at y -0.675 and 1.35. If all the scores are 0, the share is set to 0 to avoid
            // dividing by zero.
            for (var i = 0; i < n; i++) points[i] = Plot(i, n, top == 0 ? 0 : (float)f.RecentScores[i] / top);
            for (var i = 0; i < line.Marks.Length; i++)
            {
                var mark = line.Marks[i];
                mark.Owner.SetActive(i < n);
                if (i >= n) continue;
                mark.Owner.Transform.LocalPosition = new Vector3(points[i], 0);
                // The dot's colour comes from the other list, so RecentBestCards must hold an
                // entry for each score, in the same order.
                mark.Color = CardColor(f.RecentBestCards[i]);
            }
            for (var i = 0; i < line.Segments.Length; i++)
            {
                var segment = line.Segments[i];
                segment.Owner.SetActive(i + 1 < n);
                if (i + 1 >= n) continue;
                var (a, b) = (points[i], points[i + 1]);
                var d = b - a;
                // A segment is a white rectangle placed at the midpoint of its two points and
                // turned to their slope, with Atan2's radians converted to degrees.
                segment.Owner.Transform.LocalPosition = new Vector3((a + b) / 2, 0);
                segment.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
                // The extra thickness carries each end half a line width past its point, which
                // closes the notch where two segments meet at an angle.
                segment.Size = new Vector2(d.Length() + LineThickness, LineThickness);
                segment.Color = ink;
            }
        }
        if (cards is { } bars)
        {
            Paint(bars, background, ink);
            var n = f.RecentBestCards.Count;
            // the bars rise from the card below the lowest best card shown, so a 1024 and a 2048 stand apart
            var floor = n == 0 ? 0 : Math.Clamp(f.RecentBestCards.Min() - 1, 0, MergeRule.GoalValue - 1);
            // The ceiling stays at least one step above the floor, so the height's divisor is
            // never zero. The floor in turn stops one below GoalValue, because Clamp throws when
            // its lower bound exceeds its upper.
            var ceiling = n == 0 ? MergeRule.GoalValue : Math.Clamp(f.RecentBestCards.Max(), floor + 1, MergeRule.GoalValue);
            bars.Top.Text = n == 0 ? "" : (1L << ceiling).ToString(CultureInfo.InvariantCulture);
            // A floor of 0 stands for no card and is written "0", since 1 << 0 would print 1.
            bars.Bottom.Text = n == 0 ? "" : floor == 0 ? "0" : (1L << floor).ToString(CultureInfo.InvariantCulture);
            bars.Empty.Enabled = n == 0;
            var inner = ChartWidth - Gutter - ChartInset;
            // Slots are sized for a full chart, so bars keep their width and fill from the left
            // when there are fewer games.
            var slot = inner / PlayerStats.ChartedGames;
            for (var i = 0; i < bars.Marks.Length; i++)
            {
                var bar = bars.Marks[i];
                bar.Owner.SetActive(i < n);
                if (i >= n) continue;
                var value = Math.Clamp(f.RecentBestCards[i], 0, MergeRule.GoalValue);
                // a bar climbs a step for every power of two
                var h = Math.Max(0.06f, (ChartHeight - 2 * ChartInset) * (value - floor) / (ceiling - floor));
                var x = -ChartWidth / 2 + Gutter + slot * (i + 0.5f);
                // The position is the bar's centre, so half its height is added to keep its foot
                // on the baseline.
                bar.Owner.Transform.LocalPosition = new Vector3(x, -ChartHeight / 2 + ChartInset + h / 2, 0);
                bar.Size = new Vector2(slot * 0.7f, h);
                bar.Color = CardColor(value);
            }
        }
    }

    /// <summary>
    /// Values above int.MaxValue are formatted as float, which holds only about seven significant
    /// digits.
    /// </summary>
    private static string Number(long n) => n <= int.MaxValue ? ((int)n).ToDisplay() : ((float)n).ToDisplay();

    /// <summary>Where the i-th of n games sits in a chart, at a share of its height.</summary>
    private static Vector2 Plot(int i, int n, float share)
    {
        var inner = new Vector2(ChartWidth - Gutter - ChartInset, ChartHeight - 2 * ChartInset);
        var left = -ChartWidth / 2 + Gutter;
        // The spacing depends on ChartedGames and not on n, so a short history fills only the left
        // part of the chart. A single game is put in the middle, which also avoids a zero divisor
        // if only one game is charted.
        var x = left + inner.X * (n <= 1 ? 0.5f : (float)i / (PlayerStats.ChartedGames - 1));
        return new Vector2(x, -inner.Y / 2 + inner.Y * Math.Clamp(share, 0, 1));
    }

    private static void Paint(Chart chart, Color background, Color ink)
    {
        chart.Background.Color = background;
        foreach (var axis in chart.Axes) axis.Color = ink.WithAlpha(0.5f);
        chart.Top.Color = chart.Bottom.Color = chart.Empty.Color = ink;
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the screen, closed, under the home screen's canvas.</summary>
    public static StatsPanel Build(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, "stats", new Vector2(10.8f, 20.6f));
        var t = modal.Transform;
        UiKit.Title(rt, t, I18n.T("stats.title"), new Vector2(0, 9.35f));
        var dim = new Color(1, 1, 1, 0.7f);
        // Blank statistics serve only to get the captions and the row count; the value labels stay
        // empty until the first Show.
        var lines = Lines(new PlayerStats().Figures());
        var values = new TextRenderer[lines.Count];
        // a row is tall enough for a caption wrapped onto two lines at the smallest text size of the smallest window
        const float top = 8.2f, step = 0.97f;
        for (var i = 0; i < lines.Count; i++)
        {
            // two columns, read across: the left column's figure first
            var (col, row) = (i % 2, i / 2);
            var x = col == 0 ? -5f : 0.35f;
            // Thirteen entries make seven rows, the last at 8.2 - 6 * 0.97 = 2.38. A fifteenth
            // entry would start an eighth row at 1.41, almost on the scores caption at 1.1.
            var y = top - row * step;
            var caption = UiKit.Label(rt, t, "Caption " + i, lines[i].Caption, new Vector2(x, y), 0.38f, dim);
            caption.Align = TextAlign.Left;
            caption.MaxWidth = 3.1f;
            // The value ends 4.65 right of the caption's start; the caption wraps at 3.1, which
            // leaves 1.55 for the figure.
            var value = UiKit.Label(rt, t, "Value " + i, "", new Vector2(x + 4.65f, y), 0.48f, bold: true);
            value.Align = TextAlign.Right;
            values[i] = value;
        }
        UiKit.Label(rt, t, "Scores Caption", I18n.T("stats.scores"), new Vector2(0, 1.1f), 0.42f, UiKit.Accent, bold: true);
        var scores = BuildChart(rt, t, "Scores", new Vector2(0, -0.8f), line: true);
        UiKit.Label(rt, t, "Cards Caption", I18n.T("stats.cards"), new Vector2(0, -2.8f), 0.42f, UiKit.Accent, bold: true);
        var cards = BuildChart(rt, t, "Cards", new Vector2(0, -4.75f), line: false);

        var reset = UiKit.Button(rt, t, ResetButton, I18n.T("stats.reset"), new Vector2(-2.55f, -8.9f), new Vector2(4.5f, 1.3f), UiKit.Quiet);
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("common.close"), new Vector2(2.55f, -8.9f), new Vector2(4.5f, 1.3f), UiKit.Accent);
        close.AnswersBack = true;

        // Order 20 lifts the question above the chart pieces, which use 11 to 15; its own texts
        // and buttons take 30 to stand above its panel.
        var ask = UiKit.Panel(rt, t, "statsreset", new Vector2(9.6f, 6.4f), order: 20);
        UiKit.Label(rt, ask.Transform, "Question", I18n.T("stats.reset.question"), new Vector2(0, 1.7f), 0.62f, UiKit.Accent, order: 30, bold: true).MaxWidth = 8.8f;
        UiKit.Label(rt, ask.Transform, "Warning", I18n.T("stats.reset.warning"), new Vector2(0, 0.4f), 0.45f, order: 30).MaxWidth = 8.6f;
        var yes = UiKit.Button(rt, ask.Transform, ResetYesButton, I18n.T("common.yes"), new Vector2(-2.3f, -1.8f), new Vector2(4f, 1.3f), UiKit.Accent, order: 30);
        var no = UiKit.Button(rt, ask.Transform, ResetNoButton, I18n.T("common.cancel"), new Vector2(2.3f, -1.8f), new Vector2(4f, 1.3f), UiKit.Quiet, order: 30);
        no.AnswersBack = true;

        var panel = modal.AddComponent(new StatsPanel { values = values, scores = scores, cards = cards, confirm = ask });
        // The handlers are methods of the panel, so they can be attached only once the component
        // exists.
        reset.Clicked += panel.AskReset;
        close.Clicked += panel.Close;
        yes.Clicked += panel.ConfirmReset;
        no.Clicked += panel.CancelReset;
        UiKit.Finish(ask);
        ask.SetActive(false);
        UiKit.Finish(modal);
        return panel;
    }

    /// <summary>
    /// Creates the frame, axes, labels and a full pool of pieces for one chart; the flag chooses
    /// dots with segments or bars.
    /// </summary>
    private static Chart BuildChart(Runtime rt, Transform parent, string name, Vector2 at, bool line)
    {
        var root = rt.CreateObject(name + " Chart", parent);
        root.Transform.LocalPosition = new Vector3(at, 0);
        var chart = new Chart { Root = root };
        var size = new Vector2(ChartWidth, ChartHeight);
        chart.Background = root.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = size, SliceCorner = 0.4f, SortingLayer = UiKit.PanelLayer, SortingOrder = 11 });
        SpriteRenderer Piece(string piece, string sprite, Vector2 pos, Vector2 pieceSize, int order)
        {
            var obj = rt.CreateObject(piece, root.Transform);
            obj.Transform.LocalPosition = new Vector3(pos, 0);
            return obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = pieceSize, SortingLayer = UiKit.PanelLayer, SortingOrder = order });
        }
        var left = -ChartWidth / 2 + Gutter;
        // The plot area is centred vertically on the root, so -bottom is its top edge, used for
        // the upper line and its label.
        var bottom = -ChartHeight / 2 + ChartInset;
        var width = ChartWidth - Gutter - ChartInset;
        var middle = left + width / 2;
        chart.Axes = new[]
        {
            Piece("Axis X", Sprites.White, new Vector2(middle, bottom - 0.04f), new Vector2(width + 0.1f, 0.04f), 12),
            Piece("Axis Top", Sprites.White, new Vector2(middle, -bottom), new Vector2(width, 0.02f), 12),
        };
        var n = PlayerStats.ChartedGames;
        if (line)
        {
            // ToArray runs the lazy query once and keeps the pieces; without it, each pass over
            // the sequence would create new objects. The zero position and unit size are
            // overwritten by Show before a piece is seen.
            chart.Segments = Enumerable.Range(0, n - 1).Select(i => Piece("Segment " + i, Sprites.White, Vector2.Zero, Vector2.One, 13)).ToArray();
            // Dots keep this size, as Show sets only their place and colour; order 14 draws them
            // over the segments at 13.
            chart.Marks = Enumerable.Range(0, n).Select(i => Piece("Point " + i, Sprites.Circle, Vector2.Zero, new Vector2(0.2f, 0.2f), 14)).ToArray();
        }
        else
            chart.Marks = Enumerable.Range(0, n).Select(i => Piece("Bar " + i, Sprites.White, Vector2.Zero, Vector2.One, 13)).ToArray();
        // The pieces start switched off, and Show turns on those that have a game to draw.
        foreach (var piece in chart.Segments.Concat(chart.Marks)) piece.Owner.SetActive(false);
        // the axis labels stand in the gutter, level with the lines they name
        chart.Top = UiKit.Label(rt, root.Transform, "Top", "", new Vector2(left - 0.15f, -bottom), 0.3f, order: 15);
        chart.Top.Align = TextAlign.Right;
        chart.Bottom = UiKit.Label(rt, root.Transform, "Bottom", "", new Vector2(left - 0.15f, bottom), 0.3f, order: 15);
        chart.Bottom.Align = TextAlign.Right;
        chart.Empty = UiKit.Label(rt, root.Transform, "Empty", I18n.T("stats.empty"), new Vector2(middle, 0), 0.42f, order: 15);
        return chart;
    }
}
