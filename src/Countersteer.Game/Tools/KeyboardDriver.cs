using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tools;

/// <summary>
/// A player on the keyboard, in code: before each frame it looks at the car and the road ahead and
/// holds or releases the arrow keys of the host's input source, as a person would, and nothing else.
/// Steering: the point on the centre line a speed-dependent distance ahead, corrected by the yaw rate
/// (a driver lets go of the key before the nose gets there). Speed: the tightest bend within braking
/// distance sets the speed it aims for; above it the driver brakes, below it accelerates, in between lifts.
/// It also measures what a lap test checks: how far off the centre line and how far sideways the car got.
/// </summary>
public sealed class KeyboardDriver
{
    private readonly ScriptedInput _keys;
    private readonly TrackLayout _layout;
    private int _index = -1;

    public KeyboardDriver(ScriptedInput keys, TrackLayout layout)
    {
        _keys = keys;
        _layout = layout;
    }

    /// <summary>Sideways grip the driver counts on when choosing a bend's speed, m/s².</summary>
    public float CorneringGrip { get; init; } = 7f;

    /// <summary>Deceleration the driver counts on when choosing where to brake, m/s².</summary>
    public float Braking { get; init; } = 7f;

    /// <summary>Degrees off the aim point the driver tolerates before pressing a key.</summary>
    public float Deadband { get; init; } = 1.5f;

    /// <summary>Seconds of yaw the driver looks ahead when deciding to let go of the key.</summary>
    public float YawLead { get; init; } = 0.25f;

    /// <summary>The largest distance of the car's centre from the road's centre line, metres.</summary>
    public float MaxOffset { get; private set; }

    /// <summary>The largest angle between the car's nose and its travel above 30 km/h, degrees.</summary>
    public float MaxSlide { get; private set; }

    /// <summary>Metres of centre line covered, counted from the first frame.</summary>
    public float Covered { get; private set; }

    /// <summary>Metres from the centre line now, positive to the right of it.</summary>
    public float Offset { get; private set; }

    private float _startS = float.NaN, _lastS;

    /// <summary>Distance along the centre line of the sample nearest the car, searched near the last one.</summary>
    private float Locate(Vector3 p)
    {
        IReadOnlyList<Vector3> c = _layout.Centre;
        int n = c.Count;
        int best = 0;
        float bestD = float.PositiveInfinity;
        int from = _index < 0 ? 0 : _index - 20, to = _index < 0 ? n : _index + 40;
        for (int k = from; k < to; k++)
        {
            int i = ((k % n) + n) % n;
            float d = Vector3.DistanceSquared(new Vector3(p.X, 0f, p.Z), c[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        _index = best;
        return best * (_layout.Length / n);
    }

    /// <summary>Reads the car and sets the keys for the next frame.</summary>
    public void Decide(CarController car)
    {
        Vector3 p = car.Transform.Position;
        float s = Locate(p);
        if (float.IsNaN(_startS)) _startS = _lastS = s;
        float ds = s - _lastS;
        if (ds < -_layout.Length / 2f) ds += _layout.Length;
        if (ds > _layout.Length / 2f) ds -= _layout.Length;
        Covered += ds;
        _lastS = s;

        Vector3 centre = _layout.PointAt(s);
        float offset = Vector3.Dot(new Vector3(p.X, 0f, p.Z) - centre, _layout.RightAt(s));
        Offset = offset;
        MaxOffset = MathF.Max(MaxOffset, MathF.Abs(offset));
        float v = car.CurrentSpeed;
        if (car.SpeedInHour > 30f) MaxSlide = MathF.Max(MaxSlide, MathF.Abs(car.VelocityAngle));

        // Steering: aim at the centre line ahead, let go early by the yaw rate.
        float lookAhead = 7f + 0.6f * v;
        Vector3 aim = car.Transform.InverseTransformPoint(_layout.PointAt(s + lookAhead));
        float angle = MathF.Atan2(aim.X, aim.Z) * (180f / MathF.PI);
        float yawRate = car.RB.AngularVelocity.Y * (180f / MathF.PI);
        float lead = angle - yawRate * YawLead;
        bool right = lead > Deadband, left = lead < -Deadband;
        _keys.SetKey(Key.RightArrow, right);
        _keys.SetKey(Key.LeftArrow, left);

        // Speed: the tightest bend within braking distance.
        float reach = v * v / (2f * Braking) + 15f;
        float target = float.PositiveInfinity;
        for (float d = 0f; d <= reach; d += 4f)
        {
            float r = MathF.Abs(_layout.SignedRadiusAt(s + d, 8f));
            float vBend = MathF.Sqrt(CorneringGrip * r);
            // Still this far to go: the speed it may carry now to brake down to the bend's in time.
            float vNow = MathF.Sqrt(vBend * vBend + 2f * Braking * MathF.Max(d - 10f, 0f));
            target = MathF.Min(target, vNow);
        }
        _keys.SetKey(Key.UpArrow, v < target - 0.5f);
        _keys.SetKey(Key.DownArrow, v > target + 1.5f);
    }

    public void ReleaseAll()
    {
        _keys.SetKey(Key.RightArrow, false);
        _keys.SetKey(Key.LeftArrow, false);
        _keys.SetKey(Key.UpArrow, false);
        _keys.SetKey(Key.DownArrow, false);
    }
}
