using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using StbImageSharp;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The screens around the board in the real window, driven through the X server with xdotool: the pointer
/// clicks where each control is drawn and keys go through the window's own key handling.
/// </summary>
[Collection(RealInput.Name)]
public sealed class WindowShellTests : IClassFixture<WindowDisplay>, IDisposable
{
    /// <summary>The keys that press a screen's main button; this test is where they are pressed in the window.</summary>
    public static readonly string[] MainButtonKeys = { "Enter", "Space" };

    private readonly TempFolder _temp = new("window-shell");

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_temp.Path, "data");

    [SkippableFact]
    public void Splash_home_game_pause_home_play_keys_and_settings_with_a_switch_that_stays_off_after_a_restart()
    {
        WindowInputTests.RequireXdotool();
        using (var game = new WindowSession(_temp.Path, Array.Empty<string>()))
        {
            void Press(JsonObject state, string id) => WindowInputTests.Click(WindowInputTests.Point(state["points"]!["controls"]![id]));
            void Key(JsonObject state, string key)
            {
                WindowInputTests.PointAtWindow(state);
                WindowInputTests.Xdo("keydown", key);
                Thread.Sleep(WindowInputTests.HoldMs);
                WindowInputTests.Xdo("keyup", key);
            }
            JsonObject Until(string what, params string[] shown) => game.UntilSteady(what, shown);
            void GoHome(JsonObject board)
            {
                Press(board, "hud.pause");
                Press(Until("the pause panel", "pause.home"), "pause.home");
                Press(Until("the question before going home", "confirm.yes"), "confirm.yes");
                Until("the home screen again", "home.play");
            }

            // the splash gives way to the home screen
            var home = Until("the home screen", "home.play");
            Press(home, "home.play");
            GoHome(Until("the board", "hud.pause"));

            // the keys that press the home screen's main button, each followed by the way home again
            foreach (var key in new[] { "Return", "space" })
            {
                Key(home, key);
                GoHome(Until($"the board after {key}", "hud.pause"));
            }

            Press(home, "home.settings");
            var settings = Until("the settings", "settings.sound");
            Press(settings, "settings.sound");
            // the pointer moves on to the window's corner at once: the click is still the switch's
            Key(home, "Escape");
            // the settings closed and the game still there to say so
            game.Until("the settings closed by Escape", s => !Shown(s, "settings.sound") && Shown(s, "home.play") && !s["easing"]!.GetValue<bool>());
            Key(home, "Escape"); // nothing left open on the home screen: leaves through the quit path
            var left = game.Exit();
            Assert.True(left.ExitCode == 0, $"exit code {left.ExitCode}; it said:\n{left.Stderr}");
        }
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")))!["values"]!;
        Assert.Equal(0, stored["Sound"]?["int"]?.GetValue<int>());
        Assert.Equal(1, stored["Bgm"]?["int"]?.GetValue<int>());

        // a second run shows the switch off: its track is drawn in the off colour, the music's in the on colour
        var shot = Path.Combine(_temp.Path, "settings.png");
        WindowTests.PictureAfter(_temp.Path, shot, "home.settings", s => Shown(s, "settings.sound") && Shown(s, "settings.music"));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var view = Letterbox.Fit(image.Width, image.Height);
        (int, int, int) TrackAt(Vector2 logical)
        {
            // beside the knob: the knob sits on one end, the track shows at the other
            var x = view.X + (int)(logical.X * view.Width / view.LogicalWidth);
            var y = view.Y + (int)(logical.Y * view.Height / Letterbox.LogicalHeight);
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var sound = TrackAt(PointOf(HomeScene.Name, "settings.sound", "home.settings"));
        var music = TrackAt(PointOf(HomeScene.Name, "settings.music", "home.settings"));
        Assert.True(Near(sound, Rgb(UiKit.Quiet), 12), $"the sound switch is drawn {sound}, not off");
        Assert.True(Near(music, Rgb(UiKit.Accent), 12), $"the music switch is drawn {music}, not on");
    }

    [SkippableFact]
    public void Clicks_faster_than_the_frames_and_a_click_let_go_on_the_move_all_reach_their_switches()
    {
        WindowInputTests.RequireXdotool();
        using var game = new WindowSession(_temp.Path, Array.Empty<string>());
        (int X, int Y) At(JsonObject state, string id) => WindowInputTests.Point(state["points"]!["controls"]![id]);
        var home = game.UntilSteady("the home screen", "home.settings");
        WindowInputTests.Click(At(home, "home.settings"));
        var settings = game.UntilSteady("the settings", SettingsUI.SoundSwitch, SettingsUI.MusicSwitch, SettingsUI.EventLogSwitch);
        var (sound, music, log) = (At(settings, SettingsUI.SoundSwitch), At(settings, SettingsUI.MusicSwitch), At(settings, SettingsUI.EventLogSwitch));

        // one xdotool run sends both clicks back to back, with no hold, and the pointer from one to the
        // other: all of it in a millisecond or two, well inside one frame
        WindowInputTests.Xdo("mousemove", $"{sound.X}", $"{sound.Y}", "mousedown", "1", "mouseup", "1",
            "mousemove", $"{music.X}", $"{music.Y}", "mousedown", "1", "mouseup", "1");
        // pressed, held, then let go with the pointer already on its way
        WindowInputTests.Xdo("mousemove", $"{log.X}", $"{log.Y}");
        Thread.Sleep(100);
        WindowInputTests.Xdo("mousedown", "1");
        Thread.Sleep(WindowInputTests.HoldMs);
        WindowInputTests.Xdo("mouseup", "1", "mousemove", $"{log.X + 200}", $"{log.Y + 150}");

        // the switches are not in the window's state; the settings file has them within a second of a change
        var stored = Path.Combine(game.DataDir, "settings.json");
        int? Stored(string key)
        {
            try { return JsonNode.Parse(File.ReadAllText(stored))?["values"]?[key]?["int"]?.GetValue<int>(); }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
        }
        var clock = Stopwatch.StartNew();
        string[] keys = { PrefsManager.Sound.Name, PrefsManager.Bgm.Name, SettingsUI.EventLogKey };
        while (!keys.All(k => Stored(k) == 0) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
        Assert.True(keys.All(k => Stored(k) == 0), $"every switch clicked is off: {string.Join(", ", keys.Select(k => $"{k}={Stored(k)}"))}");
        Assert.Equal(0, game.Finish().ExitCode);
    }

    /// <summary>
    /// Where a control is drawn, in the view's logical pixels: the scene is built headless at the view's
    /// logical size, the controls before it pressed, and the control's centre mapped through the camera.
    /// </summary>
    private static Vector2 PointOf(string scene, string id, params string[] before)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-points-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataFolder.PastFirstGame(dir), Seed = 1, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt, scene));
            host.Runtime.Screen.Width = Letterbox.DefaultWidth;
            host.Runtime.Screen.Height = Letterbox.LogicalHeight;
            host.Frames(3);
            foreach (var b in before)
            {
                Assert.True(host.Press(b), $"'{b}' is not on screen in {scene}");
                host.Frames(2);
            }
            Assert.True(host.Runtime.Ui.TryGetPressPoint(id, out var world), $"'{id}' is not on screen in {scene}");
            var p = host.Runtime.MainCamera!.WorldToScreen(world, host.Runtime.Screen);
            host.Quit();
            return p;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Shown(JsonObject state, string id) => WindowInputTests.ControlShown(state, id);

    private static (int, int, int) Rgb(Twofold.Engine.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

/// <summary>Runs xdotool against the display in $DISPLAY.</summary>
internal static class Xdotool
{
    public static string Run(int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
