using System.Numerics;
using Countersteer.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// A simulated rigid body on a scene object; the colliders on it and below it (down to the next
/// body) are its shape. The scene object's transform follows the body after each step, and a
/// transform moved by game code teleports the body before the next one. Between steps a dynamic
/// body's transform shows the pose interpolated between its last two steps (see
/// <see cref="GameWorld.InterpolatePhysics"/>); step code always reads the true one. Velocities are
/// world axes, m/s and rad/s.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _kinematic;
    private bool _useGravity = true;
    private bool _ccd;
    private Vector3 _velocity, _angularVelocity;

    internal RigidBody? JBody;
    internal PhysicsWorld? PhysicsWorld;
    internal List<Collider> Colliders = new(4);
    internal List<SuspensionWheel> Wheels = new(4);
    // The instance the run-time state belongs to: a copy made by Instantiate starts clean.
    private int _runtimeFor;
    internal int SyncedVersion = -1;
    // The poses before and after the last step, world space, and whether they hold (cleared by a move by hand).
    internal Vector3 PosBefore, PosAfter;
    internal Quaternion RotBefore, RotAfter;
    internal bool HasStepPoses;
    // While the transform shows a presented pose: its version then (-1 otherwise) and the true local values under it.
    internal int PresentedVersion = -1;
    internal Vector3 TrueLocalPosition, PresentedLocalPosition;
    internal Quaternion TrueLocalRotation, PresentedLocalRotation;
    internal bool MassDirty = true;

    /// <summary>
    /// How far (m) the body's shapes reach from its centre of mass, however it is turned; measured with its mass, so it
    /// follows every change of its colliders. Negative until measured.
    /// </summary>
    internal float ShapeReach = -1f;
    internal bool WheelLoadsDirty = true;
    // Sweeping this step, and its place among the bodies that do (the earlier of two sweeping bodies sweeps their pair).
    internal bool SweepsThisStep;
    internal int SweepOrder;

    public PhysicsBody() => _runtimeFor = InstanceId;

    /// <summary>kg.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            MassDirty = true;
            WheelLoadsDirty = true;
        }
    }

    /// <summary>Centre of mass in the object's local frame, metres.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            Vector3 world = SimulatedPosition;
            Quaternion rot = SimulatedRotation;
            _centerOfMass = value;
            WheelLoadsDirty = true;
            PhysicsWorld?.RebuildBody(this);
            if (JBody is not null) JBody.Position = Collider.J(world + Vector3.Transform(value, rot));
        }
    }

    public Vector3 WorldCenterOfMass => JBody is null ? Transform.TransformPoint(_centerOfMass) : ToV(JBody.Position);

    /// <summary>Moved only by game code (transform or <see cref="MovePosition"/>); pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (JBody is not null) JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody is not null) JBody.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Continuous collision: each step the body's shapes are swept along its motion, and what they would meet gets a
    /// contact before they reach it, so a fast body stops at a thin wall instead of passing into or through it.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set => _ccd = value;
    }

    public Vector3 Velocity
    {
        get => JBody is null ? _velocity : ToV(JBody.Velocity);
        set
        {
            _velocity = value;
            if (JBody is not null) JBody.Velocity = Collider.J(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => JBody is null ? _angularVelocity : ToV(JBody.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (JBody is not null) JBody.AngularVelocity = Collider.J(value);
        }
    }

    /// <summary>The transform's position: between steps, frame code sees the presented pose there.</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The pose the simulation holds, even while the transform presents one between two steps (state digests, saves).</summary>
    public Vector3 SimulatedPosition => PresentedVersion == Transform.Version ? PosAfter : Transform.Position;

    public Quaternion SimulatedRotation => PresentedVersion == Transform.Version ? RotAfter : Transform.Rotation;

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (JBody is null) return _velocity;
        Vector3 r = worldPoint - ToV(JBody.Position);
        return ToV(JBody.Velocity) + Vector3.Cross(ToV(JBody.AngularVelocity), r);
    }

    /// <summary>Changes velocity at once (N s at a world point).</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (JBody is null || _kinematic) return;
        JBody.ApplyImpulse(Collider.J(impulse), Collider.J(worldPoint));
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (JBody is null || _kinematic) return;
        JBody.Velocity += Collider.J(impulse / _mass);
    }

    /// <summary>
    /// Turns the body by an angular impulse (N m s, world axes) at once: its angular velocity changes by the inverse
    /// world inertia times it, as a torque over a step would change it.
    /// </summary>
    public void AddAngularImpulse(Vector3 angularImpulse)
    {
        if (JBody is null || _kinematic) return;
        JBody.AngularVelocity += JVector.Transform(Collider.J(angularImpulse), JBody.Data.InverseInertiaWorld);
    }

    /// <summary>The body's moment of inertia about a world axis (unit length) through its centre of mass, kg m²; 0 without a body.</summary>
    public float InertiaAbout(Vector3 axis)
    {
        if (JBody is null) return 0f;
        float inverse = Vector3.Dot(axis, ToV(JVector.Transform(Collider.J(axis), JBody.Data.InverseInertiaWorld)));
        return inverse > 1e-12f ? 1f / inverse : 0f;
    }

    /// <summary>Places the body (and its object) at once, keeping its velocities.</summary>
    public void MovePosition(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);

    protected internal override void OnEnable()
    {
        if (_runtimeFor != InstanceId)
        {
            _runtimeFor = InstanceId;
            JBody = null;
            Colliders = new List<Collider>(4);
            Wheels = new List<SuspensionWheel>(4);
            SyncedVersion = PresentedVersion = -1;
            HasStepPoses = false;
            MassDirty = WheelLoadsDirty = true;
        }
        PhysicsWorld = World.FindExtension<PhysicsWorld>();
        PhysicsWorld?.AddBody(this);
    }

    protected internal override void OnDisable() => PhysicsWorld?.RemoveBody(this);

    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- wheel loads ----

    /// <summary>
    /// Static load share of each wheel, kg: the least-squares split that balances the weight and both
    /// moments about the centre of mass, from the wheels' positions in the body frame.
    /// </summary>
    internal void RefreshWheelLoads()
    {
        WheelLoadsDirty = false;
        int n = Wheels.Count;
        if (n == 0) return;
        if (n == 1)
        {
            Wheels[0].SprungMassValue = _mass;
            return;
        }
        // A = [1; x; z] over wheels; m = A^T (A A^T)^-1 b with b = (M, 0, 0).
        double s1 = n, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Wheels[i].AnchorInBody - _centerOfMass;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        var a = new double[3, 3] { { s1, sx, sz }, { sx, sxx, sxz }, { sz, sxz, szz } };
        double[] y = Solve3(a, [_mass, 0, 0]);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Wheels[i].AnchorInBody - _centerOfMass;
            double m = y[0] + y[1] * p.X + y[2] * p.Z;
            Wheels[i].SprungMassValue = (float)Math.Max(m, 0.0);
        }
    }

    private static double[] Solve3(double[,] a, double[] b)
    {
        double det = Det(a);
        if (Math.Abs(det) < 1e-9)
        {
            // Wheels in a line: share evenly.
            return [b[0] / a[0, 0], 0, 0];
        }
        var r = new double[3];
        for (int c = 0; c < 3; c++)
        {
            var m = (double[,])a.Clone();
            for (int i = 0; i < 3; i++) m[i, c] = b[i];
            r[c] = Det(m) / det;
        }
        return r;
    }

    private static double Det(double[,] m) =>
        m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) -
        m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) +
        m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
}
