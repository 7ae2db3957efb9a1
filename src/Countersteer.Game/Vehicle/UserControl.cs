using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// The player's driver: each frame it takes steering, throttle and handbrake from the on-screen panel
/// in use, or the level game's steering, or the keyboard and joystick, and hands them to the car.
/// Paused, the car gets neutral input every frame. The player's reset key (R, or the pad's Y, by default) resets the car.
/// The keys are the player's bindings (<see cref="ControlBindings"/>), read through the world's virtual axes.
/// </summary>
public class UserControl : Component, ICarControl
{

    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public bool Brake { get; set; }

    /// <summary>Steering written by the level game's touch input, used while its input is active.</summary>
    public float horizontal;

    /// <summary>The car on the same scene object.</summary>
    public CarController ControlledCar { get; private set; } = null!;

    /// <summary>The on-screen panel that drives the player's car; one for the whole game (the current world).</summary>
    public static IUserControl? CurrentUIControl
    {
        get => WorldState.CurrentOrNull<ControlPanels>()?.Current;
        set => WorldState.Current<ControlPanels>().Current = value;
    }

    /// <summary>The world's on-screen driving panel in use.</summary>
    private sealed class ControlPanels
    {
        public IUserControl? Current;
    }

    private Action? _finishHandler;
    private ControlSet _keys = ControlBindings.PlayerOne;

    protected override void Awake()
    {
        ControlledCar = GetComponent<CarController>()
            ?? throw new InvalidOperationException($"'{Name}' has a UserControl but no CarController.");
    }

    protected override void Start()
    {
        _keys = ControlBindings.Of(World).Set;
        _finishHandler = OnFinishRace;
        ControlledCar.PositioningCar.OnFinishRaceAction += _finishHandler;
    }

    // From the finish on, an AI driver brings the player's car home and the player's input is ignored.
    // The race session already gave the player's car its AI driver; a second one would only drive
    // the same car twice.
    private void OnFinishRace()
    {
        if (GetComponent<DriftAIControl>() is null) AddComponent<DriftAIControl>();
        Enabled = false;
    }

    protected override void Update()
    {
        Horizontal = 0f;
        Vertical = 0f;
        Brake = false;
        InputState input = World.Input;

        if (!Pause.IsPaused(World))
        {
            IUserControl? panel = CurrentUIControl;
            if (panel is not null && panel.ControlInUse)
            {
                Horizontal = panel.GetHorizontalAxis;
                Vertical = panel.GetVerticalAxis;
            }
            else
            {
                GameManager? level = GameManager.instance == null ? null : GameManager.instance;
                // Without the level game in the scene (a free drive, a race track) the keyboard and joystick drive.
                if (level is null || !level.inputActive)
                {
                    Horizontal = input.GetAxis(_keys.HorizontalAxis) * KeyboardSteerMultiplier(ControlledCar);
                    Vertical = input.GetAxis(_keys.VerticalAxis);
                    Brake = input.GetButton(_keys.HandbrakeButton);
                }
                else if (!level.isDrift)
                {
                    Vertical = 1f;
                    Horizontal = horizontal;
                }
            }

            if (input.GetButtonDown(_keys.ResetButton)) ControlledCar.ResetPosition(byPlayer: true);
        }

        // While the level game's autopilot drives this car, the neutral values stay here: handed to the
        // car every frame they would pull its steering back to straight against the autopilot's, which
        // sets it each physics step, and the car would run into the first bend's barrier.
        if (AutopilotDrives) return;
        ControlledCar.UpdateControls(Horizontal, Vertical, Brake);
    }

    /// <summary>
    /// How much of the keyboard's or pad's steering reaches the car at its speed: a held arrow key is full lock,
    /// which at 90 km/h turned the car round.
    /// </summary>
    public static float KeyboardSteerMultiplier(CarController car)
    {
        CarDriftConfig c = car.CarDriftConfig;
        if (!(c.KeyboardSteerFalloffSpeed > 0f)) return 1f;
        float min = Math.Clamp(c.KeyboardMinSteerMultiplier, 0f, 1f);
        return Math.Clamp(1f - car.SpeedInHour / c.KeyboardSteerFalloffSpeed, min, 1f);
    }

    // "!= null" and not a pattern: a manager destroyed with its scene must read as absent.
    private static bool AutopilotDrives =>
        !Pause.Current && CurrentUIControl is not { ControlInUse: true } &&
        GameManager.instance != null && GameManager.instance.inputActive && GameManager.instance.isDrift;

    protected override void OnDestroy()
    {
        CurrentUIControl = null;
        if (_finishHandler is not null && ControlledCar != null) ControlledCar.PositioningCar.OnFinishRaceAction -= _finishHandler;
    }
}
