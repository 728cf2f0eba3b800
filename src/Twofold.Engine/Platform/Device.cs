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
    public bool Fullscreen { get; set; }

    /// <summary>Addresses opened so far (what tests look at).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (tests, headless), addresses are only recorded, not handed to the OS.</summary>
    public bool LaunchUrls { get; set; } = true;

    /// <summary>
    /// Opens a web address with the OS's handler. Only http and https are accepted, and the address is
    /// passed as one argument, never through a shell.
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
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _runtime.Log.Warning($"cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
