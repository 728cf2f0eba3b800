using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>What a headless run does to the data folder when it ends at once, the way a player's script might.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    private readonly TempFolder _temp = new("headless-start");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_run_whose_input_ends_at_once_keeps_the_saved_game()
    {
        var saved = new MainSave
        {
            slots = new string?[] { ",10,9", "", ",1", "" },
            SlotsCardTypes = new string?[] { ",-1,-1", "", ",-1", "" },
            spawn = ",5,2", SpawnCardTypes = ",-1,-1",
            PowerupPoints = new int[4], score = 4321, multiplier = 2, CurrentLevel = 3,
        };
        var path = Path.Combine(_temp.Path, "MainSave.dat");
        File.WriteAllBytes(path, MainSaveFormat.Write(saved));
        var bytes = File.ReadAllBytes(path);

        var run = DesktopProcess.Run(new[] { "--headless", "--data-dir", _temp.Path });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_settings_neither_blocks_the_start_nor_is_lost()
    {
        const string file = "settings.json";
        var path = Path.Combine(_temp.Path, file);
        System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();

        // no writer ever opens the pipe: a start that opened it would wait until the timeout
        var run = DesktopProcess.Run(new[] { "--headless", "--data-dir", _temp.Path }, timeoutMs: 30_000);

        Assert.Equal(0, run.ExitCode);
        Assert.Single(Directory.GetFileSystemEntries(_temp.Path, file + ".corrupt-*"));
        Assert.Contains(file, run.Stderr);
    }
}
