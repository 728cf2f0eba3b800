using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Twofold.Engine;

/// <summary>Facts about the machine the game runs on, and the few things it asks of the OS.</summary>
public sealed class Device
{
    private readonly Runtime _runtime;
    private string? _id;

    internal Device(Runtime runtime, bool isDesktop)
    {
        _runtime = runtime;
        IsDesktop = isDesktop;
    }

    public bool IsDesktop { get; }

    /// <summary>Set by tests and the headless host to pretend the network is up or down.</summary>
    public bool? NetworkOverride { get; set; }

    public bool IsNetworkReachable
    {
        get
        {
            if (NetworkOverride is bool b) return b;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>
    /// A random identifier made on first use and kept in the data folder: stable for this install,
    /// unrelated to any hardware id.
    /// </summary>
    public string UniqueIdentifier
    {
        get
        {
            if (_id is not null) return _id;
            var path = Path.Combine(_runtime.DataDirectory, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return _id = text;
                    _runtime.Log.Warning($"device id in {path} is malformed; making a new one");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"device id unreadable: {e.Message}");
            }
            _id = Guid.NewGuid().ToString("N");
            try { AtomicFile.WriteAllText(path, _id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"device id not stored: {e.Message}");
            }
            return _id;
        }
    }

    /// <summary>Whether the game fills the screen; the window host follows it (F11 flips it).</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value) return;
            _fullscreen = value;
            FullscreenChanged?.Invoke(value);
        }
    }

    private bool _fullscreen;

    /// <summary>Raised when <see cref="Fullscreen"/> changes, whoever changed it (the game keeps it for the next run).</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>Addresses opened so far (what tests look at).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (tests, headless), addresses are only recorded, not handed to the OS.</summary>
    public bool LaunchUrls { get; set; } = true;

    /// <summary>
    /// The program that opens addresses in place of the system's own (xdg-open, open, the Windows shell):
    /// tests set it to see how a failing opener is reported.
    /// </summary>
    public string? Opener { get; set; }

    /// <summary>
    /// Opens a web address with the OS's handler. Only http and https are accepted, and the address is
    /// passed as one argument, never through a shell. An opener that cannot start makes this false; one
    /// that starts and then fails is reported as a warning when it exits.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _runtime.Log.Warning($"refusing to open '{url}': not an http(s) address");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchUrls) return true;
        var address = uri.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows() && Opener is null) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(Opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
                {
                    UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
                };
                psi.ArgumentList.Add(address);
            }
            if (psi.UseShellExecute)
            {
                using var _ = Process.Start(psi);
                return true;
            }
            return StartOpener(psi, address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _runtime.Log.Warning($"cannot open {address}: {e.Message}");
            return false;
        }
    }

    // The opener's own words stay out of the game's output; if it fails, its first line goes in the warning.
    private bool StartOpener(ProcessStartInfo psi, string address)
    {
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        string? said = null;
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) said ??= e.Data.Trim();
        };
        process.OutputDataReceived += (_, _) => { };
        process.Exited += (_, _) =>
        {
            try
            {
                process.WaitForExit(); // lets the last error line arrive
                if (process.ExitCode != 0)
                    _runtime.Log.Warning($"cannot open {address}: the opener failed (exit code {process.ExitCode}{(said is null ? "" : ": " + said)})");
            }
            finally
            {
                process.Dispose();
            }
        };
        try
        {
            process.Start();
        }
        catch
        {
            process.Dispose();
            throw;
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return true;
    }
}
