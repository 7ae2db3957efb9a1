using System.Numerics;
using Countersteer.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Tyre grip as a function of slip: rising from 0 to the extremum, then towards the asymptote,
/// flat beyond it. The value is a force coefficient: times <see cref="Stiffness"/>, times the load.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Coefficient at |slip|, without the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            float t = s / es;
            return ExtremumValue * t * (2f - t);
        }
        float a = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= a) return AsymptoteValue;
        float u = (s - es) / (a - es);
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }

    /// <summary>Coefficient at |slip| and its slope against |slip|, without the stiffness.</summary>
    public readonly float Evaluate(float slip, out float slope)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            float t = s / es;
            slope = ExtremumValue * (2f - 2f * t) / es;
            return ExtremumValue * t * (2f - t);
        }
        float a = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= a)
        {
            slope = 0f;
            return AsymptoteValue;
        }
        float span = a - es;
        float u = (s - es) / span;
        slope = (AsymptoteValue - ExtremumValue) * 6f * u * (1f - u) / span;
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }

    public readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue);
}

/// <summary>Suspension spring: stiffness N/m, damping N s/m, rest point along the travel 0 (extended) .. 1 (compressed).</summary>
[Serializable]
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>The last ground contact of a wheel.</summary>
public struct WheelHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, N.</summary>
    public float Force;
    /// <summary>(tread speed - ground speed) / ground speed along the tyre; positive while driving.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle of the tyre, radians; positive when the contact slides to the right.</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A ray-cast suspension wheel on a child of a <see cref="PhysicsBody"/>. The spring carries the
/// wheel's static share of the body's weight at the target position; the tyre forces come from
/// the slip of the contact point against the wheel's spin through the friction curves, times the
/// load, limited to a friction circle. The spin follows motor, brake and tyre torque on the
/// wheel's inertia in one implicit update per solver sub-step, stable however stiff the tyre is
/// against the light wheel; a brake that outholds the tyre locks the wheel. Slow contacts (below
/// <see cref="StickSpeed"/>) are held by bounded impulses solved with the body's other slow
/// wheels, so parked and braked cars stand still instead of creeping.
/// </summary>
public sealed class SuspensionWheel : Component
{
    /// <summary>Contact speed, m/s, below which a wheel holds sideways (and forwards while braked).</summary>
    public const float StickSpeed = 0.4f;

    /// <summary>Lowest speed used as the slip denominator, m/s: slip is not defined at standstill.</summary>
    public const float MinSlipSpeed = 1f;

    private Vector3 _center;

    public float MotorTorque;
    /// <summary>
    /// Spin, rad/s, past which the motor gives no torque (an engine on its limiter): from <see cref="MotorSpeedFade"/>
    /// below it the torque falls evenly to none, so a wheel driven into it settles there instead of hunting.
    /// </summary>
    public float MotorSpeedLimit = float.PositiveInfinity;
    /// <summary>Width of the motor's fade below <see cref="MotorSpeedLimit"/>, rad/s.</summary>
    public float MotorSpeedFade = 1f;
    public float BrakeTorque;
    /// <summary>Degrees, positive turns right.</summary>
    public float SteerAngle;
    /// <summary>kg.</summary>
    public float Mass = 20f;
    public float Radius = 0.35f;
    /// <summary>Spin damping, N m s.</summary>
    public float WheelDampingRate = 0.25f;
    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Height of the force point above the resting wheel's base, metres.</summary>
    public float ForceAppPointDistance = 0.1f;
    public SuspensionSpring SuspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Vertical stiffness of the tyre, N/m: the spring between the ground and the wheel's mass.</summary>
    public float TyreStiffness = 200000f;
    /// <summary>Suspension speed, m/s, above which the damper's rate falls to <see cref="DamperHighSpeedRatio"/> of its own.</summary>
    public float DamperKneeSpeed = 0.5f;
    public float DamperHighSpeedRatio = 0.3f;
    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Layers the wheel stands on.</summary>
    public int GroundMask = ~(1 << Layers.IgnoreRaycast);

    private float _subThreshold = 5f;
    private int _subBelow = 8, _subAbove = 8;

    private float _omega;
    private float _spinDeg;
    private float _compression;
    // The wheel's own travel state: compression (m) and its rate (m/s, positive compressing).
    private float _x, _v;
    private bool _grounded;
    private WheelHit _hit;
    private Vector3 _groundVel;
    // A moving body the wheel stands on (another car, a crate), which takes the tyre's push back; null on static ground.
    private RigidBody? _groundBody;
    private Vector3 _contactNormal;
    private float _load;
    private bool _stickFwd, _stickSide;
    // The last sub-step's sideways force as a share of the sideways grip, 0..1.
    private float _sideUse;
    private float _accFwd, _accSide;
    private Vector3 _fwd, _right, _contact;
    // This sub-step's spring and tyre impulses (N s), applied once every wheel of the body has computed its own.
    private Vector3 _springImpulse, _springPoint, _tyreImpulse;
    // This step's cast, reused by its later sub-steps.
    private RaycastHit _castHit;
    private bool _castFound, _planeSteady;

    internal float SprungMassValue;
    internal Vector3 AnchorInBody;

    /// <summary>Centre of the wheel at full compression, in the wheel object's local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            RefreshAnchor();
        }
    }

    public PhysicsBody? AttachedBody { get; private set; }

    public bool IsGrounded => _grounded;

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm => _omega * (60f / (2f * MathF.PI));

    /// <summary>Spin, rad/s.</summary>
    public float AngularVelocity
    {
        get => _omega;
        set => _omega = value;
    }

    /// <summary>The static load share carried at the target position, kg.</summary>
    public float SprungMass => SprungMassValue;

    /// <summary>The ground's push on the tyre in the last sub-step, N (0 in the air).</summary>
    public float TyreLoad => _grounded ? _load : 0f;

    /// <summary>Compression of the suspension, metres (0 fully extended).</summary>
    public float Compression => _compression;

    /// <summary>
    /// The torque the tyre passes to the road at forward slip <paramref name="slip"/> on its present load, N m: the
    /// forward curve times its stiffness, the load and the radius (0 in the air).
    /// </summary>
    public float ForwardGripTorque(float slip) =>
        ForwardFriction.Evaluate(slip) * MathF.Max(ForwardFriction.Stiffness, 0f) * TyreLoad * Radius;

    /// <summary>
    /// The share of the tyre's forward grip the sideways force of the last sub-step leaves (the friction circle): 1
    /// rolling straight, less cornering, 0 with all the grip used sideways.
    /// </summary>
    public float ForwardGripLeft => MathF.Sqrt(MathF.Max(1f - _sideUse * _sideUse, 0f));

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>
    /// Sub-steps of the spin per physics step below and above a body speed (m/s), as the car asks for them. They are
    /// kept and reported only: the spin's implicit update is stable at the whole solver sub-step, so it needs no
    /// steps of its own (the loop of explicit ones was a tenth of a race step).
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _subThreshold = speedThreshold;
        _subBelow = Math.Max(1, stepsBelowThreshold);
        _subAbove = Math.Max(1, stepsAboveThreshold);
    }

    public (float threshold, int below, int above) VehicleSubsteps => (_subThreshold, _subBelow, _subAbove);

    /// <summary>The wheel's visible pose: centre on the suspension, rotated by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform bodyT = AttachedBody is null ? Transform : AttachedBody.Transform;
        Vector3 anchorLocal = AttachedBody is null ? _center : AnchorInBody;
        Quaternion r = bodyT.Rotation;
        Vector3 anchor = bodyT.TransformPoint(anchorLocal);
        Vector3 down = -Vector3.Transform(Vector3.UnitY, r);
        float travel = SuspensionDistance - Math.Clamp(_compression, 0f, SuspensionDistance);
        position = anchor + down * travel;
        rotation = r * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Rotations.Deg2Rad) *
                   Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDeg * Rotations.Deg2Rad);
    }

    private int _runtimeFor;

    public SuspensionWheel() => _runtimeFor = InstanceId;

    protected internal override void OnEnable()
    {
        if (_runtimeFor != InstanceId)
        {
            _runtimeFor = InstanceId;
            AttachedBody = null;
            _grounded = false;
        }
        PhysicsBody? b = SceneObject.GetComponentInParent<PhysicsBody>();
        if (b is not null && b.JBody is not null) Attach(b);
    }

    protected internal override void OnDisable() => Detach();

    internal void Attach(PhysicsBody b)
    {
        if (ReferenceEquals(AttachedBody, b)) return;
        Detach();
        AttachedBody = b;
        if (!b.Wheels.Contains(this)) b.Wheels.Add(this);
        RefreshAnchor();
    }

    internal void Detach()
    {
        if (AttachedBody is null) return;
        AttachedBody.Wheels.Remove(this);
        AttachedBody.WheelLoadsDirty = true;
        AttachedBody = null;
        _grounded = false;
    }

    /// <summary>Recomputes the mount point after the wheel object moved on the body.</summary>
    public void RefreshAnchor()
    {
        if (AttachedBody is null || Owner is null) return;
        AnchorInBody = AttachedBody.Transform.InverseTransformPoint(Transform.TransformPoint(_center));
        AttachedBody.WheelLoadsDirty = true;
    }

    private float Inertia => MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);

    // ---- simulation, once per solver sub-step for all wheels of a body ----

    internal static void SimulateBody(PhysicsWorld world, PhysicsBody body, float h, int worldSubsteps, bool firstSubStep = true)
    {
        RigidBody jb = body.JBody!;
        Vector3 p = PhysicsBody.ToV(jb.Position);
        Quaternion q = PhysicsBody.ToQ(jb.Orientation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 com = body.CenterOfMass;
        Vector3 gravity = world.Gravity;
        float g = gravity.Length();
        List<SuspensionWheel> wheels = body.Wheels;

        // Every wheel reads the same body state: all springs and tyres are computed first and applied
        // afterwards, so the order the body lists its wheels in does not steer the car.
        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            SuspensionWheel w = wheels[i];
            w._springImpulse = w._tyreImpulse = Vector3.Zero;
            if (w.IsActiveAndEnabled && w.Suspend(world, body, jb, p, q, up, com, g, h, firstSubStep)) grounded++;
        }
        bool anySticky = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            SuspensionWheel w = wheels[i];
            if (!w.IsActiveAndEnabled) continue;
            w.Tyre(jb, p, h, Math.Max(grounded, 1));
            anySticky |= w._grounded && (w._stickFwd || w._stickSide);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            SuspensionWheel w = wheels[i];
            if (w._springImpulse != Vector3.Zero) jb.ApplyImpulse(Collider.J(w._springImpulse), Collider.J(w._springPoint));
            if (w._tyreImpulse != Vector3.Zero) jb.ApplyImpulse(Collider.J(w._tyreImpulse), Collider.J(w._contact));
            // What the tyre stands on is pushed back as hard: without it a car on another car's roof, or two cars
            // caught on each other, lifted themselves on their own wheels and flew off the road.
            if (w._grounded && w._groundBody is { } ground)
                ground.ApplyImpulse(Collider.J(-(w._contactNormal * (w._load * h) + w._tyreImpulse)), Collider.J(w._contact));
        }
        if (anySticky) SolveSticky(jb, wheels, p, gravity, h);
    }

    private bool Suspend(PhysicsWorld world, PhysicsBody body, RigidBody jb, Vector3 p, Quaternion q, Vector3 up, Vector3 com, float g, float h, bool firstSubStep)
    {
        Vector3 anchor = p + Vector3.Transform(AnchorInBody - com, q);
        Vector3 down = -up;
        float staticLoad = SprungMassValue * g;
        float kt = MathF.Max(TyreStiffness, 1f);
        // The tyre is this much larger unloaded, so the car rests at the target position with the tyre squeezed by its load.
        float deflection = Math.Min(staticLoad / kt, 0.5f * Radius);
        float len = SuspensionDistance + Radius + deflection;
        // One cast per step where the ground is a plane: when this step's hit lies on the same plane as the last
        // step's, later sub-steps meet that plane instead of casting again (the casts were the largest share of a
        // race step). Kerbs, ribs and crests change the plane from step to step and are cast every sub-step.
        RaycastHit hit = _castHit;
        bool found = false;
        if (!firstSubStep && _castFound && _planeSteady)
        {
            float dn = Vector3.Dot(down, hit.Normal);
            float t = dn < -0.2f ? Vector3.Dot(hit.Point - anchor, hit.Normal) / dn : -1f;
            if (t >= 0f && t <= len)
            {
                hit.Distance = t;
                hit.Point = anchor + down * t;
                found = true;
            }
        }
        if (!found)
        {
            found = world.Raycast(anchor, down, out hit, len, GroundMask, false, body);
            if (!found)
            {
                // A ray exactly on a shared triangle edge can miss both triangles.
                Vector3 nudge = Vector3.Transform(new Vector3(1e-3f, 0f, 1e-3f), q);
                found = world.Raycast(anchor + nudge, down, out hit, len, GroundMask, false, body);
            }
            if (firstSubStep)
            {
                _planeSteady = found && _castFound && ReferenceEquals(hit.Collider, _castHit.Collider)
                    && Vector3.Dot(hit.Normal, _castHit.Normal) > 0.99999f
                    && MathF.Abs(Vector3.Dot(hit.Point - _castHit.Point, hit.Normal)) < 1e-3f;
            }
            _castFound = found;
            _castHit = hit;
        }
        float xt = Math.Clamp(SuspensionSpring.TargetPosition, 0f, 1f) * SuspensionDistance;
        float k = SuspensionSpring.Spring, c = SuspensionSpring.Damper;
        float m = MathF.Max(Mass, 1f);

        // The wheel's travel x (compression, m) and its rate v follow the tyre spring below and the suspension
        // above, on the wheel's own mass, solved implicitly: a kerb's edge pushes the light wheel up through the
        // tyre instead of slamming the body through the damper. xg is the travel the ground would force on a
        // rigid tyre; the tyre pushes while it is squeezed (xg > x).
        float xg = found ? SuspensionDistance + deflection - (hit.Distance - Radius) : float.NegativeInfinity;
        // The damper is digressive, as road dampers are: past DamperKneeSpeed its rate falls to DamperHighSpeedRatio,
        // so a sharp edge neither slams the body nor holds the wheel up on the far side. The segment is picked from
        // the rate at the start of the sub-step (c v + offset, linear in the new rate).
        float knee = MathF.Max(DamperKneeSpeed, 1e-3f);
        float cEff = c, dOff = 0f;
        if (MathF.Abs(_v) > knee)
        {
            float ratio = Math.Clamp(DamperHighSpeedRatio, 0f, 1f);
            cEff = c * ratio;
            dOff = Sign(_v) * (1f - ratio) * c * knee;
        }
        float baseForce = staticLoad + k * (_x - xt) + dOff;
        float vNew = (m * _v - h * baseForce) / (m + h * h * k + h * cEff);
        bool touching = found && xg > _x + h * vNew;
        if (touching) vNew = (m * _v + h * (kt * (xg - _x) - baseForce)) / (m + h * h * (k + kt) + h * cEff);
        float xNew = _x + h * vNew;
        float tyreForce = touching ? MathF.Max(kt * (xg - xNew), 0f) : 0f;
        float force = MathF.Max(staticLoad + k * (xNew - xt) + cEff * vNew + dOff, 0f);
        if (xNew > SuspensionDistance)
        {
            // Bottomed out: the wheel rides on the stop and the tyre's push goes straight into the body, damped by
            // the tyre and the stop (near half critical for the wheel's share of the body), so a hard landing does
            // not spring the car back up.
            xNew = SuspensionDistance;
            vNew = MathF.Min(vNew, 0f);
            if (touching)
            {
                Vector3 groundVel = hit.Body is { } gb0 ? gb0.GetPointVelocity(hit.Point) : Vector3.Zero;
                Vector3 vAnchor = PhysicsBody.ToV(jb.Velocity) + Vector3.Cross(PhysicsBody.ToV(jb.AngularVelocity), anchor - p);
                float closing = -Vector3.Dot(vAnchor - groundVel, hit.Normal);
                float stopDamping = MathF.Sqrt(kt * MathF.Max(SprungMassValue, 1f));
                tyreForce = MathF.Max(tyreForce + stopDamping * closing, 0f);
            }
            force = MathF.Max(force, tyreForce);
        }
        else if (xNew < 0f)
        {
            // Fully extended: the wheel hangs on its stop.
            xNew = 0f;
            vNew = MathF.Max(vNew, 0f);
        }
        _x = xNew;
        _v = vNew;
        _compression = xNew;

        Vector3 n = found ? hit.Normal : up;
        Vector3 appPoint = anchor + down * (SuspensionDistance - xt + Radius - ForceAppPointDistance);
        _springImpulse = n * (force * h);
        _springPoint = appPoint;
        _groundBody = null;
        if (!touching)
        {
            _grounded = false;
            _load = 0f;
            _hit = default;
            _hit.Force = force;
            return false;
        }
        _load = tyreForce;
        _grounded = true;
        _contact = hit.Point;
        _groundVel = hit.Body is { } gb ? gb.GetPointVelocity(hit.Point) : Vector3.Zero;
        _contactNormal = n;
        _groundBody = hit.Body is { IsKinematic: false, JBody: { MotionType: MotionType.Dynamic } gjb } && !ReferenceEquals(gjb, jb) ? gjb : null;

        Vector3 fwdWheel = Vector3.Transform(SteeredForward(), q);
        Vector3 fwd = fwdWheel - n * Vector3.Dot(fwdWheel, n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), n));
        _fwd = fwd;
        _right = Vector3.Cross(n, fwd);

        _hit.Collider = hit.Collider;
        _hit.Point = hit.Point;
        _hit.Normal = n;
        _hit.ForwardDir = _fwd;
        _hit.SidewaysDir = _right;
        _hit.Force = force;
        return true;
    }

    // The wheel's forward axis in the body's frame for the steer angle it was last worked out for (by its bits): the
    // angle changes once a step at most, and its sine and cosine were a good part of a grounded wheel's sub-step.
    private int _steerBits;
    private bool _steerKnown;
    private Vector3 _steeredForward;

    private Vector3 SteeredForward()
    {
        int bits = BitConverter.SingleToInt32Bits(SteerAngle);
        if (bits != _steerBits || !_steerKnown)
        {
            _steeredForward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Rotations.Deg2Rad));
            _steerBits = bits;
            _steerKnown = true;
        }
        return _steeredForward;
    }

    private void Tyre(RigidBody jb, Vector3 p, float h, int groundedCount)
    {
        float inertia = Inertia;
        float r = MathF.Max(Radius, 1e-3f);
        float damping = MathF.Max(WheelDampingRate, 0f);
        float brake = MathF.Max(BrakeTorque, 0f);
        if (!_grounded)
        {
            // In the air only the motor, the brake and the bearing act: one step, the damping taken implicitly.
            Motor(h, out float impulse, out float motorStiffness);
            float w = (inertia * _omega + impulse) / (inertia + motorStiffness);
            float db = h * brake / inertia;
            w = MathF.Abs(w) <= db ? 0f : w - Sign(w) * db;
            _omega = w / (1f + h * damping / inertia);
            _stickFwd = _stickSide = false;
            _sideUse = 0f;
            _spinDeg = (_spinDeg + _omega * h * Rotations.Rad2Deg) % 360f;
            return;
        }
        Vector3 rel = _contact - p;
        Vector3 vc = PhysicsBody.ToV(jb.Velocity) + Vector3.Cross(PhysicsBody.ToV(jb.AngularVelocity), rel) - _groundVel;
        float vx = Vector3.Dot(vc, _fwd);
        float vy = Vector3.Dot(vc, _right);
        float den = MathF.Max(MathF.Abs(vx), MinSlipSpeed);
        float load = _load;

        bool slow = MathF.Abs(vx) < StickSpeed && MathF.Abs(vy) < StickSpeed;
        _stickSide = slow;
        _stickFwd = slow && BrakeTorque > MathF.Abs(MotorTorque) && BrakeTorque > 0f;

        float sideMax = SidewaysFriction.Peak * MathF.Max(SidewaysFriction.Stiffness, 0f) * load;
        float fwdGrip = MathF.Max(ForwardFriction.Stiffness, 0f) * load;
        float fwdMax = ForwardFriction.Peak * fwdGrip;
        float alpha = SlipAngle(vy, den);
        float fy = 0f;
        if (!_stickSide)
        {
            fy = -Sign(alpha) * SidewaysFriction.Evaluate(alpha) * MathF.Max(SidewaysFriction.Stiffness, 0f) * load;
            // Never more than stops the sideways slide in this sub-step (shared by the grounded wheels).
            float mEff = EffectiveMass(jb, rel, _right);
            float cap = MathF.Abs(vy) * mEff / (h * groundedCount);
            fy = Math.Clamp(fy, -cap, cap);
        }
        // The friction circle: the sideways force's share of its grip (at most 1) limits the forward force.
        bool circle = fwdMax > 0f && sideMax > 0f;
        float b = circle ? fy / sideMax : 0f;

        float fx = 0f, slip = 0f;
        if (_stickFwd)
        {
            _omega = 0f;
        }
        else
        {
            // The spin over the whole sub-step, backward Euler against the tyre:
            //   (I + h c) w1 = I w0 + h (motor(w1) - brake sign(w1)) - h r Fx(slip(w1)),  slip = (w1 r - vx) / den,
            // the motor's fade linear in w1 (its part in w1 joins the wheel's inertia).
            // In slip s it reads A s + Fx(s) = F0, where F0 is the force that would bring the wheel to rolling in this
            // sub-step and A the wheel's own resistance to a change of slip. Fx is one Newton step from the last slip
            // (its slope never below 0), kept between rolling and F0 / A where the root lies, and never above the
            // grip: stable at any step, however stiff the tyre is against the light wheel at low speed.
            Motor(h, out float impulse, out float motorStiffness);
            float iEff = inertia + h * damping + motorStiffness;
            float hr = h * r;
            float a = iEff * den / (hr * r);
            float momentum = inertia * _omega + impulse;
            float s0 = (_omega * r - vx) / den;
            float omega1;
            bool locked = false;
            float sign = 0f;
            if (brake > 0f)
            {
                if (_omega == 0f)
                {
                    // At rest on its brake the wheel stays locked while the brake holds what the motor and the
                    // sliding tyre put on it; else it turns the way they push it, against the brake.
                    fx = TyreForce(s0, fwdGrip, fwdMax, b, circle, out _);
                    float drive = momentum - hr * fx;
                    if (MathF.Abs(drive) <= h * brake) locked = true;
                    else sign = Sign(drive);
                }
                else sign = Sign(_omega);
                momentum -= sign * h * brake;
            }
            if (locked)
            {
                omega1 = 0f;
                slip = s0;
            }
            else
            {
                float f0 = (momentum - iEff * vx / r) / hr;
                float sLin = s0 * f0 > 0f ? s0 : 0f;
                float fl = TyreForce(sLin, fwdGrip, fwdMax, b, circle, out float slope);
                float s1 = sLin - (a * sLin + fl - f0) / (a + MathF.Max(slope, 0f));
                float sMax = f0 / a;
                s1 = f0 >= 0f ? Math.Clamp(s1, 0f, sMax) : Math.Clamp(s1, sMax, 0f);
                fx = f0 - a * s1;
                float most = circle ? fwdMax / MathF.Sqrt(1f + b * b) : fwdMax;
                if (MathF.Abs(fx) > most)
                {
                    fx = MathF.CopySign(most, fx);
                    s1 = (f0 - fx) / a;
                }
                omega1 = (s1 * den + vx) / r;
                slip = s1;
                if (sign * omega1 < 0f)
                {
                    // The brake stopped the wheel inside the sub-step: it stays locked and the tyre slides.
                    omega1 = 0f;
                    slip = -vx / den;
                    fx = TyreForce(slip, fwdGrip, fwdMax, b, circle, out _);
                }
            }
            _omega = omega1;
            if (circle)
            {
                // What the forward force leaves of the circle bounds the sideways force.
                float ax = fx / fwdMax;
                float left = sideMax * MathF.Sqrt(MathF.Max(1f - ax * ax, 0f));
                fy = Math.Clamp(fy, -left, left);
            }
        }
        if (_stickSide) fy = 0f;
        _sideUse = sideMax > 0f ? MathF.Min(MathF.Abs(fy) / sideMax, 1f) : 0f;

        _tyreImpulse = _fwd * (fx * h) + _right * (fy * h);

        _accFwd = _accSide = 0f;
        _hit.ForwardSlip = slip;
        _hit.SidewaysSlip = alpha;
        _spinDeg = (_spinDeg + _omega * h * Rotations.Rad2Deg) % 360f;
    }

    /// <summary>
    /// The motor's part in this sub-step's spin update, h · motor(w1) = <paramref name="impulse"/> − <paramref name="stiffness"/> · w1:
    /// all of the torque below its fade, none past its speed limit, and in between linear in the new spin, the piece
    /// chosen by the spin at the start of the sub-step.
    /// </summary>
    private void Motor(float h, out float impulse, out float stiffness)
    {
        float t = MotorTorque;
        impulse = h * t;
        stiffness = 0f;
        float limit = MotorSpeedLimit;
        if (t == 0f || !float.IsFinite(limit)) return;
        float fade = MathF.Max(MotorSpeedFade, 1e-3f);
        float ahead = Sign(t) * _omega;
        if (ahead <= limit - fade) return;
        if (ahead >= limit)
        {
            impulse = 0f;
            return;
        }
        // t (limit - sign(t) w1) / fade, the sign(t) w1 part with |t| in front.
        impulse = h * t * limit / fade;
        stiffness = h * MathF.Abs(t) / fade;
    }

    /// <summary>
    /// The forward force of the curve at slip s, N, shrunk onto the friction circle by the sideways share b,
    /// and its slope against the slip.
    /// </summary>
    private float TyreForce(float s, float grip, float fwdMax, float b, bool circle, out float slope)
    {
        float f = Sign(s) * ForwardFriction.Evaluate(s, out float ds) * grip;
        slope = ds * grip;
        if (circle)
        {
            float a = f / fwdMax;
            float m2 = a * a + b * b;
            if (m2 > 1f)
            {
                float inv = 1f / MathF.Sqrt(m2);
                f *= inv;
                slope *= b * b * inv * inv * inv;
            }
        }
        return f;
    }

    /// <summary>
    /// <see cref="MathF.Sign(float)"/> in line: the same values and the same exception for NaN, which the library's
    /// throws from its own body and so is never put in line (seven calls a grounded wheel's sub-step).
    /// </summary>
    private static int Sign(float x) => x > 0f ? 1 : x < 0f ? -1 : x == 0f ? 0 : NotANumber();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int NotANumber() => throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");

    /// <summary>
    /// atan(y / x) for x &gt; 0, radians, within 2e-6 of the library's: a polynomial, a fraction of the cost of
    /// <see cref="MathF.Atan2(float, float)"/> (every grounded wheel asks for it every sub-step).
    /// </summary>
    internal static float SlipAngle(float y, float x)
    {
        float ay = MathF.Abs(y);
        bool steep = ay > x;
        float t = steep ? x / ay : ay / x;
        float z = t * t;
        float a = t * (((((-0.01172120f * z + 0.05265332f) * z - 0.11643287f) * z + 0.19354346f) * z - 0.33262347f) * z + 0.99997726f);
        if (steep) a = 0.5f * MathF.PI - a;
        return MathF.CopySign(a, y);
    }

    private static float EffectiveMass(RigidBody jb, Vector3 rel, Vector3 dir)
    {
        ref RigidBodyData d = ref jb.Data;
        float invM = d.InverseMassVector.X;
        Vector3 rxd = Vector3.Cross(rel, dir);
        JVector j = Collider.J(rxd);
        JVector ij = JVector.Transform(j, d.InverseInertiaWorld);
        float k = invM + Vector3.Dot(rxd, PhysicsBody.ToV(ij));
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>
    /// Holds slow contacts: a few Gauss-Seidel passes over the body's slow wheels cancel the contact
    /// velocity that would remain after this sub-step's gravity, each impulse bounded by the grip.
    /// </summary>
    private static void SolveSticky(RigidBody jb, List<SuspensionWheel> wheels, Vector3 p, Vector3 gravity, float h)
    {
        Vector3 gh = gravity * h;
        for (int iter = 0; iter < 4; iter++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                SuspensionWheel w = wheels[i];
                if (!w._grounded || !w.IsActiveAndEnabled) continue;
                if (w._stickSide)
                    w._accSide = StickAxis(jb, p, w, w._right, gh, h, w._accSide,
                        w.SidewaysFriction.Peak * MathF.Max(w.SidewaysFriction.Stiffness, 0f) * w._load * h);
                if (w._stickFwd)
                {
                    float grip = w.ForwardFriction.Peak * MathF.Max(w.ForwardFriction.Stiffness, 0f) * w._load;
                    float brake = w.BrakeTorque / MathF.Max(w.Radius, 1e-3f);
                    w._accFwd = StickAxis(jb, p, w, w._fwd, gh, h, w._accFwd, MathF.Min(grip, brake) * h);
                }
            }
        }
    }

    private static float StickAxis(RigidBody jb, Vector3 p, SuspensionWheel w, Vector3 dir, Vector3 gh, float h, float acc, float bound)
    {
        Vector3 rel = w._contact - p;
        Vector3 v = PhysicsBody.ToV(jb.Velocity) + Vector3.Cross(PhysicsBody.ToV(jb.AngularVelocity), rel) - w._groundVel + gh;
        float vd = Vector3.Dot(v, dir);
        float mEff = EffectiveMass(jb, rel, dir);
        float next = Math.Clamp(acc - vd * mEff, -bound, bound);
        float dj = next - acc;
        if (dj != 0f) jb.ApplyImpulse(Collider.J(dir * dj), Collider.J(w._contact));
        return next;
    }
}
