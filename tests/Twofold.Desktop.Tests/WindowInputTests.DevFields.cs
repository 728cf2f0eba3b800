using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    /// <summary>The README keys that only a developer panel field answers, pressed in its own test.</summary>
    internal static readonly string[] DevFieldKeys = { "Back" };

    private static JsonNode Dev(JsonObject state) => state["dev"]!;

    /// <summary>Presses and releases a key by its xdotool name, held as a hand holds it.</summary>
    private static void Tap(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(HoldMs);
        Xdo("keyup", key);
    }

    [SkippableFact]
    public void A_number_typed_into_a_developer_panel_field_is_kept_and_its_digits_play_no_card()
    {
        RequireXdotool();
        using var game = new WindowSession(_temp.Path, new[] { Board }, dev: true);

        var start = game.Now();
        PointAtWindow(start);
        Tap("F9");

        var open = game.Until("the developer panel opened by F9", s => Dev(s)["open"]!.GetValue<bool>() && ControlShown(s, "dev.wild.score"));
        Click(Point(open["points"]!["controls"]!["dev.wild.score"]));
        game.Until("the field focused by a click", s => Dev(s)["focus"]?.GetValue<string>() == "dev.wild.score");
        // 1 to 4 and d are play keys too; the field takes the digits and the board none of them
        Xdo("type", "--delay", "80", "43d21");
        Tap("BackSpace");
        Xdo("type", "--delay", "80", "5");
        Tap("Return");

        var typed = game.Until("the typed number kept and the field let go by Return", s => Dev(s)["fields"]!["dev.wild.score"]!.GetValue<string>() == "4325" && Dev(s)["focus"] is null);
        Assert.True(Dev(typed)["open"]!.GetValue<bool>(), "a key typed into the field closed the panel");
        for (var c = 0; c < 4; c++) Assert.Equal(Values(start, c), Values(typed, c));
        Assert.Equal(CurrentValue(start), CurrentValue(typed));
        Tap("Escape");

        var closed = game.Until("the developer panel closed by Escape", s => !Dev(s)["open"]!.GetValue<bool>());
        Assert.Equal(4325, Dev(closed)["parameters"]!["dev.wild.score"]!.GetValue<int>());
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }
}
