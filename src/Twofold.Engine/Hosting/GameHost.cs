namespace Twofold.Engine;

/// <summary>
/// What every host of the game shares: the game booted into a runtime, run a frame at a time, paused
/// while the app is in the background, and left through one quit path. A host adds only its own clock,
/// its drawing and its platform's events.
/// </summary>
public abstract class GameHost
{
    private Runtime? _runtime;
    private volatile bool _quitAsked;

    /// <summary>The running game; a host whose game is still starting has none yet.</summary>
    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("the game has not started yet");

    /// <summary>The game, once it has started (a window's boots on a thread of its own).</summary>
    protected Runtime? Game
    {
        get => _runtime;
        set
        {
            _runtime = value;
            if (_quitAsked) value?.RequestQuit();
        }
    }

    /// <summary>Wires the game into a fresh runtime and builds its first scene.</summary>
    /// <param name="prepare">What the host sets up before the game sees the runtime.</param>
    public static Runtime Boot(RuntimeOptions options, Action<Runtime> boot, Action<Runtime>? prepare = null)
    {
        var rt = new Runtime(options);
        // the code that made the host runs its game from here on, between frames too (a window hands it on to its own thread)
        rt.MakeCurrent();
        prepare?.Invoke(rt);
        boot(rt);
        rt.Scenes.ApplyPendingLoad();
        return rt;
    }

    /// <summary>
    /// Asks for the quit path from any thread (a signal's): the game leaves at the end of the frame it is
    /// in, or before its first frame when it has not started yet.
    /// </summary>
    public void RequestQuitFromSignal()
    {
        _quitAsked = true;
        _runtime?.RequestQuit();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; a quit asked for in it then takes the quit path.</summary>
    protected void RunFrame(float dt)
    {
        var rt = Runtime;
        rt.Frame(dt);
        EndFrame();
    }

    /// <summary>After a frame the host ran itself: a quit asked for takes the quit path. False once the game has left.</summary>
    protected bool EndFrame()
    {
        if (_runtime is not { QuitRequested: true }) return true;
        Quit();
        return false;
    }

    /// <summary>The app went to the background (or came back): the game pauses, and its settings are written.</summary>
    public void Pause() => SetPaused(true);
    public void Resume() => SetPaused(false);

    protected virtual void SetPaused(bool paused) => _runtime?.SetAppPaused(paused);

    /// <summary>
    /// The quit path, once whoever asks: every component hears it (the game is saved), then the runtime
    /// shuts down and writes its settings; then the host lets its own parts go (<see cref="Left"/>).
    /// </summary>
    public void Quit()
    {
        if (_runtime is not { IsShutDown: false } rt) return;
        Leave(rt);
        Left();
    }

    /// <summary>The quit path of a runtime no host holds yet (a game that booted while its window failed).</summary>
    public static void Leave(Runtime rt)
    {
        if (rt.IsShutDown) return;
        rt.RequestQuit();
        rt.Shutdown();
    }

    /// <summary>Once the game has gone through the quit path: what the host itself closes.</summary>
    protected virtual void Left() { }
}
