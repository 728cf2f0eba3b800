/*
 * Checks how queued pointer, key and touch events become the input state that a frame sees. The
 * tests queue events on the host and then step it; a step takes in what was queued, and "down" and
 * "up" last for one frame only. A mouse press and release in one frame show together, while a
 * touch shows one phase per frame, so a quick tap is spread over two. The last tests carry this on
 * to buttons and to the choice of the control that answers the back key.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class InputStateTests
{
    [Fact]
    public void APressAndReleaseWithinOneFrameStillGiveDownAndUp()
    {
        using var test = new TestHost(_ => { });
        var input = test.Runtime.Input;
        test.Host.PointerDownScreen(new Vector2(10, 20));
        test.Host.PointerUpScreen(new Vector2(12, 20));
        test.Host.Key(Key.Escape, true);
        test.Host.Key(Key.Escape, false);
        test.Host.Step();
        // Held is false because the button was up again by the end of the queue, yet neither edge
        // is lost. The position is that of the last event.
        Assert.Equal((true, false, true), (input.MouseDown, input.MouseHeld, input.MouseUp));
        Assert.Equal(new Vector2(12, 20), input.MousePosition);
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.BackPressed);
        test.Host.Step();
        // Nothing new was queued, so both edges are gone after one frame.
        Assert.Equal((false, false, false), (input.MouseDown, input.MouseHeld, input.MouseUp));
        Assert.False(input.GetKeyDown(Key.Escape) || input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void AHeldButtonIsDownOnceThenHeldUntilReleased()
    {
        using var test = new TestHost(_ => { });
        var input = test.Runtime.Input;
        var seen = new List<(bool, bool, bool)>();
        test.Host.PointerDownScreen(Vector2.Zero);
        test.Host.PointerDownScreen(Vector2.Zero); // a repeated press is not a second one
        test.Host.Step();
        seen.Add((input.MouseDown, input.MouseHeld, input.MouseUp));
        test.Host.Step();
        seen.Add((input.MouseDown, input.MouseHeld, input.MouseUp));
        test.Host.PointerUpScreen(Vector2.Zero);
        test.Host.Step();
        seen.Add((input.MouseDown, input.MouseHeld, input.MouseUp));
        // Each entry is (down, held, up) for one frame. Held is already true in the frame of the
        // press and false in the frame of the release.
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true) }, seen);
    }

    // Each string is one frame: the events queued before it ("began", "moved", "ended", "canceled", or
    // nothing), and the phase the finger shows in that frame ("-" for no touch).
    [Theory]
    [InlineData("began>Began", ">Stationary", "moved>Moved", ">Stationary", "ended>Ended", ">-")]
    [InlineData("began>Began", "moved>Moved", "moved>Moved", "canceled>Canceled", ">-")]
    [InlineData("began moved>Began", ">Stationary")] // a touch keeps "began" for its first frame
    [InlineData("began ended>Began", ">Ended", ">-")] // a tap inside one frame still begins, then ends
    [InlineData("began moved ended>Began", ">Ended", ">-")]
    [InlineData("moved>-", "ended>-")] // a finger never seen going down is ignored
    [InlineData("began>Began", "ended began>Ended", ">Began", ">Stationary")] // lifted and put down again
    [InlineData("began ended began ended>Began", ">Ended", ">Began", ">Ended", ">-")]
    public void ATouchGoesThroughItsPhasesFrameByFrame(params string[] frames)
    {
        using var test = new TestHost(_ => { });
        var input = test.Runtime.Input;
        var pos = new Vector2(100, 100);
        foreach (var frame in frames)
        {
            // The part before '>' holds the events and the part after it the phase: "began
            // ended>Began" queues two events and expects Began, while ">Ended" queues none.
            var (events, expected) = (frame.Split('>')[0], frame.Split('>')[1]);
            foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Every event gets a new place, so a "moved" is a real movement.
                pos += new Vector2(5, 0);
                test.Host.Touch(3, Enum.Parse<TouchPhase>(e, ignoreCase: true), pos);
            }
            test.Host.Step();
            // Only touch 0 is looked at, as the test uses a single finger. It must keep the id 3
            // it was queued with, also after being lifted and put down again.
            Assert.Equal(expected, input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase.ToString());
            if (input.TouchCount > 0) Assert.Equal(3, input.GetTouch(0).FingerId);
        }
    }

    [Fact]
    public void AMoveReportsHowFarTheFingerWent()
    {
        using var test = new TestHost(_ => { });
        var input = test.Runtime.Input;
        test.Host.Touch(1, TouchPhase.Began, new Vector2(10, 10));
        test.Host.Step();
        test.Host.Touch(1, TouchPhase.Moved, new Vector2(14, 13));
        test.Host.Touch(1, TouchPhase.Moved, new Vector2(20, 10));
        test.Host.Step();
        // Measured from where the finger was in the last frame, over all moves of this one: (4, 3)
        // and then (6, -3) make (10, 0).
        Assert.Equal(new Vector2(10, 0), input.GetTouch(0).DeltaPosition);
        test.Host.Step();
        // A finger at rest reports no movement; the last distance is not kept.
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void ATapInsideOneFrameClicksAButton()
    {
        using var test = new TestHost(rt =>
        {
            rt.CreateObject("cam").AddComponent(new Camera { OrthographicSize = 10 });
            rt.CreateObject("ok").AddComponent(new UiButton { Id = "ok", Size = new Vector2(4, 2) });
        });
        var button = (UiButton)test.Runtime.Ui.FindById("ok")!;
        test.Host.Touch(0, TouchPhase.Began, new Vector2(0.5f, 0.5f));
        test.Host.Touch(0, TouchPhase.Ended, new Vector2(0.5f, 0.5f));
        // Two frames are needed, as the tap shows Began in the first and Ended in the second. The
        // mouse click below needs only one, since its down and up fall in the same frame.
        test.Host.Frames(2);
        Assert.Equal(1, button.ClickCount);
        test.Host.PointerDown(new Vector2(-1, 0));
        test.Host.PointerUp(new Vector2(-1, 0));
        test.Host.Step();
        Assert.Equal(2, button.ClickCount);
    }

    [Fact]
    public void TheBackControlIsTheTopmostOnScreenThatAnswersTheBackKey()
    {
        using var test = new TestHost(rt =>
        {
            // Has the highest priority but does not answer the back key, so it must be passed over
            // each time.
            rt.CreateObject("plain").AddComponent(new UiButton { Id = "plain", Priority = 900 });
            rt.CreateObject("low").AddComponent(new UiButton { Id = "low", Priority = 10, AnswersBack = true });
            rt.CreateObject("high").AddComponent(new UiButton { Id = "high", Priority = 20, AnswersBack = true });
        });
        var ui = test.Runtime.Ui;
        Assert.Equal("high", ui.BackControl()?.Id);

        // An inactive control drops out of the choice and the next lower one takes over.
        test.Find("high").SetActive(false);
        Assert.Equal("low", ui.BackControl()?.Id);
        ((UiButton)ui.FindById("low")!).Interactable = false;
        // "low" is still on screen but cannot be used, and "plain" does not answer back, so no
        // control is left.
        Assert.Null(ui.BackControl());
    }
}
