using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// The player's driver: each frame it takes steering, throttle and handbrake from the on-screen panel
/// in use, or the level game's steering, or the keyboard and joystick, and hands them to the car. Which one the
/// session says (<see cref="ICarSession.PlayerInput"/>); at the player's finish the race switches it off and the
/// car's AI driver brings it home.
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

    private ControlSet _keys = ControlBindings.PlayerOne;
    private CarSession? _session;

    protected override void Awake()
    {
        ControlledCar = GetComponent<CarController>()
            ?? throw new InvalidOperationException($"'{Name}' has a UserControl but no CarController.");
    }

    protected override void Start()
    {
        _keys = ControlBindings.Of(World).Set;
    }

    protected override void Update()
    {
        Horizontal = 0f;
        Vertical = 0f;
        Brake = false;
        InputState input = World.Input;
        PlayerInput mode = (_session ??= CarSession.Of(World)).Current?.PlayerInput ?? PlayerInput.Keys;

        if (!Pause.IsPaused(World))
        {
            IUserControl? panel = CurrentUIControl;
            if (panel is not null && panel.ControlInUse)
            {
                Horizontal = panel.GetHorizontalAxis;
                Vertical = panel.GetVerticalAxis;
            }
            else if (mode == PlayerInput.Keys)
            {
                Horizontal = input.GetAxis(_keys.HorizontalAxis) * KeyboardSteerMultiplier(ControlledCar);
                Vertical = input.GetAxis(_keys.VerticalAxis);
                Brake = input.GetButton(_keys.HandbrakeButton);
            }
            else if (mode == PlayerInput.LevelSteering)
            {
                Vertical = 1f;
                Horizontal = horizontal;
            }

            if (input.GetButtonDown(_keys.ResetButton)) ControlledCar.ResetPosition(byPlayer: true);
        }

        // While the level game's autopilot drives this car, the neutral values stay here: handed to the
        // car every frame they would pull its steering back to straight against the autopilot's, which
        // sets it each physics step, and the car would run into the first bend's barrier.
        if (mode == PlayerInput.Autopilot && !Pause.Current && CurrentUIControl is not { ControlInUse: true }) return;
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

    protected override void OnDestroy() => CurrentUIControl = null;
}
