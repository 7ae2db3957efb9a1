using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>
/// A keyboard drifter for one bend, on top of a <see cref="KeyboardDriver"/> that brings the car there: at the bend it
/// pulls the handbrake with the key into the bend held until the tail is out, then keeps the throttle down and works
/// the arrow keys so the car yaws as the bend asks (a little more when it runs wide, less when the slide grows past
/// the angle it holds), taps the handbrake again when the slide dies, and countersteers when the slide runs away.
/// </summary>
internal sealed class KeyboardDrifter
{
    private readonly ScriptedInput _keys;
    private readonly TrackLayout _layout;
    private readonly KeyboardDriver _driver;
    private readonly int _turn;
    private float _handbrakeUntil = -1f, _entryEnd, _previousSlide;
    private bool _entering;

    public KeyboardDrifter(ScriptedInput keys, TrackLayout layout, KeyboardDriver driver, int turn)
    {
        _keys = keys;
        _layout = layout;
        _driver = driver;
        _turn = turn;
    }

    /// <summary>The slide angle held, degrees.</summary>
    public float Angle { get; init; } = 25f;

    /// <summary>Starts the drift: the handbrake and the key into the bend.</summary>
    public void Begin(float now)
    {
        _handbrakeUntil = now + 0.3f;
        _entering = true;
        _entryEnd = now + 1.2f;
    }

    /// <summary>Sets the keys for the next frame (after <see cref="KeyboardDriver.Decide"/>, whose keys it overrides).</summary>
    public void Decide(CarController car, float now, float frame)
    {
        // Positive when the tail is out in the bend's sense.
        float slide = car.VelocityAngle * -_turn;
        float rate = (slide - _previousSlide) / frame;
        _previousSlide = slide;
        float ahead = slide + 0.3f * rate;
        float outward = -_turn * _driver.Offset;
        float r = _layout.SignedRadiusAt(_driver.Covered % _layout.Length + 5f, 8f);
        float need = car.CurrentSpeed / MathF.Abs(r) * (180f / MathF.PI) * MathF.Sign(r) * _turn;
        float yaw = car.RB.AngularVelocity.Y * (180f / MathF.PI) * _turn;
        float wantYaw = need + 5f * outward - 0.5f * (slide - Angle);
        bool into = yaw < wantYaw - 4f && ahead < Angle + 15f;
        bool counter = yaw > wantYaw + 4f || ahead > Angle + 15f;
        if (slide < 10f && now > _handbrakeUntil + 0.6f) _handbrakeUntil = now + 0.12f;
        if (_entering)
        {
            if (slide >= Angle - 8f || now > _entryEnd) _entering = false;
            else
            {
                into = true;
                counter = false;
                _handbrakeUntil = now + 0.05f;
            }
        }
        _keys.SetKey(_turn > 0 ? Key.RightArrow : Key.LeftArrow, into);
        _keys.SetKey(_turn > 0 ? Key.LeftArrow : Key.RightArrow, counter);
        _keys.SetKey(Key.UpArrow, true);
        _keys.SetKey(Key.DownArrow, false);
        _keys.SetKey(Key.Space, now < _handbrakeUntil);
    }
}
