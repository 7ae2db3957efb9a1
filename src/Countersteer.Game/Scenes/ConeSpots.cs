using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Puts loose cones back on their spots once the driver is done with them: at once when the player's
/// car is reset (R, or put back after leaving the ground), otherwise once every car has kept
/// <see cref="AwayDistance"/> from both the spot and the cone for <see cref="AwayTime"/> seconds of
/// game time. A cone comes back with a short pop (grown from small), and never while a car is within
/// <see cref="ClearRadius"/> of its spot. Checked each physics step; allocates nothing once started.
/// </summary>
public sealed class ConeSpots : Component
{
    /// <summary>The car whose resets put the cones back; it also keeps them away while near.</summary>
    public CarController? Car;

    /// <summary>Other objects (parked cars) that keep a cone from coming back while near its spot or the cone.</summary>
    public readonly List<Transform> KeepClear = new();

    /// <summary>How far every car must be from the spot and from the cone before the wait runs, metres on the ground plan.</summary>
    public float AwayDistance = 25f;

    /// <summary>How long the cars must stay that far before a cone comes back, seconds.</summary>
    public float AwayTime = 4f;

    /// <summary>A spot a car is this close to is left alone even on a reset, metres: the cone would pop up inside the car.</summary>
    public float ClearRadius = 4f;

    /// <summary>How long the pop lasts, seconds.</summary>
    public float PopTime = 0.3f;

    /// <summary>A cone this far from its spot on the ground plan (metres), or tipped past about 14 degrees, is knocked.</summary>
    public const float MovedDistance = 0.15f, UprightCos = 0.97f;

    private const float PopFromScale = 0.25f;

    private readonly List<Spot> _spots = new();
    private Action? _onReset;
    private CarController? _subscribed;

    private sealed class Spot(PhysicsBody body, Vector3 home, Quaternion homeRotation)
    {
        public readonly PhysicsBody Body = body;
        public readonly Vector3 Home = home;
        public readonly Quaternion HomeRotation = homeRotation;
        /// <summary>Seconds every car has been away while the cone lay knocked.</summary>
        public float Away;
        /// <summary>Seconds of the pop still to run; 0 when none runs.</summary>
        public float Pop;
    }

    /// <summary>Takes the cone's present place as its spot.</summary>
    public void Add(PhysicsBody cone) => _spots.Add(new Spot(cone, cone.Transform.Position, cone.Transform.Rotation));

    public int Count => _spots.Count;

    /// <summary>The i-th cone lies off its spot or tipped.</summary>
    public bool IsKnocked(int i) => IsKnocked(_spots[i]);

    /// <summary>The i-th cone's spot.</summary>
    public Vector3 HomeOf(int i) => _spots[i].Home;

    protected override void Start()
    {
        _onReset = OnCarReset;
        if (Car is not null)
        {
            Car.ResetCarAction += _onReset;
            _subscribed = Car;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.ResetCarAction -= _onReset;
        _subscribed = null;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _spots.Count; i++)
        {
            Spot s = _spots[i];
            if (s.Pop > 0f || !IsKnocked(s))
            {
                s.Away = 0f;
                continue;
            }
            if (AnyCarWithin(s.Home, AwayDistance) || AnyCarWithin(s.Body.Transform.Position, AwayDistance))
            {
                s.Away = 0f;
                continue;
            }
            s.Away += dt;
            if (s.Away >= AwayTime) PutBack(s);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _spots.Count; i++)
        {
            Spot s = _spots[i];
            if (s.Pop <= 0f) continue;
            s.Pop = MathF.Max(0f, s.Pop - dt);
            float grown = s.Pop > 0f ? Easing.Interpolate(PopFromScale, 1f, 1f - s.Pop / PopTime, Ease.OutBack) : 1f;
            s.Body.Transform.LocalScale = new Vector3(grown);
        }
    }

    private void OnCarReset()
    {
        for (int i = 0; i < _spots.Count; i++)
        {
            Spot s = _spots[i];
            if (IsKnocked(s) && !AnyCarWithin(s.Home, ClearRadius)) PutBack(s);
        }
    }

    private static bool IsKnocked(Spot s)
    {
        Transform t = s.Body.Transform;
        Vector3 d = t.Position - s.Home;
        return d.X * d.X + d.Z * d.Z > MovedDistance * MovedDistance || MathF.Abs(d.Y) > 0.5f || t.Up.Y < UprightCos;
    }

    private void PutBack(Spot s)
    {
        Transform t = s.Body.Transform;
        t.SetPositionAndRotation(s.Home, s.HomeRotation);
        s.Body.Velocity = Vector3.Zero;
        s.Body.AngularVelocity = Vector3.Zero;
        s.Away = 0f;
        if (PopTime > 0f)
        {
            s.Pop = PopTime;
            t.LocalScale = new Vector3(PopFromScale);
        }
    }

    private bool AnyCarWithin(Vector3 p, float radius)
    {
        float r2 = radius * radius;
        if (Car is not null && FlatDistanceSquared(Car.Transform.Position, p) < r2) return true;
        for (int i = 0; i < KeepClear.Count; i++)
            if (FlatDistanceSquared(KeepClear[i].Position, p) < r2) return true;
        return false;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
