using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ghost;

/// <summary>
/// One lap as a path: the car's pose and its front wheels' steer every <see cref="SampleInterval"/>
/// seconds from the moment the lap began, and the lap time at the end of each sector (the last is the
/// lap time). The arrays are made once at their full size, so recording a lap never allocates.
/// </summary>
public sealed class GhostLap
{
    /// <summary>Seconds between samples: 20 a second.</summary>
    public const float SampleInterval = 0.05f;

    /// <summary>Ten minutes of samples; a longer lap keeps its first ten minutes.</summary>
    public const int MaxSamples = 12000;

    /// <summary>Sectors of a lap, split by distance along the circuit.</summary>
    public const int SectorCount = 3;

    public GhostLap(int capacity = MaxSamples)
    {
        Positions = new Vector3[capacity];
        Rotations = new Quaternion[capacity];
        Steer = new float[capacity];
    }

    public string Track { get; set; } = "";
    public string Car { get; set; } = "";

    /// <summary>Seconds of game time from the lap's start to its end.</summary>
    public float LapTime { get; set; }

    /// <summary>Lap time at the end of sector k (0-based); the last entry is the lap time.</summary>
    public float[] SectorTimes { get; } = new float[SectorCount];

    public Vector3[] Positions { get; }
    public Quaternion[] Rotations { get; }

    /// <summary>The front wheels' steer angle, degrees about the car's up axis (positive turns the car the way a positive yaw does).</summary>
    public float[] Steer { get; }

    /// <summary>The steer was recorded; false for a lap read from an older file until <see cref="DeriveSteer"/> fills it in.</summary>
    public bool HasSteer { get; set; } = true;

    public int Count { get; private set; }
    public int Capacity => Positions.Length;

    /// <summary>Seconds the samples cover.</summary>
    public float Duration => Count < 2 ? 0f : (Count - 1) * SampleInterval;

    public void Clear()
    {
        Count = 0;
        LapTime = 0f;
        HasSteer = true;
        Array.Clear(SectorTimes);
    }

    /// <summary>Metres along the samples' positions, end to end.</summary>
    public float PathLength()
    {
        float sum = 0f;
        for (int i = 1; i < Count; i++) sum += Vector3.Distance(Positions[i - 1], Positions[i]);
        return sum;
    }

    /// <summary>Appends a sample; false once the lap is full.</summary>
    public bool Add(Vector3 position, Quaternion rotation, float steer = 0f)
    {
        if (Count >= Positions.Length) return false;
        Positions[Count] = position;
        Rotations[Count] = rotation;
        Steer[Count] = steer;
        Count++;
        return true;
    }

    /// <summary>The steer no longer known for a lap: at least this fast (m/s) the path's bend gives it.</summary>
    public const float MinSpeedForSteer = 2f;

    /// <summary>The largest steer the path's bend is taken to mean, degrees.</summary>
    public const float MaxDerivedSteer = 40f;

    /// <summary>
    /// Fills in the steer of a lap that has none from its path: the angle at which a car of
    /// <paramref name="wheelbase"/> metres rolling without slip follows the bend it turned through
    /// (atan of wheelbase × yaw rate / speed), from each sample's neighbours. Slow or standing samples
    /// get none. A slide's countersteer is not in the path, so a drift shows the wheels into the bend.
    /// </summary>
    public void DeriveSteer(float wheelbase)
    {
        for (int i = 0; i < Count; i++)
        {
            int a = Math.Max(0, i - 1), b = Math.Min(Count - 1, i + 1);
            float seconds = (b - a) * SampleInterval;
            float speed = seconds > 0f ? Vector3.Distance(Positions[a], Positions[b]) / seconds : 0f;
            if (speed < MinSpeedForSteer)
            {
                Steer[i] = 0f;
                continue;
            }
            float yawRate = YawBetween(Rotations[a], Rotations[b]) / seconds;
            float steer = MathF.Atan(wheelbase * yawRate / speed) * 180f / MathF.PI;
            Steer[i] = Math.Clamp(steer, -MaxDerivedSteer, MaxDerivedSteer);
        }
        HasSteer = true;
    }

    // Radians the heading turned about the world's up axis from one rotation to the next, -pi to pi.
    private static float YawBetween(Quaternion from, Quaternion to)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, from), t = Vector3.Transform(Vector3.UnitZ, to);
        float a = MathF.Atan2(f.X, f.Z), b = MathF.Atan2(t.X, t.Z);
        float d = b - a;
        if (d > MathF.PI) d -= 2f * MathF.PI;
        else if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    public void CopyFrom(GhostLap other)
    {
        int n = Math.Min(other.Count, Capacity);
        Array.Copy(other.Positions, Positions, n);
        Array.Copy(other.Rotations, Rotations, n);
        Array.Copy(other.Steer, Steer, n);
        HasSteer = other.HasSteer;
        Count = n;
        LapTime = other.LapTime;
        Track = other.Track;
        Car = other.Car;
        Array.Copy(other.SectorTimes, SectorTimes, SectorCount);
    }

    /// <summary>
    /// The pose <paramref name="time"/> seconds into the lap: a Catmull-Rom curve through the
    /// neighbouring positions (a bend sampled every few metres stays round) and the rotation turned
    /// evenly between the two samples. Before the first sample and after the last the ends hold.
    /// </summary>
    public void Pose(float time, out Vector3 position, out Quaternion rotation) => Pose(time, out position, out rotation, out _);

    /// <summary>The pose as above and the steer, turned evenly between the two samples.</summary>
    public void Pose(float time, out Vector3 position, out Quaternion rotation, out float steer)
    {
        if (Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            steer = 0f;
            return;
        }
        float u = float.IsFinite(time) ? MathF.Max(0f, time) / SampleInterval : 0f;
        int i = (int)MathF.Floor(u);
        if (i >= Count - 1)
        {
            position = Positions[Count - 1];
            rotation = Rotations[Count - 1];
            steer = Steer[Count - 1];
            return;
        }
        float f = u - i;
        Vector3 p1 = Positions[i], p2 = Positions[i + 1];
        // At the ends the missing neighbour is continued in a straight line, so the curve does not sag there.
        Vector3 p0 = i > 0 ? Positions[i - 1] : 2f * p1 - p2;
        Vector3 p3 = i + 2 < Count ? Positions[i + 2] : 2f * p2 - p1;
        position = WaypointCircuit.CatmullRom(p0, p1, p2, p3, f);
        rotation = Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
        steer = Steer[i] + (Steer[i + 1] - Steer[i]) * f;
    }
}

/// <summary>
/// Turns the physics steps' poses into samples at <see cref="GhostLap.SampleInterval"/>: each
/// sample due between two steps is placed between their poses, so the path is the same at any step
/// length.
/// </summary>
public sealed class GhostSampler
{
    private GhostLap? _lap;
    private float _start, _prevTime;
    private Vector3 _prevPosition;
    private Quaternion _prevRotation;
    private float _prevSteer;

    public GhostLap? Lap => _lap;

    /// <summary>Game time the lap began.</summary>
    public float Start => _start;

    /// <summary>Starts a lap at <paramref name="time"/> (game seconds) with its first sample.</summary>
    public void Begin(GhostLap lap, float time, Vector3 position, Quaternion rotation, float steer = 0f)
    {
        _lap = lap;
        lap.Clear();
        _start = _prevTime = time;
        _prevPosition = position;
        _prevRotation = rotation;
        _prevSteer = steer;
        lap.Add(position, rotation, steer);
    }

    /// <summary>Game seconds since the lap began.</summary>
    public float Elapsed(float now) => now - _start;

    public void Step(float time, Vector3 position, Quaternion rotation, float steer = 0f)
    {
        GhostLap? lap = _lap;
        if (lap is null) return;
        float span = time - _prevTime;
        while (lap.Count < lap.Capacity)
        {
            float due = _start + lap.Count * GhostLap.SampleInterval;
            // A hundredth of a step early counts as due: float time never lands exactly on a multiple.
            if (due > time + 1e-4f) break;
            float f = span > 1e-6f ? Math.Clamp((due - _prevTime) / span, 0f, 1f) : 1f;
            lap.Add(PortableMath.Lerp(_prevPosition, position, f), Quaternion.Slerp(_prevRotation, rotation, f), _prevSteer + (steer - _prevSteer) * f);
        }
        _prevTime = time;
        _prevPosition = position;
        _prevRotation = rotation;
        _prevSteer = steer;
    }
}

/// <summary>The sector arithmetic: where sectors end, when a car crossed an end, and the gap text.</summary>
public static class Sectors
{
    /// <summary>The distance into the lap at which sector <paramref name="k"/> (0-based) of <paramref name="count"/> ends, metres.</summary>
    public static float End(int k, int count, float lapLength) => lapLength * (k + 1) / count;

    /// <summary>
    /// The time at which a car that was at <paramref name="d0"/> at <paramref name="t0"/> and at
    /// <paramref name="d1"/> at <paramref name="t1"/> passed <paramref name="boundary"/>, or NaN when
    /// it did not pass it going forwards in that step.
    /// </summary>
    public static float CrossingTime(float d0, float t0, float d1, float t1, float boundary)
    {
        if (!(d0 < boundary && d1 >= boundary)) return float.NaN;
        return t0 + (t1 - t0) * (boundary - d0) / (d1 - d0);
    }

    /// <summary>
    /// How far along the circuit the car is, metres from the race's start: its progress point's
    /// distance plus the car's offset from that point along the circuit's heading. The point moves
    /// in jumps of up to a step's travel; the offset fills them in, so a time read off this distance
    /// is not a step late at one sample and on time at the next.
    /// </summary>
    public static float Distance(PositioningCar car)
    {
        RoutePoint p = car.ProgressPoint;
        return car.ProgressDistance + Vector3.Dot(car.Transform.Position - p.position, p.direction);
    }

    /// <summary>Positive: slower than the ghost by that many seconds.</summary>
    public static float Gap(float playerSplit, float ghostSplit) => playerSplit - ghostSplit;

    /// <summary>
    /// Writes the gap as the HUD shows it, "+0.42" or "-0.17" (seconds, hundredths rounded to
    /// nearest, a gap that rounds to zero is "+0.00"), and returns its length.
    /// </summary>
    public static int FormatGap(float gap, Span<char> into)
    {
        if (!float.IsFinite(gap)) gap = 0f;
        int hundredths = (int)MathF.Round(MathF.Min(MathF.Abs(gap), 9999f) * 100f, MidpointRounding.AwayFromZero);
        int n = 0;
        into[n++] = gap < 0f && hundredths > 0 ? '-' : '+';
        (hundredths / 100).TryFormat(into[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        into[n++] = '.';
        into[n++] = (char)('0' + hundredths / 10 % 10);
        into[n++] = (char)('0' + hundredths % 10);
        return n;
    }
}
