/*
 * Starts the desktop program as a child process, plays one drop over its JSON line protocol, ends
 * the run in a chosen way, then checks the exit code, the replies and what is left on disk. With a
 * given data folder, a second process opens the same folder and must report the columns and deck
 * the first one had after the drop. Without one, the folder named on stderr must be gone.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Every way a headless run ends leaves through the quit path: the game saved, the data folder let go,
/// and a temporary folder the run made for itself removed.
/// </summary>
public sealed class HeadlessEndingTests : IDisposable
{
    private readonly TempFolder _temp = new("headless-ending");

    public void Dispose() => _temp.Dispose();

    private const string Position = """{"cmd":"position","slots":[",5","","",""],"spawn":",3,2","score":50}""";
    private const string Drop = """{"cmd":"drop","column":1}""";
    private const string Idle = """{"cmd":"idle"}""";

    [Theory]
    [InlineData("quit", true)]
    [InlineData("Escape", true)]
    [InlineData("end of input", true)]
    [InlineData("TERM", true)]
    [InlineData("INT", true)]
    [InlineData("HUP during frames", true)]
    [InlineData("quit", false)]
    [InlineData("Escape", false)]
    [InlineData("end of input", false)]
    [InlineData("TERM", false)]
    public void Every_ending_saves_the_game_and_lets_the_folder_go(string ending, bool givenFolder)
    {
        var args = new List<string> { "--headless", "--seed", "1" };
        if (givenFolder) args.AddRange(new[] { "--data-dir", _temp.Path });
        // Input stays open so that commands can follow one by one, and only the "end of input"
        // case closes it.
        using var run = DesktopProcess.Start(args, wrapper: DesktopProcess.DefaultSignals, endInput: false);
        run.WriteLine(Position);
        run.WriteLine(Drop);
        // Waiting for the second reply, the drop's, ensures the move was played before the ending
        // begins.
        var played = JsonNode.Parse(run.WaitForLines(2)[1])!["state"]!;

        switch (ending)
        {
            case "quit": run.WriteLine("""{"cmd":"quit"}"""); break;
            // a bare board: the game's own way out
            case "Escape": run.WriteLine("""{"cmd":"key","key":"Escape"}"""); break;
            case "end of input": run.CloseInput(); break;
            case "HUP during frames":
                run.WriteLine("""{"cmd":"frames","n":1000000}""");
                // Gives the long frames command time to get under way, so the signal lands in the
                // middle of it.
                Thread.Sleep(500);
                run.Signal("HUP");
                break;
            default: run.Signal(ending); break;
        }
        // never answered: the run is over
        if (ending is "quit" or "Escape") run.WriteLine("""{"cmd":"state"}""");
        var outcome = run.WaitForExit(30_000);

        Assert.Equal(0, outcome.ExitCode);
        var replies = outcome.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Replies 0 and 1 answer the position and the drop. After them comes one ok for quit or
        // Escape and nothing for the later state command; an interrupted frames command reports
        // the frame it reached, short of 1,000,000.
        if (ending is "quit" or "Escape") Assert.Equal(new[] { "{\"ok\":true}" }, replies[2..]);
        else if (ending == "HUP during frames") Assert.InRange(JsonNode.Parse(Assert.Single(replies[2..]))!["frame"]!.GetValue<int>(), 1, 999_999);
        else Assert.Equal(2, replies.Length);

        if (!givenFolder)
        {
            var folder = Regex.Match(outcome.Stderr, @"uses the new folder (\S+), removed when it ends").Groups[1].Value;
            // A failed match yields an empty path, for which the existence check below would pass
            // without proving anything.
            Assert.NotEqual("", folder);
            Assert.False(Directory.Exists(folder), $"{folder} is still there");
            return;
        }
        // the next run may use the folder, and goes on with the game as it was left
        var next = DesktopProcess.Run(new[] { "--headless", "--data-dir", _temp.Path }, input: Idle + "\n");
        Assert.Equal(0, next.ExitCode);
        // The idle reply has columns and deck at its top level, while the drop's reply nests them
        // under "state".
        var state = JsonNode.Parse(next.Stdout)!;
        Assert.Equal(played["columns"]!.ToJsonString(), state["columns"]!.ToJsonString());
        Assert.Equal(played["deck"]!.ToJsonString(), state["deck"]!.ToJsonString());
        Assert.True(Directory.Exists(_temp.Path));
    }
}
