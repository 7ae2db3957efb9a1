using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The process-wide scene loader and its loading screen. Every scene change of the menus, the pause
/// menu and the result screens comes here: the scene loads in the background behind a screen showing
/// the percentage, the screen fades out and destroys itself. A track is loaded as the single scene and
/// its mode's scene added to it, as one chain of two loading routines on the same screen; the last
/// pair is kept so the race can be restarted. At most one loading screen exists; a request while it is
/// alive is dropped. Main thread only: the loads run under the scene manager, polled once a frame.
/// </summary>
public sealed class LoadingScreenUI : Component
{
    public const string HasLoadingLog = "Has Loading ";
    public const string LoadingInProcessError = "Loading in process!";
    public const string ProgressFormat = "Loading: {0}%";

    /// <summary>Share of the shown percentage the track scene takes; its mode's scene fills the rest.</summary>
    public const float TrackShare = 0.7f;

    public Text? LoadedProcentText;
    public Image? BackGroundInage;

    /// <summary>Seconds of the fade-out (real time: a load asked for under the pause still fades).</summary>
    public float HideObjectsTime = 0.5f;

    /// <summary>The bar filled to the shown percentage.</summary>
    public Image? ProgressFill;

    /// <summary>The driving tip under the bar.</summary>
    public Text? TipText;

    /// <summary>Everything else on the screen (title, bar, tip): faded with the background.</summary>
    public CanvasGroup? Decorations;

    private static LoadingScreenUI? s_instance;

    /// <summary>The loading screen alive now, or null.</summary>
    public static LoadingScreenUI? Instance
    {
        get => s_instance == null ? null : s_instance;
        private set => s_instance = value;
    }

    /// <summary>False from a load request until its last scene is active.</summary>
    public static bool IsLoaded { get; set; }

    /// <summary>The last track scene loaded with a mode's scene (kept for restarts).</summary>
    public static string? CurrentLevelName { get; private set; }

    /// <summary>The mode's scene loaded with <see cref="CurrentLevelName"/>.</summary>
    public static string? CurrentRegimeSceneName { get; private set; }

    private static int s_tipIndex;

    /// <summary>Loads one scene, as the only scene or added to the loaded ones.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode)
    {
        GameWorld world = GameWorld.Current;
        LogHasLoading(world);
        if (!CanStart(world, sceneName)) return;
        LoadingScreenUI? screen = CreateScreen(world);
        if (screen is null) return;
        SceneLoadOperation op = world.Scenes.LoadSceneAsync(sceneName, mode);
        op.AllowSceneActivation = false;
        screen.StartRoutine(screen.LoadingRoutine(op, 0f, 1f, true, null));
    }

    /// <summary>
    /// Loads a track's scene as the only scene, then its mode's scene added to it. Once both are in and
    /// the screen has faded, the race counts down.
    /// </summary>
    public static void LoadScene(string sceneName, string regimeSceneName)
    {
        GameWorld world = GameWorld.Current;
        LogHasLoading(world);
        if (!CanStart(world, sceneName)) return;
        LoadingScreenUI? screen = CreateScreen(world);
        if (screen is null) return;
        CurrentLevelName = sceneName;
        CurrentRegimeSceneName = regimeSceneName;
        SceneLoadOperation op = world.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        op.AllowSceneActivation = false;
        screen.StartRoutine(screen.LoadingRoutine(op, 0f, TrackShare, false, () => screen.LoadRegime(regimeSceneName)));
    }

    /// <summary>Loads the last track and mode pair again (restart).</summary>
    public static void ReloadCurrentScene()
    {
        if (CurrentLevelName is null || CurrentRegimeSceneName is null)
        {
            // A race scene opened directly (command line, tests) has no pair to go back to.
            GameWorld.Current.Log.Error("LoadingScreenUI: no track was loaded with its mode yet, there is nothing to reload");
            return;
        }
        LoadScene(CurrentLevelName, CurrentRegimeSceneName);
    }

    /// <summary>Forgets the last pair (tests: one test's track must not reach the next).</summary>
    internal static void ForgetLastTrack() => CurrentLevelName = CurrentRegimeSceneName = null;

    private static void LogHasLoading(GameWorld world) =>
        world.Log.Info(HasLoadingLog + (WorldLoading.HasLoadingParams ? "True" : "False"));

    private static bool CanStart(GameWorld world, string sceneName)
    {
        if (Instance != null)
        {
            world.Log.Error(LoadingInProcessError);
            return false;
        }
        // An unknown name would leave a loading screen up for good; refuse it before showing one.
        if (!world.Scenes.IsRegistered(sceneName))
        {
            world.Log.Error($"LoadingScreenUI: scene '{sceneName}' is not in the scene list");
            return false;
        }
        return true;
    }

    private static LoadingScreenUI? CreateScreen(GameWorld world)
    {
        UiResources.EnsureRegistered();
        SceneObject? template = B.ResourcesSettings.LoadingScreenUI;
        if (template == null) return null;
        IsLoaded = false;
        SceneObject copy = world.Instantiate(template);
        world.DontDestroyOnLoad(copy);
        LoadingScreenUI? screen = copy.GetComponent<LoadingScreenUI>();
        if (screen is null)
        {
            world.Log.Error("LoadingScreenUI: the template has no LoadingScreenUI component");
            Destroy(copy);
            IsLoaded = true;
            return null;
        }
        Instance = screen;
        return screen;
    }

    protected override void Awake()
    {
        if (TipText != null && Tips.Length > 0) TipText.Value = Tips[s_tipIndex++ % Tips.Length];
        ShowPercent(0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void LoadRegime(string regimeSceneName)
    {
        if (!World.Scenes.IsRegistered(regimeSceneName))
        {
            // The track is in; without its mode the session still runs, so do not leave the screen up.
            World.Log.Error($"LoadingScreenUI: mode scene '{regimeSceneName}' is not in the scene list");
            StartRoutine(FinishRoutine(StartRace));
            return;
        }
        SceneLoadOperation op = World.Scenes.LoadSceneAsync(regimeSceneName, LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        StartRoutine(LoadingRoutine(op, TrackShare, 1f - TrackShare, true, StartRace));
    }

    // No screen of the game starts a race loaded from the menus: the loader does, once the track
    // and its mode are in and the screen is gone.
    private static void StartRace() => GameController.Instance?.StartRace();

    private IEnumerator LoadingRoutine(SceneLoadOperation op, float start, float share, bool destroyAtEnd, Action? onDone)
    {
        LogHasLoading(World);
        int startPercent = (start * 100f).ToInt();
        while (!op.IsDone)
        {
            ShowPercent(startPercent + (op.Progress * 100f * share).ToInt());
            // The manager holds a background load at 0.9 until it may activate.
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
        if (destroyAtEnd) yield return FadeOut();
        onDone.SafeInvoke();
        LogHasLoading(World);
    }

    private IEnumerator FinishRoutine(Action? onDone)
    {
        yield return FadeOut();
        onDone.SafeInvoke();
        LogHasLoading(World);
    }

    private IEnumerator FadeOut()
    {
        IsLoaded = true;
        float time = HideObjectsTime;
        while (time > 0f)
        {
            float a = HideObjectsTime > 0f ? time / HideObjectsTime : 0f;
            if (BackGroundInage != null) BackGroundInage.SetAlpha(a);
            if (LoadedProcentText != null) LoadedProcentText.SetAlpha(a);
            if (Decorations != null) Decorations.Alpha = a;
            yield return null;
            time -= Time.UnscaledDeltaTime;
        }
        Destroy(SceneObject);
        Instance = null;
    }

    private void ShowPercent(int percent)
    {
        if (LoadedProcentText != null) LoadedProcentText.Value = string.Format(CultureInfo.InvariantCulture, ProgressFormat, percent);
        if (ProgressFill != null) ProgressFill.FillAmount = Math.Clamp(percent / 100f, 0f, 1f);
    }

    /// <summary>One is shown per load, in turn.</summary>
    public static readonly string[] Tips =
    [
        "Tip: brake in a straight line, then turn in. A car that brakes while turning runs wide.",
        "Tip: a tap of the handbrake swings the tail round for a hairpin.",
        "Tip: steer into a slide and ease off the throttle to catch it.",
        "Tip: a clean lap beats a fast crash. Barriers cost more time than a lift.",
        "Tip: long drifts multiply the score. Keep the angle and keep it going.",
        "Tip: R puts the car back on the track, C changes the camera.",
    ];

    /// <summary>Draws over everything, the message box included.</summary>
    public const int SortOrder = 1000;

    /// <summary>
    /// The template: a full-screen dark backdrop that takes every press, the game's name, a progress
    /// bar, the percentage and a tip line.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject root = SceneObject.CreateTemplate("LoadingScreenUI");
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;

        Image background = UiKit.Panel(root.Transform, "BackGround", new Color(0.035f, 0.04f, 0.06f, 1f), radius: 0f);
        background.RaycastTarget = true;

        UiRect decor = UiKit.Node(root.Transform, "Decorations");
        CanvasGroup group = decor.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // A soft lighter band behind the title lifts the centre off the flat backdrop.
        Image band = UiKit.Panel(decor.Transform, "Band", new Color(0.09f, 0.1f, 0.14f, 1f), radius: 0f);
        band.RaycastTarget = false;
        band.Rect!.AnchorMin = new Vector2(0f, 0.5f);
        band.Rect!.AnchorMax = new Vector2(1f, 0.5f);
        band.Rect!.SizeDelta = new Vector2(0f, 300f);
        band.Rect!.AnchoredPosition = new Vector2(0f, -10f);

        Text title = UiKit.Label(decor.Transform, "Title", "COUNTERSTEER", 76f, UiColors.Text, shadow: true);
        title.BestFit = true;
        title.Rect!.AnchorMin = new Vector2(0.05f, 0.5f);
        title.Rect!.AnchorMax = new Vector2(0.95f, 0.5f);
        title.Rect!.SizeDelta = new Vector2(0f, 96f);
        title.Rect!.AnchoredPosition = new Vector2(0f, -70f);
        Image stripe = UiKit.Panel(decor.Transform, "Stripe", UiColors.Accent, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 6f), new Vector2(0f, -10f));

        Image track = UiKit.Panel(decor.Transform, "ProgressBar", UiColors.ButtonNeutral, radius: 8f);
        track.RaycastTarget = false;
        track.Rect!.AnchorMin = new Vector2(0.5f, 0.5f);
        track.Rect!.AnchorMax = new Vector2(0.5f, 0.5f);
        track.Rect!.SizeDelta = new Vector2(560f, 16f);
        track.Rect!.AnchoredPosition = new Vector2(0f, 50f);
        Image fill = UiKit.Panel(track.Transform, "Fill", UiColors.Accent, radius: 8f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0f;
        fill.FillAmount = 0f;

        Text tip = UiKit.Label(decor.Transform, "Tip", string.Empty, 22f, UiColors.TextMuted);
        tip.Wrap = true;
        tip.Rect!.AnchorMin = new Vector2(0.08f, 1f);
        tip.Rect!.AnchorMax = new Vector2(0.92f, 1f);
        tip.Rect!.Pivot = new Vector2(0.5f, 1f);
        tip.Rect!.SizeDelta = new Vector2(0f, 64f);
        tip.Rect!.AnchoredPosition = new Vector2(0f, -48f);

        Text percent = UiKit.Label(root.Transform, "LoadedProcentText", string.Format(CultureInfo.InvariantCulture, ProgressFormat, 0), 26f, UiColors.Text);
        percent.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 40f), new Vector2(0f, 90f));

        LoadingScreenUI screen = root.AddComponent<LoadingScreenUI>();
        screen.BackGroundInage = background;
        screen.LoadedProcentText = percent;
        screen.ProgressFill = fill;
        screen.TipText = tip;
        screen.Decorations = group;
        return root;
    }
}
