using System.Numerics;
using Countersteer.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. It belongs to the nearest <see cref="PhysicsBody"/>
/// on its object or above it; without one it is static geometry. Its layer and tag are its scene
/// object's. Changes to the shape's size take effect when the collider is re-enabled.
/// </summary>
public abstract class Collider : Component
{
    internal List<RigidBodyShape> Shapes = new(1);
    // The instance the run-time state below belongs to: a copy made by Instantiate starts clean.
    internal int RuntimeFor;
    internal Jitter2.Dynamics.RigidBody? OwnStaticBody;
    /// <summary>Static geometry baked in world space on the world's shared static body (until it is first moved).</summary>
    internal bool OnSharedStatic;
    /// <summary>Moved by hand once: from then on it keeps a static body of its own, which follows it cheaply.</summary>
    internal bool MovesByHand;
    internal int SyncedVersion = -1;
    internal bool Registered;
    /// <summary>A static trigger's shapes are kept out of the physics tree: rays and the broad phase never walk them.</summary>
    internal bool OutOfTree;
    internal bool Pending;

    /// <summary>Triggers report entry and exit instead of pushing bodies apart.</summary>
    public bool IsTrigger;

    /// <summary>Coulomb friction against other colliders (combined as the geometric mean).</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution 0..1 (the larger of a pair's values is used).</summary>
    public float Bounce;

    /// <summary>Offset of the shape in the object's local frame.</summary>
    public Vector3 Center;

    /// <summary>The body this collider is part of, or null for static geometry.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    internal PhysicsWorld? PhysicsWorld;

    /// <summary>Builds the shapes at a pose inside the owning body's frame; <paramref name="scale"/> is the object's world scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale);

    internal virtual bool StaticOnly => false;

    internal int Serial => InstanceId;

    protected Collider() => RuntimeFor = InstanceId;

    protected internal override void OnEnable()
    {
        if (RuntimeFor != InstanceId)
        {
            RuntimeFor = InstanceId;
            Shapes = new List<RigidBodyShape>(1);
            OwnStaticBody = null;
            OnSharedStatic = false;
            MovesByHand = false;
            SyncedVersion = -1;
            Registered = false;
            Pending = false;
            AttachedBody = null;
        }
        PhysicsWorld = World.FindExtension<PhysicsWorld>();
        PhysicsWorld?.QueueCollider(this);
    }

    protected internal override void OnDisable() => PhysicsWorld?.RemoveCollider(this);

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool rotated = MathF.Abs(rotation.W) < 0.999999f;
        if (!rotated && translation.LengthSquared() < 1e-12f) return shape;
        if (shape is BoxShape or SphereShape) return rotated ? new PlacedShape(shape, J(translation), M(rotation)) : new PlacedShape(shape, J(translation));
        return rotated ? new TransformedShape(shape, J(translation), M(rotation)) : new TransformedShape(shape, J(translation));
    }
}

/// <summary>
/// A box or sphere placed in its body's frame whose ray casts are exact: Jitter2 casts a placed shape by iterating on
/// its support points, about five times the cost of the box's own slab test, and the wheels' ground rays meet the
/// tracks' barrier and kerb boxes every step. Contacts go through the same support map as before.
/// </summary>
internal sealed class PlacedShape : TransformedShape
{
    public PlacedShape(RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation) { }

    public PlacedShape(RigidBodyShape shape, JVector translation) : base(shape, translation) { }

    // origin and direction in the body's frame; the placement is a rotation and a shift, so lambda is unchanged.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JMatrix turn = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, turn);
        JVector d = JVector.TransposedTransform(direction, turn);
        if (!OriginalShape.LocalRayCast(o, d, out JVector n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, turn);
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents, metres.</summary>
    public Vector3 Size = Vector3.One;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(Size * scale);
        into.Add(Place(new BoxShape(J(Vector3.Max(s, new Vector3(1e-3f)))), translation, rotation));
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(Place(new SphereShape(MathF.Max(r, 1e-3f)), translation, rotation));
    }
}

/// <summary>A capsule along the object's local up axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>Total height including both caps, metres.</summary>
    public float Height = 2f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = Height * MathF.Abs(scale.Y);
        float length = MathF.Max(h - 2f * r, 1e-3f);
        into.Add(Place(new CapsuleShape(MathF.Max(r, 1e-3f), length), translation, rotation));
    }
}

/// <summary>The convex hull of a point set given in the object's local frame.</summary>
public sealed class ConvexHullCollider : Collider
{
    public Vector3[] Points = [];

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var pts = new JVector[Points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = J(Points[i] * scale);
        into.Add(Place(new PointCloudShape(pts), translation, rotation));
    }
}

/// <summary>
/// Static triangle geometry (tracks, barriers). Triangles are one-sided: the front normal is
/// normalize((B - A) x (C - A)), and rays or bodies coming from behind pass through. Static only:
/// under a body it is ignored with an error.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = [];
    public int[] Indices = [];

    internal override bool StaticOnly => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        if (Indices.Length < 3) return;
        var v = new JVector[Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = J(translation + Vector3.Transform(Vertices[i] * scale, rotation));
        var mesh = new TriangleMesh(v, Indices, true);
        foreach (TriangleShape t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
    }
}
