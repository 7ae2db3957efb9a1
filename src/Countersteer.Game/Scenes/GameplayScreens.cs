using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The level game's screens on one canvas (canvas units at 1280×720, origin top-left): the level
/// banner at the top, the money badge top-right, the start button with its hint low in the middle,
/// the finish band, and the level-complete and fail cards with their buttons. Drawn in that order,
/// so the result cards and their dimmed backdrop sit over the play screens, and the money (which the
/// reward just raised) over everything. The top row (car readout, banner, money) fits side by side
/// down to a canvas 800 units wide, a window about 0.7 times as wide as it is high. Only the cards' backdrops and the buttons take the pointer:
/// everything shown while driving lets a press through to the steering.
/// </summary>
public static class GameplayScreens
{
    public const string StartCaption = "DRIVE";
    public const string NextLevelCaption = "NEXT LEVEL";
    public const string RetryCaption = "TRY AGAIN";
    public const string RetryLevelCaption = "RETRY";
    public const string RestartLevelCaption = "RESTART LEVEL";
    public const string RacesCaption = "RACES";
    public const string SteerHint = "Hold the left mouse button and slide sideways to steer";
    public const string PadSteerHint = "Steer with the left stick";

    private static readonly Vector2 Top = new(0.5f, 0f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1f);

    public static GamePlayUIManager Build(int levelCount)
    {
        UiCanvas canvas = UiKit.Canvas("Screens");
        Transform root = canvas.Transform;

        var uiObject = new SceneObject("GamePlayUIManager");
        GamePlayUIManager ui = uiObject.AddComponent<GamePlayUIManager>();
        LevelDesktopControls keys = uiObject.AddComponent<LevelDesktopControls>();

        ui.gamePanel = BuildGamePanel(root, ui);
        ui.levelInfoObj = BuildLevelInfo(root);

        Button start = UiKit.Button(root, "StartButton", StartCaption, ui.StartGame, fontSize: 36f);
        start.GetComponent<UiRect>()!.Place(Bottom, new Vector2(300, 84), new Vector2(0, -118));
        Text hint = UiKit.Label(start.Transform, "Hint", SteerHint, 22f, UiColors.Text, shadow: true);
        hint.Rect!.Place(Bottom, new Vector2(900, 32), new Vector2(0, 14), pivot: Top);
        hint.BestFit = true;
        PadWording.On(hint, PadSteerHint);
        BuildStartExtras(start.Transform, ui);
        DailyChallengeLine.Build(start.Transform);
        // DRIVE and the row under it are one part for the keys and the pad: the cross goes down to the row and back.
        start.AddComponent<NavigationScope>().DefaultSelection = start;
        start.SceneObject.SetActive(false);
        ui.startProcedingBtn = start.SceneObject;
        keys.startButton = start;

        ui.completeOverlay = BuildFinishBand(root);

        (ui.levelFailPanel, keys.retryButton) = BuildResultCard(root, "LevelFailPanel", "OUT OF TIME", UiColors.Bad,
            "The flag was not reached in time", RetryCaption, ui.Restart, 320f, Audio.UiClips.LevelFail, out Transform failCard);
        Text howFar = UiKit.Label(failCard, "HowFar", "", 22f, UiColors.Gold);
        howFar.Rect!.Place(Top, new Vector2(540, 30), new Vector2(0, 156));
        howFar.BestFit = true;
        ui.levelFailPanel.AddComponent<FailProgressText>().text = howFar;
        (ui.levelCompletePanel, keys.nextLevelButton) = BuildResultCard(root, "LevelCompletePanel", "LEVEL COMPLETE", UiColors.Good,
            null, NextLevelCaption, ui.Restart, 540f, Audio.UiClips.LevelComplete, out Transform card);
        BuildReward(card);
        BuildCompleteTime(card, ui.levelCompletePanel);
        LevelCompleteMedal.Build(card, ui.levelCompletePanel);
        BuildRetry(card, ui);
        LevelCompletePanel markers = ui.levelCompletePanel.AddComponent<LevelCompletePanel>();
        BuildProgressMarkers(card, markers, levelCount);
        MarkerMedals.Build(ui.levelCompletePanel, markers);
        ui.levelCompletePanel.AddComponent<MarkerPopIn>().markers = markers;
        ui.levelCompletePanel.AddComponent<Services.LevelCompleteData>();

        ui.moneyText = BuildMoney(root);
        BuildPause(canvas, ui);
        return ui;
    }

    /// <summary>
    /// Escape (or the pad's start) while driving pauses the level as it pauses a race: the same window
    /// (CONTINUE, RESTART LEVEL, SETTINGS, MAIN MENU) on a canvas over the screens and the countdown; time
    /// stops, and the screens under it are hidden.
    /// </summary>
    private static void BuildPause(UiCanvas screens, GamePlayUIManager ui)
    {
        UiCanvas menus = UiKit.Canvas("LevelMenus", sortOrder: UiLayers.Menus);
        var o = new SceneObject("InGameMenu");
        o.AddComponent<Ui.Menus.WindowsController>();
        Ui.Menus.InGameMenu menu = o.AddComponent<Ui.Menus.InGameMenu>();
        Ui.Hud.RaceHud.BuildPauseWindows(menu, menus.Transform, RestartLevelCaption);
        menu.CanPause = () => GameManager.instance is { inputActive: true, levelComplete: false, levelFailed: false };
        menu.Restart = ui.Restart;
        HiddenUnderWindows hide = screens.AddComponent<HiddenUnderWindows>();
        if (menu.BlockerImage is { } blocker) hide.Covers.Add(blocker);
    }

    /// <summary>
    /// The in-game screen: top-right, the sound and vibration toggles (each two buttons, one per
    /// face, exactly one showing), the obstacle button (tinted red while the group is hidden, blue while
    /// shown) and the volume slider. They stay off the arrow keys' and Enter's way (no navigation), and
    /// a press on them is theirs, never the steering's.
    /// </summary>
    private static SceneObject BuildGamePanel(Transform root, GamePlayUIManager ui)
    {
        UiRect panel = UiKit.Node(root, "GamePanel");
        UiRect column = UiKit.Node(panel.Transform, "Toggles");
        ui.togglesObj = column.SceneObject;
        // Top-right under the money badge: low on the left it met the start button's hint and row in a narrow window.
        column.Place(new Vector2(1f, 0f), new Vector2(200, 3 * 48 + 64), new Vector2(-20, 88), new Vector2(1f, 0f));

        ui.soundOnBtn = SmallButton(column.Transform, "SoundOn", SoundOnCaption, 0, () => ui.AudioOnOff(true), UiColors.ButtonNeutral).SceneObject;
        ui.soundOffBtn = SmallButton(column.Transform, "SoundOff", SoundOffCaption, 0, () => ui.AudioOnOff(false), UiColors.Bad).SceneObject;
        ui.soundOffBtn.SetActive(false);
        ui.vibrationOnBtn = SmallButton(column.Transform, "VibrationOn", VibrationOnCaption, 1, () => ui.VibrationOnOff(true), UiColors.ButtonNeutral).SceneObject;
        ui.vibrationOffnBtn = SmallButton(column.Transform, "VibrationOff", VibrationOffCaption, 1, () => ui.VibrationOnOff(false), UiColors.Bad).SceneObject;
        ui.vibrationOffnBtn.SetActive(false);
        Button hurdle = SmallButton(column.Transform, "HurdleButton", ObstaclesCaption, 2, ui.OffHurdels, Color.Red);
        // Red while the group is hidden (until the first press shows it); the toggle tints it from then on.
        ui.hurdleBtn = hurdle.GetComponent<Image>();

        Text volumeLabel = UiKit.Label(column.Transform, "VolumeLabel", "VOLUME", 16f, UiColors.TextMuted, TextAnchor.MiddleLeft, shadow: true);
        // A clear gap under the last button, and the knob (28 units, centred on the value) within the column at either end.
        volumeLabel.Rect!.Place(new Vector2(0f, 0f), new Vector2(200, 20), new Vector2(4, 3 * 48 + 8), new Vector2(0f, 0f));
        Slider volume = UiKit.Slider(column.Transform, "Volume", 0f, 1f, 1f, ui.VoluemChange);
        volume.Navigation = NavigationMode.None;
        ui.volumeSlider = volume;
        volume.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(172, 14), new Vector2(14, 3 * 48 + 42), new Vector2(0f, 0f));

        ui.handAnim = BuildHandHint(root);
        BuildSteerZoneHint(panel.Transform);
        BuildClock(panel.Transform);
        return panel.SceneObject;
    }

    /// <summary>The time left to the flag, top centre where the level banner stood before GO.</summary>
    private static void BuildClock(Transform parent)
    {
        Image badge = UiKit.Panel(parent, "Clock", UiColors.Panel, radius: 24f);
        badge.RaycastTarget = false;
        badge.Rect!.Place(Top, new Vector2(170, 56), new Vector2(0, 20));
        Text caption = UiKit.Label(badge.Transform, "Caption", "TIME", 15f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        caption.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(50, 24), new Vector2(18, 0), new Vector2(0f, 0.5f));
        Text digits = UiKit.Label(badge.Transform, "Digits", "0:00", 32f, UiColors.Text, TextAnchor.MiddleRight);
        digits.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(100, 48), new Vector2(-18, 0), new Vector2(1f, 0.5f));
        LevelClock clock = parent.SceneObject.AddComponent<LevelClock>();
        clock.digits = digits;
        clock.badge = badge.SceneObject;
    }

    public const string SoundOnCaption = "SOUND ON";
    public const string SoundOffCaption = "SOUND OFF";
    public const string VibrationOnCaption = "VIBRATION ON";
    public const string VibrationOffCaption = "VIBRATION OFF";
    public const string ObstaclesCaption = "OBSTACLES";
    public const string ResetCaption = "RESET PROGRESS";
    public const string WebsiteCaption = "WEBSITE";

    /// <summary>The page the website button opens.</summary>
    public const string WebsiteUrl = "https://example.com/countersteer";

    private static Button SmallButton(Transform parent, string name, string caption, int row, Action onClick, Color color)
    {
        Button b = UiKit.Button(parent, name, caption, onClick, color, fontSize: 18f);
        b.Navigation = NavigationMode.None;
        b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(200, 40), new Vector2(0, row * 48), new Vector2(0f, 0f));
        return b;
    }

    /// <summary>A hand (a round fingertip with arrows either side) sliding from side to side low in the view until the first steer.</summary>
    private static SceneObject BuildHandHint(Transform root)
    {
        UiRect hand = UiKit.Node(root, "HandHint");
        hand.Place(Bottom, new Vector2(200, 70), new Vector2(0, -150));
        Image tip = UiKit.Panel(hand.Transform, "Finger", new Color(1f, 0.86f, 0.7f, 0.95f), radius: 22f);
        tip.RaycastTarget = false;
        tip.Rect!.Place(Centre, new Vector2(44, 44));
        Text arrows = UiKit.Label(hand.Transform, "Arrows", "<            >", 34f, UiColors.Text, shadow: true);
        arrows.Rect!.Stretch();
        Text line = UiKit.Label(hand.Transform, "Line", "SLIDE TO STEER", 18f, UiColors.Text, shadow: true);
        PadWording.On(line, "LEFT STICK TO STEER");
        line.Rect!.Place(Bottom, new Vector2(300, 24), new Vector2(0, 22), pivot: Top);
        hand.AddComponent<HandHint>();
        hand.SceneObject.SetActive(false);
        return hand.SceneObject;
    }

    /// <summary>The way the road goes at a steer zone: two arrows, the chosen one pulsing, over the middle of the view.</summary>
    private static void BuildSteerZoneHint(Transform parent)
    {
        UiRect panel = UiKit.Node(parent, "SteerZoneHint");
        panel.Place(new Vector2(0.5f, 0.3f), new Vector2(420, 90), pivot: Centre);
        VerdictPanel verdict = panel.AddComponent<VerdictPanel>();
        var pulse = new Engine.Ui.Animation.AnimatorController("arrow");
        pulse.AddState("Idle");
        pulse.AddState(VerdictPanel.ArrowState, Engine.Ui.Animation.UiAnimations.PulseClip(0.18f, 0.5f));
        pulse.DefaultState = pulse.FindState("Idle");
        (verdict.leftArrow, verdict.leftObj) = Side(panel.Transform, "Left", "<", -1f, pulse);
        (verdict.rightArrow, verdict.rightObj) = Side(panel.Transform, "Right", ">", 1f, pulse);
        panel.SceneObject.SetActive(false);
        // Its driver runs while the panel is hidden, so it sits on the in-game screen.
        parent.SceneObject.AddComponent<SteerZoneHint>().panel = verdict;

        static (Engine.Ui.Animation.Animator, SceneObject) Side(Transform parent, string name, string glyph, float dir, Engine.Ui.Animation.AnimatorController controller)
        {
            Text arrow = UiKit.Label(parent, name + "Arrow", glyph, 80f, UiColors.Accent, shadow: true);
            arrow.Rect!.Place(Centre, new Vector2(90, 90), new Vector2(dir * 150f, 0));
            Engine.Ui.Animation.Animator animator = arrow.AddComponent<Engine.Ui.Animation.Animator>();
            animator.Controller = controller;
            Text choice = UiKit.Label(parent, name + "Choice", name.ToUpperInvariant(), 26f, UiColors.Text, shadow: true);
            choice.Rect!.Place(Centre, new Vector2(120, 36), new Vector2(dir * 60f, 0));
            return (animator, choice.SceneObject);
        }
    }

    /// <summary>
    /// Under the start button, shown and hidden with it: reset the progress (after a question: it
    /// erases the whole store), open the website, and the races (list position 2: the start-up notice, then the main menu).
    /// The arrows and a pad's cross reach them from DRIVE (the level game steers with the mouse or the stick, never
    /// with the arrows).
    /// </summary>
    private static void BuildStartExtras(Transform start, GamePlayUIManager ui)
    {
        UiRect row = UiKit.Node(start, "Extras");
        row.Place(Bottom, new Vector2(3 * 190 + 2 * 12, 38), new Vector2(0, 58), pivot: Top);
        string[] captions = [ResetCaption, WebsiteCaption, RacesCaption];
        Action[] actions =
        [
            () => Game.Ui.Menus.MessageBox.Show("Erase the money, the levels done and every setting?", ui.ResetLevels, null, "ERASE", "KEEP"),
            () => ui.OpenURL(WebsiteUrl),
            ui.GoToFireHouse,
        ];
        for (int i = 0; i < captions.Length; i++)
        {
            Button b = UiKit.Button(row.Transform, captions[i].Replace(' ', '_'), captions[i], actions[i], UiColors.ButtonNeutral, fontSize: 17f);
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(190, 38), new Vector2(i * 202, 0), new Vector2(0f, 0.5f));
        }
    }

    /// <summary>"LEVEL 3" over the level's name, in a glass card at the top.</summary>
    private static SceneObject BuildLevelInfo(Transform root)
    {
        Image info = UiKit.Panel(root, "LevelInfo", UiColors.Panel, radius: 16f);
        info.RaycastTarget = false;
        info.Rect!.Place(Top, new Vector2(340, 96), new Vector2(0, 20));
        Text level = UiKit.Label(info.Transform, "Level", "LEVEL", 38f);
        level.Rect!.Place(Top, new Vector2(316, 46), new Vector2(0, 8));
        Image bar = UiKit.Panel(info.Transform, "Accent", UiColors.Accent, radius: 2f);
        bar.RaycastTarget = false;
        bar.Rect!.Place(Top, new Vector2(56, 4), new Vector2(0, 56));
        Text name = UiKit.Label(info.Transform, "Name", "", 22f, UiColors.TextMuted);
        name.Rect!.Place(Top, new Vector2(316, 28), new Vector2(0, 62));
        name.BestFit = true;
        LevelInfoText filler = info.AddComponent<LevelInfoText>();
        filler.levelText = level;
        filler.nameText = name;
        info.SceneObject.SetActive(false);
        return info.SceneObject;
    }

    /// <summary>A dark band across the screen with FINISH! on it, shown while the reward is counted.</summary>
    private static SceneObject BuildFinishBand(Transform root)
    {
        Image band = UiKit.Panel(root, "CompleteOverlay", UiColors.Backdrop, radius: 0f);
        band.RaycastTarget = false;
        UiRect r = band.Rect!;
        r.AnchorMin = new Vector2(0f, 0.4f);
        r.AnchorMax = new Vector2(1f, 0.4f);
        r.Pivot = Centre;
        r.SizeDelta = new Vector2(0, 150);
        Text finish = UiKit.Label(band.Transform, "Text", "FINISH!", 96f, UiColors.Gold, shadow: true);
        finish.Rect!.Stretch();
        band.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        band.AddComponent<PopIn>().FromScale = 1.25f;
        band.SceneObject.SetActive(false);
        return band.SceneObject;
    }

    /// <summary>
    /// A result screen, a window of its own: a backdrop dimming the whole view (it takes the pointer,
    /// so clicks around the card do not steer the car that drives on behind it), a card with the
    /// title and a line, and the card's button. Switched on, it fades in with the card rising into
    /// place and plays <paramref name="sound"/>; its button plays the hide before it acts. Returns the
    /// screen and its button; <paramref name="card"/> takes more content.
    /// </summary>
    private static (SceneObject Screen, Button Button) BuildResultCard(Transform root, string name, string title, Color accent,
        string? line, string caption, Action onClick, float height, Engine.Audio.AudioClip sound, out Transform card)
    {
        Image screen = UiKit.Panel(root, name, UiColors.Backdrop, radius: 0f);
        Engine.Ui.Animation.UiAnimations.AddShowHideAnimator(screen.SceneObject, Ui.Menus.WindowLook.ShowHideController);
        screen.AddComponent<BlurBehind>();
        Image panel = UiKit.Panel(screen.Transform, Ui.Menus.WindowLook.CardName, UiColors.Card, radius: 20f);
        panel.Rect!.Place(Centre, new Vector2(600, height), new Vector2(0, 10));
        Image stripe = UiKit.Panel(panel.Transform, "Stripe", accent, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(Top, new Vector2(120, 6), new Vector2(0, 22));
        Text heading = UiKit.Label(panel.Transform, "Title", title, 46f);
        heading.Rect!.Place(Top, new Vector2(560, 60), new Vector2(0, 40));
        heading.BestFit = true;
        if (line is not null)
        {
            Text sub = UiKit.Label(panel.Transform, "Line", line, 24f, UiColors.TextMuted);
            sub.Rect!.Place(Top, new Vector2(540, 34), new Vector2(0, 118));
            sub.BestFit = true;
        }
        screen.SceneObject.SetActive(false);
        LevelResultWindow window = screen.AddComponent<LevelResultWindow>();
        // Shown the moment the level ends: no first-show wait.
        window.DellayFirstShow = 0f;
        window.ShowClip = sound;
        window.HideClip = Audio.UiClips.WindowHide;
        Button button = UiKit.Button(panel.Transform, "Button", caption, () => window.Leave(onClick), fontSize: 30f);
        button.GetComponent<UiRect>()!.Place(Bottom, new Vector2(320, 78), new Vector2(0, -34));
        card = panel.Transform;
        return (screen.SceneObject, button);
    }

    /// <summary>The level's time from GO to the flag, under the reward.</summary>
    private static void BuildCompleteTime(Transform card, SceneObject panel)
    {
        Text time = UiKit.Label(card, "Time", "", 26f, UiColors.Text);
        time.Rect!.Place(Top, new Vector2(400, 34), new Vector2(0, 168));
        panel.AddComponent<LevelCompleteTime>().text = time;
    }

    /// <summary>
    /// RETRY beside NEXT LEVEL: the same level again (its reward was paid; completing it again pays again).
    /// The card's own button moves right to make room.
    /// </summary>
    private static void BuildRetry(Transform card, GamePlayUIManager ui)
    {
        Button next = card.Find("Button")!.SceneObject.GetComponent<Button>()!;
        next.GetComponent<UiRect>()!.Place(Bottom, new Vector2(260, 78), new Vector2(140, -34));
        LevelResultWindow window = card.Parent!.SceneObject.GetComponent<LevelResultWindow>()!;
        Button retry = UiKit.Button(card, "RetryButton", RetryLevelCaption, () => window.Leave(ui.RetryLevel), UiColors.ButtonNeutral, 28f);
        retry.GetComponent<UiRect>()!.Place(Bottom, new Vector2(220, 78), new Vector2(-140, -34));
    }

    private static void BuildReward(Transform card)
    {
        UiRect row = UiKit.Node(card, "Reward");
        row.Place(Top, new Vector2(200, 48), new Vector2(0, 116));
        Image coin = GameIcons.Coin(row.Transform, "Coin", 38f);
        coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(38, 38), new Vector2(34, 0));
        Text amount = UiKit.Label(row.Transform, "Amount", "+" + GameManager.LevelReward.ToString(CultureInfo.InvariantCulture), 38f,
            UiColors.Gold, TextAnchor.MiddleLeft);
        amount.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(130, 48), new Vector2(84, 0), new Vector2(0f, 0.5f));
        RewardCountUp count = row.AddComponent<RewardCountUp>();
        count.text = amount;
        count.target = GameManager.LevelReward;
    }

    /// <summary>
    /// One round marker per level, in a row: a grey ring with the level's number, and as its first
    /// child the gold "done" face (hidden until <see cref="LevelCompletePanel"/> marks it).
    /// </summary>
    private static void BuildProgressMarkers(Transform card, LevelCompletePanel progress, int levelCount)
    {
        UiRect row = UiKit.Node(card, "Progress");
        row.Place(Top, new Vector2(540, 56), new Vector2(0, 336));
        if (levelCount <= 0) return;
        float pitch = MathF.Min(62f, 540f / levelCount);
        float size = MathF.Min(48f, pitch - 8f);
        for (int i = 0; i < levelCount; i++)
        {
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            float x = (i - (levelCount - 1) * 0.5f) * pitch;
            Image ring = UiKit.Panel(row.Transform, $"Marker{i + 1}", UiColors.ButtonNeutral, radius: size * 0.5f);
            ring.RaycastTarget = false;
            ring.Rect!.Place(Centre, new Vector2(size, size), new Vector2(x, 0));
            Image done = UiKit.Panel(ring.Transform, "Done", UiColors.Gold, radius: size * 0.5f);
            done.RaycastTarget = false;
            Text doneNumber = UiKit.Label(done.Transform, "Number", number, size * 0.5f, UiColors.Panel with { A = 1f });
            doneNumber.Rect!.Stretch();
            done.SceneObject.SetActive(false);
            // The grey number sits on the ring itself: a marker's children draw after it, so the
            // done face (its first child) covers the number when shown.
            Text ringNumber = ring.AddComponent<Text>();
            ringNumber.Value = number;
            ringNumber.FontSize = size * 0.5f;
            ringNumber.Color = UiColors.TextMuted;
            progress.levelBtns.Add(ring.SceneObject);
        }
    }

    /// <summary>The money badge top-right: a coin and the amount in gold.</summary>
    private static Text BuildMoney(Transform root)
    {
        Image badge = UiKit.Panel(root, "Money", UiColors.Panel, radius: 26f);
        badge.RaycastTarget = false;
        badge.Rect!.Place(new Vector2(1f, 0f), new Vector2(150, 52), new Vector2(-20, 20));
        Image coin = GameIcons.Coin(badge.Transform, "Coin", 34f);
        coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(34, 34), new Vector2(27, 0));
        Text amount = UiKit.Label(badge.Transform, "Stored", "0", 30f, UiColors.Gold, TextAnchor.MiddleRight);
        amount.Rect!.Stretch();
        amount.Rect!.SizeDelta = new Vector2(-74, 0);
        amount.Rect!.AnchoredPosition = new Vector2(19, 0);
        amount.BestFit = true;
        // The manager's label keeps the exact amount and is not drawn; the counting figure shows in its place.
        Text shown = UiKit.Label(badge.Transform, "Amount", "0", 30f, UiColors.Gold, TextAnchor.MiddleRight);
        shown.Rect!.Stretch();
        shown.Rect!.SizeDelta = amount.Rect.SizeDelta;
        shown.Rect!.AnchoredPosition = amount.Rect.AnchoredPosition;
        shown.BestFit = true;
        amount.Enabled = false;
        MoneyCountUp count = badge.AddComponent<MoneyCountUp>();
        count.source = amount;
        count.text = shown;
        return amount;
    }

    /// <summary>The race countdown: its own canvas over the screens, big digits in the middle of the view.</summary>
    public static SceneObject CountdownTemplate()
    {
        SceneObject countdown = SceneObject.CreateTemplate("Countdown");
        countdown.AddComponent<UiRect>();
        // Over the HUD and under the windows: a pause during the countdown covers the digits.
        countdown.AddComponent<UiCanvas>().SortOrder = UiLayers.Countdown;
        Text digits = UiKit.Label(countdown.Transform, "Digits", "3", 150f, shadow: true);
        digits.OutlineColor = new Color(0.02f, 0.02f, 0.04f, 0.8f);
        digits.Rect!.Place(new Vector2(0.5f, 0.42f), new Vector2(600, 220), pivot: Centre);
        countdown.AddComponent<CountdownText>().digits = digits;
        return countdown;
    }
}
