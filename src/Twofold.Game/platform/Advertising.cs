using System.Globalization;

namespace Twofold.Game;

/// <summary>
/// Rewarded videos for the game's callers. Without a bridge (a host with no native part) no video is
/// ever ready, and a request fails at once with "3" so that its caller carries on as after a failed video.
/// </summary>
public static class Advertising
{
    public const string FailedResult = "3";

    public static bool IsRewardedAdReady()
    {
        var bridge = XAndro.instance;
        if (bridge is null)
        {
            NoBridge("IsRewardedAdReady: not ready");
            return false;
        }
        var rt = bridge.Runtime;
        // asked about once a second by the buttons that offer a video
        if (rt.Log.WantsDebug) rt.Log.Debug("IsRewardedAdReady ---------------->" + rt.Time.UnscaledTime.ToString(CultureInfo.InvariantCulture));
        return bridge.runJavaPrepareAd("reward");
    }

    /// <summary>
    /// Whether the device is online. A desktop counts as always online unless the native part is set
    /// otherwise (or the device's reachability is pretended, as tests do); with no bridge the device says.
    /// </summary>
    public static bool IsNetworkReachable(Twofold.Engine.Runtime runtime)
    {
        if (runtime.Device.NetworkOverride is bool pretended) return pretended;
        if (XAndro.instance?.jc is { } native) return native.Behaviour.Network;
        return runtime.Device.IsNetworkReachable;
    }

    public static void ShowRewardedAd(string pid, Func<string, int>? callback)
    {
        var bridge = XAndro.instance;
        if (bridge is null)
        {
            NoBridge("ShowRewardedAd " + pid + ": failed");
            callback?.Invoke(FailedResult);
            return;
        }
        bridge.runJavaRewardAd(pid, callback);
    }

    // With no bridge there is no runtime to log to either; standard error stays clear of the protocol.
    private static void NoBridge(string what) => Console.Error.WriteLine("no native bridge: " + what);
}
