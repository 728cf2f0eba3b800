using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Desktop;

// usage: BareWindow FONT.ttf FRAMES
var font = args.Length > 0 ? args[0] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
using var game = new BareGame(font, frames);
game.Run();
return 0;

/// <summary>
/// One window, one sprite, one line of text, then quit. It opens as the game's window does (540x960,
/// vertical sync asked for, no fixed time step) and is held to the display's rate by the same pacer, so
/// where vertical sync does not wait (a virtual display) both draw 60 frames a second.
/// </summary>
internal sealed class BareGame : Game
{
    private readonly string _fontPath;
    private readonly int _frames;
    private SpriteBatch? _batch;
    private Texture2D? _pixel;
    private FontSystem? _fonts;
    private FramePacer _pacer = new(FramePacer.DefaultRate);
    private int _drawn;

    public BareGame(string fontPath, int frames)
    {
        _fontPath = fontPath;
        _frames = frames;
        // Constructing the manager registers it with the game, so the reference need not be kept.
        // With the fixed time step off below, vertical sync paces the loop.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960, SynchronizeWithVerticalRetrace = true };
        IsFixedTimeStep = false;
        Window.Title = "bare";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1);
        _pixel.SetData(new[] { Color.White });
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(_fontPath));
        _pacer = new FramePacer(FramePacer.DisplayRate(Window.Handle));
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(31, 36, 51));
        _batch!.Begin();
        // The single white texel is stretched to 100 by 140; multiplying the colour scales all
        // four channels, as premultiplied blending expects.
        _batch.Draw(_pixel!, new Rectangle(220, 780, 100, 140), Color.White * 0.3f);
        _batch.DrawString(_fonts!.GetFont(32), "Twofold", new Vector2(200, 100), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _pacer.AfterFrame(presented: true);
        ++_drawn;
        if (_drawn != 1 && _drawn != _frames) return;
        using var self = Process.GetCurrentProcess();
        var since = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.Error.WriteLine(_drawn == 1
            ? $"first frame drawn after {since:0} ms since process start, {self.TotalProcessorTime.TotalMilliseconds:0} ms of processor time ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time, in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)"
            : $"{_drawn} frames drawn after {since:0} ms since process start");
        if (_drawn >= _frames) Exit();
    }
}
