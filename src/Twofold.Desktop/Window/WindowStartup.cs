using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The work of starting the game that needs no window: painting the pictures (or reading them from the
/// cache of an earlier run), loading the fonts, booting the game and, once the first frame is shown,
/// making the sounds. It runs on worker threads while the window and its GL context are being made, and
/// the window waits for each piece only when it needs it. Nothing else
/// touches the runtime until the window has waited for it, so the game stays single-threaded.
/// </summary>
public sealed class WindowStartup
{
    private WindowStartup(RuntimeOptions options, Log log, Action<Runtime> boot, int windowWidth, int windowHeight, bool firstFrame)
    {
        Audio = new AudioRelay();
        Sheet = Task.Run(() =>
        {
            var sheet = SpriteSheetCache.Load(options.DataDirectory, log);
            // where each picture lies and what of it is opaque: read from the pixels here rather than on
            // the window's thread, where it would hold up the first frame
            return new Pictures(sheet, new AtlasRegions(sheet, log));
        });
        Fonts = Task.Run(() => LoadFonts(log, options.ResourceRoot ?? Path.Combine(AppContext.BaseDirectory, "resources"), options.DataDirectory));
        _log = log;
        Game = Task.Run(() =>
        {
            var rt = GameHost.Boot(options, boot, r =>
            {
                r.Audio = Audio;
                // the scene is laid out for the window's shape before the window is even open
                r.Screen.Width = Letterbox.LogicalWidthFor(windowWidth, windowHeight);
                r.Screen.Height = Letterbox.LogicalHeight;
            });
            // The scene's first frame (every start, the deal, the saved game read back) is the costliest
            // of all; run it here, with no time passing, so the window's first frame does not wait on it.
            // (A replay runs only the frames it recorded.)
            if (firstFrame) rt.Frame(0f);
            return rt;
        });
    }

    /// <summary>The fonts found and loaded, or the message naming every place searched.</summary>
    public sealed record FontLoad(FontLocator.Result? Files, TextDrawer? Drawer, string? Error);

    public AudioRelay Audio { get; }
    /// <summary>The sheet and where each picture lies on it; a class, so the task of it shares code the runtime ships precompiled.</summary>
    public sealed record Pictures(SpriteSheet Sheet, AtlasRegions Regions);

    public Task<Pictures> Sheet { get; }
    public Task<FontLoad> Fonts { get; }
    /// <summary>The sound output being opened, once <see cref="StartSound"/> has been called; null before.</summary>
    public Task<IAudioBackend>? Sound { get; private set; }
    public Task<Runtime> Game { get; }

    private readonly Log _log;

    /// <summary>
    /// Begins making the sounds and opening the output: the window calls it once its first frame is
    /// shown, since nothing on the first screen is heard before then and the making takes a good part
    /// of a core for a while. Until it is ready <see cref="Audio"/> keeps what the game asks for.
    /// </summary>
    public void StartSound() => Sound ??= Task.Run(() => DesktopAudio.Create(_log, new SoundBank()));

    /// <summary>The result of one piece, waiting for it; its failure is reported as the game's, not the window's.</summary>
    public static T Await<T>(Task<T> task, string what)
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new WindowStartupException(what, e); }
    }

    public static WindowStartup Begin(RuntimeOptions options, Log log, Action<Runtime> boot,
        int windowWidth = Letterbox.DefaultWidth, int windowHeight = Letterbox.DefaultHeight, bool firstFrame = true) =>
        new(options, log, boot, windowWidth, windowHeight, firstFrame);

    /// <summary>The faces the window draws with: the first usable one that can draw every letter of <paramref name="texts"/>, else the first usable one.</summary>
    public static FontLocator.Result? ChooseFont(FontLocator locator, string texts, Action<string> warn) =>
        locator.Find(TextDrawer.Unusable, warn, path => TextDrawer.Lacks(path, texts).Count == 0);

    private static FontLoad LoadFonts(Log log, string resourceRoot, string dataDirectory)
    {
        var locator = FontLocator.ForThisMachine();
        var key = FontChoiceCache.KeyFor(locator, resourceRoot);
        if (FontChoiceCache.Load(dataDirectory, key, log) is { } kept && Open(kept.Regular, kept.Bold) is { } drawer)
        {
            foreach (var w in kept.Warnings) log.Warning(w);
            return new FontLoad(new FontLocator.Result(kept.Regular, kept.Bold), drawer, null);
        }
        var warnings = new List<string>();
        void Warn(string w)
        {
            warnings.Add(w);
            log.Warning(w);
        }
        // every language's letters, so a switch of language mid-game never meets a font without them
        var texts = Twofold.Game.Languages.EveryText(new ResourceStore(resourceRoot, log));
        var files = ChooseFont(locator, texts, Warn);
        if (files is null) return new FontLoad(null, null, locator.NotFoundMessage());
        // the search read them once already; a file changed since is refused the same way
        if (TextDrawer.ReadFont(files.Regular, out var regular) is { } why) return new FontLoad(null, null, $"font {files.Regular} is not usable ({why})");
        if (FontCoverage.Of(regular).Missing(texts) is { Count: > 0 } lacking)
            Warn($"font {files.Regular} cannot draw {lacking.Count} of the game's letters ({string.Concat(lacking.Take(20))}); they show as boxes");
        var bold = files.Bold is not null && TextDrawer.ReadFont(files.Bold, out var b) is null ? b : null;
        FontChoiceCache.Save(dataDirectory, key, new FontChoiceCache.Choice(files.Regular, files.Bold, warnings), log);
        return new FontLoad(files, new TextDrawer(regular, bold), null);
    }

    // The faces a kept choice names, or null when the regular one no longer reads: the search then runs again.
    private static TextDrawer? Open(string regularPath, string? boldPath)
    {
        if (TextDrawer.ReadFont(regularPath, out var regular) is not null) return null;
        var bold = boldPath is not null && TextDrawer.ReadFont(boldPath, out var b) is null ? b : null;
        return new TextDrawer(regular, bold);
    }
}
