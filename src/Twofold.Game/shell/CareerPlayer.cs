using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Plays a career through a headless host, the way a player does: game after game on one data folder, so
/// the level, the multiplier and the special-card marks carry over, each move chosen by
/// <see cref="GreedyPolicy"/>. No video is ever ready, so a full board ends the game without a second chance.
/// </summary>
public sealed class CareerPlayer
{
    /// <summary>A game longer than this is stopped: the bot is stuck or the board never fills.</summary>
    public const int MaxMoves = 5000;

    private static readonly CardType[] Specials = { CardType.Undo, CardType.Wild, CardType.Bomby };

    private readonly GameDriver _driver;
    private readonly Func<GameManager, int> _choose;
    // a card by its life: cards are pooled, so one object is dealt again and again
    private readonly HashSet<(Card, int)> _specialsSeen = new();
    private int _games;

    /// <param name="choose">The column to play the current card on; the greedy player unless told.</param>
    public CareerPlayer(GameDriver driver, Func<GameManager, int>? choose = null)
    {
        _driver = driver;
        _choose = choose ?? GreedyPolicy.Choose;
        if (XAndro.instance?.jc is { } native) native.Behaviour = new com.dralin.mylib.AdBehaviour(false);
    }

    /// <summary>Heard after each move, once the board has settled and what the move brought up is closed.</summary>
    public event Action<CareerGame>? MovePlayed;

    /// <summary>Plays the game on the board to its end, then starts the next one.</summary>
    public CareerGame PlayGame()
    {
        var host = _driver.Host;
        _driver.WaitIdle();
        var game = new CareerGame { Number = ++_games, LevelAtStart = Level };
        game.LevelAtEnd = game.LevelAtStart;
        _specialsSeen.Clear();
        NoteDeck(game);
        while (GameManager.instance is { } gm && !gm.endGame)
        {
            if (game.Moves >= MaxMoves)
            {
                game.Cut = true;
                break;
            }
            var (xpBefore, nextBefore) = Experience;
            var column = _choose(gm);
            if (column < 0 || !Play(column, out var timedOut))
            {
                game.Cut = true;
                break;
            }
            game.Moves++;
            game.BestValue = Math.Max(game.BestValue, GameManager.highestValue);
            if (GameManager.instance is { } after) game.Score = after.GetScore();
            var level = Level;
            var (xpAfter, _) = Experience;
            // the move that ends the game leaves no level system to read: its points are not counted
            if (LevelSystem.instance is not null) game.Experience += level > game.LevelAtEnd ? nextBefore - xpBefore + xpAfter : xpAfter - xpBefore;
            if (level > game.LevelAtEnd)
            {
                game.LevelsReached.Add((level, game.Moves));
                game.LevelAtEnd = level;
            }
            if (timedOut)
            {
                game.Cut = true;
                break;
            }
            NoteDeck(game);
            MovePlayed?.Invoke(game);
        }
        // a board found full plays its end out to the game-over screen, where the next game starts as a
        // player starts it; a cut game is simply left for a new one
        if (!game.Cut) host.RunUntil(() => GameManager.instance is null, 120f, _driver.Step);
        if (GameManager.instance is not null || !host.Press(FailScene.NewGameButton)) host.Runtime.Scenes.LoadScene("Game");
        host.RunUntil(() => GameManager.instance is not null, 10f);
        return game;
    }

    private bool Play(int column, out bool timedOut)
    {
        var accepted = _driver.Drop(column, out timedOut);
        // what this move brought up (a level-up, a reward, a new card, a theme): closed, as a player closes it, before going on
        if (_driver.ClosePopups()) timedOut = !_driver.WaitIdle();
        if (accepted) return true;
        if (timedOut) return false;
        // the choice was refused (a full column): try the others
        foreach (var other in GreedyPolicy.Fallbacks(column))
        {
            if (GameManager.instance is not { endGame: false }) return false;
            if (_driver.Drop(other, out timedOut)) return true;
            if (timedOut) return false;
        }
        return false;
    }

    /// <summary>The level the player has reached, read back from the stored settings once a game is over.</summary>
    private static int Level => LevelSystem.instance?.CurrentLevel is > 0 and var l ? l : PrefsManager.Level.Get();

    private static (int Xp, int Next) Experience =>
        LevelSystem.instance is { } l ? (l.XPCount, l.GetNextLevelXp()) : (0, 0);

    private void NoteDeck(CareerGame game)
    {
        var deck = GameManager.instance?.deckCardSlot;
        if (deck is null) return;
        foreach (var card in deck.cards)
            if (!card.IsDestroyed && Specials.Contains(card.Type))
            {
                game.Dealt.Add(card.Type);
                // a card is seen twice, waiting and then current: counted once
                if (_specialsSeen.Add((card, card.Owner.Life))) game.SpecialsDealt++;
            }
    }
}
