/*
 * Redirects the static SaveGameSystem to a fresh folder for the lifetime of the object; the
 * redirect reaches all users of that class until Dispose restores the earlier folder and log.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests.Persistence;

/// <summary>Points the save system at a fresh folder with a capturing log, and puts everything back afterwards.</summary>
public sealed class TempSaveFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both old values are captured before
    /// UseFolder replaces them.
    /// </summary>
    private readonly string _oldPath = SaveGameSystem.DataPath;
    private readonly Log _oldLog = SaveGameSystem.Log;

    public TempSaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "twofold-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        SaveGameSystem.UseFolder(Path, Log);
    }

    public string Path { get; }
    public Log Log { get; } = new() { EchoToConsole = false };

    public string File(string name) => SaveGameSystem.GetSavePath(name);

    public void Dispose()
    {
        SaveGameSystem.UseFolder(_oldPath, _oldLog);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
