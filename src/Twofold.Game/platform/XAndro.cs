using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The one door to the native part: analytics reports and rewarded videos go out through <see cref="jc"/>,
/// and video results come back as the message "ombraBridge" to the object named <see cref="BridgeObjectName"/>,
/// which must carry this component. The most recently created bridge is the one in use.
/// </summary>
public sealed class XAndro : Component
{
    /// <summary>The scene object the native part sends its results to.</summary>
    public const string BridgeObjectName = "NativeBridge";

    /// <summary>The message that carries a video result.</summary>
    public const string ResultMessage = "ombraBridge";

    /// <summary>The bridge in use; none once its object is gone or its runtime has shut down.</summary>
    public static XAndro? instance =>
        GameContext.Current.Bridge is { IsDestroyed: false } x && !x.Runtime.IsShutDown ? x : null;

    /// <summary>The native part's object, made with the bridge.</summary>
    public ombrahandler? jc;

    /// <summary>The listener of the last video request, until its result arrives.</summary>
    public Func<string, int>? mAndroidListener;

    /// <summary>Makes the object the native part addresses, with the bridge and the analytics facade on it.</summary>
    public static SceneObject CreateBridgeObject(Runtime runtime, bool survivesSceneLoad)
    {
        var obj = runtime.CreateObject(BridgeObjectName);
        obj.SurvivesSceneLoad = survivesSceneLoad;
        obj.AddComponent(new XAndro());
        obj.AddComponent(new Analytics());
        return obj;
    }

    protected override void Awake()
    {
        GameContext.Of(Runtime).Bridge = this;
        jc = new ombrahandler(Runtime);
        if (Owner.Name != BridgeObjectName)
            Runtime.Log.Warning($"the native bridge sits on '{Owner.Name}', but video results go to '{BridgeObjectName}'");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameContext.Of(Runtime).Bridge, this)) GameContext.Of(Runtime).Bridge = null;
    }

    protected override void OnMessage(string method, string argument)
    {
        if (method == ResultMessage) ombraBridge(argument);
    }

    public void runJavaReport(string value)
    {
        if (Runtime.Log.WantsDebug) Runtime.Log.Debug("runJavaReport:" + value);
        jc?.report(value);
    }

    public void runJavaReport(string key, string value)
    {
        if (Runtime.Log.WantsDebug) Runtime.Log.Debug("runJavaReport" + key + ":" + value);
        jc?.report(key, value);
    }

    public bool runJavaPrepareAd(string gamepid)
    {
        if (Runtime.Log.WantsDebug) Runtime.Log.Debug("runJavaPrepareAd:" + gamepid);
        return jc?.prepareAd(gamepid) ?? false;
    }

    public void runJavaRewardAd(string gamepid, Func<string, int>? callback)
    {
        // stored before calling out, so a result delivered during the call still finds it
        mAndroidListener = callback;
        if (Runtime.Log.WantsDebug) Runtime.Log.Debug("runJavaRewardAd:" + gamepid);
        jc?.rewardAd(gamepid);
    }

    public void setListener(Func<string, int>? an) => mAndroidListener = an;

    /// <summary>A video result from the native part.</summary>
    public void ombraBridge(string key)
    {
        if (Runtime.Log.WantsDebug) Runtime.Log.Debug("runombrabridge --> " + key);
        if (string.Equals(key, "0", StringComparison.Ordinal)) return;
        var listener = mAndroidListener;
        if (listener is null)
        {
            Runtime.Log.Debug("android listener is  null");
            return;
        }
        Runtime.Log.Debug("android listener is not null");
        // Taken before the call: a listener that asks for another video keeps that request pending,
        // and a result arriving while it runs cannot run it twice.
        mAndroidListener = null;
        listener(key);
    }
}
