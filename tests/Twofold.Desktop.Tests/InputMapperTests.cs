using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Twofold.Engine;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Twofold.Desktop.Tests;

/// <summary>Polled window input reaches the engine as the same events the headless host injects.</summary>
public sealed class InputMapperTests : IDisposable
{
    private readonly TempFolder _temp = new("input");
    private readonly Runtime _rt;
    private readonly InputMapper _mapper;
    // a view 540 wide from x 270 of the window, at scale 1
    private readonly Letterbox _view = new(270, 0, 540, 960);
    /// <summary>
    /// The time in seconds handed to the mapper. A test can push it forward to let a waiting period
    /// pass without polling.
    /// </summary>
    private double _now;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no held key or finger carries over from
    /// another test.
    /// </summary>
    public InputMapperTests()
    {
        _rt = new Runtime(new RuntimeOptions { DataDirectory = _temp.Path, Log = new Log { EchoToConsole = false } });
        _mapper = new InputMapper(_rt.Input);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Positions are in window pixels; the view starts at x 270, so 370 arrives as 100. The mapper
    /// must be polled before the frame runs, or the input would show up one frame late.
    /// </summary>
    private InputState Poll(int x, int y, bool left, TouchLocation[]? touches = null, params Keys[] keys)
    {
        var mouse = new MouseState(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        _mapper.Poll(mouse, new TouchCollection(touches ?? Array.Empty<TouchLocation>()), new KeyboardState(keys), _view, Vector2.One, _now);
        _now += 1 / 60.0;
        _rt.Frame(1 / 60f);
        return _rt.Input;
    }

    [Fact]
    public void Mouse_presses_and_moves_arrive_in_view_pixels()
    {
        var input = Poll(370, 100, left: false);
        Assert.Equal(new Vector2(100, 100), input.MousePosition);

        input = Poll(370, 100, left: true);
        Assert.True(input.MouseDown);
        input = Poll(470, 300, left: true);
        Assert.Equal(new Vector2(200, 300), input.MousePosition);
        // Still held, but the press itself belonged to the frame before.
        Assert.True(input.MouseHeld && !input.MouseDown);
        input = Poll(470, 300, left: false);
        Assert.True(input.MouseUp);
    }

    [Fact]
    public void Fingers_begin_move_end_and_vanish_as_cancelled()
    {
        var input = Poll(0, 0, false, new[] { new TouchLocation(7, TouchLocationState.Pressed, new XnaVector2(300, 40)) });
        // 300 - 270 = 30 across. A finger that has just landed has no earlier position, so its
        // delta is zero.
        Assert.Equal(new Touch(7, TouchPhase.Began, new Vector2(30, 40), Vector2.Zero), input.GetTouch(0));

        input = Poll(0, 0, false, new[] { new TouchLocation(7, TouchLocationState.Moved, new XnaVector2(310, 40)), new TouchLocation(8, TouchLocationState.Pressed, new XnaVector2(500, 500)) });
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // From 300 to 310 in the window is 10 in the view, as its scale is 1.
        Assert.Equal(new Vector2(10, 0), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);

        // finger 7 lifts, finger 8 disappears without lifting
        input = Poll(0, 0, false, new[] { new TouchLocation(7, TouchLocationState.Released, new XnaVector2(310, 40)) });
        // Sorted by finger so the check does not hang on the order in which the touches are kept.
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Canceled }, input.Touches.OrderBy(t => t.FingerId).Select(t => t.Phase));
        // Ended and cancelled touches are reported for one frame and then gone.
        Assert.Equal(0, Poll(0, 0, false).TouchCount);
    }

    [Fact]
    public void The_mouse_copy_of_a_touch_is_ignored()
    {
        Poll(270, 0, left: false);
        // the system reports the touch and, with it, a mouse press at the same place
        var input = Poll(400, 400, true, new[] { new TouchLocation(1, TouchLocationState.Pressed, new XnaVector2(400, 400)) });
        // The left button is down in this very poll, yet the touch that came with it keeps the
        // press from the engine.
        Assert.False(input.MouseDown);
        input = Poll(400, 400, false, new[] { new TouchLocation(1, TouchLocationState.Released, new XnaVector2(400, 400)) });
        Assert.False(input.MouseUp);
        // once the quiet time is over the mouse is heard again, with no stale press
        _now += InputMapper.TouchMouseQuietSeconds;
        // The clock now stands the full quiet time and one more sixtieth past the touch's release,
        // clear of the boundary.
        input = Poll(400, 400, true);
        Assert.True(input.MouseDown);
    }

    [Fact]
    public void Keys_map_to_the_engine_and_F11_is_flagged()
    {
        var input = Poll(0, 0, false, null, Keys.Escape, Keys.F2, Keys.A);
        Assert.True(input.BackPressed);
        Assert.True(input.GetKeyDown(Key.F2));
        // The flag answers to F11 alone, not to other function keys.
        Assert.False(_mapper.FullscreenPressed);

        input = Poll(0, 0, false, null, Keys.F11);
        // Escape is missing from this poll's keys, which is what lifts it.
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.True(input.GetKeyDown(Key.F11));
        Assert.True(_mapper.FullscreenPressed);
        Poll(0, 0, false, null, Keys.F11);
        // F11 is still down here; the flag marks only the poll of the press, so holding the key
        // does not ask again each frame.
        Assert.False(_mapper.FullscreenPressed);
    }

    [Fact]
    public void A_press_and_release_between_two_polls_both_arrive_in_order_and_once()
    {
        Poll(370, 100, left: false);
        // the events came and went between polls: the polled state shows nothing held
        _mapper.LatchMotion(new Vector2(400, 120));
        _mapper.LatchMotion(new Vector2(470, 300));
        _mapper.LatchButton(down: true, new Vector2(470, 300));
        _mapper.LatchButton(down: false, new Vector2(470, 300));
        _mapper.LatchKey(Keys.F11, down: true);
        _mapper.LatchKey(Keys.F11, down: false);
        _mapper.LatchKey(Keys.A, down: true);
        var input = Poll(470, 300, left: false);

        // Both edges land in one frame, and the button ends it released.
        Assert.True(input.MouseDown && input.MouseUp && !input.MouseHeld);
        // Latched positions are window pixels too: 470 - 270 = 200.
        Assert.Equal(new Vector2(200, 300), input.MousePosition);
        Assert.True(input.GetKeyDown(Key.F11) && input.GetKeyUp(Key.F11));
        Assert.True(_mapper.FullscreenPressed);

        // the poll that follows agrees with what the events said, so nothing is sent twice
        input = Poll(470, 300, left: false);
        Assert.False(input.MouseDown || input.MouseUp || input.GetKeyDown(Key.F11) || input.GetKeyUp(Key.F11));

        // a press whose release has not come yet is held, and lets go when it does
        _mapper.LatchButton(down: true, new Vector2(470, 300));
        // The event and the polled state both tell of this press.
        Assert.True(Poll(470, 300, left: true).MouseDown);
        _mapper.LatchButton(down: false, new Vector2(470, 300));
        Assert.True(Poll(470, 300, left: false).MouseUp);
    }

    private static readonly Dictionary<char, Vector2> Spots = new()
    {
        ['A'] = new(370, 100), ['B'] = new(470, 300), ['C'] = new(570, 500),
    };

    // "A" .. "C" as the engine sees them: the view starts 270 pixels into the window
    private static string Spot(Vector2 logical) => Spots.Single(s => s.Value - new Vector2(270, 0) == logical).Key.ToString();

    /// <summary>
    /// Window events that all come between two polls, as "down A", "up B", "move C" or "key F2", and what
    /// each frame after them shows; the polled state is where the last event left the mouse.
    /// </summary>
    [Theory]
    [InlineData("two clicks on two spots", "move A,down A,up A,move B,down B,up B", "down up at A|down up at B|at B")]
    [InlineData("a click let go as the pointer moves on", "down A,up A,move B,move C", "down up at A|at C")]
    [InlineData("a double click on one spot", "down A,up A,down A,up A", "down up at A|down up at A|at A")]
    [InlineData("a press and the drag's first move", "down A,move B", "down held at A|held at B|held at B")]
    [InlineData("a press held, then let go elsewhere", "down A,move B,up B,down C", "down held at A|up at B|down held at C")]
    [InlineData("a key after a click waits its turn", "down A,up A,down B,up B,key F2", "down up at A|down up at B F2|at B")]
    public void Presses_and_releases_between_two_polls_each_reach_the_game_where_they_happened(string what, string events, string frames)
    {
        Poll(270, 0, left: false);
        var last = Vector2.Zero;
        var held = false;
        foreach (var e in events.Split(','))
        {
            var (verb, arg) = (e.Split(' ')[0], e.Split(' ')[1]);
            if (verb == "key")
            {
                _mapper.LatchKey(Enum.Parse<Keys>(arg), down: true);
                _mapper.LatchKey(Enum.Parse<Keys>(arg), down: false);
                continue;
            }
            last = Spots[arg[0]];
            if (verb == "move") _mapper.LatchMotion(last);
            else _mapper.LatchButton(held = verb == "down", last);
        }
        var seen = new List<string>();
        foreach (var _ in frames.Split('|'))
        {
            var input = Poll((int)last.X, (int)last.Y, held);
            var keys = input.GetKeyDown(Key.F2) ? " F2" : "";
            seen.Add($"{(input.MouseDown ? "down " : "")}{(input.MouseUp ? "up " : "")}{(input.MouseHeld ? "held " : "")}at {Spot(input.MousePosition)}{keys}");
        }
        Assert.True(frames == string.Join('|', seen), $"{what}: expected {frames}, got {string.Join('|', seen)}");
    }

    [Fact]
    public void Typed_characters_arrive_in_order_with_Backspace_and_Enter_and_no_control_characters()
    {
        Poll(0, 0, false);
        // the window reports Backspace and Enter both as keys and as control characters
        _mapper.LatchText('1');
        _mapper.LatchKey(Keys.Back, down: true);
        _mapper.LatchText('\b');
        _mapper.LatchKey(Keys.Back, down: false);
        _mapper.LatchText('2');
        _mapper.LatchText('é');
        _mapper.LatchKey(Keys.Enter, down: true);
        _mapper.LatchText('\r');
        var input = Poll(0, 0, false, null, Keys.Enter);
        // Backspace and Enter come from their keys, as \b and \n, and the window's own control
        // characters are dropped. Keeping both would delete or confirm twice.
        Assert.Equal("1\b2é\n", input.TypedText);
        // Text lasts one frame, like the key edges.
        Assert.Equal("", Poll(0, 0, false).TypedText);
    }

    /// <summary>
    /// Mouse, touch and keyboard stay idle, so whatever the engine sees comes from the pad. The
    /// stick is the left one.
    /// </summary>
    private InputState PollPad(XnaVector2 stick, params Buttons[] buttons)
    {
        var mouse = new MouseState(0, 0, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        var pad = new GamePadState(stick, XnaVector2.Zero, 0f, 0f, buttons);
        _mapper.Poll(mouse, new TouchCollection(Array.Empty<TouchLocation>()), new KeyboardState(), _view, Vector2.One, _now, pad);
        _now += 1 / 60.0;
        _rt.Frame(1 / 60f);
        return _rt.Input;
    }

    [Fact]
    public void Pad_buttons_map_to_the_engine_and_the_stick_and_arrows_are_one_key()
    {
        var input = PollPad(new XnaVector2(1f, 0f), Buttons.A);
        Assert.True(input.GetKeyDown(Key.PadA));
        Assert.True(input.GetKeyDown(Key.PadRight));

        // the arrow taking over from the stick neither lifts the key nor presses it again
        input = PollPad(XnaVector2.Zero, Buttons.DPadRight);
        Assert.False(input.GetKeyDown(Key.PadRight) || input.GetKeyUp(Key.PadRight));
        Assert.True(input.GetKeyUp(Key.PadA));

        input = PollPad(XnaVector2.Zero);
        Assert.True(input.GetKeyUp(Key.PadRight));

        // the pad's Select asks for the hint, as H does
        Assert.True(PollPad(XnaVector2.Zero, Buttons.Back).GetKeyDown(Key.PadSelect));
        // up and down, which move the focus ring over a panel, come from the stick and the arrows alike
        input = PollPad(new XnaVector2(0f, 1f));
        Assert.True(input.GetKeyDown(Key.PadUp));
        input = PollPad(XnaVector2.Zero, Buttons.DPadDown);
        Assert.True(input.GetKeyUp(Key.PadUp));
        Assert.True(input.GetKeyDown(Key.PadDown));
    }

    [Fact]
    public void Polling_a_still_pointer_a_held_key_and_a_pad_allocates_nothing()
    {
        var mouse = new MouseState(400, 300, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        var touches = new TouchCollection(Array.Empty<TouchLocation>());
        var keys = new KeyboardState(Keys.Left);
        var pad = new GamePadState(XnaVector2.Zero, XnaVector2.Zero, 0f, 0f, Buttons.A);
        void PollOnce()
        {
            _mapper.Poll(mouse, touches, keys, _view, Vector2.One, _now, pad);
            _now += 1 / 60.0;
        }
        for (var i = 0; i < 10; i++) PollOnce(); // the first polls queue the key and the button

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) PollOnce();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
