using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game.Vehicle;

namespace Countersteer.Desktop.Window;

/// <summary>Speed, gear and engine speed of the player's car, as one overlay line refreshed a few times a second.</summary>
internal sealed class CarReadout
{
    private const float RefreshSeconds = 0.2f;

    private UserControl? _driver;
    private string? _text;
    private float _age = float.MaxValue;

    public CarController? Car => _driver == null ? null : _driver.ControlledCar;

    public string? Line(GameWorld world)
    {
        _age += world.Time.UnscaledDeltaTime;
        if (_driver == null || !_driver.IsActiveAndEnabled)
        {
            // Looked for a few times a second, not every frame: the search walks the whole scene.
            if (_age < RefreshSeconds) return null;
            _age = 0f;
            _driver = world.FindObjectOfType<UserControl>();
            if (_driver == null) return null;
            _age = float.MaxValue;
        }
        if (_age < RefreshSeconds && _text is not null) return _text;
        _age = 0f;
        CarController car = _driver.ControlledCar;
        string gear = car.CurrentGear < 0 ? "R" : car.CurrentGear == 0 ? "N" : car.CurrentGear.ToString(CultureInfo.InvariantCulture);
        _text = string.Format(CultureInfo.InvariantCulture, "{0,4:F0} km/h   gear {1}   {2,5:F0} rpm", car.SpeedInHour, gear, car.EngineRPM);
        return _text;
    }
}
