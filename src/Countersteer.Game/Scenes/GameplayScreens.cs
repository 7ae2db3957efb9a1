using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Ui;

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
    public const string RacesCaption = "RACES";
    public const string SteerHint = "Hold the left mouse button and slide sideways to steer";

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
        // The way to the races: list position 2, the start-up notice before the main menu. It sits
        // beside the start button and shows and hides with it.
        Button races = UiKit.Button(start.Transform, "RacesButton", RacesCaption, ui.GoToFireHouse, UiColors.ButtonNeutral, 24f);
        races.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(180, 64), new Vector2(24, 0), pivot: new Vector2(0f, 0.5f));
        start.SceneObject.SetActive(false);
        ui.startProcedingBtn = start.SceneObject;
        keys.startButton = start;

        ui.completeOverlay = BuildFinishBand(root);

        (ui.levelFailPanel, keys.retryButton) = BuildResultCard(root, "LevelFailPanel", "OUT OF TIME", UiColors.Bad,
            "The flag was not reached in time", RetryCaption, ui.Restart, 290f, out _);
        (ui.levelCompletePanel, keys.nextLevelButton) = BuildResultCard(root, "LevelCompletePanel", "LEVEL COMPLETE", UiColors.Good,
            null, NextLevelCaption, ui.Restart, 400f, out Transform card);
        BuildReward(card);
        BuildProgressMarkers(card, ui.levelCompletePanel.AddComponent<LevelCompletePanel>(), levelCount);

        ui.moneyText = BuildMoney(root);
        return ui;
    }

    /// <summary>The in-game screen. The sound, vibration and obstacle buttons are kept as hidden stand-ins: not built yet.</summary>
    private static SceneObject BuildGamePanel(Transform root, GamePlayUIManager ui)
    {
        UiRect panel = UiKit.Node(root, "GamePanel");
        ui.soundOnBtn = UiKit.Node(panel.Transform, "SoundOn").SceneObject;
        ui.soundOffBtn = UiKit.Node(panel.Transform, "SoundOff").SceneObject;
        ui.soundOffBtn.SetActive(false);
        ui.vibrationOnBtn = UiKit.Node(panel.Transform, "VibrationOn").SceneObject;
        ui.vibrationOffnBtn = UiKit.Node(panel.Transform, "VibrationOff").SceneObject;
        ui.vibrationOffnBtn.SetActive(false);
        UiRect hurdle = UiKit.Node(panel.Transform, "HurdleButton");
        ui.hurdleBtn = hurdle.AddComponent<Image>();
        ui.hurdleBtn.RaycastTarget = false;
        hurdle.SceneObject.SetActive(false);
        return panel.SceneObject;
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
    /// A result screen: a backdrop dimming the whole view (it takes the pointer, so clicks around the
    /// card do not steer the car that drives on behind it), a card with the title and a line, and the
    /// card's button. Returns the screen and its button; <paramref name="card"/> takes more content.
    /// </summary>
    private static (SceneObject Screen, Button Button) BuildResultCard(Transform root, string name, string title, Color accent,
        string? line, string caption, Action onClick, float height, out Transform card)
    {
        Image screen = UiKit.Panel(root, name, UiColors.Backdrop, radius: 0f);
        screen.AddComponent<CanvasGroup>();
        screen.AddComponent<BlurBehind>();
        Image panel = UiKit.Panel(screen.Transform, "Card", UiColors.Panel, radius: 20f);
        panel.Rect!.Place(Centre, new Vector2(600, height), new Vector2(0, 10));
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<PopIn>();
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
        Button button = UiKit.Button(panel.Transform, "Button", caption, onClick, fontSize: 30f);
        button.GetComponent<UiRect>()!.Place(Bottom, new Vector2(320, 78), new Vector2(0, -34));
        screen.SceneObject.SetActive(false);
        card = panel.Transform;
        return (screen.SceneObject, button);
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
    }

    /// <summary>
    /// One round marker per level, in a row: a grey ring with the level's number, and as its first
    /// child the gold "done" face (hidden until <see cref="LevelCompletePanel"/> marks it).
    /// </summary>
    private static void BuildProgressMarkers(Transform card, LevelCompletePanel progress, int levelCount)
    {
        UiRect row = UiKit.Node(card, "Progress");
        row.Place(Top, new Vector2(540, 56), new Vector2(0, 184));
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
        Text amount = UiKit.Label(badge.Transform, "Amount", "0", 30f, UiColors.Gold, TextAnchor.MiddleRight);
        amount.Rect!.Stretch();
        amount.Rect!.SizeDelta = new Vector2(-74, 0);
        amount.Rect!.AnchoredPosition = new Vector2(19, 0);
        amount.BestFit = true;
        return amount;
    }

    /// <summary>The race countdown: its own canvas over the screens, big digits in the middle of the view.</summary>
    public static SceneObject CountdownTemplate()
    {
        SceneObject countdown = SceneObject.CreateTemplate("Countdown");
        countdown.AddComponent<UiRect>();
        countdown.AddComponent<UiCanvas>().SortOrder = 20;
        Text digits = UiKit.Label(countdown.Transform, "Digits", "3", 150f, shadow: true);
        digits.OutlineColor = new Color(0.02f, 0.02f, 0.04f, 0.8f);
        digits.Rect!.Place(new Vector2(0.5f, 0.42f), new Vector2(600, 220), pivot: Centre);
        countdown.AddComponent<CountdownText>().digits = digits;
        return countdown;
    }
}
