using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;

namespace Countersteer.Game.Level.TouchSteering;

/// <summary>
/// Recognises vertical swipes of the first touch: a swipe within 30 degrees of straight up logs
/// "up swipe"; straight down logs "down swipe" and switches detection off until something switches
/// it on again. Sideways swipes do nothing. The level game reacts to a down swipe (see
/// <see cref="GameManager.swipeDetection"/>).
/// </summary>
public sealed class SwipeDetection : Component
{
    public const string UpLogLine = "up swipe";
    public const string DownLogLine = "down swipe";

    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    public bool CheckSwipe;
    public LevelProperties? levelProperties;

    /// <summary>Called after a down swipe; the level game listens here.</summary>
    public event Action? OnDownSwipe;

    public Vector2 CurrentSwipe => currentSwipe;

    protected override void Start()
    {
        CheckSwipe = true;
        if (GameManager.Of(World) is { levels.Count: > 0 } gm) levelProperties = gm.levels[LevelState.Of(World).LevelNumber];
    }

    protected override void Update()
    {
        if (CheckSwipe) SwipeTouch();
    }

    public void SwipeTouch()
    {
        InputState input = World.Input;
        if (input.TouchCount == 0) return;
        Touch t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) firstPressPos = t.Position;
        if (t.Phase != TouchPhase.Ended) return;
        secondPressPos = t.Position;
        Judge();
    }

    /// <summary>The same test for the mouse, down swipes only.</summary>
    public void SwipeMouse()
    {
        InputState input = World.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) firstPressPos = input.MousePosition;
        if (!input.GetMouseButtonUp(MouseButton.Left)) return;
        secondPressPos = input.MousePosition;
        Vector2 d = secondPressPos - firstPressPos;
        currentSwipe = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        if (currentSwipe.Y < 0f && currentSwipe.X > -0.5f && currentSwipe.X < 0.5f) Down();
    }

    private void Judge()
    {
        Vector2 d = secondPressPos - firstPressPos;
        currentSwipe = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        if (currentSwipe.X <= -0.5f || currentSwipe.X >= 0.5f) return;
        // Screen y grows upwards here, as the touches report it.
        if (currentSwipe.Y > 0f) World.Log.Info(UpLogLine);
        else if (currentSwipe.Y < 0f) Down();
    }

    private void Down()
    {
        World.Log.Info(DownLogLine);
        CheckSwipe = false;
        OnDownSwipe?.Invoke();
    }

    public void DownSwipe() => CheckSwipe = false;
    public void UPSwipe() { }
    public void LeftSwipe() { }
    public void RightSwipe() { }
}
