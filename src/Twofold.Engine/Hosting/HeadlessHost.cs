using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// Runs the game with no window and no graphics: the clock moves only when told, and input is injected
/// into the same queue the window host feeds. Scenario tests, the line protocol and benchmarks use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(RuntimeOptions options, Action<Runtime> boot) =>
        Game = Boot(options, boot, rt => rt.Device.LaunchUrls = false);

    /// <summary>
    /// The timed settings writes and the game's saves go to disk from the data folder's background
    /// writer, as in the window, so a frame never waits for the disk; pause and quit still write before
    /// they go on. Off unless asked for (the benches ask): the line protocol answers that a move has settled
    /// once it is on disk, and a test reads the files straight after the frames that wrote them.
    /// </summary>
    public bool WritesInBackground
    {
        get => Runtime.Settings.WriteInBackground;
        set => Runtime.Settings.WriteInBackground = value;
    }

    /// <summary>What "idle" means for <see cref="RunUntilIdle"/>; the game sets it.</summary>
    public Func<bool>? IdleCheck { get; set; }

    public long Frame => Runtime.Time.FrameCount;

    public void Step(float dt = FrameTime) => RunFrame(dt);

    public void Frames(int n, float dt = FrameTime)
    {
        for (var i = 0; i < n && !Runtime.IsShutDown; i++) Step(dt);
    }

    public void RunFor(float seconds, float dt = FrameTime)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Frames(frames, dt);
    }

    /// <summary>Steps until the condition holds; false if it still does not after the bound.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, float dt = FrameTime)
    {
        var limit = (int)MathF.Ceiling(maxSeconds / dt);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            if (Runtime.IsShutDown) return false;
            Step(dt);
        }
        return condition();
    }

    public bool RunUntilIdle(float maxSeconds = 60f, float dt = FrameTime) => RunUntil(IdleCheck ?? (() => true), maxSeconds, dt);

    // ------------------------------------------------------------ input at world points

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Runtime.MainCamera;
        return cam is null ? world : cam.WorldToScreen(world, Runtime.Screen);
    }

    public void PointerDown(Vector2 world) => Runtime.Input.QueuePointer(PointerPhase.Down, WorldToScreen(world));
    public void PointerMove(Vector2 world) => Runtime.Input.QueuePointer(PointerPhase.Move, WorldToScreen(world));
    public void PointerUp(Vector2 world) => Runtime.Input.QueuePointer(PointerPhase.Up, WorldToScreen(world));

    public void PointerDownScreen(Vector2 screen) => Runtime.Input.QueuePointer(PointerPhase.Down, screen);
    public void PointerMoveScreen(Vector2 screen) => Runtime.Input.QueuePointer(PointerPhase.Move, screen);
    public void PointerUpScreen(Vector2 screen) => Runtime.Input.QueuePointer(PointerPhase.Up, screen);

    public void Touch(int finger, TouchPhase phase, Vector2 world) => Runtime.Input.QueueTouch(finger, phase, WorldToScreen(world));

    public void Key(Key key, bool down) => Runtime.Input.QueueKey(key, down);

    /// <summary>Presses and releases a key over two frames (with Shift held through both, when asked).</summary>
    public void TapKey(Key key, bool shift = false)
    {
        if (shift) Key(Engine.Key.Shift, true);
        Key(key, true);
        Step();
        Key(key, false);
        if (shift) Key(Engine.Key.Shift, false);
        Step();
    }

    /// <summary>Types text as the window's keyboard would (a '\b' in it is Backspace, a '\n' Enter) and runs a frame.</summary>
    public void Type(string text)
    {
        Runtime.Input.QueueText(text);
        Step();
    }

    /// <summary>Clicks the widget with this id through the pointer; false when no such widget is up.</summary>
    public bool Press(string widgetId)
    {
        if (!Runtime.Ui.TryGetPressPoint(widgetId, out var c)) return false;
        PointerDown(c);
        Step();
        PointerUp(c);
        Step();
        return true;
    }

    /// <summary>Drags from one world point to another: press, move over the given time, release.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.25f, float dt = FrameTime)
    {
        PointerDown(from);
        Step(dt);
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / dt - 1e-4f));
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
            Step(dt);
        }
        PointerUp(to);
        Step(dt);
    }
}
