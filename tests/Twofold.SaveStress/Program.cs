using Twofold.Game;
using Twofold.SaveStress;

// Usage: Twofold.SaveStress <data folder>. Prints "ready" once the first save is on disk, then saves
// the two records alternately as fast as it can until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Twofold.SaveStress <data folder>");
    return 2;
}
SaveGameSystem.UseFolder(args[0]);
var records = new[] { StressRecords.Make(0), StressRecords.Make(1) };
if (!SaveGameSystem.SaveGame(records[0], StressRecords.SaveName)) return 1;
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (var i = 1; ; i++) SaveGameSystem.SaveGame(records[i & 1], StressRecords.SaveName);
