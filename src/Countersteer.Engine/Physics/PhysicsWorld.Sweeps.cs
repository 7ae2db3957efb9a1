using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

// Continuous collision for the bodies that ask for it (PhysicsBody.ContinuousCollision).
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A shape that moves less than this in a step (m, translation and turn together) is not swept: it cannot get far
    /// enough into anything in one step for the contact found afterwards to push it out the wrong side.
    /// </summary>
    internal const float MinSweptMotion = 0.1f;

    private const float ManifoldOverlap = 1e-3f;

    private readonly List<IDynamicTreeProxy> _sweepQuery = new(512);

    /// <summary>
    /// Before the step, each fast shape of a body with continuous collision is swept along the step's motion through what
    /// lies around it, and what it would meet gets a contact at the time of impact (a speculative contact: the solver lets
    /// the two close the gap within the step and no further). A car at 300 km/h moves 1.7 m a step, so
    /// without it the contact came only once the car was deep inside a thin wall, and pushed it out through the far side
    /// or left it stuck half way. Jitter2's own continuous collision does the same sweep, but widens the body's box in
    /// the tree by its motion in every direction, which put every fast car's body against the road under it and
    /// re-sorted the tree each step: it cost six race steps. Here the tree is only asked, never changed.
    /// </summary>
    private void SweepFastBodies(float dt)
    {
        int sweeping = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            b.SweepsThisStep = false;
            if (!b.ContinuousCollision || b.IsKinematic || b.JBody is not { } jb) continue;
            float moves = jb.Velocity.Length() * dt;
            // The turn only counts for a slow body: a car at speed is swept whatever it turns.
            if (moves < MinSweptMotion && moves + MaxExtent(jb) * jb.AngularVelocity.Length() * dt < MinSweptMotion) continue;
            b.SweepsThisStep = true;
            b.SweepOrder = sweeping++;
        }
        if (sweeping == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (b.SweepsThisStep) SweepBody(b, b.JBody!, dt);
        }
    }

    // Each shape's box over the step and its reach from the body's centre, while its body is swept.
    private JBoundingBox[] _sweptBoxes = new JBoundingBox[4];
    private float[] _reaches = new float[4];

    /// <summary>One tree query for the body, over its shapes' boxes swept along the step; each shape then takes the candidates its own box meets.</summary>
    private void SweepBody(PhysicsBody b, RigidBody jb, float dt)
    {
        int count = jb.Shapes.Count;
        if (_sweptBoxes.Length < count)
        {
            _sweptBoxes = new JBoundingBox[Math.Max(count, 2 * _sweptBoxes.Length)];
            _reaches = new float[_sweptBoxes.Length];
        }
        JVector move = jb.Velocity * dt;
        float spin = jb.AngularVelocity.Length() * dt;
        JBoundingBox all = JBoundingBox.SmallBox;
        for (int k = 0; k < count; k++)
        {
            // Before the step a moving body's shapes hold their boxes at its pose: Jitter2 works them out from the pose
            // when it ends a step, and again whenever the pose is set; the shortcut takes them as they are.
            JBoundingBox box;
            if (_shortcuts) box = jb.Shapes[k].WorldBoundingBox;
            else jb.Shapes[k].CalculateBoundingBox(jb.Orientation, jb.Position, out box);
            _reaches[k] = Extent(box, jb.Position);
            var turn = new JVector(_reaches[k] * spin);
            ref JBoundingBox swept = ref _sweptBoxes[k];
            swept.Min = JVector.Min(box.Min, box.Min + move) - turn;
            swept.Max = JVector.Max(box.Max, box.Max + move) + turn;
            if (k == 0) all = swept;
            else JBoundingBox.CreateMerged(all, swept, out all);
        }
        _sweepQuery.Clear();
        if (!_shortcuts || !QueryTree(_world.DynamicTree, _sweepQuery, all)) _world.DynamicTree.Query(_sweepQuery, all);
        for (int k = 0; k < count; k++)
        {
            RigidBodyShape s = jb.Shapes[k];
            if (!_shapes.TryGetValue(s.ShapeId, out ShapeEntry e) || e.Collider.IsTrigger) continue;
            int layer = e.Collider.SceneObject.Layer;
            for (int q = 0; q < _sweepQuery.Count; q++)
            {
                if (_sweepQuery[q] is not RigidBodyShape os || ReferenceEquals(os.RigidBody, jb)) continue;
                if (JBoundingBox.Disjoint(os.WorldBoundingBox, _sweptBoxes[k])) continue;
                if (!_shapes.TryGetValue(os.ShapeId, out ShapeEntry oe) || oe.Collider.IsTrigger) continue;
                if (!LayersCollide(layer, oe.Collider.SceneObject.Layer)) continue;
                // Two sweeping bodies: the pair is swept once, by the earlier one.
                if (os.RigidBody!.Tag is PhysicsBody { SweepsThisStep: true } other && other.SweepOrder < b.SweepOrder) continue;
                // In the order the narrow phase keeps a pair: the smaller shape id first, whose body is the contact's first.
                if (s.ShapeId < os.ShapeId) SweepPair(s, os, _reaches[k], -1f, dt);
                else SweepPair(os, s, -1f, _reaches[k], dt);
            }
        }
        _sweepQuery.Clear();
    }

    /// <summary>
    /// Sweeps one pair over the step and, if they would meet within it, gives them their contact now. Every shape the
    /// sweep meets gets one, not only the first: a car whose nose dips as it brakes against a wall meets the ground and
    /// the wall in the same step, and a contact with something it would only reach later just limits how fast it may
    /// close on it.
    /// </summary>
    /// <param name="reachA">A's reach from its body's centre when known already, else negative; <paramref name="reachC"/> likewise.</param>
    private void SweepPair(RigidBodyShape a, RigidBodyShape c, float reachA, float reachC, float dt)
    {
        RigidBody ba = a.RigidBody!, bc = c.RigidBody!;
        ref RigidBodyData da = ref ba.Data;
        ref RigidBodyData dc = ref bc.Data;
        // The shapes' reach only counts for a turning body; the sweep needs it either way, but only for the few pairs that get there.
        float spinA = da.AngularVelocity.Length(), spinC = dc.AngularVelocity.Length();
        if (spinA > 0f && reachA < 0f) reachA = Extent(a);
        if (spinC > 0f && reachC < 0f) reachC = Extent(c);
        float relative = (dc.Velocity - da.Velocity).Length() + (spinA > 0f ? reachA * spinA : 0f) + (spinC > 0f ? reachC * spinC : 0f);
        if (relative * dt < MinSweptMotion) return;
        float extentA = reachA < 0f ? Extent(a) : reachA, extentC = reachC < 0f ? Extent(c) : reachC;
        if (NarrowPhase.Sweep(a, c, da.Orientation, dc.Orientation, da.Position, dc.Position, da.Velocity, dc.Velocity,
                da.AngularVelocity, dc.AngularVelocity, extentA, extentC, dt, out JVector pa, out JVector pc, out JVector normal, out float lambda)
            != NarrowPhase.SweepStatus.Hit || lambda == 0f)
            return; // a miss, or touching already: the narrow phase has that one
        float depth = JVector.Dot(normal, pa - pc) * _world.CcdRelaxationFactor;
        // The triangle-edge filter keeps a sweep along a mesh from catching an inner edge, as it does for touching contacts.
        if (_world.NarrowPhaseFilter is { } filter && !filter.Filter(a, c, ref pa, ref pc, ref normal, ref depth)) return;

        // The whole face that meets, as the narrow phase gives a touching pair: from one point the body swung about it at
        // the impact and drove its other corner into the wall. The face is found with the two shapes brought together
        // along the normal, a millimetre into each other (the manifold is built for touching shapes, and rounding would put
        // an exact touch on either side), then each point gets the gap back.
        JVector gap = (JVector.Dot(normal, pc - pa) + ManifoldOverlap) * normal;
        Unsafe.SkipInit(out CollisionManifold manifold);
        manifold.BuildManifold(a, c, ba.Orientation, bc.Orientation, ba.Position, bc.Position - gap, pa, pc - gap, normal);
        _world.GetOrCreateArbiter(a.ShapeId, c.ShapeId, ba, bc, out Arbiter arbiter);
        ReadOnlySpan<JVector> onA = manifold.ManifoldA, onC = manifold.ManifoldB;
        for (int i = 0; i < manifold.Count; i++) _world.RegisterContact(arbiter, onA[i], onC[i] + gap, normal);
    }

    /// <summary>Deepest tree <see cref="QueryTree"/> walks with its own stack; a deeper one is left to Jitter2's query.</summary>
    private const int QueryStackRoom = 256;

    /// <summary>
    /// Jitter2's box query, node for node and in its order (its stack: the left child pushed first, the right one taken
    /// first; a leaf kept when its proxy's box meets the query box), on a stack of its own: the library's goes through a
    /// per-thread stack, a try block and a collection interface for every hit, which was half of a sweep's cost.
    /// False, having added nothing, when the tree is too deep for the stack.
    /// </summary>
    internal static bool QueryTree(DynamicTree tree, List<IDynamicTreeProxy> hits, in JBoundingBox box)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return true;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        if (nodes[root].Height >= QueryStackRoom - 1) return false;
        var second = new TreeBox(box);
        Span<int> stack = stackalloc int[QueryStackRoom];
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            if (node.Proxy is { } proxy)
            {
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) hits.Add(proxy);
                continue;
            }
            if (!TreeBox.Disjoint(nodes[node.Left].ExpandedBox, second)) stack[top++] = node.Left;
            if (!TreeBox.Disjoint(nodes[node.Right].ExpandedBox, second)) stack[top++] = node.Right;
        }
        return true;
    }

    /// <summary>How far a shape reaches from its body's centre (m): the sweep's bounding sphere, and how far a turn of the body moves its farthest point, per radian.</summary>
    private static float Extent(RigidBodyShape s)
    {
        RigidBody body = s.RigidBody!;
        s.CalculateBoundingBox(body.Orientation, body.Position, out JBoundingBox box);
        return Extent(box, body.Position);
    }

    private static float Extent(in JBoundingBox box, in JVector centre) =>
        JVector.Max(JVector.Abs(box.Min - centre), JVector.Abs(box.Max - centre)).Length();

    private static float MaxExtent(RigidBody body)
    {
        float extent = 0f;
        for (int k = 0; k < body.Shapes.Count; k++) extent = MathF.Max(extent, Extent(body.Shapes[k]));
        return extent;
    }
}
