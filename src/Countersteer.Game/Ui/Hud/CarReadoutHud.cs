using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// The player car's speed (km/h), gear and engine speed in a small card top-left. Read-only: it
/// looks for the player's driver a few times a second until it finds one, hides the card while there
/// is none, and refreshes the numbers five times a second. Numbers are drawn from cached strings, so
/// a steady drive allocates nothing.
/// </summary>
[PresentationOnly]
public sealed class CarReadoutHud : Component
{
    public const string ObjectName = "CarReadoutHud";
    private const float RefreshSeconds = 0.2f;

    /// <summary>Engine speed shown in steps of this many rpm: finer digits only flicker.</summary>
    private const int RpmStep = 50;

    public SceneObject? card;
    public Text? speedText;
    public Text? gearText;
    public Text? rpmText;

    private UserControl? _driver;
    private float _age = float.MaxValue;
    private readonly Dictionary<int, string> _numbers = new();

    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>A gear as the readouts show it: R for reverse (-1), N for neutral (0), then its number.</summary>
    public static string GearName(int gear) => Gears[Math.Clamp(gear + 1, 0, Gears.Length - 1)];

    /// <summary>A race's own instruments are up (<see cref="CarStateUI"/>): this card stays hidden meanwhile.</summary>
    public bool Suppressed;

    /// <summary>The car the card reads, or null.</summary>
    public CarController? Car => Suppressed || _driver == null || !_driver.IsActiveAndEnabled ? null : _driver.ControlledCar;

    /// <summary>
    /// Builds the readout on its own canvas. <paramref name="persistent"/> keeps it across scene loads
    /// (the window makes one for the whole run); otherwise it belongs to the scene being built.
    /// </summary>
    public static CarReadoutHud Create(GameWorld world, bool persistent)
    {
        UiCanvas canvas = UiKit.Canvas(ObjectName, sortOrder: 5);
        CarReadoutHud hud = canvas.AddComponent<CarReadoutHud>();

        Image panel = UiKit.Panel(canvas.Transform, "Readout", UiColors.Panel, radius: 14f);
        panel.RaycastTarget = false;
        panel.Rect!.Place(Vector2.Zero, new Vector2(190, 82), new Vector2(20, 20));

        hud.speedText = UiKit.Label(panel.Transform, "Speed", "0", 42f, alignment: TextAnchor.MiddleRight);
        hud.speedText.Rect!.Place(Vector2.Zero, new Vector2(110, 48), new Vector2(10, 6));
        Text unit = UiKit.Label(panel.Transform, "Unit", "km/h", 18f, UiColors.TextMuted, TextAnchor.LowerLeft);
        unit.Rect!.Place(Vector2.Zero, new Vector2(60, 40), new Vector2(126, 6));

        Image gearBox = UiKit.Panel(panel.Transform, "GearBox", UiColors.Accent, radius: 6f);
        gearBox.RaycastTarget = false;
        gearBox.Rect!.Place(Vector2.Zero, new Vector2(30, 22), new Vector2(14, 54));
        hud.gearText = UiKit.Label(gearBox.Transform, "Gear", "N", 17f);
        hud.rpmText = UiKit.Label(panel.Transform, "Rpm", "0", 18f, alignment: TextAnchor.MiddleRight);
        hud.rpmText.Rect!.Place(Vector2.Zero, new Vector2(90, 24), new Vector2(50, 53));
        Text rpmUnit = UiKit.Label(panel.Transform, "RpmUnit", "rpm", 16f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        rpmUnit.Rect!.Place(Vector2.Zero, new Vector2(40, 24), new Vector2(146, 53));

        hud.card = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        if (persistent) world.DontDestroyOnLoad(canvas.SceneObject);
        return hud;
    }

    protected override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        // Nothing to look for while a race's instruments show the car (the search allocates).
        if (Suppressed) return;
        if (Car is null)
        {
            // Looked for a few times a second, not every frame: the search walks the whole scene.
            if (_age < RefreshSeconds) return;
            _age = 0f;
            _driver = World.FindObjectOfType<UserControl>();
            card?.SetActive(Car is not null);
            if (Car is null) return;
            _age = float.MaxValue;
        }
        if (_age < RefreshSeconds) return;
        _age = 0f;
        Refresh(Car!);
    }

    private void Refresh(CarController car)
    {
        card?.SetActive(true);
        Set(speedText, Number((int)MathF.Round(MathF.Abs(car.SpeedInHour))));
        Set(gearText, GearName(car.CurrentGear));
        Set(rpmText, Number((int)MathF.Round(car.EngineRPM / RpmStep) * RpmStep));
    }

    // The same cached string again is no change: the text keeps its laid-out lines.
    private static void Set(Text? text, string value)
    {
        if (text is not null && !ReferenceEquals(text.Value, value)) text.Value = value;
    }

    /// <summary>The number as text, made once per value seen.</summary>
    private string Number(int value)
    {
        if (_numbers.TryGetValue(value, out string? s)) return s;
        s = value.ToString(CultureInfo.InvariantCulture);
        _numbers[value] = s;
        return s;
    }
}
