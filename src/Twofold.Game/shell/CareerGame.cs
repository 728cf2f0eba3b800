namespace Twofold.Game;

/// <summary>One game of a career as <see cref="CareerPlayer"/> played it.</summary>
public sealed class CareerGame
{
    /// <summary>1 for the career's first game.</summary>
    public int Number;
    public int Moves;
    public long Score;
    public int LevelAtStart;
    public int LevelAtEnd;
    /// <summary>Experience earned in the game (what a level-up drops past its threshold not counted).</summary>
    public long Experience;
    /// <summary>The best card made, as a value (11 is a 2048).</summary>
    public int BestValue;
    /// <summary>Each level reached in the game, with the move of the game that reached it.</summary>
    public List<(int Level, int Move)> LevelsReached = new();
    /// <summary>The special kinds dealt in the game.</summary>
    public HashSet<CardType> Dealt = new();
    /// <summary>How many special cards were dealt in the game.</summary>
    public int SpecialsDealt;
    /// <summary>The game stopped at the move bound or on a wait that never settled, not at a full board.</summary>
    public bool Cut;
}
