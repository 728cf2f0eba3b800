/*
 * Runs the desktop program headless on a data folder whose log, analytics file and replay folder
 * are symbolic links into a second folder, then checks both sides. The linked targets must keep
 * their contents, and the data folder must end up with real entries in place of the links. One
 * finished game supplies the writes that would otherwise go through the links.
 */
namespace Twofold.Desktop.Tests;

public partial class GameProtocolTests
{
    [Fact]
    public void Links_in_the_data_folder_are_replaced_and_what_they_point_to_is_left_untouched()
    {
        using var data = new TempFolder("links-data");
        using var outside = new TempFolder("links-outside");
        var targets = new Dictionary<string, string>();
        foreach (var name in new[] { "twofold-headless.log", "analytics.jsonl" })
        {
            targets[name] = Path.Combine(outside.Path, name + ".mine");
            File.WriteAllText(targets[name], "the player's own " + name);
            File.CreateSymbolicLink(Path.Combine(data.Path, name), targets[name]);
        }
        var theirs = Directory.CreateDirectory(Path.Combine(outside.Path, "kept")).FullName;
        File.WriteAllText(Path.Combine(theirs, "notes.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(data.Path, "replays"), theirs);

        // a game played to its end, so a replay is written and events are logged
        var input = string.Join("\n", "{'cmd':'ads','ready':false}", OneMoveFromTheEnd, "{'cmd':'drop','column':0}", "{'cmd':'quit'}").Replace('\'', '"') + "\n";
        var run = DesktopProcess.Run(new[] { "--headless", "--data-dir", data.Path }, input: input);

        Assert.Equal(0, run.ExitCode);
        foreach (var (name, target) in targets)
        {
            Assert.Equal("the player's own " + name, File.ReadAllText(target));
            // LinkTarget is also null for a missing file, so the log read and the Length check
            // further down are what prove that real files exist.
            Assert.Null(new FileInfo(Path.Combine(data.Path, name)).LinkTarget);
        }
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(theirs).Select(Path.GetFileName));
        var replays = new DirectoryInfo(Path.Combine(data.Path, "replays"));
        Assert.Null(replays.LinkTarget);
        Assert.Single(replays.GetFiles("*.replay"));
        var log = File.ReadAllText(Path.Combine(data.Path, "twofold-headless.log"));
        // The log was itself a link, so its own replacement must be reported in the file that took
        // its place.
        foreach (var name in new[] { "twofold-headless.log", "analytics.jsonl", "replays" }) Assert.Contains(name + " was a link to", log);
        Assert.True(new FileInfo(Path.Combine(data.Path, "analytics.jsonl")).Length > 0);
    }
}
