// The reference serializer writes a type's full name, so the twin of the game's record lives in the
// global namespace to be written, and read back, under the class name "MainSave".

/// <summary>The save record as the reference serializer sees it: same members, same order, same kinds.</summary>
[System.Serializable]
public sealed class MainSave
{
    public string?[] slots = new string?[4];
    public string?[] SlotsCardTypes = new string?[4];
    public string? SpawnCardTypes;
    public string? spawn;
    public int[] PowerupPoints = new int[4];
    public int Version;

    public int score { get; set; }
    public int multiplier { get; set; }
    public int hCCounter { get; set; }
    public int discard { get; set; }
    public int UndoCount { get; set; }
    public int RefreshCount { get; set; }
    public int CurrentLevel { get; set; }
    public int XPCount { get; set; }
}
