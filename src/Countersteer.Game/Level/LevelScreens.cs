using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Level;

/// <summary>
/// The desktop's stand-in for tapping the gameplay screen's buttons: a click, Enter or Space presses
/// whichever of the start, next-level and retry buttons is showing.
/// </summary>
public sealed class LevelDesktopControls : Component
{
    protected override void Update()
    {
        GamePlayUIManager? ui = GamePlayUIManager.Live;
        if (ui is null) return;
        InputState input = World.Input;
        bool press = input.GetButtonDown("Submit") || input.GetButtonDown("Jump") || input.GetMouseButtonDown(MouseButton.Left);
        if (!press) return;
        if (ui.startProcedingBtn is { ActiveInHierarchy: true }) ui.StartGame();
        else if (ui.levelCompletePanel is { ActiveInHierarchy: true } || ui.levelFailPanel is { ActiveInHierarchy: true }) ui.Restart();
    }
}

/// <summary>Shows the current level's number and name on the level information screen.</summary>
public sealed class LevelInfoText : Component
{
    protected override void OnEnable()
    {
        GameManager? gm = GameManager.Live;
        Text? text = GetComponent<Text>();
        if (gm is null || text is null || gm.levels.Count == 0) return;
        string name = gm.CurrentLevel.SceneObject.Name;
        int space = name.IndexOf(' ', StringComparison.Ordinal);
        text.Value = $"LEVEL {GameManager.LevelNumber + 1}   {(space > 0 ? name[(space + 1)..] : name)}";
    }
}

/// <summary>The race countdown's display: 3, 2, 1, then GO as the race starts.</summary>
public sealed class CountdownText : Component
{
    private static readonly string[] Digits = ["GO!", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private float _shown;

    protected override void OnEnable() => _shown = 0f;

    protected override void Update()
    {
        _shown += Time.DeltaTime;
        Text? text = GetComponent<Text>();
        if (text is null) return;
        Race.GameController? session = Race.GameController.Instance;
        float countdown = session != null ? session.CountdownTime : 3f;
        int left = Math.Clamp((int)MathF.Ceiling(countdown - _shown), 0, Digits.Length - 1);
        text.Value = Digits[left];
    }
}

/// <summary>
/// What ends a level in failure: the flag not reached within <see cref="Seconds"/> of the race
/// start (a car stuck for good, or driven the wrong way). The fail screen follows three seconds later.
/// </summary>
public sealed class LevelTimeLimit : Component
{
    public float Seconds = 120f;

    private float _running;
    private bool _failed;

    protected override void Update()
    {
        GameManager? gm = GameManager.Live;
        if (_failed || gm is null || gm.levelComplete || !Race.GameController.RaceIsStarted) return;
        _running += Time.DeltaTime;
        if (_running < Seconds) return;
        _failed = true;
        GamePlayUIManager.Live?.LevelFail();
    }
}

/// <summary>
/// The level-complete screen's progress markers, one per level in order; each marker's first child
/// is its "done" face. Each time the screen shows, the levels completed before this one and this one
/// are marked; markers are never switched back off (a scene load starts from the scene's own state).
/// </summary>
public sealed class LevelCompletePanel : Component
{
    public List<SceneObject> levelBtns = new();

    protected override void OnEnable()
    {
        int n = GameManager.LevelNumberContinue;
        if (n < 0 || n >= levelBtns.Count) return;
        for (int i = 0; i <= n; i++)
        {
            SceneObject marker = levelBtns[i];
            if (marker.Transform.ChildCount > 0) marker.Transform.GetChild(0).SceneObject.SetActive(true);
        }
    }
}
