using Twofold.Game;

namespace Twofold.SaveStress;

/// <summary>
/// The two records the stress process writes in turn. They differ in every member and in length, so a
/// file that mixed the two, or stopped part way, could not pass for either.
/// </summary>
public static class StressRecords
{
    public const string SaveName = "MainSave";

    public static MainSave Make(int which) => which == 0
        ? new MainSave
        {
            slots = new string?[] { ",10,9", "", ",1", ",3,2" },
            SlotsCardTypes = new string?[] { ",-1,-1", "", ",-1", ",-1,-1" },
            SpawnCardTypes = ",-1,2",
            spawn = ",5,2",
            PowerupPoints = new[] { 1, 2, 3, 4 },
            Version = 1, score = 1234, multiplier = 2, hCCounter = 3, discard = 1,
            UndoCount = 2, RefreshCount = 1, CurrentLevel = 5, XPCount = 77,
        }
        : new MainSave
        {
            slots = new string?[] { ",8,7,6,5,4,3,2,1,1,1", ",9", ",10,10", "" },
            SlotsCardTypes = new string?[] { ",-1,-1,-1,-1,-1,-1,-1,-1,-1,4", ",2", ",-1,6", "" },
            SpawnCardTypes = ",4,-1",
            spawn = ",6,6",
            PowerupPoints = new[] { 40, 30, 20, 10 },
            Version = 2, score = 987654, multiplier = 9, hCCounter = 12, discard = 2,
            UndoCount = 0, RefreshCount = 0, CurrentLevel = 31, XPCount = 4321,
        };
}
