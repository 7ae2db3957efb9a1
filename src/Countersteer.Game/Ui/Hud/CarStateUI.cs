using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The instrument panel of the race: speed (km/h, "000"), gear, and the rev needle turned from
/// <see cref="MinArrowAngle"/> at 0 rpm to <see cref="MaxArrowAngle"/> at the car's maximum rpm.
/// Angles are counter-clockwise positive (the needle sweeps clockwise for a negative maximum). The
/// texts refresh every <see cref="UpdateFrameCount"/> + 1 frames, the needle every frame.
/// </summary>
[PresentationOnly]
public sealed class CarStateUI : Component
{
    public int UpdateFrameCount = 3;
    public Text? SpeedText;
    public Text? CurrentGearText;
    public UiRect? TahometerArrow;
    public float MinArrowAngle;
    public float MaxArrowAngle = -315f;

    public int CurrentFrame;

    private HudText? _speed, _gear;
    private CarReadoutHud? _readout;

    public CarController? SelectedCar => GameController.PlayerCar;

    protected override void Awake()
    {
        _speed = new HudText(SpeedText);
        _gear = new HudText(CurrentGearText);
    }

    // The run-wide car readout would show the same car twice.
    protected override void Start()
    {
        _readout = World.FindObjectOfType<CarReadoutHud>();
        if (_readout == null) return;
        _readout.Suppressed = true;
        _readout.card?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_readout != null) _readout.Suppressed = false;
    }

    protected override void Update()
    {
        if (SelectedCar == null) return;
        if (CurrentFrame < UpdateFrameCount) CurrentFrame++;
        else
        {
            UpdateGamePanel();
            CurrentFrame = 0;
        }
        UpdateArrow();
    }

    public void UpdateGamePanel()
    {
        CarController? car = SelectedCar;
        if (car == null) return;
        _speed ??= new HudText(SpeedText);
        _gear ??= new HudText(CurrentGearText);
        _speed.SetNumber((int)MathF.Round(car.CurrentSpeed * 3.6f, MidpointRounding.AwayFromZero), "000");
        // N for neutral and R for reverse, as the level game's readout shows them.
        _gear.Set(CarReadoutHud.GearName(car.CurrentGear));
    }

    /// <summary>The needle's angle for the car now, in degrees counter-clockwise.</summary>
    public float ArrowAngle
    {
        get
        {
            CarController? car = SelectedCar;
            if (car == null) return MinArrowAngle;
            float max = car.MaxRPM;
            float share = max > 0f ? car.EngineRPM / max : 0f;
            return MinArrowAngle + share * (MaxArrowAngle - MinArrowAngle);
        }
    }

    public void UpdateArrow()
    {
        // The UI turns clockwise for positive angles.
        if (TahometerArrow != null) TahometerArrow.Rotation = -ArrowAngle;
    }
}
