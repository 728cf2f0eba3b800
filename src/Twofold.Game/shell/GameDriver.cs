using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Plays the game the way a player does, through the injected pointer of a headless host: for the
/// line protocol, scenario tests and the benchmark bot.
/// </summary>
public sealed class GameDriver
{
    public const float IdleBound = 60f;

    public GameDriver(HeadlessHost host)
    {
        Host = host;
        // its own game's, whichever flow of control asks
        // a panel still easing in or out is motion too: a picture taken at rest shows none half-faded
        host.IdleCheck = () => (Game?.IsIdle ?? true) && !PanelFade.AnyMoving(host.Runtime);
    }

    /// <summary>A long frame for skipping through animations, kept under the game clock's cap (<see cref="GameTime.MaxDeltaTime"/>).</summary>
    public const float SkipStep = 0.25f;

    public HeadlessHost Host { get; }
    public GameManager? Game => GameContext.Of(Host.Runtime).GameManager;

    /// <summary>
    /// The clock step of the frames this driver runs while it drags and waits. A player's frame by default;
    /// <see cref="SkipStep"/> plays each animation out in a few long frames, which leaves every outcome as it
    /// was (what happens waits on animations ending, not on how many frames they took) at a fraction of the work.
    /// </summary>
    public float Step { get; set; } = HeadlessHost.FrameTime;

    public bool WaitIdle(float maxSeconds = IdleBound) => Host.RunUntilIdle(maxSeconds, Step);

    /// <summary>Where a dragged card must be released to land on the column's top.</summary>
    public Vector2 ReleasePointFor(int column)
    {
        var gm = Game ?? throw new InvalidOperationException("no game is running");
        var top = gm.currentSlots[column].Transform.Position;
        // the dragged card rides above the pointer
        return new Vector2(top.X, top.Y - gm.pointerOffset);
    }

    public Vector2 CurrentCardPoint()
    {
        var current = Game?.deckCardSlot?.GetNextCard() ?? throw new InvalidOperationException("the deck has no current card");
        var p = current.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags the current card to a world point (pointer position) and releases it there.</summary>
    public void DragCurrentTo(Vector2 pointer, float seconds = 0.25f) => Host.Drag(CurrentCardPoint(), pointer, seconds, Step);

    /// <summary>
    /// Waits for the board to settle, drags the current card onto a column's top and waits again.
    /// Returns whether the drop was accepted; <paramref name="timedOut"/> tells if a wait ran past its bound.
    /// </summary>
    public bool Drop(int column, out bool timedOut) => DropAt(column, out timedOut);

    /// <summary>Where a dragged card must be released to land on the discard pile.</summary>
    public Vector2 ReleasePointForPile()
    {
        var gm = Game ?? throw new InvalidOperationException("no game is running");
        return gm.PileDropPoint() ?? throw new InvalidOperationException("the game has no discard pile");
    }

    /// <summary>As <see cref="Drop(int, out bool)"/>, onto the discard pile.</summary>
    public bool Discard(out bool timedOut) => DropAt(Pile, out timedOut);

    private const int Pile = -1;

    // onto a column, or the pile (-1)
    private bool DropAt(int column, out bool timedOut)
    {
        timedOut = !WaitIdle();
        var gm = Game;
        var current = gm?.deckCardSlot?.GetNextCard();
        if (timedOut || gm is null || current is null || gm.endGame) return false;
        DragCurrentTo(column == Pile ? ReleasePointForPile() : ReleasePointFor(column), Math.Max(0.25f, gm.holdTime * 2.5f));
        var accepted = current.IsDestroyed || current.activated || !gm.deckCardSlot!.cards.Contains(current);
        timedOut = !WaitIdle();
        return accepted;
    }

    /// <summary>
    /// Waits for the board to settle, clicks a power-up's control and waits again. Returns whether the
    /// control did something: false when it was not on screen, refused the click, or was covered.
    /// </summary>
    public bool PressPowerUp(string id, Func<int> acted, out bool timedOut)
    {
        timedOut = !WaitIdle();
        if (timedOut) return false;
        var before = acted();
        Host.Press(id);
        timedOut = !WaitIdle();
        return acted() != before;
    }

    public bool Drop(int column) => Drop(column, out _);

    /// <summary>
    /// Closes each popup that waits for the player (a level-up, a reward, a new card, an unlocked theme)
    /// the way a player in a hurry does, with the back key (its way out: collect, close, later), and waits
    /// for what it held up (a 2048's celebration) to play out. True when one was closed.
    /// </summary>
    public bool ClosePopups()
    {
        var closed = 0;
        // bounded: a popup that would not close must not hang a bot
        while (closed < 50 && GameContext.Of(Host.Runtime).PopupManager is { WaitsForPlayer: true })
        {
            Host.TapKey(Key.Escape);
            closed++;
            WaitIdle();
        }
        return closed > 0;
    }
}
