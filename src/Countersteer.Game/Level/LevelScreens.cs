using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Level;

/// <summary>
/// Selects the showing screen's button (start, next level or retry), so Submit (Enter, or the pad's
/// A) presses it through the UI like a click would; a click anywhere else is the steering's, never a
/// button press. A button is selected in the frame it appears (this runs after the frame's routines,
/// which show the screens), and again whenever nothing is selected (a click on the view lets go of
/// the selection), unless something drawn over it (a message box, the loading screen) takes the
/// pointer at its centre: Enter then belongs to what covers it.
/// </summary>
public sealed class LevelDesktopControls : Component
{
    public Button? startButton;
    public Button? nextLevelButton;
    public Button? retryButton;

    private Button? _lastShowing;

    protected override void LateUpdate()
    {
        Button? showing = Showing(nextLevelButton) ?? Showing(retryButton) ?? Showing(startButton);
        bool appeared = !ReferenceEquals(showing, _lastShowing);
        _lastShowing = showing;
        if (showing is null) return;
        UiSystem ui = World.Ui;
        if (ReferenceEquals(ui.Selected, showing) || (ui.Selected is not null && !appeared)) return;
        // Just switched on, it has not been laid out yet.
        if (appeared) ui.Layout();
        if (!Covered(ui, showing)) showing.Select();
    }

    private static Button? Showing(Button? b) => b is { IsActiveAndEnabled: true } && b.IsInteractable() ? b : null;

    private static bool Covered(UiSystem ui, Button b)
    {
        if (b.GetComponent<UiRect>() is not { } rect) return true;
        Graphic? hit = ui.Raycast(rect.ScreenRect.Center);
        return hit is null || !hit.Transform.IsChildOf(b.Transform);
    }
}

/// <summary>Shows the current level's number and name on the level information banner.</summary>
public sealed class LevelInfoText : Component
{
    /// <summary>"LEVEL 3"; when unset, the text on this object gets number and name on one line.</summary>
    public Text? levelText;

    /// <summary>The level's name ("Canyon").</summary>
    public Text? nameText;

    protected override void OnEnable()
    {
        GameManager? gm = GameManager.Of(World);
        if (gm is null || gm.levels.Count == 0) return;
        string name = gm.CurrentLevel.SceneObject.Name;
        int space = name.IndexOf(' ', StringComparison.Ordinal);
        string shortName = space > 0 ? name[(space + 1)..] : name;
        string number = $"LEVEL {LevelState.Of(World).LevelNumber + 1}";
        if (levelText is not null)
        {
            levelText.Value = number;
            if (nameText is not null) nameText.Value = shortName.ToUpperInvariant();
        }
        else if (GetComponent<Text>() is { } text) text.Value = $"{number}   {shortName}";
    }
}

/// <summary>
/// The race countdown's display: 3, 2, 1, then GO as the race starts. Each new digit pops in large
/// and settles in a quarter of a second; GO fades out before the session hides the display.
/// Runs on game time, like the countdown itself.
/// </summary>
public sealed class CountdownText : Component
{
    private static readonly string[] Digits = ["GO!", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Seconds a digit takes to settle from <see cref="popScale"/> to its size.</summary>
    public float popSeconds = 0.25f;
    public float popScale = 1.8f;
    public Color digitColor = new(0.97f, 0.97f, 0.98f);
    public Color goColor = new(1f, 0.42f, 0.12f);

    /// <summary>The digits; the text on this object when unset.</summary>
    public Text? digits;

    private float _shown;
    private int _lastLeft = -1;
    private float _sinceChange;

    protected override void OnEnable()
    {
        _shown = 0f;
        _lastLeft = -1;
    }

    protected override void Update()
    {
        _shown += Time.DeltaTime;
        Text? text = digits ?? GetComponent<Text>();
        if (text is null) return;
        Race.GameController? session = Race.GameController.Of(World);
        float countdown = session != null ? session.CountdownTime : 3f;
        float hold = session != null ? session.DellayCountdownShowHide : 1f;
        // Read from the session's own start: counted from this display's first frame, the digits ran a frame
        // behind the race, which started while "1" still showed.
        if (session != null && session.CountdownStartedAt >= 0f) _shown = Time.Time - session.CountdownStartedAt;
        int left = Math.Clamp((int)MathF.Ceiling(countdown - _shown), 0, Digits.Length - 1);
        if (left != _lastLeft)
        {
            _lastLeft = left;
            _sinceChange = 0f;
            text.Value = Digits[left];
        }
        else _sinceChange += Time.DeltaTime;

        float t = popSeconds > 0f ? Math.Clamp(_sinceChange / popSeconds, 0f, 1f) : 1f;
        float settle = 1f - (1f - t) * (1f - t) * (1f - t);
        if (text.Rect is { } rect) rect.Scale = new System.Numerics.Vector2(popScale + (1f - popScale) * settle);
        Color c = left == 0 ? goColor : digitColor;
        // GO fades over the last 40 % of the time it stays up.
        float alpha = MathF.Min(1f, 0.4f + t * 3f);
        if (left == 0 && hold > 0f) alpha *= Math.Clamp((countdown + hold - _shown) / (hold * 0.4f), 0f, 1f);
        text.Color = c with { A = alpha };
    }
}

/// <summary>
/// What ends a level in failure: the flag not reached within the current level's time limit
/// (<see cref="LevelProperties.timeLimit"/>, unless <see cref="Seconds"/> sets one) from the race
/// start: a car stuck for good, driven the wrong way, or left to grind along the verge and the
/// barriers without steering. The fail screen follows three seconds later.
/// </summary>
public sealed class LevelTimeLimit : Component
{
    /// <summary>A limit for every level, seconds; 0 (the default) takes the current level's own.</summary>
    public float Seconds;

    private float _running;
    private bool _failed;

    /// <summary>Seconds of game time since GO, stopped at the finish or the failure.</summary>
    public float Running => _running;

    private float _levelLimit = LevelLayout.DefaultTimeLimit;

    /// <summary>The limit of the level being played, seconds.</summary>
    public float Limit => Seconds > 0f ? Seconds : _levelLimit;

    // Read once: the completion sequence moves the level number on to the next level while the clock still shows.
    protected override void Start()
    {
        if (GameManager.Of(World) is { levels.Count: > 0 } gm) _levelLimit = gm.CurrentLevel.timeLimit;
    }

    /// <summary>Seconds left to reach the flag, never below 0.</summary>
    public float Remaining => MathF.Max(0f, Limit - _running);

    protected override void Update()
    {
        GameManager? gm = GameManager.Of(World);
        if (_failed || gm is null || gm.levelComplete || gm.levelFailed || Race.GameController.Of(World) is not { Started: true }) return;
        _running += Time.DeltaTime;
        if (_running < Limit) return;
        _running = Limit;
        _failed = true;
        gm.FailLevel();
    }
}

/// <summary>The level-complete card's time: the level's clock from GO to the flag, as "TIME 0:42.35".</summary>
public sealed class LevelCompleteTime : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        LevelTimeLimit? clock = World.FindObjectOfType<LevelTimeLimit>();
        text.Value = clock is null ? "" : "TIME " + Format(clock.Running);
    }

    /// <summary>Minutes, seconds and hundredths: 0:42.35.</summary>
    public static string Format(float seconds)
    {
        int hundredths = (int)MathF.Round(MathF.Max(0f, seconds) * 100f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
    }
}

/// <summary>
/// The level-complete screen's progress markers, one per level in order; each marker's first child
/// is its "done" face. Each time the screen shows, the levels completed before this one and this one
/// are marked, counted round the markers: the completion after the last marker starts again at the first.
/// </summary>
public sealed class LevelCompletePanel : Component
{
    public List<SceneObject> levelBtns = new();

    protected override void OnEnable()
    {
        int n = LevelState.Of(World).LevelNumberContinue;
        if (n < 0 || levelBtns.Count == 0) return;
        // The count of completions goes on past the last level (the levels wrap to the first): the
        // markers wrap with it and start a new row of the same markers, instead of all staying blank.
        n %= levelBtns.Count;
        if (n == 0) foreach (SceneObject m in levelBtns) if (m.Transform.ChildCount > 0) m.Transform.GetChild(0).SceneObject.SetActive(false);
        for (int i = 0; i <= n; i++)
        {
            SceneObject marker = levelBtns[i];
            if (marker.Transform.ChildCount > 0) marker.Transform.GetChild(0).SceneObject.SetActive(true);
        }
    }
}
