/*
 * Runs the daily deal through a real window, from the home screen to play. A book holding
 * yesterday's score is written before the session starts, then the script stops at two watch
 * points, home and play. At the first the test clicks the daily button and checks the calendar; Go
 * then lets the script take its picture and reach the second, where the play button is clicked.
 */
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    [SkippableFact]
    public void The_daily_deal_opens_from_home_with_its_calendar_and_plays_todays_deal_with_real_clicks()
    {
        RequireXdotool();
        var dir = _temp.Path;
        // The day is taken in UTC and read once, so the seeded entry and the expected calendar
        // dates rest on the same value.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var yesterday = today.AddDays(-1).ToString("yyyy-MM-dd");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", Game.DailyBook.FileName),
            $$"""{"days":[{"date":"{{yesterday}}","deal":{{Game.Deals.ForDate(today.AddDays(-1))}},"score":5120}]}""");
        var shot = Path.Combine(dir, "daily.png");
        using var game = new WindowSession(dir, new[] { """{"cmd":"scene","name":"Loading"}""" }
            .Concat(WindowSession.Watch(dir, "home"))
            .Concat(new[] { $$"""{"cmd":"shot","path":{{Json(shot)}}}""", """{"cmd":"frames","n":2}""" })
            .Concat(WindowSession.Watch(dir, WindowSession.Play)));

        var home = game.Until("the home screen", s => ControlShown(s, "home.daily"), "home");
        Click(Point(home["points"]!["controls"]!["home.daily"]));
        var open = game.Until("the daily screen opened by its button", s => s["daily"]?["calendar"] is JsonArray, "home");
        var days = open["daily"]!["calendar"]!.AsArray();
        Assert.Equal(30, days.Count);
        // The cast turns a null node into a null score, so today must be listed last and still be
        // unplayed.
        Assert.Equal((today.ToString("yyyy-MM-dd"), null), ((string)days[^1]!["date"]!, (long?)days[^1]!["score"]));
        Assert.Equal((yesterday, 5120L), ((string)days[^2]!["date"]!, (long)days[^2]!["score"]!));
        game.Go("home");

        // No watch point is named here: the script is past home and now reports at the play point.
        var shown = game.Until("the picture of the calendar taken", _ => File.Exists(shot));
        Assert.True(new FileInfo(shot).Length > 10_000, "the calendar's picture is all but empty");
        Click(Point(shown["points"]!["controls"]!["daily.play"]));
        var playing = game.Until("today's deal in play", s => (string?)s["scene"] == "Game" && (bool?)s["daily"]?["playing"] == true);
        Assert.Equal((int)playing["daily"]!["deal"]!, (int)playing["deal"]!);
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }
}
