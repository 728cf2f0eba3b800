using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Builds the scene "Game": camera, the four base slots in one row, the deck below them, the game
/// controller with its authored dealing values, and the score readout.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>World x of the four base slots, left to right.</summary>
    public static readonly float[] ColumnX = { -3.9f, -1.3f, 1.3f, 3.9f };

    /// <summary>World y of the base slots' row: leaves the top strip for the score, ten cards below.</summary>
    public const float SlotRowY = 7.4f;

    /// <summary>The deck's own place, where the waiting card rests; the current card rests one push to the right.</summary>
    public static readonly Vector2 DeckPosition = new(-0.75f, -8.6f);

    public const float CameraHalfHeight = 11f;

    /// <summary>The names under which the layout table places the HUD (see <see cref="LayoutPlaces"/>).</summary>
    public const string DeckPlace = "Deck";

    /// <summary>The game's leaderboard on the social service.</summary>
    public const string LeaderBoardID = "twofold.best";

    /// <summary>
    /// Half the width the board needs in view (the outer columns, their glows, the badge and the new-game
    /// button). A window narrower than this at the camera's height gets bars above and below instead.
    /// </summary>
    public const float BoardHalfWidth = 5.5f;

    /// <summary>World y of the top row at the common portrait shape (the layout table moves it per shape).</summary>
    public const float TopRowY = 9.9f;

    /// <summary>Floating chain labels start below this, so they never reach the score row in any layout.</summary>
    public const float LabelCeiling = 7.1f;
    /// <summary>...no lower than this, so they stay above the level bar and the deck...</summary>
    public const float LabelFloor = -5.4f;
    /// <summary>...and no further out than this, so a wide label stays on screen.</summary>
    public const float LabelHalfWidth = 4.4f;

    /// <summary>
    /// Deal thresholds: a draw from 0 to highestValue × 100 deals the value after the last threshold it
    /// exceeds. With only 2s made a deal is a 2 or a 4; each new best card opens about one more value;
    /// nothing above 64 is ever dealt, so a board always has something to merge toward.
    /// </summary>
    public static readonly int[] SpawnChances = { -1, 45, 160, 340, 580, 880, 100000, 100000, 100000, 100000, 100000 };

    /// <summary>Every fourth move deals a higher card (8 to 32) once such cards have been made: keeps long games moving.</summary>
    public const bool SpawnHighCards = true;
    public static readonly int[] HighCardsRange = { 3, 6 };

    /// <summary>
    /// Hit boxes of a column's top card by its Index: (vertical offset, height). The box reaches from the
    /// card's bottom up to the base slot, so a drop anywhere over the column lands on its top.
    /// Entry 0 is the empty column's base slot.
    /// </summary>
    public static Vector2[] BoxSizeList()
    {
        var list = new Vector2[11];
        var h = CardTemplates.CardSize.Y;
        var step = -CardTemplates.AttachOffset.Y;
        list[0] = new Vector2(0f, h + 0.4f);
        for (var i = 1; i < list.Length; i++) list[i] = new Vector2((i - 1) * step / 2f + 0.2f, h + (i - 1) * step + 0.4f);
        return list;
    }

    /// <summary>The shown score covers this share of the way to the real one per second: a count of about a second.</summary>
    public const float ScoreSmoothDamp = 6f;

    /// <summary>The widest the score may be: it keeps clear of the best score and the badge, and of the screen's edge in the wide layouts.</summary>
    public const float ScoreWidth = 4.6f;

    private static GUIMan BuildHud(Runtime rt, Transform topRow, Transform gamePanel, Transform bottomRow, SceneObject canvas, SpriteRenderer[] frames)
    {
        var scoreObj = rt.CreateObject("Score", topRow);
        scoreObj.Transform.LocalPosition = new Vector3(0f, 0.15f, 0);
        var scoreText = scoreObj.AddComponent(new TextRenderer { Text = "0", FontSize = 1.2f, Bold = true, MaxWidth = ScoreWidth, SortingOrder = 300, SortingLayer = 1 });
        var bestObj = rt.CreateObject("Best", topRow);
        bestObj.Transform.LocalPosition = new Vector3(-4.2f, 0.15f, 0);
        var caption = bestObj.AddComponent(new TextRenderer { Text = I18n.T("common.best"), FontSize = 0.45f, SortingOrder = 300, SortingLayer = 1 });
        var best = rt.CreateObject("Value", bestObj.Transform).AddComponent(new TextRenderer { Text = "0", FontSize = 0.7f, Bold = true, SortingOrder = 300, SortingLayer = 1 });
        best.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var fx = rt.CreateObject("Theme Effect Place");
        return rt.CreateObject("HUD").AddComponent(new GUIMan
        {
            scoreText = new[] { scoreText }, highScoreText = new[] { best }, captions = new[] { caption },
            frames = frames, scoreSmoothDamp = ScoreSmoothDamp, mainCanvas = canvas.GetComponent<UiCanvas>(),
            multiplierAlt = topRow, gamePanel = gamePanel, pauseBottomButtons = bottomRow, ParticleSystemPosition = fx.Transform,
        });
    }

    /// <summary>A round HUD button with an icon in the bottom row, beside the deck.</summary>
    private static UiButton RoundButton(Runtime rt, Transform bottomRow, string name, string id, string icon, float x, float y = 0f)
    {
        var buttonObj = rt.CreateObject(name, bottomRow);
        buttonObj.Transform.LocalPosition = new Vector3(x, y, 0);
        var disc = buttonObj.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(1.6f, 1.6f), Color = RoundButtonDisc.OnLight, SortingOrder = 300, SortingLayer = 1 });
        buttonObj.AddComponent(new RoundButtonDisc { disc = disc });
        rt.CreateObject("Icon", buttonObj.Transform).AddComponent(new SpriteRenderer { Sprite = icon, Size = new Vector2(0.95f, 0.95f), SortingOrder = 301, SortingLayer = 1 });
        return buttonObj.AddComponent(new UiButton { Id = id, Size = new Vector2(1.6f, 1.6f), Priority = 50 });
    }

    /// <summary>A new-game button beside the deck, with a confirmation so a stray click loses nothing.</summary>
    private static void BuildRestart(Runtime rt, Transform bottomRow, Transform canvas, LevelManager flow)
    {
        RoundButton(rt, bottomRow, "New Game", LevelManager.RestartButton, Sprites.IconNewGame, -4.3f).Clicked += flow.OnRestart;

        BuildPause(rt, bottomRow, canvas, flow);

        var modal = UiKit.Panel(rt, canvas, "confirm", new Vector2(9.6f, 6.4f), order: 20);
        var t = modal.Transform;
        flow.confirmQuestion = UiKit.Label(rt, t, "Question", I18n.T("confirm.newgame"), new Vector2(0, 1.7f), 0.8f, bold: true, order: 30);
        flow.confirmQuestion.MaxWidth = 9f;
        flow.confirmWarning = UiKit.Label(rt, t, "Warning", I18n.T("confirm.newgame.warning"), new Vector2(0, 0.6f), 0.55f, new Color(1, 1, 1, 0.75f), order: 30);
        UiKit.Button(rt, t, LevelManager.ConfirmButton, I18n.T("common.yes"), new Vector2(-2.2f, -1.6f), new Vector2(4f, 1.3f), UiKit.Accent, order: 30).Clicked += flow.OnConfirm;
        var cancel = UiKit.Button(rt, t, LevelManager.CancelButton, I18n.T("common.cancel"), new Vector2(2.2f, -1.6f), new Vector2(4f, 1.3f), UiKit.Quiet, order: 30);
        cancel.Clicked += flow.OnCancel;
        cancel.AnswersBack = true;
        // a stray Enter keeps the game
        UiKit.FocusOf(modal).Default = cancel;
        UiKit.Finish(modal);
        flow.confirm = modal;
    }

    /// <summary>The buttons around the board, left to right, for Tab: the board's own keys stay first (see <see cref="UiFocusScope.Passive"/>).</summary>
    private static readonly string[] HudOrder =
    {
        LevelManager.RestartButton, DiscardButton.ButtonId, UndoButton.ButtonId, CardRefresh.ButtonId, LevelManager.PauseButton, LeaderboardPanel.HudButton,
    };

    private static void HudFocus(Runtime rt, SceneObject bottomRow)
    {
        var scope = bottomRow.AddComponent(new UiFocusScope { Passive = true });
        foreach (var id in HudOrder)
            if (rt.Ui.Widgets.FirstOrDefault(w => w.Id == id) is { } w) scope.Add(w);
    }

    /// <summary>A pause button and its panel: resume, restart or go home.</summary>
    private static void BuildPause(Runtime rt, Transform bottomRow, Transform canvas, LevelManager flow)
    {
        // above the leaderboard button, below the lowest card a full column reaches
        RoundButton(rt, bottomRow, "Pause", LevelManager.PauseButton, Sprites.IconPause, 4.3f, 1.9f).Clicked += flow.OnPause;
        // in the guided game the menu stays shut; a press on it says why, just above it
        var note = UiKit.Label(rt, bottomRow, "Pause Note", I18n.T("pause.guided"), new Vector2(5.1f, 3.15f), 0.45f, order: 310);
        note.SortingLayer = 1;
        note.Align = TextAlign.Right;
        note.MaxWidth = 9f;
        note.OutlineColor = new Color(0f, 0f, 0f, 0.75f);
        note.Owner.SetActive(false);
        flow.pauseNote = note.Owner;

        var panel = UiKit.Panel(rt, canvas, "pause", new Vector2(9.6f, 12.6f));
        var t = panel.Transform;
        UiKit.Title(rt, t, I18n.T("pause.title"), new Vector2(0, 4.4f));
        var resume = UiKit.Button(rt, t, LevelManager.PauseResumeButton, I18n.T("pause.resume"), new Vector2(0, 2.3f), new Vector2(7f, 1.5f), UiKit.Accent);
        resume.Clicked += flow.OnResume;
        resume.AnswersBack = true;
        UiKit.Button(rt, t, LevelManager.PauseRestartButton, I18n.T("common.newgame"), new Vector2(0, 0.3f), new Vector2(7f, 1.5f), UiKit.Quiet).Clicked += flow.OnRestart;
        UiKit.Button(rt, t, LevelManager.PauseHomeButton, I18n.T("pause.home"), new Vector2(0, -1.7f), new Vector2(7f, 1.5f), UiKit.Quiet).Clicked += flow.OnHome;
        // the theme chooser opens over the pause panel; closing it comes back here
        UiKit.Button(rt, t, ThemesPanel.PauseButton, I18n.T("home.themes"), new Vector2(0, -3.7f), new Vector2(7f, 1.5f), UiKit.Quiet).Clicked += () => Global.instance?.GUIMan?.DisplayThemes();
        // the deal in play, to play it again or pass it on
        flow.lblDeal = UiKit.Label(rt, t, "Deal", "", new Vector2(0, -5.2f), 0.45f, new Color(1, 1, 1, 0.7f));
        UiKit.Finish(panel);
        flow.pausePanel = panel;
    }

    /// <summary>The leaderboard button at the deck's other side, and the screen it opens.</summary>
    private static void BuildLeaderboard(Runtime rt, Transform bottomRow, Transform canvas, GUIMan hud)
    {
        RoundButton(rt, bottomRow, "Leaderboard", LeaderboardPanel.HudButton, Sprites.IconLeaderboard, 4.3f).Clicked += hud.DisplayLeaderBoard;
        LeaderboardPanel.Build(rt, canvas);
    }

    /// <summary>The theme chooser the pause panel opens, and the popup that announces an unlocked theme.</summary>
    private static void BuildThemes(Runtime rt, Transform canvas, GUIMan hud, PopupManager popups)
    {
        var themes = Global.instance?.themes?.GetThemeSettings().Themes ?? new List<Theme>();
        hud.themesPanel = ThemesPanel.Build(rt, canvas, themes);
        popups.themeUnlockPanel = ThemeUnlockPanel.Build(rt, canvas);
    }

    /// <summary>Seconds the second-chance offer stays up before it declines by itself.</summary>
    public const float SecondChanceSeconds = 10f;

    private static SecondChancePanel BuildSecondChancePanel(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, "secondchance", new Vector2(10.4f, 11f));
        var t = modal.Transform;
        UiKit.Title(rt, t, I18n.T("secondchance.title"), new Vector2(0, 4.2f));
        UiKit.Label(rt, t, "Offer", I18n.T("secondchance.offer"), new Vector2(0, 2.3f), 0.6f);
        var ringObj = rt.CreateObject("Countdown", t);
        ringObj.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        var ring = ringObj.AddComponent(new SpriteRenderer { Sprite = Sprites.Ring, Size = new Vector2(2.6f, 2.6f), Color = UiKit.Accent, SortingLayer = UiKit.PanelLayer, SortingOrder = 10, RadialFill = true });
        var timer = ringObj.AddComponent(new RadialTimer { image = ring, timer = SecondChanceSeconds });
        var watch = UiKit.Button(rt, t, SecondChancePanel.WatchButton, I18n.T("secondchance.watch"), new Vector2(0, -2.6f), new Vector2(7f, 1.5f), UiKit.Accent);
        var decline = UiKit.Button(rt, t, SecondChancePanel.DeclineButton, I18n.T("secondchance.decline"), new Vector2(0, -4.3f), new Vector2(5f, 1.1f), UiKit.Quiet);
        decline.AnswersBack = true;
        var panel = modal.AddComponent(new SecondChancePanel { watch = watch, decline = decline, countdown = timer });
        UiKit.Finish(modal);
        return panel;
    }

    /// <summary>What the layout table may move: the deck, the power-ups, the level bar, the score row's parts and the menu buttons.</summary>
    private static LayoutPlaces Places(SceneObject deck, PowerupWidgets.Widgets powerups, LevelSystem levels, Transform topRow, Transform bottomRow, Transform badgeSlot)
    {
        var places = new LayoutPlaces { Log = deck.Runtime.Log };
        places.Add(DeckPlace, deck.Transform);
        places.Add("Discard", powerups.Pile.Transform);
        places.Add("Undo", powerups.Undo.Transform);
        places.Add("Refresh", powerups.Refresh.Transform);
        if (levels.LevelPanel is { } bar) places.Add("Level Panel", bar.Transform);
        places.Add("Multiplier Slot", badgeSlot);
        foreach (var name in new[] { "Score", "Best" })
            if (topRow.Find(name) is { } t) places.Add(name, t);
        foreach (var name in new[] { "New Game", "Pause", "Leaderboard" })
            if (bottomRow.Find(name) is { } t) places.Add(name, t);
        return places;
    }

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        // fitted to the screen from the start: a host that letterboxes by the camera never sees it half-made
        cam.AddComponent(new Camera { OrthographicSize = AspectRatioSettings.CameraSizeFor(rt), MinHalfWidth = BoardHalfWidth, Background = new Color(0.11f, 0.13f, 0.19f) });
        cam.AddComponent(new Juice());

        Global.CreateObject(rt);
        AudioManager.CreateObject(rt);
        var flow = rt.CreateObject("LevelManager").AddComponent(new LevelManager());
        var managers = rt.CreateObject("Managers");
        var levels = managers.AddComponent(new LevelSystem { config = LevelConfig.instance });
        var popups = managers.AddComponent(new PopupManager());
        // a level-up may open themes; the selector announces them through this scene's popup queue
        levels.onLevelUp += () => Global.instance?.themes?.CheckNewThemeUnlocked();

        var burst = CardTemplates.CreateEffect("Explosion", 14, 6f, 0.35f, new Color(1f, 1f, 1f, 0.9f));
        var bombBurst = CardTemplates.CreateEffect("BombExplosion", 24, 9f, 0.5f, Color.FromHex("#F39C12"), 0.8f);
        var wildBurst = CardTemplates.CreateEffect("WildCardExplosion", 20, 7f, 0.4f, Color.FromHex("#BB8FCE"));
        var burst2048 = CardTemplates.CreateEffect("Explosion2048", 40, 12f, 0.6f, Color.FromHex("#F7DC6F"), 1.1f);
        var cardBack = CardTemplates.CreateCardBack(burst, bombBurst);
        var cardTemplate = CardTemplates.CreateCard(cardBack, burst, wildBurst, bombBurst, burst2048);

        // the board area (columns and deck), the top row and the bottom row: the layout table places them per screen shape
        var gamePanel = rt.CreateObject("Game Panel");
        var topRow = rt.CreateObject("Top Row");
        topRow.Transform.Position = new Vector3(0f, TopRowY, 0);
        var bottomRow = rt.CreateObject("Bottom Buttons");
        bottomRow.Transform.Position = new Vector3(0f, DeckPosition.Y, 0);
        // the level bar sits between the columns and the deck, so it moves with them
        levels.LevelPanel = LevelPanel.Build(rt, gamePanel.Transform);

        var board = rt.CreateObject("Board", gamePanel.Transform);
        var slots = new SceneObject[4];
        var glows = new SceneObject?[4];
        var boxes = BoxSizeList();
        for (var c = 0; c < 4; c++)
        {
            var glow = rt.CreateObject("Column Glow " + c, board.Transform);
            glow.Transform.Position = new Vector3(ColumnX[c], SlotRowY - 5.8f, 0);
            glow.AddComponent(new SpriteRenderer { Sprite = Sprites.ColumnGlow, Size = new Vector2(2.9f, 15.6f), Color = new Color(1f, 1f, 1f, 0.16f), SortingOrder = -2 });
            glow.SetActive(false);
            glows[c] = glow;

            var slot = rt.CreateObject("Slot " + c, board.Transform);
            slot.Layer = Layers.Board;
            slot.Transform.Position = new Vector3(ColumnX[c], SlotRowY, 0);
            var frame = slot.AddComponent(new SpriteRenderer { Sprite = Sprites.Slot, Size = CardTemplates.CardSize, Color = new Color(1, 1, 1, 0.35f), SortingOrder = 0 });
            var slotGlow = rt.CreateObject("Glow", slot.Transform).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.CardGlow, Size = CardTemplates.CardSize + new Vector2(0.9f, 0.9f), Color = new Color(1f, 0.95f, 0.6f, 0.8f), SortingOrder = 1,
            });
            slotGlow.Enabled = false;
            var box = slot.AddComponent(new BoxCollider2D { Offset = new Vector2(0, boxes[0].X), Size = new Vector2(CardTemplates.BoxSize.X, boxes[0].Y) });
            slot.AddComponent(new Card
            {
                value = 0, Index = 0, column = c, box2d = box, body = frame, cardDropGlow = slotGlow,
                attachOffset = Vector3.Zero, boxSize = CardTemplates.BoxSize, order = 0, activated = true,
            });
            slots[c] = slot;
        }

        var deckObj = rt.CreateObject("Deck", gamePanel.Transform);
        deckObj.Transform.Position = new Vector3(DeckPosition, 0);
        var deckFrame = rt.CreateObject("Deck Frame", deckObj.Transform);
        deckFrame.Transform.LocalPosition = new Vector3(0.75f, 0, 0);
        deckFrame.AddComponent(new SpriteRenderer { Sprite = Sprites.Slot, Size = CardTemplates.CardSize + new Vector2(1.5f, 0f), Color = new Color(1, 1, 1, 0.18f), SortingOrder = -1 });
        var deck = deckObj.AddComponent(new Deck { body = deckFrame });

        // the badge follows a placeholder of the HUD; it starts off it and settles there on its first frame
        var badgeSlot = rt.CreateObject("Multiplier Slot", topRow.Transform);
        badgeSlot.Transform.LocalPosition = new Vector3(4.3f, 0f, 0);
        var badgeHolder = rt.CreateObject("Multiplier Badge");
        badgeHolder.Transform.Position = new Vector3(4.3f, TopRowY + 2.1f, 0);
        var badgeBody = rt.CreateObject("Body", badgeHolder.Transform);
        var badgeSprite = badgeBody.AddComponent(UiKit.ControlRect(new Vector2(2.2f, 1.1f), layer: 1, order: 300));
        var badgeText = rt.CreateObject("Score", badgeBody.Transform).AddComponent(new TextRenderer { FontSize = 0.75f, Bold = true, SortingOrder = 301, SortingLayer = 1 });
        var badge = badgeHolder.AddComponent(new CardMultiplierAlt
        {
            body = badgeSprite, score = badgeText, imgPos = badgeSlot,
            colors = new[] { Color.FromHex("#5D6D7E"), Color.FromHex("#5D6D7E"), Color.FromHex("#2E86C1"), Color.FromHex("#28B463"), Color.FromHex("#D68910"), Color.FromHex("#CB4335"), Color.FromHex("#7D3C98") },
        });

        var canvas = UiKit.Canvas(rt, "Canvas");
        var secondChance = BuildSecondChancePanel(rt, canvas.Transform);
        var powerups = PowerupWidgets.Build(rt, levels, gamePanel.Transform, bottomRow.Transform);
        var frames = slots.Select(sl => sl.GetComponent<SpriteRenderer>()!).Append(deckFrame.GetComponent<SpriteRenderer>()!).Append(powerups.Pile.border!).ToArray();
        var hud = BuildHud(rt, topRow.Transform, gamePanel.Transform, bottomRow.Transform, canvas, frames);
        hud.captions = hud.captions.Append(powerups.Pile.discardText!).ToArray();
        BuildRestart(rt, bottomRow.Transform, canvas.Transform, flow);
        BuildLeaderboard(rt, bottomRow.Transform, canvas.Transform, hud);
        HudFocus(rt, bottomRow);
        BuildThemes(rt, canvas.Transform, hud, popups);
        if (rt.Dev) hud.devPanel = DevPanelView.Build(rt, canvas.Transform, levels).Owner;
        hud.places = Places(deckObj, powerups, levels, topRow.Transform, bottomRow.Transform, badgeSlot.Transform);

        var gmObj = rt.CreateObject("GameManager");
        var gm = new GameManager
        {
            secondChance = secondChance, GUIMan = hud,
            discardB = powerups.Pile, refreshButton = powerups.Refresh, UndoButton = powerups.Undo,
            card = cardTemplate, deckCardSlot = deck, cardMultiplierSlotAlt = badge, lvlSys = levels, popups = popups, lvlMan = flow,
            multiplierTemplate = CardTemplates.CreateLabel("Multiplier", combo: false),
            multiplierComboTemplate = CardTemplates.CreateLabel("MultiplierCombo", combo: true),
            originSlots = slots, glowTrack = glows, boxSizeList = boxes,
            spawnChances = SpawnChances, spawnHighCards = SpawnHighCards, highCardsRange = HighCardsRange,
            labelCeiling = LabelCeiling, labelHalfWidth = LabelHalfWidth,
        };
        gm.EnablePowerUpPopups = true;
        PopupPanels.Build(rt, canvas.Transform, popups, gm);
        PopupPanels.FlyTo(gm.popUp!, powerups);
        gmObj.AddComponent(gm);
        gmObj.AddComponent(new ChainLabelLane { floor = LabelFloor, ceiling = LabelCeiling, halfWidth = LabelHalfWidth, edge = BoardHalfWidth - 0.1f });
        TutorialHands.Build(rt, gm, gamePanel.Transform, bottomRow.Transform);
        MoveHint.Build(rt, board.Transform, gm);
        rt.CreateObject("Stats").AddComponent(new StatsKeeper { game = gm });
        TutorialHands.FollowPlaces(gm, hud.places);
        hud.social = rt.CreateObject("SocialMan").AddComponent(new SocialMan { game = gm, AndroidLeaderBoardID = LeaderBoardID });
    }
}
