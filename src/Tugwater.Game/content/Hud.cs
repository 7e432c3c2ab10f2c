using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The HUD canvas: the steering area, the in-game panel, the start screen, the end screen and the tutorial.</summary>
internal static class Hud
{
    static readonly Color White = Color.White;
    static readonly Color Card = Palette.HudDark;

    public static GameObject Build(LevelManager levelManager)
    {
        var canvasObject = new GameObject("HUD", rect: true);
        canvasObject.AddComponent<Canvas>();
        var ui = canvasObject.AddComponent<UIManager>();
        var root = canvasObject.Transform;

        // The steering area sits at the back: everything drawn over it lets presses through unless it is a button.
        var input = Ui.Stretch("InputArea", root);
        input.GameObject.AddComponent<InputManager>();
        Ui.Rect("Cursor", input, Ui.Center, Vector2.Zero, new Vector2(80, 80));

        var levelTexts = new List<Text>();
        ui.gamePanel = BuildGamePanel(root, ui, levelTexts);
        ui.mainPanel = BuildMainPanel(root);
        ui.endPanel = BuildEndPanel(root, levelTexts);
        ui.tutorialPanel = BuildTutorial(root, levelManager);
        canvasObject.AddComponent<LevelTexts>().texts = [.. levelTexts];
        return canvasObject;
    }

    /// <summary>The slow-motion mark, small in the lower left corner (over the level's tag) over everything of the HUD.</summary>
    public static Text SlowMotionLabel(Transform hud)
    {
        var label = Ui.Label("SlowMotion", hud, "", 40, Palette.Gold, new Vector2(0, 0), new Vector2(170, 130), new Vector2(300, 60), TextAnchor.MiddleLeft, 4);
        label.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.9f);
        label.GameObject.SetActive(false);
        return label;
    }

    static GamePanel BuildGamePanel(Transform root, UIManager ui, List<Text> levelTexts)
    {
        var panelRect = Ui.Stretch("GamePanel", root);
        var panel = panelRect.GameObject.AddComponent<GamePanel>();
        var layout = panelRect.GameObject.AddComponent<HudLayout>();
        var pending = panelRect.GameObject.AddComponent<PendingCounts>();

        var timer = Ui.Panel("Timer", panelRect, Ui.Top, new Vector2(0, -HudLayout.TopGap - HudLayout.TimerSize.Y / 2), HudLayout.TimerSize, Card, 42);
        ui.timer = timer.GameObject;
        ui.timerText = Ui.Label("TimerText", timer.Transform, "", 64, White, Ui.Center, new Vector2(0, -1), HudLayout.TimerSize);
        timer.GameObject.AddComponent<TimerBox>().text = ui.timerText;
        timer.GameObject.SetActive(false);

        // Each battle panel is a point at the top of the screen; the layout places its cards round it.
        var wide = new Vector2(HudLayout.WideCard, HudLayout.CardHeight);
        var narrow = new Vector2(HudLayout.NarrowCard, HudLayout.CardHeight);

        // One rope (level 1).
        var one = Ui.Rect("BattlePanel", panelRect, Ui.Top, Vector2.Zero, Vector2.Zero);
        var card1 = Ui.Panel("Rope1", one, Ui.Center, Vector2.Zero, wide, Card, 42);
        panel.ropes[0].one = RopeRow(card1.GameObject, wide, 1, pending);
        ui.battlePanel = one.GameObject;
        one.GameObject.SetActive(false);

        // Two ropes.
        var two = Ui.Rect("BattlePanel2", panelRect, Ui.Top, Vector2.Zero, Vector2.Zero);
        var rope1 = Ui.Panel("BattlePanel22", two, Ui.Center, Vector2.Zero, narrow, Card, 42);
        var rope2 = Ui.Panel("BattlePanel21", two, Ui.Center, Vector2.Zero, narrow, Card, 42);
        panel.ropes[0].two = RopeRow(rope1.GameObject, narrow, 1, pending);
        panel.ropes[1].two = RopeRow(rope2.GameObject, narrow, 2, pending);
        ui.battlePanel2 = two.GameObject;
        two.GameObject.SetActive(false);

        // Three or four ropes: the first pool's ropes, then the second's.
        var four = Ui.Rect("BattlePanel3", panelRect, Ui.Top, Vector2.Zero, Vector2.Zero);
        var lg = Ui.Panel("BattlePanelLG", four, Ui.Center, Vector2.Zero, narrow, Card, 42);
        var lb = Ui.Panel("BattlePanelLB", four, Ui.Center, Vector2.Zero, narrow, Card, 42);
        var rg = Ui.Panel("BattlePanelRG", four, Ui.Center, Vector2.Zero, narrow, Card, 42);
        var rb = Ui.Panel("BattlePanelRB", four, Ui.Center, Vector2.Zero, narrow, Card, 42);
        var fourCards = new[] { lg, lb, rg, rb };
        for (int r = 1; r <= 4; r++) panel.ropes[r - 1].four = RopeRow(fourCards[r - 1].GameObject, narrow, r, pending);
        ui.battlePanel3 = four.GameObject;
        four.GameObject.SetActive(false);

        layout.timer = timer.RectTransform;
        layout.panels = [one.GameObject, two.GameObject, four.GameObject];
        layout.cards = [[card1.RectTransform], [rope1.RectTransform, rope2.RectTransform], [lg.RectTransform, lb.RectTransform, rg.RectTransform, rb.RectTransform]];
        layout.ropes = [[1], [1, 2], [1, 2, 3, 4]];
        layout.corners = BuildCornerTags(panelRect, levelTexts);
        layout.Begin();
        BuildEdgeArrows(panelRect);
        panelRect.GameObject.AddComponent<LosingWarning>().panel = panel;
        var pieces = new List<CanvasGroup> { timer.GameObject.AddComponent<CanvasGroup>() };
        foreach (var c in new[] { card1, rope1, rope2, lg, lb, rg, rb }) pieces.Add(c.GameObject.AddComponent<CanvasGroup>());
        panelRect.GameObject.AddComponent<HudSeeThrough>().pieces = [.. pieces];
        return panel;
    }

    /// <summary>Small in the lower corners: the level being played and the coins.</summary>
    static RectTransform[] BuildCornerTags(RectTransform panel, List<Text> levelTexts)
    {
        var level = Ui.Panel("LevelTag", panel, Vector2.Zero, new Vector2(20 + 120, 20 + 32), new Vector2(240, 64), Palette.HudDark with { A = 0.8f }, 32);
        levelTexts.Add(Ui.Label("LevelText", level.Transform, "LEVEL", 38, White, Ui.Center, new Vector2(0, -1), new Vector2(240, 64), outline: 0));
        var coins = Ui.Panel("CoinTag", panel, new Vector2(1, 0), new Vector2(-20 - 110, 20 + 32), new Vector2(220, 64), Palette.HudDark with { A = 0.8f }, 32);
        Ui.Icon("Coin", coins.Transform, Sprites.Coin, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(50, 50));
        var money = Ui.Label("MoneyText", coins.Transform, "0", 40, Palette.Gold, new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(130, 64), TextAnchor.MiddleRight, 3);
        coins.GameObject.AddComponent<CoinCounter>().text = money;
        return [level.RectTransform, coins.RectTransform];
    }

    /// <summary>The arrows that point from the screen's edge to what lies off it: enough for every pool, station and rope.</summary>
    static void BuildEdgeArrows(RectTransform panel)
    {
        var holder = Ui.Stretch("EdgeArrows", panel);
        var arrows = holder.GameObject.AddComponent<EdgeArrows>();
        const float d = EdgeArrows.Diameter;
        var list = new EdgeArrows.Arrow[14];
        for (int i = 0; i < list.Length; i++)
        {
            var root = Ui.Rect("Arrow", holder, Vector2.Zero, Vector2.Zero, new Vector2(d, d));
            var pointer = Ui.Rect("Pointer", root, Ui.Center, Vector2.Zero, new Vector2(d, d));
            Ui.Icon("Outline", pointer, Sprites.Pointer, Ui.Center, Vector2.Zero, new Vector2(d * 1.14f, d * 1.14f), new Color(0.05f, 0.08f, 0.16f, 0.85f));
            var fill = Ui.Icon("Fill", pointer, Sprites.Pointer, Ui.Center, Vector2.Zero, new Vector2(d, d));
            var label = Ui.Label("Number", root, "", 68, White, Ui.Center, new Vector2(0, -1), new Vector2(d, d), outline: 3);
            label.OutlineColor = new Color(0.05f, 0.08f, 0.16f, 0.8f);
            root.GameObject.SetActive(false);
            list[i] = new EdgeArrows.Arrow { root = root, pointer = pointer, fill = fill, label = label };
        }
        arrows.arrows = list;
    }

    /// <summary>
    /// One rope's card: the player's pull and what is on its way to it, the gauge with the rope's number on its
    /// handle, what is on its way to the enemy and the enemy's pull.
    /// </summary>
    static RopeCard RopeRow(GameObject cardObject, Vector2 size, int rope, PendingCounts pending)
    {
        var card = cardObject.Transform;
        const float font = 54, side = 96, extra = 62, inset = 10;
        var ally = Ui.Label("AllyPull", card, "0", font, Palette.AllyLight, new Vector2(0, 0.5f), new Vector2(inset + side / 2, 0), new Vector2(side, size.Y), outline: 5);
        ally.OutlineColor = Palette.AllyDark;
        var enemy = Ui.Label("EnemyPull", card, "0", font, Palette.Enemy, new Vector2(1, 0.5f), new Vector2(-inset - side / 2, 0), new Vector2(side, size.Y), outline: 5);
        enemy.OutlineColor = Palette.EnemyDark;
        var allyOnWay = Ui.Label("AllyOnTheWay", card, "", 34, Color.White, new Vector2(0, 0.5f), new Vector2(inset + side + extra / 2, 0), new Vector2(extra, size.Y), TextAnchor.MiddleLeft, 3);
        allyOnWay.OutlineColor = Palette.AllyDark;
        var enemyOnWay = Ui.Label("EnemyOnTheWay", card, "", 34, Color.White, new Vector2(1, 0.5f), new Vector2(-inset - side - extra / 2, 0), new Vector2(extra, size.Y), TextAnchor.MiddleRight, 3);
        enemyOnWay.OutlineColor = Palette.EnemyDark;
        pending.Add(rope, allyOnWay, enemyOnWay);
        float gaugeWidth = size.X - 2 * (inset + side + extra) - 24;
        var gauge = Ui.Gauge("Gauge", card, Ui.Center, Vector2.Zero, new Vector2(gaugeWidth, 30), rope, font);
        return new RopeCard { card = cardObject, gauge = gauge, allyText = ally, enemyText = enemy };
    }

    /// <summary>What the start screen asks: any of these starts the level, as PLAY does.</summary>
    public const string StartPrompt = "DRAG OR PRESS AN ARROW KEY TO PLAY";
    /// <summary>The PLAY button's height above the bottom of the screen (canvas units, to its middle).</summary>
    public const float StartButtonY = 300;
    // Between PLAY and the bottom row (MY LEVELS, the version).
    const float PromptY = 180;

    static MainPanel BuildMainPanel(Transform root)
    {
        var rect = Ui.Stretch("MainPanel", root);
        var panel = rect.GameObject.AddComponent<MainPanel>();
        Ui.Label("Title", rect, "TUGWATER", 168, White, Ui.Top, new Vector2(0, -360), new Vector2(1040, 220), outline: 8).OutlineColor = Palette.AllyDark;
        Ui.Label("Tagline", rect, "WIN EVERY ROPE", 58, White, Ui.Top, new Vector2(0, -500), new Vector2(1000, 80), outline: 5).OutlineColor = Palette.AllyDark;
        panel.levelText = Ui.Label("LevelText", rect, "LEVEL", 92, White, Ui.Top, new Vector2(0, -640), new Vector2(900, 130), outline: 6);
        panel.levelText.OutlineColor = new Color(0, 0, 0, 0.55f);

        var money = Ui.Panel("Money", rect, Ui.TopRight, new Vector2(-190, -100), new Vector2(300, 110), Card, 55);
        Ui.Icon("Coin", money.Transform, Sprites.Coin, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(84, 84));
        panel.moneyText = Ui.Label("MoneyText", money.Transform, "0", 68, Palette.Gold, new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(170, 110), TextAnchor.MiddleRight, 4);

        // Low on the screen: the lens shows the level, the leader included, above the button and its prompt.
        var play = Ui.Button("StartButton", rect, "PLAY", Ui.Bottom, new Vector2(-150, StartButtonY), new Vector2(520, 170), Palette.Ally, panel.OnPressStart, 96);
        // Beside PLAY: the shop's own screen (ShopScreen) opens over the start screen.
        Ui.Button("ShopButton", rect, "SHOP", Ui.Bottom, new Vector2(285, StartButtonY), new Vector2(300, 170), ShopMenu.BuyColor, () => ShopMenu.instance?.Open(), 80);
        var prompt = Ui.Label("Hint", rect, StartPrompt, 44, White, Ui.Bottom, new Vector2(0, PromptY), new Vector2(1000, 64), outline: 4);
        prompt.OutlineColor = new Color(0.05f, 0.1f, 0.25f, 0.9f);
        Ui.Label("Version", rect, "v" + GameVersion.Text, 30, new Color(1, 1, 1, 0.75f), new Vector2(1, 0), new Vector2(-130, 30), new Vector2(220, 40), TextAnchor.MiddleRight, 3);
        var start = rect.GameObject.AddComponent<StartScreen>();
        start.panel = panel;
        start.button = (RectTransform)play.Transform;
        start.prompt = prompt;

        BuildSettings(rect);
        start.settings = rect.GetComponentInChildren<SettingsPanel>();
        MyLevelsButton.Add(rect);
        return panel;
    }

    static void BuildSettings(Transform parent)
    {
        var holder = Ui.Stretch("Settings", parent);
        var settings = holder.GameObject.AddComponent<SettingsPanel>();
        var size = new Vector2(130, 130);
        // The two option buttons first, so they fold away behind the settings button. They unfold in a row to
        // its right, over the sky, where they cover none of the start screen's words.
        var sound = Ui.Panel("SoundButton", holder, Ui.TopLeft, new Vector2(260, -110), size, Card, 65, catchesPresses: true);
        sound.GameObject.AddComponent<Button>().OnClick.AddListener(settings.OnPressSoundButton);
        settings.soundImg = Ui.Icon("Icon", sound.Transform, Sprites.SoundOn, Ui.Center, Vector2.Zero, new Vector2(86, 86));
        var vibration = Ui.Panel("VibrationButton", holder, Ui.TopLeft, new Vector2(410, -110), size, Card, 65, catchesPresses: true);
        vibration.GameObject.AddComponent<Button>().OnClick.AddListener(settings.OnPressVibrationButton);
        settings.vibrationImg = Ui.Icon("Icon", vibration.Transform, Sprites.VibrationOn, Ui.Center, Vector2.Zero, new Vector2(86, 86));
        BuildOptions(holder, settings);
        var gear = Ui.Panel("SettingsButton", holder, Ui.TopLeft, new Vector2(110, -110), size, Card, 65, catchesPresses: true);
        gear.GameObject.AddComponent<Button>().OnClick.AddListener(settings.OnPressSettingsButton);
        settings.settingsIcon = Ui.Icon("Icon", gear.Transform, Sprites.Gear, Ui.Center, Vector2.Zero, new Vector2(90, 90)).RectTransform;

        Caption(gear.Transform, "SETTINGS");
        Caption(sound.Transform, "SOUND");
        Caption(vibration.Transform, "VIBRATION");

        settings.settingsButton = gear.RectTransform;
        settings.soundButton = sound.RectTransform;
        settings.vibrationButton = vibration.RectTransform;
        settings.soundSprites = new SettingsSprite { on = Sprites.SoundOn, off = Sprites.SoundOff };
        settings.vibrationSprites = new SettingsSprite { on = Sprites.VibrationOn, off = Sprites.VibrationOff };
    }

    // The options card: a row per setting, its label on the left in a box wide enough for a longer name, the
    // control on the right. Rows stack from the top, so one more setting is one more row. A row's buttons sit
    // side by side at its right end and the next row's under them: the pad and the arrow keys move to the
    // nearest button in a direction, so right and left stay in a row and up and down go from row to row.
    const float OptionsWidth = 1020, RowHeight = 150, RowInset = 30, LabelWidth = 420, OptionsFont = 56;
    const float StepsFrom = 470, MinusX = 805, PlusX = 930;

    static void BuildOptions(RectTransform holder, SettingsPanel settings)
    {
        const int rows = 3;
        float height = rows * RowHeight + 2 * RowInset;
        // Under the row of round buttons and their captions, its left edge under the settings button's.
        var card = Ui.Panel("Options", holder, Ui.TopLeft, new Vector2(45 + OptionsWidth / 2, -255 - height / 2),
                            new Vector2(OptionsWidth, height), Card with { A = 1f }, 48, catchesPresses: true);
        settings.optionsCard = card.RectTransform;
        settings.musicSteps = VolumeRow(card.Transform, 0, "MUSIC", "Music", settings.OnPressMusicDown, settings.OnPressMusicUp);
        settings.effectsSteps = VolumeRow(card.Transform, 1, "EFFECTS", "Effects", settings.OnPressEffectsDown, settings.OnPressEffectsUp);

        float y = RowY(2);
        RowLabel(card.Transform, "FullscreenLabel", "FULLSCREEN", y);
        // Under the minus and plus of the rows above, as wide as the two together.
        var toggleSize = new Vector2(PlusX - MinusX + 110, 110);
        var toggle = Ui.Button("FullscreenButton", card.Transform, "", Ui.TopLeft, new Vector2((MinusX + PlusX) / 2, y), toggleSize, Palette.Ally, settings.OnPressFullscreenButton);
        settings.fullscreenSwitch = toggle.GameObject.GetComponent<Image>()!;
        settings.fullscreenText = Ui.Label("State", toggle.Transform, "OFF", 60, White, Ui.Center, Vector2.Zero, toggleSize);
    }

    static float RowY(int row) => -RowInset - RowHeight * (row + 0.5f);

    static void RowLabel(Transform card, string name, string text, float y) =>
        Ui.Label(name, card, text, OptionsFont, White, Ui.TopLeft, new Vector2(40 + LabelWidth / 2, y), new Vector2(LabelWidth, RowHeight), TextAnchor.MiddleLeft, 4);

    /// <summary>A volume's row: its label, ten steps lit up to the volume, a minus and a plus button.</summary>
    static Image[] VolumeRow(Transform card, int row, string label, string name, Action down, Action up)
    {
        float y = RowY(row);
        RowLabel(card, name + "Label", label, y);
        var steps = new Image[100 / DataManager.VolumeStep];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = Ui.Panel("Step", card, Ui.TopLeft, new Vector2(StepsFrom + 10 + 26 * i, y), new Vector2(20, 64), White, 8);
        var button = new Vector2(110, 110);
        var minus = Ui.Button(name + "Down", card, "", Ui.TopLeft, new Vector2(MinusX, y), button, Palette.Ally, down);
        // Drawn, not typed: every font has these bars.
        Ui.Panel("Minus", minus.Transform, Ui.Center, Vector2.Zero, new Vector2(48, 12), White, 6);
        var plus = Ui.Button(name + "Up", card, "", Ui.TopLeft, new Vector2(PlusX, y), button, Palette.Ally, up);
        Ui.Panel("Across", plus.Transform, Ui.Center, Vector2.Zero, new Vector2(48, 12), White, 6);
        Ui.Panel("Upright", plus.Transform, Ui.Center, Vector2.Zero, new Vector2(12, 48), White, 6);
        return steps;
    }

    /// <summary>An icon button's name under it, on a dark label of its own, folding and unfolding with it.</summary>
    static void Caption(Transform button, string words)
    {
        // Narrower than the buttons stand apart, so two captions side by side never touch.
        var label = Ui.Panel("Caption", button, Ui.Center, new Vector2(0, -92), new Vector2(144, 44), Palette.HudNumber, 22);
        Ui.Label("Text", label.Transform, words, 25, White, Ui.Center, new Vector2(0, -1), new Vector2(144, 44), outline: 0);
    }

    static EndPanel BuildEndPanel(Transform root, List<Text> levelTexts)
    {
        var rect = Ui.Stretch("EndPanel", root);
        var panel = rect.GameObject.AddComponent<EndPanel>();
        Ui.Dim(rect, 0.45f);
        panel.success = Container(rect, "Success", "LEVEL COMPLETE!", Palette.Gold, "NEXT LEVEL", Palette.Ally, panel, levelTexts);
        BuildReward(panel.success.self);
        panel.fail = Container(rect, "Fail", "LEVEL FAILED", Palette.Enemy, "TRY AGAIN", Palette.EnemyDark, panel, levelTexts);
        return panel;
    }

    /// <summary>
    /// Each rope's result, a row apiece under the headline: its number on a disc, the player's pull in blue, the
    /// enemy's in orange, and WON or LOST, on a dark card of its own so the scene behind never reads into it.
    /// </summary>
    static void BuildResults(RectTransform container)
    {
        var holder = Ui.Rect("Results", container, Ui.Top, new Vector2(0, -530), new Vector2(760, 4 * 90));
        var results = container.GameObject.AddComponent<EndResults>();
        var rows = new EndResults.Row[4];
        var card = new Color(Card.R, Card.G, Card.B, 0.92f);
        for (int r = 1; r <= 4; r++)
        {
            var row = Ui.Panel("Rope" + r, holder, Ui.Top, new Vector2(0, -45 - (r - 1) * 90), new Vector2(720, 80), card, 40);
            var disc = Ui.Icon("Disc", row.Transform, Sprites.Circle, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64), Palette.HudNumber);
            var number = Ui.Label("Number", disc.Transform, NumberText.Of(r), 46, White, Ui.Center, new Vector2(0, -1), new Vector2(64, 64), outline: 0);
            var ally = Ui.Label("Ally", row.Transform, "0", 56, Palette.AllyLight, Ui.Center, new Vector2(-150, 0), new Vector2(170, 80), TextAnchor.MiddleRight, 4);
            ally.OutlineColor = Palette.AllyDark;
            Ui.Label("Colon", row.Transform, ":", 56, White, Ui.Center, new Vector2(-45, 2), new Vector2(40, 80), outline: 0);
            var enemy = Ui.Label("Enemy", row.Transform, "0", 56, Palette.Enemy, Ui.Center, new Vector2(60, 0), new Vector2(170, 80), TextAnchor.MiddleLeft, 4);
            enemy.OutlineColor = Palette.EnemyDark;
            var word = Ui.Label("Word", row.Transform, "", 50, Palette.Gold, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(170, 80), outline: 4);
            word.OutlineColor = new Color(0.05f, 0.05f, 0.1f, 0.9f);
            rows[r - 1] = new EndResults.Row { self = row.GameObject, number = number, ally = ally, enemy = enemy, word = word };
        }
        results.rows = rows;
    }

    /// <summary>What the win earned: "+N" over a coin counter that counts up to the new money.</summary>
    static void BuildReward(RectTransform success)
    {
        // Above the button, under the results: the pool in the middle of the screen stays in sight.
        var group = Ui.Rect("Reward", success, Ui.Bottom, new Vector2(0, 500), new Vector2(560, 320));
        // Opaque cards: a gate's label seen through them would read as part of the number ("+7" behind "+2" is "+27").
        var solid = new Color(Card.R, Card.G, Card.B, 1);
        Ui.Panel("EarnedCard", group, Ui.Center, new Vector2(0, 80), new Vector2(380, 150), solid, 60);
        var plus = Ui.Label("Earned", group, "", 120, Palette.Gold, Ui.Center, new Vector2(0, 80), new Vector2(560, 150), outline: 8);
        plus.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.85f);
        var money = Ui.Panel("Money", group, Ui.Center, new Vector2(0, -80), new Vector2(380, 120), solid, 60);
        Ui.Icon("Coin", money.Transform, Sprites.Coin, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(90, 90));
        var counter = Ui.Label("MoneyText", money.Transform, "0", 72, Palette.Gold, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(230, 120), TextAnchor.MiddleRight, 4);
        var view = success.GameObject.AddComponent<RewardView>();
        view.plus = plus;
        view.counter = counter;
        view.group = group;
        group.GameObject.SetActive(false);
    }

    static EndPanelContainer Container(Transform parent, string name, string headline, Color headlineColor, string button, Color buttonColor,
                                       EndPanel panel, List<Text> levelTexts)
    {
        // From the top: the level, the headline and each rope's result; the button at the bottom. The middle,
        // where the camera shows the pool just decided, stays clear.
        var self = Ui.Stretch(name, parent);
        var level = Ui.Label("Level", self, "LEVEL", 60, White, Ui.Top, new Vector2(0, -110), new Vector2(900, 80), outline: 5);
        level.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.85f);
        levelTexts.Add(level);
        var title = Ui.Label("Title", self, headline, 104, headlineColor, Ui.Top, new Vector2(0, -230), new Vector2(1060, 160), outline: 8);
        title.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.85f);
        BuildResults(self);
        var cont = Ui.Button("ContinueButton", self, button, Ui.Bottom, new Vector2(0, 200), new Vector2(640, 170), buttonColor, panel.OnPressRestart, 84);
        self.GameObject.SetActive(false);
        return new EndPanelContainer { self = self, title = title.RectTransform, continueButton = (RectTransform)cont.Transform };
    }

    static TutorialPanel BuildTutorial(Transform root, LevelManager levelManager)
    {
        var rect = Ui.Stretch("TutorialPanel", root);
        var panel = rect.GameObject.AddComponent<TutorialPanel>();
        // Everything a hint draws, in a group of its own that an end screen hides.
        var hints = Ui.Stretch("Hints", rect);
        var group = hints.GameObject.AddComponent<CanvasGroup>();
        // The tutorial places its text 750 above this spot, which keeps it clear of the gates' labels.
        var spot = Ui.Rect("HintSpot", hints, Ui.Bottom, new Vector2(0, HintPlacement.Places[0] - HintPlacement.TextAbove), Vector2.Zero);
        var text = Ui.Label("Instruction", spot, "", 70, White, Ui.Center, new Vector2(0, HintPlacement.TextAbove), new Vector2(1040, 180), outline: 7);
        text.OutlineColor = new Color(0.05f, 0.1f, 0.25f, 0.9f);
        var hand = Ui.Icon("Hand", hints, Sprites.Hand, Ui.Center, Vector2.Zero, new Vector2(220, 220));
        panel.instruction = text;
        panel.hand = hand;
        var placement = rect.GameObject.AddComponent<HintPlacement>();
        placement.spot = spot;
        placement.text = text.RectTransform;
        placement.instruction = text;
        placement.hints = group;

        var tutor = new GameObject("Tutorial").AddComponent<Tutorial>();
        tutor.textRect = text.RectTransform;
        tutor.handRect = hand.RectTransform;
        tutor.instructionText = text;
        levelManager.tutor = tutor;
        return panel;
    }
}
