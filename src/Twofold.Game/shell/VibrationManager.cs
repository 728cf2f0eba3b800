using Twofold.Engine;

namespace Twofold.Game;

public enum VibrationSetting { high = 0, low = 1, off = 2 }

public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, None }

/// <summary>
/// The haptics level (high, low, off) and the feedback of game events at that level. The level is kept
/// under the stored key "Haptics" so the settings panel's choice outlives the run.
/// </summary>
public class VibrationManager : Component
{
    public const string LevelKey = "Haptics";

    public VibrationSetting vibrationSetting = VibrationSetting.high;

    public HapticTypes hVibrateNoMerge, hVibrateDiscard, hVibrate2048 = HapticTypes.HeavyImpact, hVibrateMerge = HapticTypes.MediumImpact, hVibrateOuterGlow, hVibrateMenu;
    public HapticTypes lVibrateNoMerge, lVibrateDiscard, lVibrate2048 = HapticTypes.MediumImpact, lVibrateMerge = HapticTypes.LightImpact, lVibrateOuterGlow, lVibrateMenu;

    /// <summary>Every haptic played, for tests and the log.</summary>
    public event Action<HapticTypes>? Played;

    protected override void Awake()
    {
        var stored = Runtime.Settings.GetInt(LevelKey, (int)vibrationSetting);
        if (Enum.IsDefined(typeof(VibrationSetting), stored)) vibrationSetting = (VibrationSetting)stored;
    }

    protected override void Start()
    {
        if (Global.instance is { } global) global.vibration = this;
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
        Vibrate(HapticTypes.MediumImpact);
    }

    public void Vibrate(HapticTypes vibrateType)
    {
        if (vibrateType == HapticTypes.None || vibrationSetting == VibrationSetting.off) return;
        Played?.Invoke(vibrateType);
        Haptics.Play(Runtime, vibrateType.ToString());
    }

    private void ByLevel(HapticTypes high, HapticTypes low) => Vibrate(IsVibrationHigh() ? high : low);

    public void VibrateNoMerge() => ByLevel(hVibrateNoMerge, lVibrateNoMerge);
    public void VibrateDiscard() => ByLevel(hVibrateDiscard, lVibrateDiscard);
    public void Vibrate2048() => ByLevel(hVibrate2048, lVibrate2048);
    public void VibrateMerge() => ByLevel(hVibrateMerge, lVibrateMerge);
    public void VibrateOuterGlow() => ByLevel(hVibrateOuterGlow, lVibrateOuterGlow);
    public void VibrateMenu() => ByLevel(hVibrateMenu, lVibrateMenu);
}
