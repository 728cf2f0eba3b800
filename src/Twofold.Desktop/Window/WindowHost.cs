using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Twofold.Engine;
using Twofold.Game;
using SysVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Twofold.Desktop;

/// <summary>
/// The game in a desktop window: a portrait view letterboxed into a resizable window (F11 for full
/// screen), the mouse, touch and keys fed to the engine's input, one engine frame per MonoGame update,
/// and the scene drawn from the sprite atlas in as few draw calls as it can. The game's boot, pause and
/// quit path are the host base's; MonoGame's side of the window is <see cref="Surface"/>.
/// </summary>
public sealed class WindowHost : GameHost, IWindowProbe, IDisposable
{
    /// <summary>Colour of the bars beside or above the letterboxed view.</summary>
    public static readonly XnaColor BarColour = new(8, 9, 12);
    /// <summary>The screenshot is taken after this many drawn frames (or the last frame, if sooner).</summary>
    public const int ScreenshotFrame = 10;
    /// <summary>Game time of one frame while a script plays.</summary>
    public const float ScriptFrameSeconds = 1f / 60f;

    private readonly Surface _window;
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowStartup _startup;
    // painted beside the window's start, given to the window once it is the real one
    private readonly Task<byte[]> _icon = Task.Run(() => AppIcon.Paint(AppIcon.WindowSize));
    private readonly CommandLine _commandLine;
    private readonly Log _log;
    private InputMapper? _input;
    private WindowEvents? _events;
    private SpriteAtlas? _atlas;
    private TextDrawer? _text;
    private QuadBatch? _batch;
    private SceneDrawer? _scene;
    private IAudioBackend? _audio;
    private GamepadRumble? _haptics;
    private Point _windowedSize;
    private readonly IReadOnlyList<JsonObject>? _scriptCommands;
    private WindowScript? _script;
    private readonly List<string> _pendingShots = new();
    private readonly List<string> _pendingLayouts = new();
    private readonly List<DrawnText> _drawnTexts = new();
    private readonly FrameRecorder _frames = new();
    private readonly ReplayView? _replay;
    /// <summary>While the bot plays a demo: the viewer's input, which only ends it.</summary>
    private readonly InputState? _demo;
    private FramePacer _pacer = new(FramePacer.DefaultRate);
    /// <summary>An unchanged picture is kept on screen for at most this many frames before it is drawn again.</summary>
    public const int KeptFramesLimit = 60;
    /// <summary>
    /// While only low-rate things move (a hand, a hint's arrow), a picture is presented this often, about eight
    /// times a second. A software renderer pays some 6 ms of processor time for every picture presented
    /// however little it holds, so the rate, not the drawing, is what such a window costs.
    /// </summary>
    public const double LowRateSeconds = 0.12;
    /// <summary>After any input the window draws every changed frame for this long, whatever moves.</summary>
    public const double FullRateAfterInputSeconds = 0.5;
    /// <summary>Set to 1, every changed frame is drawn at the full rate, low-rate things too (what the benches hold the saving against).</summary>
    public const string FullFramesVariable = "TWOFOLD_FULL_FRAMES";
    private readonly bool _fullFrames = Environment.GetEnvironmentVariable(FullFramesVariable) == "1";
    private (Letterbox, int, int, XnaColor) _lastScreen;
    private int _framesKept;
    private int _fullRateFrames;
    private long _presentedFrame, _inputFrame, _inputShown;
    private bool _keepPicture;
    private bool _pacingLogged;
    private bool _leaving;
    private bool _closing;

    /// <param name="script">The commands of --script, already read.</param>
    /// <param name="replay">A recorded game to watch: the window's own input then only steers the playback.</param>
    /// <param name="demo">The bot plays: any key or click ends the run.</param>
    public WindowHost(WindowStartup startup, CommandLine commandLine, Log log, IReadOnlyList<JsonObject>? script = null, ReplayPlayer? replay = null, bool demo = false)
    {
        _demo = demo ? new InputState() : null;
        _replay = replay is null ? null : new ReplayView(replay, log, replay.Ended, RestartReplay);
        _startup = startup;
        _scriptCommands = script;
        _commandLine = commandLine;
        _log = log;
        _windowedSize = new Point(commandLine.WindowWidth, commandLine.WindowHeight);
        _window = new Surface(this);
        _graphics = new GraphicsDeviceManager(_window)
        {
            PreferredBackBufferWidth = _windowedSize.X,
            PreferredBackBufferHeight = _windowedSize.Y,
            SynchronizeWithVerticalRetrace = true,
            // the scene drawer writes opaque pictures without blending, sorted by depth
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        _window.IsFixedTimeStep = false;
        _window.IsMouseVisible = true;
        Window.Title = replay is not null ? "Twofold: replay" : demo ? "Twofold: demo" : "Twofold";
        Window.AllowUserResizing = true;
        _window.Activated += (_, _) => Resume();
        _window.Deactivated += (_, _) => Pause();
    }

    private GameWindow Window => _window.Window;
    private GraphicsDevice GraphicsDevice => _window.GraphicsDevice;

    /// <summary>Opens the window and runs the game in it until it closes.</summary>
    public void Run() => _window.Run();

    public void Dispose()
    {
        _window.Dispose();
        _replay?.Dispose();
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Draw calls of the last drawn frame (read from the device before it presents).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Set once the first frame has been drawn; failures before then mean the window never worked.</summary>
    public bool Started { get; private set; }

    private void LoadContent()
    {
        var waited = Stopwatch.StartNew();
        // the window made to stand in until now is gone: the real one takes the icon (a nicety: one that
        // cannot be painted leaves the library's)
        try { AppIcon.SetOn(Window.Handle, _icon.GetAwaiter().GetResult(), _log); }
        catch (Exception e) when (e is not OutOfMemoryException) { _log.Warning("the window's icon could not be painted: " + e.Message); }
        var device = GraphicsDevice;
        var (sheet, regions) = WindowStartup.Await(_startup.Sheet, "painting the pictures");
        _atlas = new SpriteAtlas(device, sheet, regions);
        var fonts = WindowStartup.Await(_startup.Fonts, "loading the fonts");
        // with no font the window leaves before it is ever shown (the program says why)
        _text = fonts.Drawer ?? throw new InvalidOperationException(fonts.Error ?? "no fonts");
        _text.ShareAtlas(_atlas.Texture, _atlas.UsedHeight);
        _batch = new QuadBatch(device);
        _scene = new SceneDrawer(_atlas, _text);
        var rt = WindowStartup.Await(_startup.Game, "starting the game");
        // booted on a worker: the window's thread runs the game from here on
        rt.MakeCurrent();
        // a frame must not wait for the disk: the settings written once a second while a game is played
        // go to disk from a background thread (pause and quit still write before they go on)
        rt.Settings.WriteInBackground = true;
        // the sounds are made once the first frame is shown: until the output is ready the stand-in keeps
        // what the game asks for (see TakeSoundOutput)
        rt.Haptics = _haptics = new GamepadRumble(new MonoGamePads(), _log);
        Game = rt;
        _input = new InputMapper(_replay?.Keys ?? _demo ?? rt.Input);
        _pacer = new FramePacer(FramePacer.DisplayRate(Window.Handle));
        Window.ClientSizeChanged += (_, _) => _pacer.Recheck();
        _events = WindowEvents.Attach(Window, _input, _log);
        if (_scriptCommands is not null) _script = new WindowScript(rt, _scriptCommands, this);
        var files = fonts.Files!;
        _log.Debug($"window ready after {waited.ElapsedMilliseconds} ms more; font {files.Regular}{(files.Bold is null ? "" : ", bold " + files.Bold)}");
    }

    // False when there was nothing to update: the game has not started, or has left.
    private bool Update(XnaGameTime gameTime)
    {
        var rt = Game;
        if (rt is null || _leaving) return false;
        _frames.FrameStarted();
        var pp = GraphicsDevice.PresentationParameters;
        var view = View(pp);
        // the game's screen is the view: its shape decides the layout, its pixels the pointer's (a replay
        // keeps the screens it was recorded on)
        if (_replay is null)
        {
            rt.Screen.Width = view.LogicalWidth;
            rt.Screen.Height = Letterbox.LogicalHeight;
        }
        var client = Window.ClientBounds;
        var pixelScale = new SysVector2(
            client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f,
            client.Height > 0 ? (float)pp.BackBufferHeight / client.Height : 1f);
        _input!.Poll(WindowMouse.GetState(), TouchPanel.GetState(), Keyboard.GetState(), view, pixelScale, gameTime.TotalGameTime.TotalSeconds, GamePad.GetState(PlayerIndex.One));
        if (_input.FullscreenPressed) rt.Device.Fullscreen = !rt.Device.Fullscreen;
        // the settings panel's switch and F11 both go through the device flag
        if (rt.Device.Fullscreen != _graphics.IsFullScreen) ToggleFullscreen();

        _script?.Tick();
        var elapsed = gameTime.ElapsedGameTime.TotalSeconds;
        if (_demo is not null && AnyPress(_demo))
        {
            _log.Debug("demo: ended by the viewer");
            rt.RequestQuit();
        }
        if (_replay is not null)
        {
            if (!_replay.Play(rt, elapsed)) rt.RequestQuit();
        }
        // a scripted frame is exactly 1/60 s of game time, so the moments a script names are repeatable;
        // a tenth of a millisecond of rounding keeps the recorded frame steps short
        else rt.Frame(_script is null ? (float)(Math.Round(elapsed * 10000) / 10000) : ScriptFrameSeconds);
        // input, and a pointer or finger held down, bring every frame back at once and for a while after
        var fed = _replay?.Keys ?? _demo ?? rt.Input;
        if (fed.EventsThisFrame > 0 || rt.Input.EventsThisFrame > 0 || fed.MouseHeld || fed.TouchCount > 0)
        {
            _fullRateFrames = (int)Math.Ceiling(FullRateAfterInputSeconds * _pacer.Rate);
            if (fed.EventsThisFrame > 0 || rt.Input.EventsThisFrame > 0)
            {
                _inputFrame = rt.Time.FrameCount;
                _inputShown = 0;
            }
        }
        else if (_fullRateFrames > 0) _fullRateFrames--;
        if (_audio is null) TakeSoundOutput(rt);
        (_audio as DesktopAudio)?.Update();
        _haptics?.Update();
        EndFrame();
        return true;
    }

    private bool _surfaceSized;

    // Watching a replay again from its start: a fresh game of it, shown from now on; the one before goes
    // through its quit path in its own folder, silent.
    private Runtime RestartReplay(ReplayPlayer fresh)
    {
        var old = Game!;
        var rt = GameHost.Boot(fresh.Options, fresh.Boot);
        rt.Settings.WriteInBackground = true;
        old.Audio = new SilentAudio();
        GameHost.Leave(old);
        rt.MakeCurrent();
        if (_audio is not null) rt.Audio = _audio;
        if (_haptics is not null) rt.Haptics = _haptics;
        Game = rt;
        return rt;
    }

    // Any key or button down, or a click or touch, this frame.
    private static bool AnyPress(InputState viewer)
    {
        viewer.BeginFrame();
        if (viewer.MouseDown || viewer.TouchCount > 0) return true;
        foreach (var key in Enum.GetValues<Key>())
            if (viewer.GetKeyDown(key)) return true;
        return false;
    }

    // False when nothing was drawn.
    private bool Draw()
    {
        if (Game is not { } rt || _batch is null || _scene is null || _leaving) return false;
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        var view = View(pp);
        // A new window is made at the library's default size and then set to ours; the GL driver learns
        // the new size only at its first present, so a picture drawn before then shows in part (its lower
        // half). The first present is the screen's plain background, and the first picture comes whole.
        if (FramesDrawn == 0 && !_surfaceSized)
        {
            _surfaceSized = true;
            var bg = rt.MainCamera?.Background ?? Twofold.Engine.Color.Black;
            device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            device.Clear(new XnaColor(bg.R, bg.G, bg.B));
            _keepPicture = false;
            return false;
        }
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // a clear fills the whole window: one that the view fills is cleared to the scene's background,
        // which then need not be blended over it; one with bars beside the view is cleared to the bars
        var background = _scene.Background(rt, new SysVector2(view.Width, view.Height));
        var fills = view.X == 0 && view.Y == 0 && view.Width == pp.BackBufferWidth && view.Height == pp.BackBufferHeight;
        device.Clear(fills ? background : BarColour);
        device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
        _batch.CountPixels = _frames.Recording;
        _batch.Begin();
        var layoutDue = _pendingLayouts.Count > 0 && _text is not null;
        if (layoutDue)
        {
            _drawnTexts.Clear();
            _text!.Record = _drawnTexts;
        }
        _scene.Draw(rt, _batch, new SysVector2(view.Width, view.Height), drawBackground: !fills);
        if (layoutDue)
        {
            _text!.Record = null;
            foreach (var p in _pendingLayouts) WriteLayout(rt, p, view, pp);
            _pendingLayouts.Clear();
        }
        // a board at rest makes the same picture frame after frame: it is kept on screen rather than
        // drawn and presented again, so an idle window costs next to nothing; it is still redrawn now
        // and then, in case the desktop lost what was on screen
        var shotAt = Math.Min(ScreenshotFrame, QuitAtFrame ?? ScreenshotFrame);
        var shotDue = (_commandLine.ScreenshotPath is not null && FramesDrawn + 1 == shotAt) || _pendingShots.Count > 0;
        var screen = (view, pp.BackBufferWidth, pp.BackBufferHeight, background);
        if (shotDue || screen != _lastScreen || ++_framesKept >= KeptFramesLimit) _batch.ForgetLastPass();
        // while only low-rate things moved, the picture is presented about eight times a second rather than on
        // every frame; anything else that changes, and any input, is presented on the frame it shows in
        _keepPicture = _batch.Compare() switch
        {
            PassChange.None => true,
            PassChange.LowRateOnly => !_fullFrames && _fullRateFrames == 0 && _framesKept < LowRateEvery,
            _ => false,
        };
        if (_keepPicture) _batch.Drop();
        else
        {
            _batch.Present();
            _presentedFrame = rt.Time.FrameCount;
            if (_inputShown == 0 && _inputFrame > 0) _inputShown = _presentedFrame;
        }
        if (!_keepPicture)
        {
            _framesKept = 0;
            _lastScreen = screen;
        }
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        DrawCallsLastFrame = (int)device.Metrics.DrawCount;
        FramesDrawn++;

        if (_commandLine.ScreenshotPath is { } path && FramesDrawn == shotAt) Screenshot.Save(device, path, _log);
        foreach (var scripted in _pendingShots) Screenshot.Save(device, scripted, _log);
        _pendingShots.Clear();
        return true;
    }

    // frames from one presented picture to the next while only low-rate things move
    private int LowRateEvery => Math.Max(1, (int)Math.Round(LowRateSeconds * _pacer.Rate));

    // Around the present: whether the picture is presented at all, then what presenting it took.
    private bool PresentStarting()
    {
        _frames.PresentStarting();
        return !_keepPicture;
    }

    private void Presented()
    {
        _frames.FramePresented(DrawCallsLastFrame, _keepPicture || _batch is null ? 0 : _batch.Pixels, presented: !_keepPicture);
        _pacer.AfterFrame(presented: !_keepPicture);
        if (_pacer.Pacing && !_pacingLogged)
        {
            _pacingLogged = true;
            _log.Debug($"the display does not wait for frames (no vertical sync): held to {_pacer.Rate} a second");
        }
        if (!Started && FramesDrawn > 0)
        {
            Started = true;
            _startup.StartSound();
            using var self = Process.GetCurrentProcess();
            var sinceStart = DateTime.Now - self.StartTime;
            _log.Debug($"first frame drawn after {sinceStart.TotalMilliseconds:0} ms since process start, {self.TotalProcessorTime.TotalMilliseconds:0} ms of processor time ({DrawCallsLastFrame} draw calls; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time, in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
        }
        if (QuitAtFrame is { } n && FramesDrawn >= n && !_leaving)
        {
            // the start-up bench reads how long the whole run of frames took
            using var self = Process.GetCurrentProcess();
            _log.Debug($"{FramesDrawn} frames drawn after {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms since process start");
            Quit();
        }
    }

    /// <summary>Where the game is drawn: the whole window unless it is too narrow for the board.</summary>
    private Letterbox View(PresentationParameters pp) =>
        Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, Game?.MainCamera?.MinAspect ?? 0f);

    // --quit-after, or a lone --screenshot: the picture was what the run was for
    private int? QuitAtFrame =>
        _commandLine.QuitAfterFrames ?? (_commandLine.ScreenshotPath is not null && _scriptCommands is null ? ScreenshotFrame : null);

    void IWindowProbe.Screenshot(string path) => _pendingShots.Add(path);

    bool IWindowProbe.ShotsPending => _pendingShots.Count > 0 || _pendingLayouts.Count > 0;

    void IWindowProbe.Layout(string path) => _pendingLayouts.Add(path);

    private void WriteLayout(Runtime rt, string path, Letterbox view, PresentationParameters pp)
    {
        var client = Window.ClientBounds;
        var sx = pp.BackBufferWidth > 0 ? (float)client.Width / pp.BackBufferWidth : 1f;
        var sy = pp.BackBufferHeight > 0 ? (float)client.Height / pp.BackBufferHeight : 1f;
        var report = LayoutReport.Build(rt, _drawnTexts, client.Width, client.Height, view,
            v => new SysVector2((view.X + v.X) * sx, (view.Y + v.Y) * sy));
        try
        {
            var temp = path + ".part";
            File.WriteAllText(temp, report.ToJsonString() + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"layout report not written to {path}: {e.Message}");
        }
    }

    void IWindowProbe.BeginMeasure() => _frames.Begin();

    SysVector2 IWindowProbe.ToDesktop(SysVector2 logical)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var back = View(pp).ToBackBuffer(logical);
        var client = Window.ClientBounds;
        var sx = pp.BackBufferWidth > 0 ? (float)client.Width / pp.BackBufferWidth : 1f;
        var sy = pp.BackBufferHeight > 0 ? (float)client.Height / pp.BackBufferHeight : 1f;
        return new SysVector2(client.X + back.X * sx, client.Y + back.Y * sy);
    }

    (long Presented, long Input, long InputShown) IWindowProbe.Presenting => (_presentedFrame, _inputFrame, _inputShown);

    (int X, int Y, int Width, int Height) IWindowProbe.Bounds => (Window.ClientBounds.X, Window.ClientBounds.Y, Window.ClientBounds.Width, Window.ClientBounds.Height);

    void IWindowProbe.Report(string? path, bool samples)
    {
        var summary = _frames.Summary(samples);
        _log.Debug("frame time: " + FrameRecorder.Describe(summary));
        if (path is null) return;
        try
        {
            File.WriteAllText(path, summary.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"frame report not written to {path}: {e.Message}");
        }
    }

    // Closing the window takes the same quit path as the game asking to quit.
    private void Closing()
    {
        _closing = true;
        Quit();
    }

    private void UnloadContent()
    {
        _events?.Dispose();
        if (_audio is null && _startup.Sound is { IsCompletedSuccessfully: true } sound) _audio = sound.Result;
        (_audio as IDisposable)?.Dispose();
        _batch?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
    }

    // The stand-in that served while the game booted hands over what it was asked, then steps aside.
    private void TakeSoundOutput(Runtime rt)
    {
        if (_startup.Sound is not { IsCompleted: true } sound) return;
        _audio = WindowStartup.Await(sound, "opening the sound output");
        _startup.Audio.Target = _audio;
        rt.Audio = _audio;
    }

    // Losing focus or being minimised is the desktop's "app went to the background".
    protected override void SetPaused(bool paused)
    {
        // a replay plays on whatever the window does: what it shows was recorded
        if (Game is null || Game.IsPaused == paused || _replay is not null) return;
        _log.Debug(paused ? "window inactive: game paused" : "window active: game resumed");
        base.SetPaused(paused);
    }

    // The game has been through the quit path: the window closes, and no frame is drawn on the way,
    // so it never shows a half-made picture.
    protected override void Left()
    {
        _log.Debug($"left after {FramesDrawn} frames; last frame took {DrawCallsLastFrame} draw calls");
        if (_leaving) return;
        _leaving = true;
        if (!_closing) _window.Exit();
    }

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            var pp = GraphicsDevice.PresentationParameters;
            _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
        _pacer.Recheck();
    }

    /// <summary>MonoGame's side of the window: its calls go to the host, which decides what they do.</summary>
    private sealed class Surface(WindowHost host) : Microsoft.Xna.Framework.Game
    {
        protected override void LoadContent() => host.LoadContent();

        protected override void Update(XnaGameTime gameTime)
        {
            if (host.Update(gameTime)) base.Update(gameTime);
        }

        protected override bool BeginDraw() => !host._leaving && base.BeginDraw();

        protected override void Draw(XnaGameTime gameTime)
        {
            if (host.Draw()) base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            if (host.PresentStarting()) base.EndDraw();
            host.Presented();
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            host.Closing();
            base.OnExiting(sender, args);
        }

        protected override void UnloadContent()
        {
            host.UnloadContent();
            base.UnloadContent();
        }

        protected override void Dispose(bool disposing)
        {
            // the GL context and the display close in here; see GlFinish for why drawing must be done first
            if (disposing && GraphicsDevice is { IsDisposed: false }) GlFinish.Wait(host._log);
            base.Dispose(disposing);
        }
    }
}
