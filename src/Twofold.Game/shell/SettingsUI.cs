using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The settings panel: music and sound switches kept under "Bgm" and "Sound", the haptics level, full
/// screen, reduce motion, the local event log, the language, and the help text. Switches show what is stored when the panel starts.
/// </summary>
public sealed class SettingsUI : Component
{
    public const string SoundSwitch = "settings.sound";
    public const string MusicSwitch = "settings.music";
    public const string HapticsButton = "settings.haptics";
    public const string FullscreenSwitch = "settings.fullscreen";
    public const string EventLogSwitch = "settings.eventlog";
    public const string ReduceMotionSwitch = "settings.reducemotion";
    public const string InfoButton = "settings.info";
    public const string RateButton = "settings.rate";
    public const string CloseButton = "settings.close";
    public const string InfoCloseButton = "info.close";
    /// <summary>The local event log (analytics.jsonl) is written unless this key holds 0.</summary>
    public const string EventLogKey = "EventLog";

    /// <summary>Captions and icons of a switch that is off.</summary>
    public static readonly Color Off = new(137f / 255f, 137f / 255f, 137f / 255f);

    public UiSwitch? musicToggle, soundToggle, fullscreenToggle, eventLogToggle, reduceMotionToggle;
    public SpriteRenderer? icoMusic, icoSound;
    public TextRenderer? lblMusic, lblSound;
    public UiButton? hapticsButton;
    public TextRenderer? lblHaptics;
    public SceneObject? infoUI;
    public TextRenderer? lblInfo;
    public SceneObject? languageUI;
    public TextRenderer? lblLanguage;

    protected override void Awake()
    {
        if (musicToggle is not null) musicToggle.ValueChanged += ToggleMusic;
        if (soundToggle is not null) soundToggle.ValueChanged += ToggleSound;
        if (fullscreenToggle is not null) fullscreenToggle.ValueChanged += on => Runtime.Device.Fullscreen = on;
        if (eventLogToggle is not null) eventLogToggle.ValueChanged += on => Runtime.Settings.SetInt(EventLogKey, on ? 1 : 0);
        if (reduceMotionToggle is not null) reduceMotionToggle.ValueChanged += on => Runtime.Settings.SetInt(PrefsManager.ReduceMotion.Name, on ? 1 : 0);
        if (hapticsButton is not null) hapticsButton.Clicked += CycleHaptics;
    }

    protected override void Start() => SetupSetting();

    protected override void Update()
    {
        // F11 changes the window behind the panel's back
        fullscreenToggle?.SetIsOnWithoutNotify(Runtime.Device.Fullscreen);
        ShowHaptics();
        if (lblLanguage is not null) lblLanguage.Text = I18n.Language.ButtonName;
    }

    public void SetupSetting()
    {
        Setup(musicToggle, PrefsManager.Bgm.Name, ToggleMusic);
        Setup(soundToggle, PrefsManager.Sound.Name, ToggleSound);
        eventLogToggle?.SetIsOnWithoutNotify(Runtime.Settings.GetInt(EventLogKey, 1) != 0);
        reduceMotionToggle?.SetIsOnWithoutNotify(Motion.Reduced(Runtime));
        fullscreenToggle?.SetIsOnWithoutNotify(Runtime.Device.Fullscreen);
        ShowHaptics();
    }

    // Applies the switch as it stands, then moves it to the stored value; a move applies itself again.
    private void Setup(UiSwitch? toggle, string key, Action<bool> apply)
    {
        if (toggle is null) return;
        var stored = Runtime.Settings.HasKey(key);
        var value = Runtime.Settings.GetInt(key);
        apply(toggle.IsOn);
        if (stored) toggle.IsOn = value == 1;
    }

    public void ToggleMusic(bool on)
    {
        on = musicToggle?.IsOn ?? on;
        Tint(lblMusic, icoMusic, on);
        Runtime.Settings.SetInt(PrefsManager.Bgm.Name, on ? 1 : 0);
        if (on) GameSound.PlayMusic(Runtime, GameSound.Bgm);
        else GameSound.StopMusic(Runtime);
    }

    public void ToggleSound(bool on)
    {
        on = soundToggle?.IsOn ?? on;
        Tint(lblSound, icoSound, on);
        Runtime.Settings.SetInt(PrefsManager.Sound.Name, on ? 1 : 0);
    }

    public void OnInfo()
    {
        GameEvents.Report(Runtime, "information");
        infoUI?.SetActive(true);
        if (lblInfo is not null) lblInfo.Text = I18n.T("common.help");
    }

    /// <summary>Button: the list of languages, over the settings.</summary>
    public void OnLanguage() => languageUI?.SetActive(true);

    /// <summary>Button: the game's store page in the system's browser; a failure is a warning and the game goes on.</summary>
    public void RateGame() => StorePage.RateGame(Runtime);

    public void Close() => PanelFade.Hide(Owner);

    private void CycleHaptics()
    {
        var vibration = Global.instance?.vibration;
        if (vibration is not null) vibration.CycleVibration();
        else
        {
            // no haptics manager in this scene: the level still moves on for the next one
            var next = (Runtime.Settings.GetInt(VibrationManager.LevelKey) + 1) % 3;
            Runtime.Settings.SetInt(VibrationManager.LevelKey, next);
        }
        ShowHaptics();
    }

    private VibrationSetting HapticsLevel =>
        Global.instance?.vibration?.vibrationSetting ?? (VibrationSetting)Math.Clamp(Runtime.Settings.GetInt(VibrationManager.LevelKey), 0, 2);

    private void ShowHaptics()
    {
        if (lblHaptics is not null)
            lblHaptics.Text = HapticsLevel switch
            {
                VibrationSetting.high => I18n.T("settings.haptics.high"),
                VibrationSetting.low => I18n.T("settings.haptics.low"),
                _ => I18n.T("settings.haptics.off"),
            };
    }

    private static void Tint(TextRenderer? label, SpriteRenderer? icon, bool on)
    {
        var c = on ? Color.White : Off;
        if (label is not null) label.Color = c;
        if (icon is not null) icon.Color = c;
    }
}

/// <summary>Draws a switch: its knob slides to the right and its track lights up while it is on.</summary>
public sealed class SwitchLook : Component
{
    public UiSwitch? target;
    public SpriteRenderer? track, knob;
    /// <summary>The row's caption: it dims with the switch off, as the track does.</summary>
    public TextRenderer? caption;
    public Color onColor = UiKit.Accent, offColor = UiKit.Quiet;
    public float travel = 0.55f;

    protected override void Update()
    {
        if (target is null) return;
        var on = target.IsOn;
        if (track is not null) track.Color = on ? onColor : offColor;
        if (knob is not null) knob.Transform.LocalPosition = new Vector3(on ? travel : -travel, 0, 0);
        if (caption is not null) caption.Color = on ? Color.White : SettingsUI.Off;
    }
}
