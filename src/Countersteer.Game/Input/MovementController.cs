using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Level;

namespace Countersteer.Game.Input;

/// <summary>
/// Turns sideways finger movement into the level game's steering value: each frame the finger
/// moves more than a thousandth of the screen width to one side nudges the value by
/// <see cref="speedModifier"/> that way (per frame, not per distance); lifting the finger straightens
/// the wheels. The value is not limited here; the car limits the final wheel angle.
/// </summary>
public sealed class MovementController : Component
{
    public float speedModifier = 0.03f;

    /// <summary>This handler steers; levels that use touch steering set it.</summary>
    public bool actionRequired;

    private bool isright;
    private LevelProperties? _levelProperties;

    /// <summary>Direction of the last nudge (true = right).</summary>
    public bool IsRight => isright;

    protected override void OnEnable()
    {
        if (GameManager.instance is { } gm && gm.levels.Count > 0) _levelProperties = gm.levels[GameManager.LevelNumber];
    }

    public void OnTapBegain() { }

    /// <summary>A held finger moved (or held still) by <paramref name="pos"/> pixels since the last frame.</summary>
    public void OnTapHold(Vector2 pos)
    {
        if (!actionRequired) return;
        Vehicle.UserControl? control = GameManager.instance?.userControl;
        if (control is null) return;
        float r = pos.X / MathF.Max(1f, ScreenWidth());
        if (r > 0.001f)
        {
            isright = true;
            control.horizontal += speedModifier;
        }
        else if (r < -0.001f)
        {
            isright = false;
            control.horizontal -= speedModifier;
        }
    }

    public void OnTapEnd()
    {
        if (!actionRequired) return;
        if (GameManager.instance?.userControl is { } control) control.horizontal = 0f;
    }

    private float ScreenWidth() => Engine.Platform.Screen.Of(World).Width;
}

/// <summary>Hands raw touches to the current level's first steering handler while its touch gate is open.</summary>
public sealed class InputController : Component
{
    private LevelProperties? _levelProperties;

    protected override void Start()
    {
        if (GameManager.instance is { } gm && gm.levels.Count > 0) _levelProperties = gm.levels[GameManager.LevelNumber];
    }

    private MovementController? Target =>
        _levelProperties is { enableTouchControlls: true, movmentsControllers.Count: > 0 } l ? l.movmentsControllers[0] : null;

    public void OnTapBegan(Vector2 pos) { }

    public void OnTapHold(Vector2 pos) => Target?.OnTapHold(pos);

    public void OnTapEnd() => Target?.OnTapEnd();
}

/// <summary>
/// The per-frame touch layer: reads the platform's touches in order and forwards each processed
/// finger's phase to the <see cref="InputController"/> on the same object. Only fingers with an id
/// below <see cref="maxTouchesToProcess"/> count; cancelled touches are forwarded to nothing.
/// </summary>
public sealed class TouchLayer : Component
{
    public int maxTouchesToProcess = 2;
    public bool autoUpdate = true;

    private InputController? inputController;

    protected override void Start() => inputController = GetComponent<InputController>();

    protected override void Update()
    {
        if (!autoUpdate || inputController is null) return;
        Engine.Input.InputState input = World.Input;
        int processed = 0;
        for (int i = 0; i < input.TouchCount && processed < maxTouchesToProcess; i++)
        {
            Engine.Input.Touch t = input.GetTouch(i);
            if (t.FingerId >= maxTouchesToProcess) continue;
            processed++;
            switch (t.Phase)
            {
                case Engine.Input.TouchPhase.Began: inputController.OnTapBegan(t.Position); break;
                case Engine.Input.TouchPhase.Moved:
                case Engine.Input.TouchPhase.Stationary: inputController.OnTapHold(t.DeltaPosition); break;
                case Engine.Input.TouchPhase.Ended: inputController.OnTapEnd(); break;
            }
        }
    }
}
