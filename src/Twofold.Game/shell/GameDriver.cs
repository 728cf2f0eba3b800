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
        host.IdleCheck = () => GameManager.instance?.IsIdle ?? true;
    }

    public HeadlessHost Host { get; }
    public GameManager? Game => GameManager.instance;

    public bool WaitIdle(float maxSeconds = IdleBound) => Host.RunUntilIdle(maxSeconds);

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
    public void DragCurrentTo(Vector2 pointer, float seconds = 0.25f) => Host.Drag(CurrentCardPoint(), pointer, seconds);

    /// <summary>
    /// Waits for the board to settle, drags the current card onto a column's top and waits again.
    /// Returns whether the drop was accepted; <paramref name="timedOut"/> tells if a wait ran past its bound.
    /// </summary>
    public bool Drop(int column, out bool timedOut)
    {
        timedOut = !WaitIdle();
        var gm = Game;
        var current = gm?.deckCardSlot?.GetNextCard();
        if (timedOut || gm is null || current is null || gm.endGame) return false;
        DragCurrentTo(ReleasePointFor(column), Math.Max(0.25f, gm.holdTime * 2.5f));
        var accepted = current.IsDestroyed || current.activated || !gm.deckCardSlot!.cards.Contains(current);
        timedOut = !WaitIdle();
        return accepted;
    }

    public bool Drop(int column) => Drop(column, out _);

    /// <summary>
    /// Closes each popup that waits for the player the way a player in a hurry does, with the back key
    /// (its way out: collect, close), until none waits. Returns how many it closed.
    /// </summary>
    public int ClosePopups()
    {
        var closed = 0;
        // bounded: a popup that would not close must not hang a bot
        while (closed < 50 && PopupManager.instance is { WaitsForPlayer: true })
        {
            Host.TapKey(Key.Escape);
            closed++;
            WaitIdle();
        }
        return closed;
    }
}
