using StbImageSharp;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real window: started as a process on the display in $DISPLAY, its screenshot read back. With no
/// display the window test is skipped with the reason, unless TWOFOLD_WINDOW_TESTS=required.
/// </summary>
public sealed class WindowTests : IClassFixture<WindowDisplay>, IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display;

    public WindowTests(OwnDisplay display) => _display = display;

    private readonly TempFolder _temp = new("window");


    public void Dispose() => _temp.Dispose();

    [SkippableTheory]
    [InlineData(1)]   // the very first picture: the whole splash, not its lower half on a window still at its old size
    [InlineData(12)]
    public void Window_opens_on_the_splash_and_quits_cleanly(int frames)
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "shot.png");
        var run = _display.Run(new[] { "--data-dir", _temp.Path, "--screenshot", shot, "--quit-after", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose" });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot; it said:\n" + run.Stderr);
        Assert.Contains("first frame drawn", run.Stderr);
        var pic = Load(shot);
        var (ToX, ToY, _) = Mapping(pic.Image);
        foreach (var y in new[] { -6f, 6f })
            Assert.True(Near(pic.At((int)ToX(0), (int)ToY(y)), Rgb(UiKit.Backdrop), 6), $"the splash's background is not drawn at {y}");
        Assert.True(pic.CountNear(Rgb(UiKit.Accent), 20) > 500, "the splash's title is not drawn");
    }

    [SkippableFact]
    public void A_start_on_the_kept_font_choice_draws_with_the_same_faces_and_gives_the_same_warnings()
    {
        RequireDisplay();
        // a face named that does not load: the search warns of it, and so must a start that skips the search
        var unusable = Path.Combine(_temp.Path, "not-a-font.ttf");
        File.WriteAllText(unusable, "not a font");
        var data = Path.Combine(_temp.Path, "data");
        var environment = new Dictionary<string, string?>(_display.Environment) { [FontLocator.OverrideVariable] = unusable };
        (string Warnings, string Faces) Start(string shot)
        {
            var run = DesktopProcess.Run(new[] { "--data-dir", data, "--screenshot", shot, "--quit-after", "1", "--verbose" }, environment);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
            Assert.True(Load(shot).CountNear(Rgb(UiKit.Accent), 20) > 500, "the splash's title is not drawn");
            var lines = run.Stderr.Split('\n');
            var ready = lines.Single(l => l.Contains("window ready", StringComparison.Ordinal));
            return (string.Join("\n", lines.Where(l => l.Contains("not usable", StringComparison.Ordinal))), ready[ready.IndexOf("; font ", StringComparison.Ordinal)..]);
        }

        var searched = Start(Path.Combine(_temp.Path, "first.png"));
        Assert.True(File.Exists(FontChoiceCache.PathIn(data)), "the choice was not kept");
        var kept = Start(Path.Combine(_temp.Path, "second.png"));

        Assert.Contains(unusable, searched.Warnings);
        Assert.Equal(searched, kept);
    }

    [SkippableFact]
    public void Window_draws_the_game_scene_reached_from_the_home_screen()
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "shot.png");
        BoardPicture(_temp.Path, shot);
        var pic = Load(shot);
        var image = pic.Image;

        Assert.True(pic.DistinctColours() > 8, "the screenshot is blank or nearly one colour");
        var (ToX, ToY, ppu) = Mapping(image);

        // the camera's background fills the empty middle of the table
        var background = pic.At((int)ToX(0), (int)ToY(0));
        var expected = DefaultThemeBackground();
        Assert.True(Near(background, expected, 6), $"background is {background}, not the default theme's {expected}");

        // each base slot shows a frame: marks along its top and sides that stand out from the table, plain table above it
        var halfW = CardTemplates.CardSize.X / 2 * ppu;
        var halfH = CardTemplates.CardSize.Y / 2 * ppu;
        foreach (var x in GameScene.ColumnX)
        {
            float cx = ToX(x), cy = ToY(GameScene.SlotRowY);
            var top = pic.EdgeCoverage(cx - halfW * 0.7f, cx + halfW * 0.7f, cy - halfH, horizontal: true, background);
            var left = pic.EdgeCoverage(cy - halfH * 0.7f, cy + halfH * 0.7f, cx - halfW, horizontal: false, background);
            var right = pic.EdgeCoverage(cy - halfH * 0.7f, cy + halfH * 0.7f, cx + halfW, horizontal: false, background);
            Assert.True(top > 0.3 && left > 0.3 && right > 0.3, $"no slot frame at x={x}: edge coverage top {top:0.00}, left {left:0.00}, right {right:0.00}");
            var above = pic.At((int)cx, (int)(cy - halfH - 20));
            Assert.True(Near(above, background, 6), $"above the slot at x={x} is {above}, not the table");
        }
    }

    [SkippableFact]
    public void A_panel_s_dimmed_backdrop_darkens_the_screen_under_it_as_a_black_veil_would()
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "panel.png");
        // the settings panel over the home screen, once it has come in
        PictureAfter(_temp.Path, shot, "home.settings", s => WindowInputTests.ControlShown(s, "settings.sound") && !s["easing"]!.GetValue<bool>());
        var pic = Load(shot);
        var (ToX, ToY, _) = Mapping(pic.Image);

        // the plain background in the top corner, seen through the backdrop, and the panel's own colour in its middle
        var under = DefaultThemeBackground();
        var dim = 1f - UiKit.Dim.A;
        var expected = ((int)MathF.Round(under.Item1 * dim), (int)MathF.Round(under.Item2 * dim), (int)MathF.Round(under.Item3 * dim));
        var corner = pic.At(3, 3);
        Assert.True(Near(corner, expected, 3), $"the backdrop over the background is {corner}, not {expected}");
        var panel = pic.At((int)ToX(0f), (int)ToY(-1.5f));
        var body = Rgb(ThemedLook.PanelBody(DefaultTheme()));
        Assert.True(Near(panel, body, 3), $"the panel is drawn {panel}, not {body}");
    }

    public static TheoryData<int, int, float, float, bool, float> Shapes => new()
    {
        // window, the camera's half-height and the board's shift from the view's centre its shape's layout
        // gives, bars expected, and the score's place across
        { 450, 800, 11f, 0f, false, 0f },        // 9:16
        { 443, 960, 12.2f, -0.4f, false, 0f },   // 9:19.5, a tall phone
        { 720, 960, 11f, 0f, false, 0f },        // 3:4, a tablet
        { 1280, 720, 8f, -1.6f, false, -9.85f }, // 16:9, a landscape window: the columns take the height, the score is beside them
        { 380, 1000, 12.2f, -0.4f, true, 0f },   // narrower than the board: bars above and below
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void The_layout_follows_the_window_shape(int width, int height, float halfHeight, float boardY, bool bars, float scoreX)
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, $"shape{width}x{height}.png");
        BoardPicture(Path.Combine(_temp.Path, $"play{width}"), shot, "--size", $"{width}x{height}");
        var pic = Load(shot);
        Assert.Equal((width, height), (pic.Image.Width, pic.Image.Height));

        var background = DefaultThemeBackground();
        var bar = (WindowHost.BarColour.R, WindowHost.BarColour.G, WindowHost.BarColour.B);
        // the table fills the window, or the bars take exactly what the board could not use
        Assert.True(Near(pic.At(1, 1), bars ? ((int, int, int))bar : background, 6), $"top left corner is {pic.At(1, 1)}");
        Assert.True(Near(pic.At(width - 2, height / 2), background, 6), $"the right edge is {pic.At(width - 2, height / 2)}, not the table");

        var (ToX, ToY, ppu) = Mapping(pic.Image, halfHeight);
        var halfW = CardTemplates.CardSize.X / 2 * ppu;
        var halfH = CardTemplates.CardSize.Y / 2 * ppu;
        foreach (var x in GameScene.ColumnX)
        {
            float cx = ToX(x), cy = ToY(GameScene.SlotRowY + boardY);
            Assert.InRange(cx - halfW, 0, width);
            Assert.InRange(cx + halfW, 0, width);
            var top = pic.EdgeCoverage(cx - halfW * 0.7f, cx + halfW * 0.7f, cy - halfH, horizontal: true, background);
            var left = pic.EdgeCoverage(cy - halfH * 0.7f, cy + halfH * 0.7f, cx - halfW, horizontal: false, background);
            Assert.True(top > 0.3 && left > 0.3, $"no slot frame at x={x}: edge coverage top {top:0.00}, left {left:0.00}");
        }
        // the score sits at the top: in the top row, between the top of the view and the slots, or at the top of the side
        var scoreY = ToY(halfHeight - 0.95f);
        var ink = pic.ShareNear((int)ToX(scoreX - 0.6f), (int)(scoreY - 0.4f * ppu), (int)ToX(scoreX + 0.6f), (int)(scoreY + 0.4f * ppu), background, 20);
        Assert.True(ink < 0.95, $"no score drawn at the top (the area is {ink:0.00} table)");
    }

    [SkippableFact]
    public void A_first_launch_shows_the_single_column_and_a_hand_that_drags_the_64_onto_it()
    {
        RequireDisplay();
        var dir = _temp.Path;
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // the board at rest before the hand comes, the hand resting on the deck's card, then at the column's top
        var script = new List<string>(WindowSession.Watch(dir, "before")) { $$"""{"cmd":"shot","path":{{Json(Shot("before"))}}}""" };
        foreach (var step in new[] { "rest", "glide" })
        {
            script.Add($$"""{"cmd":"state","path":{{Json(Path.Combine(dir, step + ".json"))}},"until":{{Json(Path.Combine(dir, step + ".go"))}}}""");
            script.Add($$"""{"cmd":"shot","path":{{Json(Shot(step))}}}""");
        }
        using var game = new WindowSession(dir, script, firstLaunch: true, environment: _display.Environment);
        game.Until("the first game's board at rest, before its hand", s => (string?)s["scene"] == "Game" && s["idle"]!.GetValue<bool>() && s["live"]!["hands"]!.AsArray().Count == 0, "before");
        game.Go("before");
        game.Until("the hand resting on the deck's card", s => GuidedHandAt(s, TutorialHands.CurrentCardAt), "rest");
        game.Go("rest");
        game.Until("the hand at the column's top", s => GuidedHandAt(s, TutorialHands.ColumnTopAt), "glide");
        game.Go("glide");
        var run = game.Exit();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        var before = Load(Shot("before"));
        var (ToX, ToY, ppu) = Mapping(before.Image);
        var theme = DefaultTheme();

        // one column in the middle: the 1024 at its base, nothing where the other columns would be
        var cx = ToX(0f);
        var baseTop = ToY(GameScene.SlotRowY + CardTemplates.CardSize.Y / 2);
        var halfW = CardTemplates.CardSize.X / 2 * ppu;
        var share1024 = before.ShareNear((int)(cx - halfW * 0.8f), (int)(baseTop + 0.15f * ppu), (int)(cx + halfW * 0.8f), (int)(baseTop + 1.15f * ppu), Rgb(theme.GetBodyColor(9)), 10);
        Assert.True(share1024 > 0.4, $"no 1024 at the middle column's base (share {share1024:0.00})");
        var background = DefaultThemeBackground();
        foreach (var x in new[] { GameScene.ColumnX[0], GameScene.ColumnX[3] })
        {
            var empty = before.ShareNear((int)(ToX(x) - halfW * 0.5f), (int)(baseTop + 0.3f * ppu), (int)(ToX(x) + halfW * 0.5f), (int)(baseTop + 2f * ppu), background, 6);
            Assert.True(empty > 0.9, $"something is drawn where column x={x} would be (plain table share {empty:0.00})");
        }

        // the hand's white picture and its orange frame, at the deck's current card, then at the column's top
        (int, int, int) white = (255, 255, 255);
        int HandPixels(Picture pic, System.Numerics.Vector2 fingertipAt)
        {
            var c = fingertipAt - TutorialHands.Fingertip;
            var r = TutorialHands.HandSize.X / 2 * ppu;
            return (int)Math.Round(pic.ShareNear((int)(ToX(c.X) - r), (int)(ToY(c.Y) - r), (int)(ToX(c.X) + r), (int)(ToY(c.Y) + r), white, 24) * 4 * r * r);
        }
        var rest = Load(Shot("rest"));
        var handArea = TutorialHands.HandSize.X * TutorialHands.HandSize.Y * ppu * ppu;
        var gained = HandPixels(rest, TutorialHands.CurrentCardAt) - HandPixels(before, TutorialHands.CurrentCardAt);
        Assert.True(gained > handArea * 0.05, $"no hand on the deck's card: {gained} more white pixels, the hand covers {handArea:0}");
        var orange = Rgb(TutorialHands.FrameColor);
        // the frame blinks: at its faintest it is still a warm outline around the card
        int Warm(Picture pic) => pic.CountNear(orange, 60);
        Assert.True(Warm(rest) > Warm(before) + CardTemplates.CardSize.Y * ppu, $"no frame around the deck's card ({Warm(rest)} warm pixels, {Warm(before)} before)");

        var atTop = HandPixels(Load(Shot("glide")), TutorialHands.ColumnTopAt) - HandPixels(before, TutorialHands.ColumnTopAt);
        Assert.True(atTop > handArea * 0.04, $"no hand at the column's top: {atTop} more white pixels there");
    }

    /// <summary>The guided game's hand is drawn, fully faded in, with its fingertip on the point.</summary>
    private static bool GuidedHandAt(System.Text.Json.Nodes.JsonObject state, System.Numerics.Vector2 point) =>
        state["live"]?["hands"] is System.Text.Json.Nodes.JsonArray hands && hands.Any(h =>
            (string?)h!["kind"] == "guided" && h["shown"]!.GetValue<bool>() && h["alpha"]!.GetValue<double>() > 0.95
            && Math.Abs(h["x"]!.GetValue<double>() - point.X) < 0.05 && Math.Abs(h["y"]!.GetValue<double>() - point.Y) < 0.05);

    [SkippableFact]
    public void The_level_bar_shows_both_levels_in_their_colours_and_fills_with_the_experience()
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "level.png");
        var table = LevelConfig.Load(new Twofold.Engine.ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), new Twofold.Engine.Log { EchoToConsole = false }), new Twofold.Engine.Log { EchoToConsole = false });
        // level 7, a quarter of the way to 8
        var script = new[]
        {
            $$"""{"cmd":"position","slots":[",3","","",""],"spawn":",1,2","level":7,"xp":{{(int)table.Levels[6].XP / 4}}}""",
            $$"""{"cmd":"state","path":{{Json(Path.Combine(_temp.Path, "level.json"))}},"until":{{Json(Path.Combine(_temp.Path, "level.go"))}}}""",
            $$"""{"cmd":"shot","path":{{Json(shot)}}}""",
        };
        using var game = new WindowSession(_temp.Path, script, environment: _display.Environment);
        game.Until("the level bar's fill at rest", s => s["live"]?["levelBar"] is { } bar && !bar["moving"]!.GetValue<bool>()
            && bar["fill"]!.GetValue<double>() > 0 && Math.Abs(bar["fill"]!.GetValue<double>() - bar["target"]!.GetValue<double>()) < 0.001, "level");
        game.Go("level");
        var run = game.Exit();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        var pic = Load(shot);
        var (ToX, ToY, ppu) = Mapping(pic.Image);
        (int, int, int) Colour(int index) => Rgb(table.LevelColors[index % table.LevelColors.Count]);
        var at = LevelPanel.Position;
        var edge = LevelPanel.TrackWidth / 2f + LevelPanel.DiscSize / 2f + 0.05f;
        var r = (int)(LevelPanel.DiscSize * 0.3f * ppu);
        int Y(float wy) => (int)ToY(wy);

        // the discs around their numbers, the first eighth of the track filled, its last eighth not
        var current = pic.ShareNear((int)ToX(at.X - edge) - r, Y(at.Y) - r, (int)ToX(at.X - edge) + r, Y(at.Y) + r, Colour(6), 12);
        var next = pic.ShareNear((int)ToX(at.X + edge) - r, Y(at.Y) - r, (int)ToX(at.X + edge) + r, Y(at.Y) + r, Colour(7), 12);
        var h = (int)(LevelPanel.TrackHeight * 0.3f * ppu);
        float Track(float share) => at.X - LevelPanel.TrackWidth / 2f + share * LevelPanel.TrackWidth;
        var filled = pic.ShareNear((int)ToX(Track(0.05f)), Y(at.Y) - h, (int)ToX(Track(0.15f)), Y(at.Y) + h, Colour(6), 12);
        var empty = pic.ShareNear((int)ToX(Track(0.85f)), Y(at.Y) - h, (int)ToX(Track(0.95f)), Y(at.Y) + h, Colour(6), 12);
        Assert.True(current > 0.5 && next > 0.5, $"the level discs are not drawn in their colours ({current:0.00}, {next:0.00})");
        Assert.True(filled > 0.8 && empty < 0.05, $"the bar does not show a quarter: filled {filled:0.00}, empty {empty:0.00}");
    }

    [SkippableFact]
    public void The_window_carries_the_games_own_icon_and_the_class_its_desktop_entry_names()
    {
        RequireDisplay();
        using var game = new WindowSession(_temp.Path, Array.Empty<string>(), environment: _display.Environment);
        game.Now();
        var window = X11Tool("xdotool", "search", "--pid", game.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        // the property as plain numbers: width, height, then each pixel as ARGB
        var icon = X11Tool("xprop", "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+\n", "_NET_WM_ICON");
        var numbers = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
        var wmClass = X11Tool("xprop", "-id", window, "WM_CLASS");
        game.Go();
        Assert.Equal(0, game.Exit().ExitCode);

        Assert.Equal(new uint[] { AppIcon.WindowSize, AppIcon.WindowSize }, numbers[..2]);
        var painted = AppIcon.Paint(AppIcon.WindowSize);
        var expected = Enumerable.Range(0, AppIcon.WindowSize * AppIcon.WindowSize)
            .Select(i => (uint)painted[i * 4 + 3] << 24 | (uint)painted[i * 4] << 16 | (uint)painted[i * 4 + 1] << 8 | painted[i * 4 + 2]);
        Assert.True(expected.SequenceEqual(numbers[2..]), "the window's icon is not the one the game paints");
        Assert.Contains("\"twofold\", \"twofold\"", wmClass);
    }

    // An X tool on the display the game was started on.
    private string X11Tool(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in _display.Environment) psi.Environment[name] = value;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{tool} did not finish");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    [SkippableFact]
    public void A_screenshot_alone_quits_once_its_picture_is_taken()
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "alone.png");
        var run = _display.Run(new[] { "--data-dir", _temp.Path, "--screenshot", shot }, timeoutMs: 60_000);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot; it said:\n" + run.Stderr);
    }

    /// <summary>Plays from the home screen onto the board and takes a picture of the board at rest.</summary>
    private static void BoardPicture(string dir, string shot, params string[] options) =>
        PictureAfter(dir, shot, "home.play", s => s["idle"]!.GetValue<bool>() && WindowInputTests.ControlShown(s, "hud.pause"), options);

    /// <summary>
    /// Presses a control of the home screen once it is there and takes a picture once the window's state
    /// shows what the press leads to, each step when the window says it is ready for it.
    /// </summary>
    internal static void PictureAfter(string dir, string shot, string press, Func<System.Text.Json.Nodes.JsonObject, bool> ready, params string[] options)
    {
        Directory.CreateDirectory(dir);
        var script = new List<string>(WindowSession.Watch(dir, "home")) { $$"""{"cmd":"press","button":{{Json(press)}}}""" };
        script.AddRange(WindowSession.Watch(dir, "pressed"));
        script.Add($$"""{"cmd":"shot","path":{{Json(shot)}}}""");
        using var game = new WindowSession(dir, script, options: options);
        game.Until("the home screen", s => WindowInputTests.ControlShown(s, press), "home");
        game.Go("home");
        game.Until($"what {press} leads to", ready, "pressed");
        game.Go("pressed");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    /// <summary>A data folder whose player has met every special card, so no introduction stops a scripted board.</summary>
    internal static void SeedSeenCards(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var settings = new Twofold.Engine.StoredSettings(Path.Combine(dataDir, "settings.json"), new Twofold.Engine.Log { EchoToConsole = false });
        foreach (var key in new[] { "UndoIntroduced", "WildIntroduced", "BombIntroduced" }) settings.SetInt(key, 1);
        settings.FlushNow();
    }

    [SkippableFact]
    public void A_scripted_chain_merges_down_the_column_and_its_2048_is_celebrated_and_cleared()
    {
        RequireDisplay();
        // column 0 runs 1024 down to 2 and the deck's current card is a 2: one drop merges all ten into a
        // 2048; column 1 (16, 8, 4) is a bystander that must stay as it is
        var dir = _temp.Path;
        string Shot(string name) => Path.Combine(dir, name + ".png");
        string Watch(string name) => $$"""{"cmd":"state","path":{{Json(Path.Combine(dir, name + ".json"))}},"until":{{Json(Path.Combine(dir, name + ".go"))}}}""";
        var script = new List<string> { """{"cmd":"position","slots":[",10,9,8,7,6,5,4,3,2,1",",4,3,2","",""],"spawn":",1,2","level":20}""" };
        script.AddRange(WindowSession.Watch(dir, "board"));
        script.Add($$"""{"cmd":"shot","path":{{Json(Shot("board"))}}}""");
        script.Add("""{"cmd":"drop","column":0,"settle":false}""");
        // mid-chain, then the 2048 at the centre in its celebration
        foreach (var step in new[] { "chain", "celebration" })
        {
            script.Add(Watch(step));
            script.Add($$"""{"cmd":"shot","path":{{Json(Shot(step))}}}""");
        }
        // a chain of ten earns its reward; collected, the popup leaves the board in view
        script.Add("""{"cmd":"idle"}""");
        script.Add("""{"cmd":"press","button":"itemreward.collect"}""");
        script.Add("""{"cmd":"idle"}""");
        script.Add($$"""{"cmd":"shot","path":{{Json(Shot("after"))}}}""");

        // the 2048's level-up would otherwise announce a theme, and the celebration wait for its popup
        AnnouncedThemes.MarkIn(Path.Combine(dir, "data"));
        // and at a level far from the next with the cards already met, the chain's reward is the one popup to collect
        SeedSeenCards(Path.Combine(dir, "data"));
        using var game = new WindowSession(dir, script, seed: 3, environment: _display.Environment);
        game.Until("the board at rest", s => s["idle"]!.GetValue<bool>(), "board");
        game.Go("board");
        // two merges short of the column's fourth card, so its first four still wait their turn
        game.Until("the chain halfway down the column", s => s["columns"]![0]!["size"]!.GetValue<int>() is 5 or 6, "chain");
        game.Go("chain");
        game.Until("the 2048 zoomed at the centre", s => s["live"]!["celebrations"]!.AsArray().Any(c => c!["zoomed"]!.GetValue<bool>()), "celebration");
        game.Go("celebration");
        var run = game.Exit();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        var theme = DefaultTheme();
        (int, int, int) Body(int value) => Rgb(theme.GetBodyColor(value - 1));
        int[] column0 = { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, column1 = { 4, 3, 2 };

        var board = Load(Shot("board"));
        for (var i = 0; i < column0.Length; i++) AssertCard(board, "board", 0, i, Body(column0[i]), present: true);
        for (var i = 0; i < column1.Length; i++) AssertCard(board, "board", 1, i, Body(column1[i]), present: true);

        // mid-chain: the bottom of the column has merged away, its upper cards still wait their turn
        var chain = Load(Shot("chain"));
        for (var i = 0; i < 4; i++) AssertCard(chain, "chain", 0, i, Body(column0[i]), present: true);
        for (var i = 6; i <= 7; i++) AssertCard(chain, "chain", 0, i, Body(column0[i]), present: false);

        // the 2048 shows large: at least a card's area in its colour
        var (_, _, ppu) = Mapping(board.Image);
        var cardArea = CardTemplates.CardSize.X * CardTemplates.CardSize.Y * ppu * ppu;
        var seen = Load(Shot("celebration")).CountNear(Body(11), 12);
        Assert.True(seen > cardArea * 0.6, $"no 2048 seen: {seen} pixels of its colour, a card is {cardArea:0}");

        // afterwards the column is empty again and the bystander untouched
        var after = Load(Shot("after"));
        for (var i = 0; i < column0.Length; i++) AssertCard(after, "after", 0, i, Body(column0[i]), present: false);
        for (var i = 0; i < column1.Length; i++) AssertCard(after, "after", 1, i, Body(column1[i]), present: true);
    }

    /// <summary>
    /// A card's own strip (the part the next card up the column leaves visible, below its top edge) is
    /// mostly its body colour when the card is there, and hardly at all when it is not.
    /// </summary>
    private static void AssertCard(Picture pic, string shot, int column, int index, (int, int, int) colour, bool present)
    {
        var (ToX, ToY, ppu) = Mapping(pic.Image);
        var cx = ToX(GameScene.ColumnX[column]);
        var top = ToY(GameScene.SlotRowY + index * CardTemplates.AttachOffset.Y + CardTemplates.CardSize.Y / 2);
        var halfW = CardTemplates.CardSize.X / 2 * ppu;
        var share = pic.ShareNear((int)(cx - halfW * 0.8f), (int)(top + 0.15f * ppu), (int)(cx + halfW * 0.8f), (int)(top + 1.15f * ppu), colour, 10);
        if (present) Assert.True(share > 0.4, $"{shot}: card {index} of column {column} is not drawn in {colour} (share {share:0.00})");
        else Assert.True(share < 0.15, $"{shot}: card {index} of column {column} is still drawn in {colour} (share {share:0.00})");
    }

    private static Picture Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + Path.GetFileName(path));
        return new Picture(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>World to pixel mapping of a screenshot, as the camera draws it into the view the window gives it.</summary>
    private static (Func<float, float> X, Func<float, float> Y, float Ppu) Mapping(ImageResult image, float halfHeight = GameScene.CameraHalfHeight)
    {
        var view = Letterbox.Fit(image.Width, image.Height, GameScene.BoardHalfWidth / halfHeight);
        var ppu = view.Height / (2f * halfHeight);
        return (wx => view.X + view.Width / 2f + wx * ppu, wy => view.Y + view.Height / 2f - wy * ppu, ppu);
    }

    /// <summary>A fresh install shows the default theme.</summary>
    private static Theme DefaultTheme()
    {
        var log = new Twofold.Engine.Log { EchoToConsole = false };
        var resources = new Twofold.Engine.ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log);
        return ThemeSettingsLoader.Load(resources, log).GetDefaultTheme()!;
    }

    private static (int, int, int) Rgb(Twofold.Engine.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>The camera takes the current theme's background.</summary>
    private static (int, int, int) DefaultThemeBackground() => Rgb(DefaultTheme().PrimaryColor);

    internal static void RequireDisplay() => WindowDisplay.Require();

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private sealed class Picture(ImageResult image)
    {
        public ImageResult Image => image;

        /// <summary>Share of the pixels in a rectangle within tolerance of a colour on every channel.</summary>
        public double ShareNear(int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance)
        {
            int near = 0, n = 0;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++, n++)
                    if (Near(At(x, y), colour, tolerance)) near++;
            return n == 0 ? 0 : (double)near / n;
        }

        public int CountNear((int R, int G, int B) colour, int tolerance)
        {
            var count = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    if (Near(At(x, y), colour, tolerance)) count++;
            return count;
        }

        public (int R, int G, int B) At(int x, int y)
        {
            x = Math.Clamp(x, 0, image.Width - 1);
            y = Math.Clamp(y, 0, image.Height - 1);
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (var i = 0; i + 2 < image.Data.Length; i += 3) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            return seen.Count;
        }

        /// <summary>
        /// Along a line, the share of positions where a band a few pixels across the line holds a pixel
        /// clearly different from the background (a dashed edge scores about its duty).
        /// </summary>
        public double EdgeCoverage(float from, float to, float at, bool horizontal, (int R, int G, int B) background)
        {
            int hits = 0, n = 0;
            for (var s = (int)from; s <= (int)to; s++, n++)
            {
                for (var d = -6; d <= 6; d++)
                {
                    var (r, g, b) = horizontal ? At(s, (int)at + d) : At((int)at + d, s);
                    if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 45) { hits++; break; }
                }
            }
            return n == 0 ? 0 : (double)hits / n;
        }
    }
}
