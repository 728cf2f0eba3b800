using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One of the panel's number fields: the text as typed, and the entry that shows and edits it.</summary>
public sealed class DevInputField
{
    public string text = "";
    public TextRenderer? label;
    public UiNumberField? input;

    public string Text
    {
        get => text;
        set
        {
            text = value;
            if (input is not null) input.Text = value;
            else if (label is not null) label.Text = value;
        }
    }
}

/// <summary>
/// The tuning panel of a game started with --dev: the special cards' odds, score steps and unlock levels,
/// the popup switches, prepared test positions and buttons that deal a special card next. Edits apply
/// when the panel closes and are kept under "DevPanelSettings".
/// </summary>
public sealed class DevPanel : Component
{
    public const string PanelName = "dev";
    public const string CloseButton = "dev.close";
    public const string LevelupSwitch = "dev.levelup";
    public const string PowerupSwitch = "dev.powerup";
    public const string AllThemesSwitch = "dev.allthemes";
    public const string WildButton = "dev.wild";
    public const string UndoButton = "dev.undo";
    public const string BombButton = "dev.bomb";
    public const string GameButtonPrefix = "dev.game";
    public const string ColorButtonPrefix = "dev.color.";

    /// <summary>The background colours offered by the colour editor, light ones first.</summary>
    public static readonly Color[] Swatches =
    {
        Color.FromHex("#F4F6F7"), Color.FromHex("#F7DC6F"), Color.FromHex("#85C1E9"),
        Color.FromHex("#7D3C98"), Color.FromHex("#2E4053"), Color.FromHex("#1B2631"),
    };
    public const string DebugLogLine = "::::::::::::::::::::: CHECK LOGS ABOVE FOR ERRORS :::::::::::::::::::::";
    public const int FieldCount = 12;

    /// <summary>Off: showing the panel loads nothing into it (closing it still applies and stores it).</summary>
    public bool debugMode;
    public DevInputField wildCardPercentage = new(), wildCardScore = new(), wildCardLevel = new();
    public DevInputField undoCardPercentage = new(), undoCardScore = new(), undoCardLevel = new();
    public DevInputField bombCardPercentage = new(), bombCardScore = new(), bombCardLevel = new();
    public UiSwitch? EnableLevelupPopup, EnablePowerupPopup, EnableAllThemes;
    public List<SpriteRenderer> cards = new();
    public SpriteRenderer? cardSelection;
    public int currentCard = -1;
    public Theme? currentTheme;
    /// <summary>The level system edited; the scene's own unless set.</summary>
    public LevelSystem? levels;

    private LevelSystem? Levels => levels ?? LevelSystem.instance;

    /// <summary>The nine number fields in their stored order.</summary>
    public DevInputField[] Fields => new[]
    {
        wildCardPercentage, wildCardScore, wildCardLevel,
        undoCardPercentage, undoCardScore, undoCardLevel,
        bombCardPercentage, bombCardScore, bombCardLevel,
    };

    protected override void OnEnable()
    {
        if (!debugMode) return;
        LoadThemeSettings();
        LoadSettings();
        ShowParameters();
    }

    protected override void OnDisable()
    {
        if (Runtime.IsShutDown) return;
        ApplyFields();
        SaveSettings();
        if (currentTheme is not null) Global.instance?.themes?.SetTheme(currentTheme);
    }

    public void LoadThemeSettings() => currentTheme = Global.instance?.themes?.GetCurrentTheme();

    /// <summary>
    /// Applies the stored record. It is the one the panel wrote, but a hand-edited or damaged one loads what
    /// it can: a short record sets the fields it has, and one with a comma typed into a field (more fields
    /// than written) can no longer say which number is which, so only its switches, at its end, are read.
    /// </summary>
    public void LoadSettings()
    {
        var record = PrefsManager.GetDevSettings();
        if (record.Length == 0) return;
        var parts = record.Split(',');
        var numbers = parts;
        string? levelup = null, powerup = null;
        if (parts.Length > FieldCount)
        {
            Runtime.Log.Warning($"\"{PrefsManager.DevPanelSettingsKey}\" holds {parts.Length} fields, more than {FieldCount}: a field has a comma in it; only the switches are loaded");
            numbers = Array.Empty<string>();
            levelup = parts[^3];
            powerup = parts[^2];
        }
        else
        {
            if (parts.Length < FieldCount)
                Runtime.Log.Warning($"\"{PrefsManager.DevPanelSettingsKey}\" holds {parts.Length} fields, fewer than {FieldCount}; the missing ones keep their values");
            if (parts.Length > 9) levelup = parts[9];
            if (parts.Length > 10) powerup = parts[10];
        }
        var lv = Levels;
        if (lv is not null)
        {
            // a hand-edited record is held to the panel's own ranges: a share of 101 % or a level of -1 keeps the default
            var refused = new List<string>();
            for (var i = 0; i < numbers.Length && i < 9; i++)
            {
                var (min, max) = FieldRange(i);
                if (ParseParameter(i, numbers[i]) is { } n && n >= min && n <= max) SetValue(lv, i, n);
                else refused.Add($"{FieldId(i)} \"{numbers[i]}\" (from {min} to {max})");
            }
            if (refused.Count > 0)
                Runtime.Log.Warning($"\"{PrefsManager.DevPanelSettingsKey}\": {string.Join(", ", refused)} out of range; those keep their defaults");
        }
        if (levelup is not null && PopupManager.instance is { } popups) popups.EnableLevelUpPopups = levelup == "True";
        if (powerup is not null && GameManager.instance is { } gm) gm.EnablePowerUpPopups = powerup == "True";
    }

    /// <summary>Writes the record from the controls: the nine texts as typed and the three switches.</summary>
    public void SaveSettings()
    {
        var fields = Fields.Select(f => f.Text)
            .Append(Flag(EnableLevelupPopup?.IsOn ?? false))
            .Append(Flag(EnablePowerupPopup?.IsOn ?? false))
            .Append(Flag(EnableAllThemes?.IsOn ?? false));
        PrefsManager.SetDevSettings(string.Join(",", fields));
    }

    private static string Flag(bool on) => on ? "True" : "False";

    /// <summary>The running parameters into the fields, and the popup switches from the game.</summary>
    private void ShowParameters()
    {
        var lv = Levels;
        if (lv is not null)
        {
            var fields = Fields;
            for (var i = 0; i < fields.Length; i++) fields[i].Text = GetParameter(lv, i).ToString(CultureInfo.InvariantCulture);
        }
        EnableLevelupPopup?.SetIsOnWithoutNotify(PopupManager.instance?.EnableLevelUpPopups ?? true);
        EnablePowerupPopup?.SetIsOnWithoutNotify(GameManager.instance?.EnablePowerUpPopups ?? false);
    }

    private void ApplyFields()
    {
        var lv = Levels;
        if (lv is not null)
        {
            var fields = Fields;
            for (var i = 0; i < fields.Length; i++) SetParameter(lv, i, fields[i].Text);
        }
        if (EnableLevelupPopup is not null && PopupManager.instance is { } popups) popups.EnableLevelUpPopups = EnableLevelupPopup.IsOn;
        if (EnablePowerupPopup is not null && GameManager.instance is { } gm) gm.EnablePowerUpPopups = EnablePowerupPopup.IsOn;
    }

    private static bool IsPercentage(int field) => field % 3 == 0;

    internal static readonly string[] Kinds = { "wild", "undo", "bomb" };
    internal static readonly string[] Columns = { "percentage", "score", "level" };

    /// <summary>The control name of a number field, by its place in the stored order: "dev.wild.percentage"... "dev.bomb.level".</summary>
    public static string FieldId(int field) => $"dev.{Kinds[field / 3]}.{Columns[field % 3]}";

    /// <summary>The running value of the parameter a number field edits; 0 with no level system.</summary>
    public int ParameterOf(int field) => Levels is { } lv ? GetParameter(lv, field) : 0;

    /// <summary>
    /// What a number field may be set to, typed or stepped: a share in percent, the points between two
    /// cards of a kind (ten million is far past any game's), or an unlock level the save can hold.
    /// </summary>
    public static (int Min, int Max) FieldRange(int field) => (field % 3) switch
    {
        0 => (0, 100),
        1 => (0, 10_000_000),
        _ => (0, MainSaveLimits.MaxLevel),
    };

    /// <summary>Why typed text cannot be kept in a number field, or null when it can.</summary>
    public static string? CheckField(int field, string typed)
    {
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return typed.Length == 0 ? "an empty field is not a number" : $"\"{typed}\" is not a number";
        var (min, max) = FieldRange(field);
        return n < min || n > max ? $"{n} is outside {min} to {max}" : null;
    }

    /// <summary>A field's text into its parameter: a percentage may be fractional (kept to the whole percent); text that does not parse is 0.</summary>
    private static void SetParameter(LevelSystem lv, int field, string text) => SetValue(lv, field, ParseParameter(field, text) ?? 0);

    /// <summary>A field's text as its parameter's value, or null when it is no number.</summary>
    private static int? ParseParameter(int field, string text)
    {
        if (IsPercentage(field))
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? (int)Math.Clamp(MathF.Round(f), int.MinValue, int.MaxValue) : null;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static void SetValue(LevelSystem lv, int field, int value)
    {
        switch (field)
        {
            case 0: lv.WildPercentage = value; break;
            case 1: lv.WildSpawnInPoints = value; break;
            case 2: lv.WildUnlockLevel = value; break;
            case 3: lv.UndoPrecentage = value; break;
            case 4: lv.UndoSpawnInPoints = value; break;
            case 5: lv.UndoUnLockLevel = value; break;
            case 6: lv.BombyPercentage = value; break;
            case 7: lv.BombySpawnInPoints = value; break;
            default: lv.BombyUnlockLevel = value; break;
        }
    }

    private static int GetParameter(LevelSystem lv, int field) => field switch
    {
        0 => lv.WildPercentage,
        1 => lv.WildSpawnInPoints,
        2 => lv.WildUnlockLevel,
        3 => lv.UndoPrecentage,
        4 => lv.UndoSpawnInPoints,
        5 => lv.UndoUnLockLevel,
        6 => lv.BombyPercentage,
        7 => lv.BombySpawnInPoints,
        _ => lv.BombyUnlockLevel,
    };

    public void SpawnWildCard() => SpawnSpecial(CardType.Wild);
    public void SpawnUndoCard() => SpawnSpecial(CardType.Undo);
    public void SpawnBombCard() => SpawnSpecial(CardType.Bomby);

    /// <summary>The next card dealt is of this kind, with a value from 2 to 64; the panel closes.</summary>
    private void SpawnSpecial(CardType kind)
    {
        var value = Runtime.Random.Range(1, 7);
        GameManager.SetCustomSpawnCards(new[] { value }, new[] { kind });
        Owner.SetActive(false);
    }

    /// <summary>A prepared test position, by number from 1 to 4.</summary>
    public void LoadGame(int n)
    {
        var p = TestPositions[n - 1];
        var seven = Types(7);
        var eight = Types(8);
        string TypesOf(string slot) => slot.Count(c => c == ',') == 8 ? eight : seven;
        CustomGameLoad(p.Score, p.HighScore, p.Slots, p.Slots.Select(TypesOf).ToArray(), p.Next, Types(2), p.Forced, p.Level);
    }

    public void LoadGame1() => LoadGame(1);
    public void LoadGame2() => LoadGame(2);
    public void LoadGame3() => LoadGame(3);
    public void LoadGame4() => LoadGame(4);

    private static string Types(int n) => string.Concat(Enumerable.Repeat(",-1", n));

    public sealed record TestPosition(int Score, int HighScore, int Level, string[] Slots, string Next, int[] Forced);

    private const string Top7 = ",10,9,8,7,6,5,4";
    public static readonly IReadOnlyList<TestPosition> TestPositions = new TestPosition[]
    {
        new(25560000, 32240000, 20, new[] { Top7, Top7, Top7, Top7 }, ",4,4", new[] { 4, 4, 1, 3 }),
        new(210560000, 253250000, 20, new[] { ",10,9,8,7,6,5,4,3", Top7, Top7, ",10,9,8,7,6,5,4,3" }, ",3,4", new[] { 3, 4, 2, 1 }),
        new(456970000, 655250000, 20, new[] { ",8,7,6,5,4,3,2,1", Top7, ",9,8,7,6,5,4,3,2", ",7,6,5,4,3,2,1" }, ",4,1", new[] { 2, 1, 5, 3 }),
        new(456970000, 655250000, 500, new[] { Top7, Top7, Top7, Top7 }, ",4,4", new[] { 4, 4, 1, 3 }),
    };

    /// <summary>Replaces the saved game with this position and starts the game scene on it, the forced cards to come first.</summary>
    public void CustomGameLoad(int score, int highscore, string[] slotData, string[] slotCardTypes, string spawn, string spawnCardTypes, int[] customSpawnCards, int level)
    {
        GameManager.instance?.ResetGame();
        var save = new MainSave
        {
            score = score, multiplier = 1, hCCounter = 0, discard = 0, UndoCount = 0, CurrentLevel = level, XPCount = 0,
            Version = GameManager.instance?.SaveFileVersion ?? 0,
            slots = slotData, SlotsCardTypes = slotCardTypes, spawn = spawn, SpawnCardTypes = spawnCardTypes,
        };
        PrefsManager.SetHighScore(highscore);
        SaveGameSystem.SaveGame(save, GameManager.MainSaveName);
        GameManager.SetCustomSpawnCards(customSpawnCards);
        Runtime.Scenes.LoadScene(GameScene.Name);
    }

    /// <summary>The theme's background colour, with an ink that reads on it: black on a light one, white on a dark one.</summary>
    public void SetBGColor(Color bgColor)
    {
        if (currentTheme is null) return;
        currentTheme.PrimaryColor = bgColor;
        var brightness = MathF.Max(bgColor.R, MathF.Max(bgColor.G, bgColor.B));
        currentTheme.SecondaryColor = brightness >= 0.5f ? Color.Black : Color.White;
    }

    /// <summary>Selects a swatch of the colour editor and moves the marker onto it.</summary>
    public void SelectCard(SpriteRenderer card)
    {
        currentCard = cards.IndexOf(card);
        if (cardSelection is not null) cardSelection.Transform.LocalPosition = card.Transform.LocalPosition;
    }

    public void AddDebugLog() => Runtime.Log.Debug(DebugLogLine);
}

/// <summary>Lays out the developer panel over the game scene.</summary>
public static class DevPanelView
{
    private static readonly int[] Steps = { 1, 1000, 1 };

    public static DevPanel Build(Runtime rt, Transform canvas, LevelSystem levels)
    {
        var modal = UiKit.Panel(rt, canvas, DevPanel.PanelName, new System.Numerics.Vector2(10.4f, 19f), order: 40);
        var t = modal.Transform;
        // a tool, opened over whatever is up: it fades in where it stands, its controls never moving under the pointer
        modal.GetComponent<PanelFade>()!.grow = false;
        var panel = new DevPanel { debugMode = rt.Dev, levels = levels };
        UiKit.Title(rt, t, I18n.T("dev.title"), new(0, 8.6f), order: 50);

        var fields = panel.Fields;
        var kindCaptions = new[] { I18n.T("dev.wild"), I18n.T("dev.undo"), I18n.T("dev.bomb") };
        var headings = new[] { I18n.T("dev.percentage"), I18n.T("dev.score"), I18n.T("dev.level") };
        for (var c = 0; c < 3; c++)
            UiKit.Label(rt, t, "Heading " + DevPanel.Columns[c], headings[c], new(-1.1f + c * 2.5f, 7.4f), 0.45f, order: 50);
        for (var k = 0; k < 3; k++)
        {
            var y = 6.2f - k * 1.5f;
            UiKit.Label(rt, t, "Kind " + DevPanel.Kinds[k], kindCaptions[k], new(-4.1f, y), 0.5f, order: 50).Align = TextAlign.Left;
            for (var c = 0; c < 3; c++)
            {
                var index = k * 3 + c;
                var field = fields[index];
                var x = -1.1f + c * 2.5f;
                // the points column holds five digits
                var reach = c == 1 ? 1.0f : 0.75f;
                var id = DevPanel.FieldId(index);
                Entry(rt, t, field, index, id, new(x, y), new(reach * 2f - 0.6f, 0.55f));
                var step = Steps[c];
                var small = new System.Numerics.Vector2(0.5f, 0.55f);
                UiKit.Button(rt, t, id + ".down", "-", new(x - reach, y), small, UiKit.Quiet, order: 50).Clicked += () => Step(field, index, -step);
                UiKit.Button(rt, t, id + ".up", "+", new(x + reach, y), small, UiKit.Quiet, order: 50).Clicked += () => Step(field, index, step);
            }
        }

        panel.EnableLevelupPopup = UiKit.Switch(rt, t, DevPanel.LevelupSwitch, I18n.T("dev.levelup"), 1.4f, true, out _, order: 50);
        panel.EnablePowerupPopup = UiKit.Switch(rt, t, DevPanel.PowerupSwitch, I18n.T("dev.powerup"), 0.1f, false, out _, order: 50);
        panel.EnableAllThemes = UiKit.Switch(rt, t, DevPanel.AllThemesSwitch, I18n.T("dev.allthemes"), -1.2f, false, out _, order: 50);

        UiKit.Label(rt, t, "Spawn", I18n.T("dev.spawn"), new(0, -2.5f), 0.5f, order: 50);
        var wide = new System.Numerics.Vector2(2.9f, 1.1f);
        UiKit.Button(rt, t, DevPanel.WildButton, kindCaptions[0], new(-3.1f, -3.6f), wide, UiKit.Accent, order: 50).Clicked += panel.SpawnWildCard;
        UiKit.Button(rt, t, DevPanel.UndoButton, kindCaptions[1], new(0, -3.6f), wide, UiKit.Accent, order: 50).Clicked += panel.SpawnUndoCard;
        UiKit.Button(rt, t, DevPanel.BombButton, kindCaptions[2], new(3.1f, -3.6f), wide, UiKit.Accent, order: 50).Clicked += panel.SpawnBombCard;

        var square = new System.Numerics.Vector2(2.1f, 1.1f);
        for (var n = 1; n <= DevPanel.TestPositions.Count; n++)
        {
            var which = n;
            UiKit.Button(rt, t, DevPanel.GameButtonPrefix + n, I18n.T("dev.game") + " " + n, new(-3.45f + (n - 1) * 2.3f, -5.3f), square, UiKit.Quiet, order: 50)
                .Clicked += () => panel.LoadGame(which);
        }

        // the colour editor: a swatch sets the theme's background, seen once the panel closes
        for (var i = 0; i < DevPanel.Swatches.Length; i++)
        {
            var colour = DevPanel.Swatches[i];
            var swatch = UiKit.Button(rt, t, DevPanel.ColorButtonPrefix + i, "", new(-3.75f + i * 1.5f, -6.6f), new System.Numerics.Vector2(1.2f, 0.9f), colour, order: 50);
            var look = swatch.Owner.GetComponent<SpriteRenderer>()!;
            panel.cards.Add(look);
            swatch.Clicked += () =>
            {
                panel.SelectCard(look);
                panel.SetBGColor(colour);
            };
        }
        var marker = rt.CreateObject("Swatch Marker", t);
        panel.cardSelection = marker.AddComponent(UiKit.ControlRect(new System.Numerics.Vector2(1.4f, 1.1f), UiKit.PanelLayer, 49, UiKit.Accent));
        marker.Transform.LocalPosition = new System.Numerics.Vector3(0, -20f, 0);

        var close = UiKit.Button(rt, t, DevPanel.CloseButton, I18n.T("dev.close"), new(0, -8.1f), new System.Numerics.Vector2(5f, 1.2f), UiKit.Quiet, order: 50);
        // closed at once: its edits apply as it goes, and the next frame already plays by them
        close.Clicked += () => modal.SetActive(false);
        close.AnswersBack = true;
        UiKit.Finish(modal);
        // added once hidden: the panel first opens, and loads, when it is asked for
        modal.AddComponent(panel);
        return panel;
    }

    /// <summary>A number field: a box that takes a click and typed digits, with the field's text on it.</summary>
    private static void Entry(Runtime rt, Transform parent, DevInputField field, int index, string id, System.Numerics.Vector2 at, System.Numerics.Vector2 size)
    {
        var obj = rt.CreateObject("Field " + id, parent);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(at, 0);
        var box = obj.AddComponent(UiKit.ControlRect(size, UiKit.PanelLayer, 50, FieldLook.Idle));
        field.label = UiKit.Label(rt, obj.Transform, "Text", "", default, 0.4f, bold: true, order: 51);
        field.label.MaxWidth = size.X - 0.12f;
        var max = DevPanel.FieldRange(index).Max;
        field.input = obj.AddComponent(new UiNumberField
        {
            Id = id, Size = size, Priority = 250, Label = field.label,
            MaxLength = max.ToString(CultureInfo.InvariantCulture).Length,
            Check = typed => DevPanel.CheckField(index, typed),
        });
        // kept as the number reads: "007" is 7
        field.input.Committed += typed => field.Text = int.Parse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        obj.AddComponent(new FieldLook { target = field.input, box = box, label = field.label });
    }

    /// <summary>Moves a number field by a step, within its range; text that is not a number starts from 0.</summary>
    private static void Step(DevInputField field, int index, int step)
    {
        var now = double.TryParse(field.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var (min, max) = DevPanel.FieldRange(index);
        field.Text = Math.Clamp(Math.Round(now + step), min, max).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A number field's colours: a dark well at rest, the accent while its text is selected, light while typed into.</summary>
public sealed class FieldLook : Component
{
    public static readonly Color Idle = UiKit.Backdrop;
    public static readonly Color Typing = Color.FromHex("#F4F6F7");

    public UiNumberField? target;
    public SpriteRenderer? box;
    public TextRenderer? label;

    protected override void Update()
    {
        if (target is null) return;
        var focused = target.IsFocused;
        if (box is not null) box.Color = !focused ? Idle : target.AllSelected ? UiKit.Accent : Typing;
        if (label is not null) label.Color = focused ? UiKit.Backdrop : Color.White;
    }
}
