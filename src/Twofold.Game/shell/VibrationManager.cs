using Twofold.Engine;

namespace Twofold.Game;

public enum VibrationSetting { high = 0, low = 1, off = 2 }

/// <summary>Haptic types in the order their numbers are set in the scene.</summary>
public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, None }

/// <summary>
/// The haptics level (high, low, off) and the feedback of game events at that level. The level is kept
/// under the stored key "Haptics" so the player's choice outlives the run; a stored value that is no
/// level leaves the scene's.
/// </summary>
public class VibrationManager : Component
{
    public const string LevelKey = "Haptics";

    public VibrationSetting vibrationSetting = VibrationSetting.high;

    public HapticTypes hVibrateNoMerge, hVibrateDiscard, hVibrate2048 = HapticTypes.HeavyImpact, hVibrateMerge = HapticTypes.MediumImpact, hVibrateOuterGlow, hVibrateMenu;
    public HapticTypes lVibrateNoMerge, lVibrateDiscard, lVibrate2048 = HapticTypes.MediumImpact, lVibrateMerge = HapticTypes.LightImpact, lVibrateOuterGlow, lVibrateMenu;

    /// <summary>Every haptic type played.</summary>
    public event Action<HapticTypes>? Played;

    private bool _started, _prepared;

    /// <summary>The manager the game's events go to: the one the app-wide object holds, else the scene's.</summary>
    public static VibrationManager? For(Runtime runtime)
    {
        if (Global.instance?.vibration is { IsDestroyed: false } held && ReferenceEquals(held.Runtime, runtime)) return held;
        return runtime.FindObjectOfType<VibrationManager>();
    }

    protected override void Awake()
    {
        if (!Runtime.Settings.HasKey(LevelKey)) return;
        var stored = Runtime.Settings.GetInt(LevelKey);
        if (Enum.IsDefined(typeof(VibrationSetting), stored)) vibrationSetting = (VibrationSetting)stored;
    }

    protected override void Start()
    {
        if (Global.instance is { } global && ReferenceEquals(global.Runtime, Runtime)) global.vibration = this;
        _started = true;
        Prepare();
    }

    // switched back on after a disable: the haptics were let go and are wanted again
    protected override void OnEnable()
    {
        if (_started) Prepare();
    }

    private void Prepare()
    {
        if (_prepared) return;
        Runtime.Haptics.Prepare();
        _prepared = true;
    }

    protected override void OnDisable()
    {
        if (!_prepared) return;
        _prepared = false;
        Runtime.Haptics.Release();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Global.instance?.vibration, this)) Global.instance!.vibration = null;
    }

    public bool IsVibrationHigh() => vibrationSetting == VibrationSetting.high;

    public void CycleVibration()
    {
        vibrationSetting = vibrationSetting switch
        {
            VibrationSetting.high => VibrationSetting.low,
            VibrationSetting.low => VibrationSetting.off,
            _ => VibrationSetting.high,
        };
        Runtime.Settings.SetInt(LevelKey, (int)vibrationSetting);
        Runtime.Log.Debug(vibrationSetting.ToString());
        // felt at once when switching to high or low; switching off is silent
        Vibrate(HapticTypes.MediumImpact);
    }

    public void Vibrate(HapticTypes vibrateType)
    {
        if (vibrateType == HapticTypes.None || vibrationSetting == VibrationSetting.off) return;
        if (Haptics.Pulse(vibrateType) is not { } pulse) return;
        Played?.Invoke(vibrateType);
        Runtime.Haptics.Play(pulse);
    }

    // The event's high field at level high, its low field at the other levels (off plays nothing anyway).
    private void ByLevel(HapticTypes high, HapticTypes low) => Vibrate(IsVibrationHigh() ? high : low);

    public void VibrateNoMerge() => ByLevel(hVibrateNoMerge, lVibrateNoMerge);
    public void VibrateDiscard() => ByLevel(hVibrateDiscard, lVibrateDiscard);
    public void Vibrate2048() => ByLevel(hVibrate2048, lVibrate2048);
    public void VibrateMerge() => ByLevel(hVibrateMerge, lVibrateMerge);
    public void VibrateOuterGlow() => ByLevel(hVibrateOuterGlow, lVibrateOuterGlow);
    public void VibrateMenu() => ByLevel(hVibrateMenu, lVibrateMenu);

    public virtual void TriggerDefault() => Trigger(Haptics.Default);
    public virtual void TriggerVibrate() => Trigger(Haptics.Vibrate);
    public virtual void TriggerSelection() => Trigger(HapticTypes.Selection);
    public virtual void TriggerSuccess() => Trigger(HapticTypes.Success);
    public virtual void TriggerWarning() => Trigger(HapticTypes.Warning);
    public virtual void TriggerFailure() => Trigger(HapticTypes.Failure);
    public virtual void TriggerLightImpact() => Trigger(HapticTypes.LightImpact);
    public virtual void TriggerMediumImpact() => Trigger(HapticTypes.MediumImpact);
    public virtual void TriggerHeavyImpact() => Trigger(HapticTypes.HeavyImpact);

    private void Trigger(HapticTypes type)
    {
        if (vibrationSetting == VibrationSetting.off) return;
        Played?.Invoke(type);
        Runtime.Haptics.Play(Haptics.Pulse(type)!.Value);
    }

    private void Trigger(HapticPulse pulse)
    {
        if (vibrationSetting != VibrationSetting.off) Runtime.Haptics.Play(pulse);
    }
}
