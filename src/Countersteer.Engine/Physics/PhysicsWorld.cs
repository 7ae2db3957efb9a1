using System.Numerics;
using Countersteer.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The physics simulation of a game world, over Jitter2. Steps single-threaded inside the fixed
/// step (after the components' physics-step calls); contacts found during the step are handed to
/// the components afterwards, still on the main thread. Allocates nothing per step once the set of
/// touching pairs has settled.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IPhysicsPresentation, IDisposable
{
    private readonly World _world;
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    // Their transforms, in the same order: each step looks at every one's version, and going through the collider's
    // scene object to its transform was most of that walk over a track's hundreds of static colliders.
    private readonly List<Transform> _staticTransforms = new();
    private readonly List<Collider> _triggers = new();
    // Ray casts: the shared static body's shapes on ground cells; static colliders with bodies of their own (moved by
    // hand) are few and tested one by one, as are the moving bodies' shapes.
    private readonly StaticRayGrid _rayGrid = new();
    private readonly List<Collider> _rayOwnStatics = new();
    private readonly List<Collider> _pending = new();
    private readonly Dictionary<ulong, ShapeEntry> _shapes = new();
    private readonly Dictionary<long, PairState> _pairs = new(PairCapacity);
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(PairCapacity);
    private readonly Stack<PairState> _pairPool = new(PairCapacity);
    private readonly List<PairState> _ended = new(PairCapacity);
    private readonly List<long> _endedKeys = new(PairCapacity);
    private readonly List<PendingEvent> _events = new(PairCapacity);
    private readonly List<IDynamicTreeProxy> _query = new(PairCapacity);
    private readonly List<ICollisionHandler> _collisionHandlers = new();
    private readonly List<ITriggerHandler> _triggerHandlers = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _step;
    private bool _inStep;

    // Room made up front for the touching pairs, their events and the trigger queries: a race's first pile-up at a
    // barrier would otherwise grow these (and make the pair records) in the middle of a step.
    private const int PairCapacity = 128;
    private const int PairsMadeUpFront = 24;

    // Jitter2 solves a sub-step's islands through one thread pool for the whole process (one task list, one task pool,
    // one pending-task counter), even when a world steps single-threaded: worlds solving on several threads at once
    // (parallel races, tests) took each other's tasks and allocated as they raced. The solve of a sub-step, from its
    // PreSubStep to its PostSubStep, therefore runs for one world at a time; the rest of the step runs in parallel.
    // A flag taken by compare-and-swap rather than a Lock: a Lock makes its wait event, a managed object, on the first
    // thread that ever has to wait for it, which put 280 bytes in some racing frame of whichever world met it first.
    // The sections are a few microseconds long, so a waiter spins, then yields.
    private static int s_solveTaken;
    private bool _holdsSolveLock;

    private static void TakeSolve()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref s_solveTaken, 1, 0) != 0) spin.SpinOnce(sleep1Threshold: -1);
    }

    // Ray query state, read by the filter built once in the constructor.
    private int _rayMask;
    private bool _rayHitTriggers;
    private PhysicsBody? _rayIgnore;
    private bool _raySkipBinned;

    /// <summary>Every ray through Jitter2's tree, as before the ground cells (tests compare the two).</summary>
    internal bool RaysThroughTreeOnly;

    /// <summary>
    /// Off: the step does without its shortcuts, the quick tests that only pass over what the full ones would reject
    /// anyway (tests run the same race both ways and compare its state to the bit).
    /// </summary>
    internal bool Shortcuts
    {
        get => _shortcuts;
        set => _shortcuts = _rayGrid.StretchTest = value;
    }

    private bool _shortcuts = true;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = false,
            // The regular solver's contact order follows hash codes that are seeded afresh in every
            // process: the same drive came out differently from run to run. This order is fixed, so a
            // seed gives the same race everywhere; it costs no measurable time at our body counts.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(this),
        };
        for (int i = 0; i < 32; i++) _layerMatrix[i] = uint.MaxValue;
        ShrinkPairSet(_world);
        FillPools(_world);
        _rayFilter = RayFilter;
        _world.PreSubStep += OnPreSubStep;
        _world.PostSubStep += OnPostSubStep;
        for (int i = 0; i < PairsMadeUpFront; i++) _pairPool.Push(new PairState());
    }

    private RigidBody? _sharedStatic;

    private RigidBody SharedStatic()
    {
        if (_sharedStatic is not null) return _sharedStatic;
        _sharedStatic = _world.CreateRigidBody();
        _sharedStatic.MotionType = MotionType.Static;
        return _sharedStatic;
    }

    /// <summary>Slots the broad phase's pair set starts with (it doubles itself, to Jitter2's minimum of 16,384, past half full).</summary>
    internal const int PairSetSlots = 512;

    /// <summary>
    /// The narrow phase walks every slot of the broad phase's pair set each step, and Jitter2 never makes that set smaller
    /// than 16,384 slots: a race of 8 cars spent 18 of its 21 us of narrow phase walking empty slots. The set starts at
    /// <see cref="PairSetSlots"/> instead (Jitter2 grows it as usual when it fills): the races hold 21 pairs on average
    /// and 64 at most (three seeds on every track), so it grows only past four times that, and walking it costs about
    /// a quarter of what 2,048 slots cost (1.6 us a step). Should a Jitter2 version no longer have the set or its resize, the world
    /// keeps the library's size.
    /// </summary>
    internal static void ShrinkPairSet(World world)
    {
        if (JitterInternals.PairSet?.GetValue(world.DynamicTree) is not { } set || JitterInternals.PairSetResize is null) return;
        if (world.DynamicTree.HashSetInfo.Count != 0) return;
        JitterInternals.PairSetResize.Invoke(set, [PairSetSlots]);
    }

    /// <summary>Contact records and islands made up front, and the room every working list of Jitter2's world starts with.</summary>
    internal const int ArbitersMadeUpFront = 256, IslandsMadeUpFront = 32, WorkingListRoom = 256, IslandRoom = 16, ArbiterShardRoom = 16;

    /// <summary>
    /// Jitter2 takes contact records and islands (groups of touching bodies) from pools of its own, making one when its
    /// pool is empty, and sorts each step's contacts and islands into lists that grow as needed: in a race that
    /// allocated mid-step whenever the field first met more contacts, or bigger groups, than ever before. The pools are
    /// filled and the lists given room when the world is made (through <see cref="JitterInternals"/>).
    /// </summary>
    internal static void FillPools(World world)
    {
        if (JitterInternals.ArbiterPool?.GetValue(world) is Stack<Arbiter> arbiters)
            for (int i = arbiters.Count; i < ArbitersMadeUpFront; i++) arbiters.Push(new Arbiter());
        if (JitterInternals.IslandPool?.GetValue(world) is Stack<Island> islands)
            for (int i = islands.Count; i < IslandsMadeUpFront; i++)
            {
                var island = new Island();
                (JitterInternals.IslandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandRoom);
                islands.Push(island);
            }
        foreach (System.Reflection.FieldInfo? f in JitterInternals.WorkingLists)
            if (f?.GetValue(world) is { } list) list.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [WorkingListRoom]);
        // The contact pairs live in a dictionary split into parts by a key hash seeded afresh in every process: a part's
        // first pair made its storage mid-step in some runs and not in others. Every part gets room up front.
        if (JitterInternals.Arbiters?.GetValue(world) is { } sharded && JitterInternals.ArbiterShards?.GetValue(sharded) is Array shards)
            foreach (object? shard in shards) shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [ArbiterShardRoom]);
    }

    /// <summary>Creates a physics world and installs it as the game world's simulation.</summary>
    public static PhysicsWorld Install(GameWorld world)
    {
        var p = new PhysicsWorld();
        world.Physics = p;
        world.Extensions[typeof(PhysicsWorld)] = p;
        world.Extensions[typeof(IPhysicsSimulation)] = p;
        return p;
    }

    /// <summary>The world's physics, installing it first when the world has none.</summary>
    public static PhysicsWorld Ensure(GameWorld world) => world.FindExtension<PhysicsWorld>() ?? Install(world);

    public Vector3 Gravity
    {
        get => PhysicsBody.ToV(_world.Gravity);
        set => _world.Gravity = Collider.J(value);
    }

    /// <summary>Solver sub-steps per step; wheels apply their forces once per sub-step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public int StepCount => _step;

    /// <summary>The underlying Jitter world (diagnostics, benchmarks).</summary>
    public World Native => _world;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if (ignore)
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        else
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) == 0;

    // ---- registration ----

    internal void QueueCollider(Collider c)
    {
        if (c.Pending || _disposed) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed) return;
        if (c.Pending)
        {
            c.Pending = false;
            _pending.Remove(c);
        }
        Detach(c);
    }

    internal void AddBody(PhysicsBody b)
    {
        if (b.JBody is not null || _disposed) return;
        RigidBody jb = _world.CreateRigidBody();
        b.JBody = jb;
        jb.Tag = b;
        Quaternion rot = b.Transform.Rotation;
        jb.Orientation = Collider.J(rot);
        jb.Position = Collider.J(b.Transform.Position + Vector3.Transform(b.CenterOfMass, rot));
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        jb.Damping = (0f, 0f);
        jb.Velocity = Collider.J(b.Velocity);
        jb.AngularVelocity = Collider.J(b.AngularVelocity);
        b.SyncedVersion = b.Transform.Version;
        b.MassDirty = true;
        _bodies.Add(b);
        // Colliders below may already be static geometry or part of a body further up.
        foreach (Collider c in b.GetComponentsInChildren<Collider>()) { Detach(c); QueueCollider(c); }
        foreach (SuspensionWheel w in b.GetComponentsInChildren<SuspensionWheel>()) w.Attach(b);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        if (b.JBody is null || _disposed) return;
        foreach (Collider c in b.Colliders.ToArray())
        {
            Detach(c);
            if (c.IsActiveAndEnabled) QueueCollider(c);
        }
        foreach (SuspensionWheel w in b.Wheels.ToArray()) w.Detach();
        // A body taken out between steps leaves its object at its true pose, which it comes back with if enabled again.
        RestorePose(b);
        b.HasStepPoses = false;
        _world.Remove(b.JBody);
        b.JBody = null;
        _bodies.Remove(b);
    }

    /// <summary>Re-places a body's shapes after a change of its centre of mass.</summary>
    internal void RebuildBody(PhysicsBody b)
    {
        if (b.JBody is null) return;
        foreach (Collider c in b.Colliders.ToArray()) { Detach(c); QueueCollider(c); }
        b.MassDirty = true;
        Flush();
    }

    private void AddStatic(Collider c)
    {
        _staticColliders.Add(c);
        _staticTransforms.Add(c.Transform);
    }

    private void RemoveStatic(Collider c)
    {
        int i = _staticColliders.IndexOf(c);
        if (i < 0) return;
        _staticColliders.RemoveAt(i);
        _staticTransforms.RemoveAt(i);
    }

    private void Detach(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        foreach (RigidBodyShape s in c.Shapes)
        {
            // Back into the tree, which the body's removal takes it out of.
            if (c.OutOfTree) _world.DynamicTree.AddProxy(s, false);
            _shapes.Remove(s.ShapeId);
            if (s.RigidBody is { } owner && c.OwnStaticBody is null) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        c.OutOfTree = false;
        if (c.OwnStaticBody is not null)
        {
            _world.Remove(c.OwnStaticBody);
            c.OwnStaticBody = null;
            RemoveStatic(c);
            _rayOwnStatics.Remove(c);
        }
        if (c.OnSharedStatic)
        {
            c.OnSharedStatic = false;
            RemoveStatic(c);
            _rayGrid.Dirty = true;
        }
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
        }
        if (c.IsTrigger && _triggers.Remove(c)) _triggerLayout++;
        c.AttachedBody = null;
    }

    /// <summary>Attaches colliders enabled since the last step. Runs before stepping and before queries.</summary>
    public void Flush()
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Collider c = _pending[i];
                c.Pending = false;
                if (c.IsActiveAndEnabled && !c.Registered) Attach(c);
            }
            _pending.Clear();
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (b.MassDirty) RefreshMass(b);
        }
    }

    private void Attach(Collider c)
    {
        PhysicsBody? body = c.SceneObject.GetComponentInParent<PhysicsBody>();
        if (body is not null && (!body.IsActiveAndEnabled || body.JBody is null)) body = null;
        if (c.StaticOnly && body is not null)
        {
            c.World.Log.Error($"MeshCollider '{c.Name}' is under the physics body '{body.Name}': triangle meshes are static only, ignored.");
            return;
        }
        Transform t = c.Transform;
        if (body is null && !c.IsTrigger && !c.MovesByHand)
        {
            // Static geometry that stays put shares one static body, its shapes baked in world space: a track's
            // hundreds of barrier boxes as bodies of their own cost every step in the solver's body passes.
            RigidBody shared = SharedStatic();
            Vector3 scale = t.LossyScale;
            c.BuildShapes(c.Shapes, t.Position + Vector3.Transform(c.Center * scale, t.Rotation), t.Rotation, scale);
            if (c.Shapes.Count > 0) shared.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            foreach (RigidBodyShape s in c.Shapes)
                if (_world.DynamicTree.IsActive(s)) _world.DynamicTree.DeactivateProxy(s);
            c.OnSharedStatic = true;
            c.SyncedVersion = t.Version;
            AddStatic(c);
            _rayGrid.Dirty = true;
        }
        else if (body is null)
        {
            RigidBody sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            Vector3 scale = t.LossyScale;
            if (c.StaticOnly)
            {
                c.BuildShapes(c.Shapes, t.Position + Vector3.Transform(c.Center * scale, t.Rotation), t.Rotation, scale);
            }
            else
            {
                sb.Position = Collider.J(t.Position);
                sb.Orientation = Collider.J(t.Rotation);
                c.BuildShapes(c.Shapes, c.Center * scale, Quaternion.Identity, scale);
            }
            if (c.Shapes.Count > 0) sb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            // Static shapes never move on their own: out of the tree's per-step bounding-box update,
            // which otherwise walks every road piece and barrier of a track each step.
            foreach (RigidBodyShape s in c.Shapes)
                if (_world.DynamicTree.IsActive(s)) _world.DynamicTree.DeactivateProxy(s);
            // A static trigger meets only bodies, which are tested against it directly after each step
            // (CollectTriggers): in the tree it only made every wheel ray that passes near it slower.
            if (c.IsTrigger)
            {
                foreach (RigidBodyShape s in c.Shapes) _world.DynamicTree.RemoveProxy(s);
                c.OutOfTree = true;
            }
            sb.Friction = c.Friction;
            sb.Restitution = Math.Clamp(c.Bounce, 0f, 1f);
            c.OwnStaticBody = sb;
            c.SyncedVersion = t.Version;
            AddStatic(c);
            if (!c.IsTrigger) _rayOwnStatics.Add(c);
        }
        else
        {
            Transform bt = body.Transform;
            Quaternion inv = Quaternion.Inverse(bt.Rotation);
            Vector3 relPos = Vector3.Transform(t.Position - bt.Position, inv);
            Quaternion relRot = Quaternion.Normalize(inv * t.Rotation);
            Vector3 scale = t.LossyScale;
            c.BuildShapes(c.Shapes, relPos + Vector3.Transform(c.Center * scale, relRot) - body.CenterOfMass, relRot, scale);
            foreach (RigidBodyShape s in c.Shapes) body.JBody!.AddShape(s, MassInertiaUpdateMode.Preserve);
            if (body.Colliders.Count == 0)
            {
                body.JBody!.Friction = c.Friction;
                body.JBody.Restitution = Math.Clamp(c.Bounce, 0f, 1f);
            }
            body.Colliders.Add(c);
            body.MassDirty = true;
        }
        c.AttachedBody = body;
        foreach (RigidBodyShape s in c.Shapes) _shapes[s.ShapeId] = new ShapeEntry(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
            _triggerLayout++;
        }
        c.Registered = true;
    }

    private static void RefreshMass(PhysicsBody b)
    {
        b.MassDirty = false;
        RigidBody jb = b.JBody!;
        b.ShapeReach = Reach(jb);
        bool hasSolid = false;
        foreach (Collider c in b.Colliders) if (!c.IsTrigger && c.Shapes.Count > 0) { hasSolid = true; break; }
        if (hasSolid) jb.SetMassInertia(b.Mass);
        else
        {
            float i = b.Mass * 0.4f;
            JSymmetricMatrix inertia = JSymmetricMatrix.CreateScale(i, i, i);
            jb.SetMassInertia(inertia, b.Mass);
        }
        b.WheelLoadsDirty = true;
    }

    // ---- stepping ----

    public void Step(float dt)
    {
        if (_inStep) throw new InvalidOperationException("The physics world is already stepping.");
        _inStep = true;
        try
        {
            Flush();
            SyncIn(dt);
            SweepFastBodies(dt);
            _subStep = 0;
            _world.Step(dt, false);
            SyncOut();
            _step++;
            CollectContacts();
            CollectTriggers();
        }
        finally
        {
            ReleaseSolveLock();
            _inStep = false;
        }
        Dispatch();
    }

    private void SyncIn(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            RigidBody jb = b.JBody!;
            if (b.WheelLoadsDirty) b.RefreshWheelLoads();
            Transform t = b.Transform;
            if (b.IsKinematic)
            {
                MoveKinematic(b, jb, t, dt);
                continue;
            }
            if (t.Version == b.SyncedVersion) continue;
            Quaternion rot = t.Rotation;
            jb.Orientation = Collider.J(rot);
            jb.Position = Collider.J(t.Position + Vector3.Transform(b.CenterOfMass, rot));
            b.SyncedVersion = t.Version;
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            Transform t = _staticTransforms[i];
            Collider c = _staticColliders[i];
            if (t.Version == c.SyncedVersion) continue;
            if (c.StaticOnly)
            {
                // Meshes are baked in world space: rebuild.
                Detach(c);
                Attach(c);
                continue;
            }
            if (c.OnSharedStatic)
            {
                // Baked on the shared body: moved once, it moves to a body of its own, which later moves follow cheaply.
                Detach(c);
                c.MovesByHand = true;
                Attach(c);
                continue;
            }
            // A trigger that has moved once is a candidate for every body from then on (a mover would rebuild the grid every step).
            if (c.IsTrigger && !c.MovesByHand)
            {
                c.MovesByHand = true;
                _triggerLayout++;
            }
            // Moving a body updates its shapes in the tree: a trigger's go back in for the move.
            if (c.OutOfTree) foreach (RigidBodyShape s in c.Shapes) _world.DynamicTree.AddProxy(s, false);
            c.OwnStaticBody!.Position = Collider.J(t.Position);
            c.OwnStaticBody.Orientation = Collider.J(t.Rotation);
            // Moved by hand: its boxes follow from now on.
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (c.OutOfTree) _world.DynamicTree.RemoveProxy(s);
                else if (!_world.DynamicTree.IsActive(s)) _world.DynamicTree.ActivateProxy(s);
            }
            c.SyncedVersion = t.Version;
        }
    }

    /// <summary>A kinematic body faster than this (m/s) between two steps was put somewhere, not moved: it jumps there.</summary>
    private const float KinematicJumpSpeed = 60f;

    /// <summary>
    /// A kinematic body goes where game code put its transform by moving there over the step, at the velocity that
    /// takes it there: the solver then sees a mover's motion and pushes what it meets aside at the mover's speed. Set
    /// straight onto its new place, it met a resting car already inside it, and the solver threw the car out at
    /// whatever speed undoes the overlap within the step (a rolling barrel sent the level car 20 m into the air).
    /// </summary>
    private static void MoveKinematic(PhysicsBody b, RigidBody jb, Transform t, float dt)
    {
        Quaternion rot = t.Rotation;
        Vector3 target = t.Position + Vector3.Transform(b.CenterOfMass, rot);
        Vector3 now = PhysicsBody.ToV(jb.Position);
        Quaternion turnNow = PhysicsBody.ToQ(jb.Orientation);
        b.SyncedVersion = t.Version;
        Vector3 v = dt > 0f ? (target - now) / dt : Vector3.Zero;
        if (dt <= 0f || v.LengthSquared() > KinematicJumpSpeed * KinematicJumpSpeed)
        {
            jb.Position = Collider.J(target);
            jb.Orientation = Collider.J(rot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        // The turn from here to there, the short way round, as a rate about its axis.
        Quaternion dq = Quaternion.Normalize(rot * Quaternion.Conjugate(turnNow));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        Vector3 w = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        jb.Velocity = Collider.J(v);
        jb.AngularVelocity = Collider.J(w);
    }

    private void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (b.IsKinematic)
            {
                b.HasStepPoses = false;
                continue;
            }
            RigidBody jb = b.JBody!;
            Transform t = b.Transform;
            // The true pose the step started from (after any move by hand): a moved body is shown from there, never smeared across the move.
            // A body at the top of its hierarchy (every car) reads its local values, which are its world pose, without working out its matrix.
            bool root = t.Parent is null;
            b.PosBefore = root ? t.LocalPosition : t.Position;
            b.RotBefore = root ? t.LocalRotation : t.Rotation;
            Quaternion rot = Quaternion.Normalize(PhysicsBody.ToQ(jb.Orientation));
            Vector3 pos = PhysicsBody.ToV(jb.Position) - Vector3.Transform(b.CenterOfMass, rot);
            t.SetPositionAndRotation(pos, rot);
            b.SyncedVersion = t.Version;
            b.PosAfter = root ? t.LocalPosition : t.Position;
            b.RotAfter = root ? t.LocalRotation : t.Rotation;
            b.HasStepPoses = true;
        }
    }

    // ---- presented poses ----

    // Whether some body's transform may show a presented pose (RestorePoses has work).
    private bool _presenting;

    /// <inheritdoc />
    public void PresentPoses(float fraction)
    {
        if (_inStep) throw new InvalidOperationException("Poses are presented between steps only.");
        fraction = Math.Clamp(fraction, 0f, 1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (!b.HasStepPoses || b.IsKinematic) continue;
            Transform t = b.Transform;
            if (b.PresentedVersion >= 0)
            {
                if (t.Version != b.PresentedVersion)
                {
                    // Placed by game code over the presented pose: that is its true pose now, shown as it is until the next step.
                    RestorePose(b);
                    b.HasStepPoses = false;
                    continue;
                }
            }
            else
            {
                if (t.Version != b.SyncedVersion)
                {
                    // Placed by game code since the step: shown where it was put.
                    b.HasStepPoses = false;
                    continue;
                }
                b.TrueLocalPosition = t.LocalPosition;
                b.TrueLocalRotation = t.LocalRotation;
            }
            Vector3 pos = PortableMath.Lerp(b.PosBefore, b.PosAfter, fraction);
            Quaternion rot = Quaternion.Slerp(b.RotBefore, b.RotAfter, fraction);
            if (t.Parent is null) t.SetLocalPositionAndRotation(pos, rot);
            else t.SetPositionAndRotation(pos, rot);
            b.PresentedVersion = t.Version;
            b.PresentedLocalPosition = t.LocalPosition;
            b.PresentedLocalRotation = t.LocalRotation;
            _presenting = true;
        }
    }

    /// <inheritdoc />
    public void RestorePoses()
    {
        if (!_presenting) return;
        _presenting = false;
        for (int i = 0; i < _bodies.Count; i++) RestorePose(_bodies[i]);
    }

    private static void RestorePose(PhysicsBody b)
    {
        if (b.PresentedVersion < 0) return;
        Transform t = b.Transform;
        if (t.Version == b.PresentedVersion)
        {
            t.RestoreLocal(b.TrueLocalPosition, b.TrueLocalRotation);
            // The simulated body never left this pose: no teleport at the next step.
            b.SyncedVersion = t.Version;
        }
        else
        {
            // Game code placed it: the next step takes that pose over. A part it left alone (a new position with the
            // rotation it had) is the true one, not the presented one, so the simulation goes on as without presenting.
            Vector3 p = t.LocalPosition;
            Quaternion r = t.LocalRotation;
            bool keptPosition = p == b.PresentedLocalPosition, keptRotation = r == b.PresentedLocalRotation;
            if (keptPosition || keptRotation)
                t.RestoreLocal(keptPosition ? b.TrueLocalPosition : p, keptRotation ? b.TrueLocalRotation : r);
        }
        b.PresentedVersion = -1;
    }

    // Index of the sub-step about to run within the current step.
    private int _subStep;

    private void OnPostSubStep(TimeStep ts) => ReleaseSolveLock();

    private void ReleaseSolveLock()
    {
        if (!_holdsSolveLock) return;
        _holdsSolveLock = false;
        Volatile.Write(ref s_solveTaken, 0);
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        int count = ts.SubstepCount;
        bool firstSubStep = _subStep++ == 0;
        _poseBoxesValid = false;
        _inWheels = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                PhysicsBody b = _bodies[i];
                if (b.Wheels.Count == 0 || b.IsKinematic) continue;
                SuspensionWheel.SimulateBody(this, b, h, count, firstSubStep);
            }
        }
        finally
        {
            _inWheels = false;
        }
        if (!_holdsSolveLock)
        {
            TakeSolve();
            _holdsSolveLock = true;
        }
    }

    // ---- contacts ----

    private void CollectContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody jb = _bodies[i].JBody!;
            foreach (Arbiter a in jb.Contacts)
            {
                // Each arbiter once: by its first body, or by this one when the first is not iterated.
                if (!ReferenceEquals(a.Body1, jb) && a.Body1.Tag is PhysicsBody) continue;
                ref ContactData cd = ref a.Handle.Data;
                uint used = cd.UsageMask & ContactData.MaskContactAll;
                if (used == 0) continue;
                if (!_shapes.TryGetValue(cd.Key.Key1, out ShapeEntry e1) || !_shapes.TryGetValue(cd.Key.Key2, out ShapeEntry e2)) continue;
                Collider c1 = e1.Collider, c2 = e2.Collider;
                if (ReferenceEquals(c1, c2)) continue;
                cd.Friction = MathF.Sqrt(MathF.Max(c1.Friction, 0f) * MathF.Max(c2.Friction, 0f));
                cd.Restitution = Math.Clamp(MathF.Max(c1.Bounce, c2.Bounce), 0f, 1f);

                long key = PairKey(c1, c2);
                if (!_pairs.TryGetValue(key, out PairState? ps))
                {
                    ps = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
                    ps.Init(c1.Serial < c2.Serial ? c1 : c2, c1.Serial < c2.Serial ? c2 : c1);
                    _pairs.Add(key, ps);
                }
                bool firstThisStep = ps.Seen != _step;
                if (firstThisStep)
                {
                    ps.Seen = _step;
                    ps.RecA.ContactCount = 0;
                    ps.RecB.ContactCount = 0;
                }
                bool c1IsA = ReferenceEquals(c1, ps.A);
                RigidBody b1 = a.Body1, b2 = a.Body2;
                for (int k = 0; k < 4; k++)
                {
                    if ((used & (1u << k)) == 0) continue;
                    ref ContactData.Contact ct = ref ContactSlot(ref cd, k);
                    Vector3 p = PhysicsBody.ToV(b1.Position) + PhysicsBody.ToV(ct.RelativePosition1);
                    Vector3 n = PhysicsBody.ToV(ct.Normal);
                    // The normal pushes body 2 along it; body 1's side sees it reversed.
                    (c1IsA ? ps.RecA : ps.RecB).AddContact(p, -n);
                    (c1IsA ? ps.RecB : ps.RecA).AddContact(p, n);
                    if (firstThisStep && k == FirstBit(used))
                    {
                        Vector3 r1 = PhysicsBody.ToV(ct.RelativePosition1), r2 = PhysicsBody.ToV(ct.RelativePosition2);
                        Vector3 v1 = PhysicsBody.ToV(b1.Velocity) + Vector3.Cross(PhysicsBody.ToV(b1.AngularVelocity), r1);
                        Vector3 v2 = PhysicsBody.ToV(b2.Velocity) + Vector3.Cross(PhysicsBody.ToV(b2.AngularVelocity), r2);
                        Vector3 rel = v1 - v2;
                        (c1IsA ? ps.RecA : ps.RecB).RelativeVelocity = rel;
                        (c1IsA ? ps.RecB : ps.RecA).RelativeVelocity = -rel;
                    }
                }
            }
        }

        _ended.Clear();
        _endedKeys.Clear();
        foreach (KeyValuePair<long, PairState> kv in _pairs)
        {
            PairState ps = kv.Value;
            if (ps.Seen == _step)
            {
                _events.Add(new PendingEvent(ps.Entered ? EventKind.Stay : EventKind.Enter, ps, null, null));
                ps.Entered = true;
            }
            else
            {
                _endedKeys.Add(kv.Key);
                _ended.Add(ps);
                if (ps.Entered) _events.Add(new PendingEvent(EventKind.Exit, ps, null, null));
            }
        }
        foreach (long k in _endedKeys) _pairs.Remove(k);
    }

    private static int FirstBit(uint mask) => System.Numerics.BitOperations.TrailingZeroCount(mask);

    private static ref ContactData.Contact ContactSlot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        return ((long)lo << 32) | (uint)hi;
    }

    // Static triggers that stay put, by the ground cells (TriggerCell metres square, seen from above) their boxes cover:
    // testing every checkpoint and reset box of a track against every car's shapes each step cost 10 us of an 8-car
    // step. A body marks the triggers of the cells its box covers; the triggers are then visited in their own order,
    // as before, so the events come in the same order.
    private const float TriggerCell = 16f;
    private const int TriggerCellsMax = 64;
    private readonly Dictionary<long, List<int>> _triggerCells = new();
    private readonly List<int> _triggerAlways = new();
    private bool[] _triggerMarked = [];
    private int _triggerLayout, _triggerGridLayout = -1;

    private static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static void CellRange(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X / TriggerCell, -1e9f, 1e9f));
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X / TriggerCell, -1e9f, 1e9f));
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z / TriggerCell, -1e9f, 1e9f));
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z / TriggerCell, -1e9f, 1e9f));
    }

    private void BuildTriggerGrid()
    {
        foreach (List<int> cell in _triggerCells.Values) cell.Clear();
        _triggerAlways.Clear();
        if (_triggerMarked.Length < _triggers.Count) _triggerMarked = new bool[Math.Max(_triggers.Count, 2 * _triggerMarked.Length)];
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trig = _triggers[i];
            if (trig.AttachedBody is not null) continue;
            if (trig.MovesByHand || trig.Shapes.Count == 0)
            {
                _triggerAlways.Add(i);
                continue;
            }
            JBoundingBox box = trig.Shapes[0].WorldBoundingBox;
            for (int k = 1; k < trig.Shapes.Count; k++) JBoundingBox.CreateMerged(box, trig.Shapes[k].WorldBoundingBox, out box);
            CellRange(box, out int x0, out int x1, out int z0, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > TriggerCellsMax)
            {
                _triggerAlways.Add(i);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_triggerCells.TryGetValue(CellKey(x, z), out List<int>? cell)) _triggerCells[CellKey(x, z)] = cell = new List<int>(4);
                    cell.Add(i);
                }
        }
        _triggerGridLayout = _triggerLayout;
    }

    private void MarkStaticTriggers()
    {
        if (_triggerGridLayout != _triggerLayout) BuildTriggerGrid();
        Array.Clear(_triggerMarked, 0, _triggers.Count);
        for (int i = 0; i < _triggerAlways.Count; i++) _triggerMarked[_triggerAlways[i]] = true;
        for (int k = 0; k < _bodies.Count; k++)
        {
            RigidBody? jb = _bodies[k].JBody;
            if (jb is null || jb.Shapes.Count == 0) continue;
            JBoundingBox box = jb.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < jb.Shapes.Count; s++) JBoundingBox.CreateMerged(box, jb.Shapes[s].WorldBoundingBox, out box);
            CellRange(box, out int x0, out int x1, out int z0, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > TriggerCellsMax)
            {
                // A body larger than the grid is meant for: every static trigger is a candidate.
                Array.Fill(_triggerMarked, true, 0, _triggers.Count);
                return;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (_triggerCells.TryGetValue(CellKey(x, z), out List<int>? cell))
                        for (int c = 0; c < cell.Count; c++) _triggerMarked[cell[c]] = true;
        }
    }

    // Each moving body's shapes as boxes (centre, axes, half size) this step, measured the first time a zone needs one
    // (the same sums as before, once): a car in a zone is checked against it every step, and each check worked out both
    // boxes' frames afresh, twice when the inside test did not settle it.
    private BoxFrameOf[] _shapeFrames = new BoxFrameOf[32];

    /// <summary>A shape's box frame (<see cref="BoxFrame"/>), measured in step <see cref="Step"/>; for a body's shape also its bounding box this step.</summary>
    private struct BoxFrameOf
    {
        public JBoundingBox Box;
        public JVector Centre, Half;
        public JMatrix Axes;
        public bool IsBox;
        public int Step;
    }

    private static void Measure(RigidBodyShape s, ref BoxFrameOf frame, int step)
    {
        frame.IsBox = BoxFrame(s, out frame.Centre, out frame.Axes, out frame.Half);
        frame.Step = step;
    }

    private void CollectTriggers()
    {
        MarkStaticTriggers();
        int frames = 0;
        for (int k = 0; k < _bodies.Count; k++) frames += _bodies[k].JBody?.Shapes.Count ?? 0;
        if (_shapeFrames.Length < frames) _shapeFrames = new BoxFrameOf[Math.Max(frames, 2 * _shapeFrames.Length)];
        // A stamp no frame carries yet: every frame is measured afresh this step. The boxes are read once here, not
        // once for every zone the body's cells hold.
        for (int k = 0, f = 0; k < _bodies.Count; k++)
        {
            if (_bodies[k].JBody is not { } jb) continue;
            for (int s = 0; s < jb.Shapes.Count; s++, f++)
            {
                _shapeFrames[f].Step = -1;
                _shapeFrames[f].Box = jb.Shapes[s].WorldBoundingBox;
            }
        }
        BoxFrameOf own = default;
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trig = _triggers[i];
            if (trig.AttachedBody is null && !_triggerMarked[i]) continue;
            foreach (RigidBodyShape ts in trig.Shapes)
            {
                JBoundingBox box = ts.WorldBoundingBox;
                own.Step = -1;
                if (trig.AttachedBody is null)
                {
                    // A static trigger can only meet bodies: a few dozen box tests against their shapes
                    // cost far less than a tree query that returns every road piece and barrier nearby.
                    int f = 0;
                    for (int k = 0; k < _bodies.Count; k++)
                    {
                        RigidBody? jb = _bodies[k].JBody;
                        if (jb is null) continue;
                        foreach (RigidBodyShape os in jb.Shapes)
                        {
                            if (!JBoundingBox.Disjoint(box, _shapeFrames[f].Box)) ConsiderTrigger(trig, ts, os, ref own, ref _shapeFrames[f]);
                            f++;
                        }
                    }
                    continue;
                }
                _query.Clear();
                _world.DynamicTree.Query(_query, box);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not RigidBodyShape os) continue;
                    BoxFrameOf other = default;
                    other.Step = -1;
                    ConsiderTrigger(trig, ts, os, ref own, ref other);
                }
            }
        }
        _endedKeys.Clear();
        foreach (KeyValuePair<long, TriggerPair> kv in _triggerPairs)
        {
            if (kv.Value.Seen == _step) continue;
            _endedKeys.Add(kv.Key);
            _events.Add(new PendingEvent(EventKind.TriggerExit, null, kv.Value.Trigger, kv.Value.Other));
        }
        foreach (long k in _endedKeys) _triggerPairs.Remove(k);
    }

    /// <param name="tsFrame">The trigger shape's box frame, measured here if not yet this step; <paramref name="osFrame"/> the other shape's.</param>
    private void ConsiderTrigger(Collider trig, RigidBodyShape ts, RigidBodyShape os, ref BoxFrameOf tsFrame, ref BoxFrameOf osFrame)
    {
        if (!_shapes.TryGetValue(os.ShapeId, out ShapeEntry oe)) return;
        Collider other = oe.Collider;
        if (other.IsTrigger || ReferenceEquals(other, trig)) return;
        if (other.AttachedBody is null && trig.AttachedBody is null) return;
        if (other.AttachedBody is not null && ReferenceEquals(other.AttachedBody, trig.AttachedBody)) return;
        if (!LayersCollide(trig.SceneObject.Layer, other.SceneObject.Layer)) return;
        long key = PairKey(trig, other);
        ref TriggerPair tp = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
        bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref tp);
        if (known && tp.Seen == _step) return;
        if (tsFrame.Step != _step) Measure(ts, ref tsFrame, _step);
        if (osFrame.Step != _step) Measure(os, ref osFrame, _step);
        // A car well inside a zone is inside it however the iterative overlap test would put it; that test is the
        // dearer part of a trigger check and runs for every car in a zone every step.
        if (!BoxInsideBox(osFrame, tsFrame) && !BoxesOverlap(ts, os, tsFrame, osFrame)) return;
        if (known)
        {
            tp.Seen = _step;
            return;
        }
        _events.Add(new PendingEvent(EventKind.TriggerEnter, null, trig, other));
        _triggerPairs[key] = new TriggerPair { Trigger = trig, Other = other, Seen = _step };
    }

    /// <summary>A box shape's (plain or placed on its body) centre, axes and half size in world space; false for any other shape.</summary>
    private static bool BoxFrame(RigidBodyShape s, out JVector centre, out JMatrix axes, out JVector half)
    {
        RigidBody body = s.RigidBody!;
        JMatrix bodyAxes = JMatrix.CreateFromQuaternion(body.Orientation);
        switch (s)
        {
            case BoxShape b:
                centre = body.Position;
                axes = bodyAxes;
                half = b.Size * 0.5f;
                return true;
            case TransformedShape { OriginalShape: BoxShape b } placed:
                centre = body.Position + JVector.Transform(placed.Translation, bodyAxes);
                axes = JMatrix.Multiply(bodyAxes, placed.Transformation);
                half = b.Size * 0.5f;
                return true;
            default:
                centre = JVector.Zero;
                axes = JMatrix.Identity;
                half = JVector.Zero;
                return false;
        }
    }

    /// <summary>Whether every corner of box <paramref name="inner"/> lies inside box <paramref name="outer"/> (then they overlap for sure).</summary>
    private static bool BoxInsideBox(in BoxFrameOf inner, in BoxFrameOf outer)
    {
        if (!outer.IsBox || !inner.IsBox) return false;
        // The inner box's centre and half axes in the outer box's frame.
        JVector c = JVector.TransposedTransform(inner.Centre - outer.Centre, outer.Axes);
        JMatrix m = JMatrix.Multiply(JMatrix.Transpose(outer.Axes), inner.Axes);
        JVector ih = inner.Half, oh = outer.Half;
        // The farthest a corner reaches from the centre along each outer axis is the sum of the half axes' reaches.
        float rx = MathF.Abs(m.M11) * ih.X + MathF.Abs(m.M12) * ih.Y + MathF.Abs(m.M13) * ih.Z;
        float ry = MathF.Abs(m.M21) * ih.X + MathF.Abs(m.M22) * ih.Y + MathF.Abs(m.M23) * ih.Z;
        float rz = MathF.Abs(m.M31) * ih.X + MathF.Abs(m.M32) * ih.Y + MathF.Abs(m.M33) * ih.Z;
        return MathF.Abs(c.X) + rx <= oh.X && MathF.Abs(c.Y) + ry <= oh.Y && MathF.Abs(c.Z) + rz <= oh.Z;
    }

    /// <summary>How far (m) two boxes must be apart, or into each other, for the separating-axis test to decide their overlap alone.</summary>
    private const float OverlapBand = 1e-3f;

    /// <summary>
    /// Whether two shapes overlap. Two boxes (a car's shapes in a zone's box: a dozen such checks a step in a race) are
    /// decided by the separating-axis test where it is clear by more than <see cref="OverlapBand"/> either way, which
    /// costs a fraction of the iterative test; only a near touch, and any other shape, goes to the iterative test.
    /// </summary>
    private static bool BoxesOverlap(RigidBodyShape a, RigidBodyShape b, in BoxFrameOf fa, in BoxFrameOf fb)
    {
        if (fa.IsBox && fb.IsBox)
        {
            switch (SeparatingAxes(fa.Centre, fa.Axes, fa.Half, fb.Centre, fb.Axes, fb.Half))
            {
                case > 0: return false;
                case < 0: return true;
            }
        }
        RigidBody ra = a.RigidBody!, rb = b.RigidBody!;
        JQuaternion qa = ra.Orientation, qb = rb.Orientation;
        JVector pa = ra.Position, pb = rb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>
    /// The separating-axis test of two boxes (centre, axes as the columns of a rotation, half size) over the 15 axes that
    /// decide it: 1 when some axis parts them by more than <see cref="OverlapBand"/>, -1 when every axis has them more than
    /// that into each other, 0 when it is too close to call.
    /// </summary>
    internal static int SeparatingAxes(in JVector ca, in JMatrix ma, in JVector ha, in JVector cb, in JMatrix mb, in JVector hb)
    {
        // B's centre and axes in A's frame: t, and r[i, j] = (A's axis i) . (B's axis j).
        JVector tv = JVector.TransposedTransform(cb - ca, ma);
        JMatrix rm = JMatrix.Multiply(JMatrix.Transpose(ma), mb);
        Span<float> t = [tv.X, tv.Y, tv.Z];
        Span<float> a = [ha.X, ha.Y, ha.Z];
        Span<float> b = [hb.X, hb.Y, hb.Z];
        Span<float> r = [rm.M11, rm.M12, rm.M13, rm.M21, rm.M22, rm.M23, rm.M31, rm.M32, rm.M33];
        Span<float> ar = stackalloc float[9];
        for (int k = 0; k < 9; k++) ar[k] = MathF.Abs(r[k]);
        bool deep = true;
        // Marks an axis: its gap (positive apart) over its length.
        bool Apart(float gap, float length, ref bool deepSoFar)
        {
            if (length < 1e-3f) return false; // an edge pair near parallel: the face axes decide it
            float d = gap / length;
            if (d > OverlapBand) return true;
            if (d > -OverlapBand) deepSoFar = false;
            return false;
        }
        for (int i = 0; i < 3; i++)
            if (Apart(MathF.Abs(t[i]) - (a[i] + b[0] * ar[3 * i] + b[1] * ar[3 * i + 1] + b[2] * ar[3 * i + 2]), 1f, ref deep)) return 1;
        for (int j = 0; j < 3; j++)
            if (Apart(MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) - (b[j] + a[0] * ar[j] + a[1] * ar[3 + j] + a[2] * ar[6 + j]), 1f, ref deep))
                return 1;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float gap = MathF.Abs(t[i2] * r[3 * i1 + j] - t[i1] * r[3 * i2 + j])
                    - (a[i1] * ar[3 * i2 + j] + a[i2] * ar[3 * i1 + j] + b[j1] * ar[3 * i + j2] + b[j2] * ar[3 * i + j1]);
                if (Apart(gap, MathF.Sqrt(MathF.Max(0f, 1f - r[3 * i + j] * r[3 * i + j])), ref deep)) return 1;
            }
        }
        return deep ? -1 : 0;
    }

    private void Dispatch()
    {
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PendingEvent ev = _events[i];
                switch (ev.Kind)
                {
                    case EventKind.Enter:
                    case EventKind.Stay:
                    case EventKind.Exit:
                        Send(ev.Kind, ev.Pair!.A, ev.Pair.RecA);
                        Send(ev.Kind, ev.Pair.B, ev.Pair.RecB);
                        break;
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerExit:
                        SendTrigger(ev.Kind, ev.Trigger!, ev.Other!);
                        SendTrigger(ev.Kind, ev.Other!, ev.Trigger!);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            foreach (PairState ps in _ended) _pairPool.Push(ps);
            _ended.Clear();
        }
    }

    private void Send(EventKind kind, Collider self, Collision rec)
    {
        if (self.IsDestroyed) return;
        _collisionHandlers.Clear();
        self.SceneObject.GetComponents(_collisionHandlers);
        PhysicsBody? body = self.AttachedBody;
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.SceneObject, self.SceneObject)) body.SceneObject.GetComponents(_collisionHandlers);
        for (int i = 0; i < _collisionHandlers.Count; i++)
        {
            ICollisionHandler h = _collisionHandlers[i];
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            if (kind == EventKind.Enter) h.OnCollisionEnter(rec);
            else if (kind == EventKind.Stay) h.OnCollisionStay(rec);
            else h.OnCollisionExit(rec);
        }
    }

    private void SendTrigger(EventKind kind, Collider self, Collider other)
    {
        if (self.IsDestroyed) return;
        _triggerHandlers.Clear();
        self.SceneObject.GetComponents(_triggerHandlers);
        PhysicsBody? body = self.AttachedBody;
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.SceneObject, self.SceneObject)) body.SceneObject.GetComponents(_triggerHandlers);
        for (int i = 0; i < _triggerHandlers.Count; i++)
        {
            ITriggerHandler h = _triggerHandlers[i];
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            if (kind == EventKind.TriggerEnter) h.OnTriggerEnter(other);
            else h.OnTriggerExit(other);
        }
    }

    internal bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    // ---- queries ----

    /// <summary>
    /// The nearest hit along a ray within <paramref name="maxDistance"/>, on layers in
    /// <paramref name="layerMask"/>, optionally ignoring triggers and one body's colliders.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = Layers.AllMask, bool hitTriggers = false, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0f) return false;
        Vector3 dir = direction / len;
        if (_pending.Count > 0 && !_inStep) Flush();
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignoreBody;
        if (_rayGrid.Dirty) _rayGrid.Build(_staticColliders);
        JVector jo = Collider.J(origin), jd = Collider.J(dir);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        float best = maxDistance;
        RigidBodyShape? nearest = null;
        JVector nearestNormal = JVector.Zero;
        if (!RaysThroughTreeOnly && _rayGrid.Cast(jo, jd, maxDistance, layerMask, ref best, ref nearest, ref nearestNormal))
        {
            for (int i = 0; i < _rayOwnStatics.Count; i++) CastShapes(_rayOwnStatics[i].OwnStaticBody!.Shapes, jo, jd, ref best, ref nearest, ref nearestNormal);
            if (_bodies.Count <= MaxBodiesScannedByRays)
            {
                // Inside the wheels' pass the bodies stand still: each one's box where it is now clears most of them at once.
                bool cull = _inWheels && _shortcuts;
                if (cull && !_poseBoxesValid) MeasurePoseBoxes();
                // The stretch as it is before the bodies: a nearer hit on one only shortens it, so the box stays around it.
                JVector end = jo + jd * best;
                JVector low = JVector.Min(jo, end), high = JVector.Max(jo, end);
                for (int i = 0; i < _bodies.Count; i++)
                {
                    PhysicsBody b = _bodies[i];
                    if (ReferenceEquals(b, ignoreBody) || b.JBody is not { } jb) continue;
                    if (cull && Apart(_poseBoxes[i], low, high)) continue;
                    CastShapes(jb.Shapes, jo, jd, ref best, ref nearest, ref nearestNormal);
                }
            }
            else
            {
                // Many bodies (a field of cones): the tree finds theirs, passing over the shapes the grid already tried.
                _raySkipBinned = true;
                if (_world.DynamicTree.RayCast(jo, jd, best, _rayFilter, null, out IDynamicTreeProxy? p, out JVector tn, out float tl)
                    && tl <= best && p is RigidBodyShape ts)
                {
                    best = tl;
                    nearest = ts;
                    nearestNormal = tn;
                }
                _raySkipBinned = false;
            }
            found = nearest is not null;
            proxy = nearest;
            normal = nearestNormal;
            lambda = best;
        }
        else
        {
            found = _world.DynamicTree.RayCast(jo, jd, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        }
        _rayIgnore = null;
        if (hitTriggers)
        {
            // Static triggers are outside the tree: test them one by one.
            float nearestTrigger = found ? lambda : maxDistance;
            for (int i = 0; i < _triggers.Count; i++)
            {
                Collider t = _triggers[i];
                if (!t.OutOfTree || (layerMask & (1 << t.SceneObject.Layer)) == 0) continue;
                foreach (RigidBodyShape ts in t.Shapes)
                    if (ts.RayCast(Collider.J(origin), Collider.J(dir), out JVector tn, out float tl) && tl <= nearestTrigger)
                    {
                        found = true;
                        nearestTrigger = lambda = tl;
                        normal = tn;
                        proxy = ts;
                    }
            }
        }
        if (!found || proxy is not RigidBodyShape s || !_shapes.TryGetValue(s.ShapeId, out ShapeEntry e)) return false;
        Vector3 n = PhysicsBody.ToV(normal);
        hit.Collider = e.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>Above this many moving bodies a ray finds theirs through the tree instead of trying each one.</summary>
    private const int MaxBodiesScannedByRays = 32;

    /// <summary>How far a moving shape may have gone from its bounding box, taken at the step's start, by a later sub-step (m).</summary>
    private const float MovingBoxMargin = 2f;

    /// <summary>Room (m) around a ray's stretch for its rounding, so the quick box test never passes over what the exact one meets.</summary>
    private const float SegmentSlack = 1e-3f;

    /// <summary>Room (m) around a body's box at its present pose: more than the rounding of a hit on its shapes anywhere on a track.</summary>
    private const float PoseBoxSlack = 1e-2f;

    // Each moving body's box (all its shapes) at its pose in this sub-step, grown by PoseBoxSlack, in the order of
    // _bodies, while the wheels run.
    private JBoundingBox[] _poseBoxes = new JBoundingBox[16];
    private bool _poseBoxesValid, _inWheels;

    /// <summary>
    /// Every moving body's box at its present pose, for the wheels' rays of one sub-step: the wheels only change
    /// velocities, so the poses hold until the solver moves the bodies. The box is the cube around the sphere its shapes
    /// reach into from its centre, which holds them however it is turned (about as tight as their turned boxes seen from
    /// above, and a fraction of the cost). A body with no shapes gets a box nothing meets.
    /// </summary>
    private void MeasurePoseBoxes()
    {
        if (_poseBoxes.Length < _bodies.Count) _poseBoxes = new JBoundingBox[Math.Max(_bodies.Count, 2 * _poseBoxes.Length)];
        for (int i = 0; i < _bodies.Count; i++)
        {
            ref JBoundingBox box = ref _poseBoxes[i];
            PhysicsBody b = _bodies[i];
            if (b.JBody is not { } jb || jb.Shapes.Count == 0)
            {
                box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
                continue;
            }
            if (b.ShapeReach < 0f) b.ShapeReach = Reach(jb);
            var reach = new JVector(b.ShapeReach + PoseBoxSlack);
            box = new JBoundingBox(jb.Position - reach, jb.Position + reach);
        }
        _poseBoxesValid = true;
    }

    /// <summary>
    /// How far a body's shapes reach from its centre, whichever way it turns: the farthest corner of each shape's box in
    /// the body's own frame (which holds the shape), and more than the rounding of either.
    /// </summary>
    private static float Reach(RigidBody jb)
    {
        float reach = 0f;
        for (int k = 0; k < jb.Shapes.Count; k++)
        {
            jb.Shapes[k].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox own);
            reach = MathF.Max(reach, JVector.Max(JVector.Abs(own.Min), JVector.Abs(own.Max)).Length());
        }
        return reach * (1f + 1e-5f);
    }

    /// <summary>Whether two boxes (the second given by its corners) lie apart on some axis.</summary>
    private static bool Apart(in JBoundingBox box, in JVector low, in JVector high) =>
        high.X < box.Min.X || low.X > box.Max.X || high.Y < box.Min.Y || low.Y > box.Max.Y || high.Z < box.Min.Z || low.Z > box.Max.Z;

    /// <summary>
    /// Whether the stretch from <paramref name="from"/> to <paramref name="to"/> passes clear of a box by more than
    /// <paramref name="slack"/> on some axis: then nothing inside the box is met on it.
    /// </summary>
    private static bool SegmentClears(in JBoundingBox box, in JVector from, in JVector to, float slack) =>
        MathF.Max(from.X, to.X) + slack < box.Min.X || MathF.Min(from.X, to.X) - slack > box.Max.X
        || MathF.Max(from.Y, to.Y) + slack < box.Min.Y || MathF.Min(from.Y, to.Y) - slack > box.Max.Y
        || MathF.Max(from.Z, to.Z) + slack < box.Min.Z || MathF.Min(from.Z, to.Z) - slack > box.Max.Z;

    private void CastShapes(Jitter2.DataStructures.ReadOnlyList<RigidBodyShape> shapes, in JVector origin, in JVector dir,
        ref float best, ref RigidBodyShape? nearest, ref JVector nearestNormal)
    {
        for (int k = 0; k < shapes.Count; k++)
        {
            RigidBodyShape s = shapes[k];
            JBoundingBox box = s.WorldBoundingBox;
            JVector m = new(MovingBoxMargin);
            box.Min -= m;
            box.Max += m;
            // A wheel's ray is short and the other cars are mostly far: the box around the ray's stretch so far clears
            // them with six comparisons, before the slab test.
            if (SegmentClears(box, origin, origin + dir * best, SegmentSlack)) continue;
            if (!box.RayIntersect(origin, dir, out float enter) || enter > best) continue;
            if (!RayFilter(s)) continue;
            if (!s.RayCast(origin, dir, out JVector n, out float lambda) || lambda > best) continue;
            best = lambda;
            nearest = s;
            nearestNormal = n;
        }
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_raySkipBinned && _sharedStatic is not null && ReferenceEquals(s.RigidBody, _sharedStatic)) return false;
        if (!_shapes.TryGetValue(s.ShapeId, out ShapeEntry e)) return false;
        Collider c = e.Collider;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        if (_rayIgnore is not null && ReferenceEquals(c.AttachedBody, _rayIgnore)) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private bool _disposed;

    /// <summary>Releases the Jitter world; colliders and bodies disabled afterwards are ignored.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- internals ----

    private readonly record struct ShapeEntry(Collider Collider);

    private enum EventKind : byte { Enter, Stay, Exit, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, PairState? Pair, Collider? Trigger, Collider? Other);

    private struct TriggerPair
    {
        public Collider? Trigger;
        public Collider? Other;
        public int Seen;
    }

    private sealed class PairState
    {
        public Collider A = null!, B = null!;
        public readonly Collision RecA = new(), RecB = new();
        public int Seen = -1;
        public bool Entered;

        public void Init(Collider a, Collider b)
        {
            A = a;
            B = b;
            RecA.Collider = b;
            RecA.ThisCollider = a;
            RecB.Collider = a;
            RecB.ThisCollider = b;
            Seen = -1;
            Entered = false;
        }
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!owner._shapes.TryGetValue(a.ShapeId, out ShapeEntry ea) || !owner._shapes.TryGetValue(b.ShapeId, out ShapeEntry eb)) return true;
            if (ea.Collider.IsTrigger || eb.Collider.IsTrigger) return false;
            return owner.LayersCollide(ea.Collider.SceneObject.Layer, eb.Collider.SceneObject.Layer);
        }
    }
}
