using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>
/// How an AI driver slides a car through the bends of a drift session. Where a bend begins it pulls the handbrake and
/// steers into the bend until the tail is out; through the bend it keeps the throttle down, holds the front wheels
/// along the car's travel turned towards a point of the circuit ahead (the counter-steer a drifter gives), taps the
/// handbrake again whenever the slide falls short of the angle it holds, and counter-steers harder and lifts when the
/// slide runs away. On the straights it hands the car back to the ordinary driving. Plain state, one per driver; a step
/// allocates nothing.
/// </summary>
public sealed class AIDriftTechnique
{
    /// <summary>A stretch of the circuit tighter than this counts as a bend to slide through, metres of radius.</summary>
    public const float BendRadius = 150f;

    /// <summary>Below this the car is too slow to be thrown into a slide, km/h.</summary>
    public const float MinEntrySpeed = 45f;

    /// <summary>Below this a slide is given up, km/h.</summary>
    public const float MinHoldSpeed = 20f;

    /// <summary>Half the stretch of circuit whose change of heading gives the curvature, metres.</summary>
    private const float CurvatureSpan = 3f;

    /// <summary>The longest an entry steers in before the ordinary hold takes over, seconds.</summary>
    private const float MaxEntryTime = 1.2f;

    /// <summary>The slide angle held, degrees.</summary>
    public float Angle = 25f;

    /// <summary>Seconds of travel ahead at which a coming bend starts the entry.</summary>
    public float EntryLead = 0.5f;

    /// <summary>Degrees of extra lock into the bend while the tail is being thrown out.</summary>
    public float EntrySteer = 12f;

    /// <summary>Degrees of steer per degree the aim point lies off the travel.</summary>
    public float PursuitGain = 1.8f;

    /// <summary>Seconds of travel (plus 6 m) to the aim point on the circuit.</summary>
    public float AimAhead = 0.9f;

    /// <summary>Seconds of one pull of the handbrake.</summary>
    public float HandbrakeTime = 0.2f;

    /// <summary>Seconds between the end of one pull and the next.</summary>
    public float HandbrakeGap = 0.5f;

    /// <summary>Degrees short of <see cref="Angle"/> at which the handbrake is pulled again.</summary>
    public float RetapMargin = 3f;

    /// <summary>Share of the bends the driver goes sideways through, 0..1; the rest it drives on grip.</summary>
    public float Commitment = 1f;

    /// <summary>Where this driver's choices of bends come from; null goes for every bend.</summary>
    public Random? Chances;

    /// <summary>Throttle held while sliding.</summary>
    public float DriftThrottle = 1f;

    /// <summary>Side of the bend being slid through: +1 right, −1 left, 0 when not sliding.</summary>
    public int Turn { get; private set; }

    /// <summary>This step's outputs while <see cref="Turn"/> is not 0: steering −1..1 (right positive), throttle, handbrake.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }
    public bool Handbrake { get; private set; }

    // Seconds counted by this driver's own steps, so the timing never depends on the world's clock.
    private float _clock, _handbrakeUntil = float.NegativeInfinity, _entryEnd;
    private bool _entering;

    /// <summary>Side of a bend this driver chose to drive on grip, 0 when none.</summary>
    private int _skipping;

    /// <summary>
    /// Curvature of the circuit at <paramref name="distance"/>, radians per metre, positive where it bends right: the
    /// change of heading over a few metres either side.
    /// </summary>
    public static float Curvature(WaypointCircuit circuit, float distance)
    {
        Vector3 a = circuit.GetRoutePoint(distance - CurvatureSpan).direction;
        Vector3 b = circuit.GetRoutePoint(distance + CurvatureSpan).direction;
        return MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z) / (2f * CurvatureSpan);
    }

    /// <summary>Degrees from the direction <paramref name="from"/> to <paramref name="to"/> about world up, positive to the right.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to) =>
        MathF.Atan2(from.Z * to.X - from.X * to.Z, from.X * to.X + from.Z * to.Z) * Rotations.Rad2Deg;

    /// <summary>Forgets the slide in progress (the car was put back, backs out, or its player drives).</summary>
    public void Cancel()
    {
        Turn = 0;
        _skipping = 0;
        _entering = false;
        Handbrake = false;
        _handbrakeUntil = float.NegativeInfinity;
    }

    /// <summary>
    /// Decides this physics step: true when the technique drives (read <see cref="Steer"/>, <see cref="Throttle"/>,
    /// <see cref="Handbrake"/>), false when the ordinary driving should. <paramref name="progress"/> is the car's
    /// distance along the circuit; no new slide begins unless <paramref name="mayStart"/>.
    /// </summary>
    public bool Step(CarController car, WaypointCircuit circuit, float progress, float dt, bool mayStart)
    {
        _clock += dt;
        float v = car.CurrentSpeed;
        float kmh = v * 3.6f;
        float bend = 1f / BendRadius;
        float kNow = Curvature(circuit, progress + 2f);
        float kAhead = Curvature(circuit, progress + 5f + v * EntryLead);

        if (_skipping != 0)
        {
            bool over = MathF.Abs(kNow) < 0.6f * bend && MathF.Abs(kAhead) < 0.6f * bend;
            if (over || MathF.Sign(kAhead) == -_skipping) _skipping = 0;
            else return false;
        }
        if (Turn == 0)
        {
            if (!mayStart || kmh < MinEntrySpeed || MathF.Abs(kAhead) < bend || car.CarDirection != 1) return false;
            if (Chances is not null && Chances.NextSingle() >= Commitment)
            {
                _skipping = MathF.Sign(kAhead);
                return false;
            }
            Begin(MathF.Sign(kAhead));
        }
        else if (kmh < MinHoldSpeed || car.CarDirection != 1 || (MathF.Abs(kNow) < 0.6f * bend && MathF.Abs(kAhead) < 0.6f * bend))
        {
            // Too slow, turned round, or the bend is behind: straighten on the ordinary driving.
            Cancel();
            return false;
        }
        else if (MathF.Sign(kAhead) == -Turn && MathF.Abs(kAhead) >= bend && MathF.Abs(kNow) < bend)
        {
            // The next bend turns the other way: flick the car across.
            Begin(-Turn);
        }

        float va = car.VelocityAngle;
        // Positive when the tail is out in the bend's sense.
        float slide = va * -Turn;
        Vector3 aim = circuit.GetRoutePoint(progress + 6f + AimAhead * v).position;
        float aimOffTravel = SignedAngle(car.RB.Velocity, aim - car.Transform.Position);
        // Front wheels along the travel (the car's own help turns them part of the way there), turned towards the aim.
        float steer = va - SteeringHelp.CounterSteer(va, car.HelpSteerPower, car.MaxSteerAngle) + PursuitGain * aimOffTravel;
        float throttle = DriftThrottle;
        if (slide > Angle + 10f)
        {
            steer -= Turn * (slide - Angle - 10f);
            throttle *= 0.5f;
        }
        if (_entering)
        {
            if (slide >= Angle - 8f || _clock > _entryEnd) _entering = false;
            else
            {
                steer += Turn * EntrySteer;
                if (_clock > _handbrakeUntil + HandbrakeGap) _handbrakeUntil = _clock + HandbrakeTime;
            }
        }
        else if (slide < Angle - RetapMargin && _clock > _handbrakeUntil + HandbrakeGap) _handbrakeUntil = _clock + HandbrakeTime;

        // Degrees of steer turned into the driver's −1..1 at this speed (the car narrows the lock as it goes faster).
        float m = car.EnableSteerAngleMultiplier
            ? Math.Clamp(1f - kmh / car.MaxSpeedForMinAngleMultiplier, car.MinSteerAngleMultiplier, car.MaxSteerAngleMultiplier)
            : 1f;
        float lockNow = car.MaxSteerAngle * m;
        Steer = lockNow > 0f ? Math.Clamp(steer / lockNow, -1f, 1f) : 0f;
        Throttle = throttle;
        Handbrake = _clock < _handbrakeUntil;
        return true;
    }

    /// <summary>
    /// A driver of its own: how far it throws the car, how long it pulls the handbrake and how hard it steers for the
    /// line, drawn from the session's chances so that drivers differ and the same seed gives the same drivers.
    /// </summary>
    public static AIDriftTechnique WithStyle(Random random) => new()
    {
        // The pause between pulls matters: a driver who keeps pulling scrubs the slide off with the speed.
        HandbrakeGap = 0.4f + 0.6f * random.NextSingle(),
        Angle = 20f + 10f * random.NextSingle(),
        HandbrakeTime = 0.15f + 0.1f * random.NextSingle(),
        Commitment = 0.55f + 0.45f * random.NextSingle(),
        Chances = new Random(random.Next()),
    };

    private void Begin(int turn)
    {
        Turn = turn;
        _entering = true;
        _entryEnd = _clock + MaxEntryTime;
    }
}
