namespace Twofold.Game;

/// <summary>Base of every save record. It carries no data of its own.</summary>
[Serializable]
public abstract class SaveGame
{
}
