/*
 * Keeps a scene object's local pose and scale, links it into a parent/child tree and derives its
 * world matrix and rotation from that. Setters write local values and then call MarkDirty, which
 * flags this node and its descendants; nothing is computed until a world getter calls Refresh,
 * which pulls the parent's world values first and so climbs as far as the nearest clean ancestor.
 * World setters convert their input through the parent into local values, so only local state is
 * authoritative. SetParent relinks both sides of the tree and tells the owning SceneObject, which
 * updates scene roots and active state.
 */
using System.Numerics;

namespace Countersteer.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World up is +Y, forward
/// is local +Z and right is local +X; a positive rotation about +Y turns forward towards right.
/// World values are cached and recomputed lazily after any change above them in the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true so that the first world read computes the cache. Outside a SetParent in
    /// progress, a clean node has clean ancestors, because refreshing a node refreshes its parent
    /// first.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or one above it; readers can cache against it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: SceneObject walks it directly, and SetParent changes it.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // The old value is not compared, so assigning an equal position still raises Version here
        // and on the descendants.
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are derived from the quaternion rather than stored, so what is read back can
        // differ from what was set while meaning the same rotation.
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// Component-wise product of the scales up to the root. Rotations between levels are ignored,
    /// so it is only approximate when a rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            PortableMath.Invert(_localToWorld, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Both at once, as the two setters one after the other would leave them, with one pass over the children.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Puts back local values read earlier, bit for bit (no normalising): the physics' true pose after a presented one.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => PortableMath.TransformPoint(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => PortableMath.TransformPoint(p, WorldToLocal);
    /// <summary>
    /// Directions use the rotation alone, so their length survives any scale; points and vectors go
    /// through the full matrix and do pick up scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => PortableMath.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => PortableMath.TransformNormal(v, WorldToLocal);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        // A target within about 0.000001 units gives no usable direction, so the current rotation
        // is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles (degrees) about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Rotates about a world axis through the object's position.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Rotations.Deg2Rad) * Rotation;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // The walk starts at the new parent itself, so it also rejects parenting to oneself. It
        // runs before any change, so a throw leaves the tree as it was; a cycle would make the
        // upward loops and Refresh run forever.
        for (Transform? p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Must be read before relinking, since these getters depend on the old parent chain.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // The link has already changed, so the earlier root state is passed in to let the object
        // decide whether to leave or join its scene's root list.
        SceneObject.OnParentChanged(wasRoot);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                Vector3 ps = parent.LossyScale;
                // Undoes the new parent's scale per axis: world scale 6 under a parent scale of 2
                // gives local 3.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last because a change of active state notifies the world's lifecycle, which should
        // find the final pose.
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Finds a direct or nested child by name; a path "a/b" walks levels.</summary>
    public Transform? Find(string path)
    {
        // Each path part is matched against direct children only, so a deeper child needs its full
        // path; among equal names the first in child order wins.
        Transform? cur = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in cur!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a transform counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world scale is kept as the
    /// local one: 6 over 0 stays 6.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        // Only a leaf may stop early. With children the walk continues even when already dirty,
        // because their Version must rise on every change for readers caching against it.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        _worldDirty = true;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = PortableMath.ScaleRotateTranslate(_localScale, _localRotation, _localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Local comes first because System.Numerics matrices act on row vectors: a local
            // (2,0,0) under a parent moved by (10,0,0) lands at (12,0,0).
            _localToWorld = PortableMath.Multiply(local, _parent.LocalToWorld);
            // Quaternions compose the other way round, parent on the left. Normalising stops
            // rounding drift from building up down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
