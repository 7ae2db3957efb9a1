using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The main menu window: play (single races and cups), settings, best results, replays, quit.</summary>
public sealed class MainMenuUI : WindowWithShowHideAnimators
{
    public Button? StartGameButton, SettingsButton, ResultsButton, ReplaysButton, QuitButton;
    public Window? SelectTrackWindow, SettingsWindow, ResultsWindow, ReplaysWindow;

    /// <summary>What PLAY opens when set: single races and cups. Without it PLAY opens the track window.</summary>
    public Window? PlayWindow;

    private bool _wired;

    // Wired the first time the window shows (its builder sets the references after adding it).
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_wired) return;
        _wired = true;
        if (StartGameButton != null) StartGameButton.OnClick += StartGame;
        if (SettingsButton != null) SettingsButton.OnClick += Settings;
        if (ResultsButton != null) ResultsButton.OnClick += Results;
        if (ReplaysButton != null) ReplaysButton.OnClick += ReplayList;
        if (QuitButton != null) QuitButton.OnClick += Quit;
    }

    public void StartGame() => OpenThroughStack(PlayWindow ?? SelectTrackWindow);
    public void Settings() => OpenThroughStack(SettingsWindow);
    public void Results() => OpenThroughStack(ResultsWindow);
    public void ReplayList() => OpenThroughStack(ReplaysWindow);
    public void Quit() => World.App.Quit();

    private static void OpenThroughStack(Window? w)
    {
        if (w != null) WindowsController.Instance?.OpenWindow(w);
    }

    /// <summary>
    /// The main menu under <paramref name="parent"/>: a column of five buttons on the left over the
    /// showroom, the game's name above them. The windows it opens are set by the caller.
    /// </summary>
    public static MainMenuUI Build(Transform parent)
    {
        UiRect root = UiKit.Node(parent, "MainMenu");
        Engine.Ui.Animation.UiAnimations.AddShowHideAnimator(root.SceneObject, WindowLook.ShowHideController);
        UiRect card = UiKit.Node(root.Transform, WindowLook.CardName);
        card.Place(new Vector2(0f, 0.5f), new Vector2(380f, 520f), new Vector2(48f, 10f), new Vector2(0f, 0.5f));
        Text title = UiKit.Label(card.Transform, "Title", "COUNTERSTEER", 52f, UiColors.Text, TextAnchor.MiddleLeft, shadow: true);
        title.Rect!.Place(new Vector2(0f, 0f), new Vector2(420f, 64f), default, new Vector2(0f, 0f));
        Text sub = UiKit.Label(card.Transform, "Subtitle", "slide it, hold it, win it", 22f, UiColors.TextMuted, TextAnchor.MiddleLeft, shadow: true);
        sub.Rect!.Place(new Vector2(0f, 0f), new Vector2(380f, 30f), new Vector2(4f, 62f), new Vector2(0f, 0f));
        Image stripe = UiKit.Panel(card.Transform, "Stripe", UiColors.Accent, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(new Vector2(0f, 0f), new Vector2(72f, 6f), new Vector2(4f, 102f), new Vector2(0f, 0f));

        Button Row(int i, string name, string caption, Engine.Rendering.Color color)
        {
            Button b = UiKit.Button(card.Transform, name, caption, null, color, 28f);
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(320f, 62f), new Vector2(0f, 136f + i * 76f), new Vector2(0f, 0f));
            return b;
        }

        Button play = Row(0, "StartGameButton", "PLAY", UiColors.Accent);
        Button settings = Row(1, "SettingsButton", "SETTINGS", UiColors.ButtonNeutral);
        Button results = Row(2, "ResultsButton", "BEST RESULTS", UiColors.ButtonNeutral);
        Button replays = Row(3, "ReplaysButton", "REPLAYS", UiColors.ButtonNeutral);
        Button quit = Row(4, "QuitButton", "QUIT", UiColors.ButtonNeutral);

        MainMenuUI w = root.AddComponent<MainMenuUI>();
        w.StartGameButton = play;
        w.SettingsButton = settings;
        w.ResultsButton = results;
        w.ReplaysButton = replays;
        w.QuitButton = quit;
        w.ShowClip = Audio.UiClips.WindowShow;
        w.HideClip = Audio.UiClips.WindowHide;
        return w;
    }
}
