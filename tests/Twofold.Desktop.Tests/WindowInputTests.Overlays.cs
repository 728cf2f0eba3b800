using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    private const string FullBoard =
        """{"cmd":"position","slots":[",10,9,8,7,6,5,4,3,2,1",",1,2,3,4,5,6,7,8,9,3",",2,3,4,5,6,7,8,9,1,4",",3,4,5,6,7,8,9,1,2,5"],"spawn":",1,1"}""";

    private static long Frame(JsonObject s) => s["frame"]!.GetValue<long>();
    private static long Presenting(JsonObject s, string field) => s["window"]![field]!.GetValue<long>();

    // the picture on screen is some frames old: only the hint's arrow moves, and it is presented at a low rate
    private static bool AtLowRate(JsonObject s) => s["hint"]?.GetValue<int>() == 0 && Frame(s) - Presenting(s, "presented") >= 2;

    [SkippableFact]
    public void While_only_a_hint_moves_a_key_a_click_or_a_move_of_the_pointer_is_presented_on_the_frame_that_takes_it()
    {
        RequireXdotool();
        using var game = new WindowSession(_temp.Path, new[] { FullBoard, """{"cmd":"idle"}""", """{"cmd":"key","key":"H"}""" });
        var window = game.Now()["window"]!;
        var (x, y) = (window["x"]!.GetValue<int>(), window["y"]!.GetValue<int>());
        // the window's top corner is bare table: nothing there answers a key, a click or the pointer
        var corner = (x + 20, y + 20);
        MoveTo(corner);
        var inputs = new (string What, Action Send)[]
        {
            ("the hint's key again", () => { Xdo("keydown", "h"); Thread.Sleep(HoldMs); Xdo("keyup", "h"); }),
            ("a click on the table", () => Click(corner)),
            ("a move of the pointer", () => MoveTo((x + 40, y + 30))),
        };
        foreach (var (what, send) in inputs)
        {
            var before = game.Until($"the hint presented at the low rate before {what}", AtLowRate);
            send();
            var taken = game.Until($"{what} taken and a picture presented since", s =>
                Presenting(s, "input") > Presenting(before, "input") && Presenting(s, "inputShown") > 0);
            Assert.True(Presenting(taken, "inputShown") == Presenting(taken, "input"),
                $"{what} was taken on frame {Presenting(taken, "input")} but first presented on frame {Presenting(taken, "inputShown")}");
        }
        // and once the input has stopped, the arrow alone is presented at the low rate again
        game.Until("the hint at the low rate after the inputs", AtLowRate);
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }
}
