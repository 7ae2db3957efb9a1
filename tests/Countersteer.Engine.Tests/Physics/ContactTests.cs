/*
 * Exercises the physics layer through whole simulated scenes: contact and trigger events, static
 * and kinematic bodies, ray casts, centre of mass, copies and the broad phase. Each test builds
 * its scene in a PhysicsFixture, advances it in fixed steps of 0.02 s, and reads positions or the
 * ordered log of a ContactRecorder. Changes made between steps, such as moving a transform or
 * switching an object off, have to reach the simulation by the next step. Many tests turn gravity
 * off so that a body's path follows from its velocity alone.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Resting_box_enters_once_stays_every_step_and_exits_when_lifted()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The centre is at 0.6 with a half height of 0.5, so the box starts 0.1 m above the ground
        // and the enter comes from a real landing.
        PhysicsBody box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
        ContactRecorder rec = box.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(30);
        Assert.Equal("enter:Ground", rec.Log[0]);
        Assert.Equal(1, rec.Count("enter"));
        int firstStay = rec.Log.IndexOf("stay:Ground");
        // Index 1 means the first stay follows directly after the enter, with nothing logged
        // between them.
        Assert.Equal(1, firstStay);
        // Asking for 20 stays in 30 steps leaves room for the short fall and still fails if stays
        // come only now and then.
        Assert.True(rec.Count("stay") >= 20, string.Join(",", rec.Log));
        Assert.NotNull(rec.LastEnter);
        Assert.True(rec.LastEnterContacts > 0);
        // The normal is given from the side of the body that hears the event, so for a box on the
        // ground it points up.
        Assert.True(rec.LastEnter!.GetContact(0).Normal.Y > 0.9f, "normal pushes the box up");

        int before = rec.Log.Count;
        // Lifting by the transform moves the body too; clearing the velocity keeps the fall from
        // carrying on where it was.
        box.Transform.Position = new Vector3(0, 5f, 0);
        box.Velocity = Vector3.Zero;
        f.Steps(2);
        Assert.Contains("exit:Ground", rec.Log.Skip(before));
        // With the stays left out, the exit must be the last entry, so no second enter may follow
        // it.
        Assert.Equal("exit:Ground", rec.Log.Last(l => !l.StartsWith("stay", StringComparison.Ordinal)));
    }

    [Fact]
    public void Static_side_hears_the_contact_too()
    {
        using var f = new PhysicsFixture();
        SceneObject ground = f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The recorder sits on the object without a body of its own and must be told the other
        // side's name.
        ContactRecorder rec = ground.AddComponent<ContactRecorder>();
        f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
        f.Steps(10);
        Assert.Equal("enter:Box", rec.Log[0]);
    }

    [Fact]
    public void A_mesh_barrier_of_many_triangles_gives_one_enter_and_one_exit()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        f.MeshWall("Wall", 3f, 10f, 3f, 8);
        // At 0.76 with a half height of 0.75 the box hangs 0.01 m above the ground, so it slides
        // to the wall almost without a drop.
        PhysicsBody box = f.DynamicBox("Box", new Vector3(0, 0.76f, 0), new Vector3(2f, 1.5f, 2f));
        ContactRecorder rec = box.SceneObject.AddComponent<ContactRecorder>();
        box.Velocity = new Vector3(0, 0, 6f);
        f.Steps(40);
        // The box face touches several triangles at once, and they may begin touching in different
        // steps; events are counted per object, not per triangle.
        Assert.Equal(1, rec.Count("enter:Wall"));
        // Pulling the box away breaks all triangle contacts together, and that must still give one
        // exit.
        box.Transform.Position = new Vector3(0, 0.76f, -5f);
        box.Velocity = Vector3.Zero;
        f.Steps(3);
        Assert.Equal(1, rec.Count("exit:Wall"));
    }

    [Fact]
    public void Triggers_report_entry_and_exit_to_both_sides_and_do_not_block()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject trig = f.StaticBox("Gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        ContactRecorder gateRec = trig.AddComponent<ContactRecorder>();
        PhysicsBody box = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        ContactRecorder boxRec = box.SceneObject.AddComponent<ContactRecorder>();
        box.Velocity = new Vector3(0, 0, 10f);
        // 100 steps at 10 m/s cover 20 m, well past the gate, which spans 4.5 to 5.5 on Z.
        f.Steps(100);
        // The whole log is compared, so a solid contact with the gate or a repeated entry would
        // fail here as well.
        Assert.Equal(["tenter:Gate", "texit:Gate"], boxRec.Log);
        Assert.Equal(["tenter:Box", "texit:Box"], gateRec.Log);
        // The bound of 15 leaves room for some loss of speed, but not for a box held up at the
        // gate.
        Assert.True(box.Transform.Position.Z > 15f, "a trigger does not stop a body");
    }

    /// <summary>Static triggers live outside the physics tree; moved by hand they still meet bodies where they now are, and go away cleanly.</summary>
    [Fact]
    public void A_static_trigger_moved_by_hand_fires_at_its_new_place_and_can_be_switched_off()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject trig = f.StaticBox("Gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        ContactRecorder gateRec = trig.AddComponent<ContactRecorder>();
        PhysicsBody box = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        // This step lets the world take in the gate at its first place, so the move after it is a
        // change to a known trigger.
        f.Steps(1);
        trig.Transform.Position = new Vector3(20, 0, 5);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out RaycastHit h, 100f, hitTriggers: true));
        Assert.Equal("Gate", h.SceneObject!.Name);
        box.Velocity = new Vector3(0, 0, 10f);
        // The box flies along x = 0, straight through the place the gate has left, and must
        // trigger nothing.
        f.Steps(100);
        Assert.Empty(gateRec.Log);
        // Only the position changes; the box keeps its speed and so flies on through the gate's
        // new place.
        box.Transform.Position = new Vector3(20, 0, 0);
        f.Steps(100);
        Assert.Equal(["tenter:Box", "texit:Box"], gateRec.Log);
        trig.SetActive(false);
        f.Steps(2);
        bool hit = f.Physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out RaycastHit after, 100f, hitTriggers: true);
        // The ray may still meet the box, which has flown on along the same line, so the check is
        // on the name and not on a plain miss.
        Assert.True(!hit || after.SceneObject!.Name != "Gate");
    }

    /// <summary>
    /// What is done to the wall in the test below, after a first step has already taken it into the
    /// simulation.
    /// </summary>
    public enum WallMove { Stays, MovedOnce, MovedEveryStep, SwitchedOff }

    /// <summary>
    /// Static boxes share one static body with their shapes baked in world space; one moved by hand (once, or every step,
    /// as the level game's movers do) takes a body of its own and stops bodies where it now is; one switched off is gone.
    /// </summary>
    [Theory]
    [InlineData(WallMove.Stays, 5f, true)]
    [InlineData(WallMove.MovedOnce, 8f, true)]
    [InlineData(WallMove.MovedEveryStep, 8f, true)]
    [InlineData(WallMove.SwitchedOff, 5f, false)]
    public void A_static_wall_stops_a_body_where_it_stands(WallMove move, float wallZ, bool stops)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // A neighbour that is left alone; it must still be there after the wall has been moved or
        // removed.
        SceneObject other = f.StaticBox("Other", new Vector3(30, 0, 0), new Vector3(1, 1, 1));
        SceneObject wall = f.StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        PhysicsBody box = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        f.Steps(1);
        // The change comes after a step, so the wall has to be taken out of a state that is
        // already built.
        if (move == WallMove.SwitchedOff) wall.SetActive(false);
        if (move != WallMove.Stays && move != WallMove.SwitchedOff) wall.Transform.Position = new Vector3(0, 0, 8);
        f.Steps(1);
        box.Velocity = new Vector3(0, 0, 5f);
        // 150 steps at 5 m/s are worth 15 m, enough to carry an unhindered box past z = 10.
        for (int i = 0; i < 150; i++)
        {
            // Moved every step by a hair and back: it still stands at 8.
            if (move == WallMove.MovedEveryStep) wall.Transform.Position = new Vector3(0, (i % 2) * 1e-3f, 8);
            f.Steps(1);
        }

        float z = box.Transform.Position.Z;
        // Half a wall and half a box put the resting centre 1 m before the wall: at 4 for a wall
        // at 5. The range, 3.4 to 4.1 there, allows a small rebound and a slight overlap.
        if (stops) Assert.InRange(z, wallZ - 1.6f, wallZ - 0.9f);
        else Assert.True(z > 10f, $"box at z = {z}");
        // Casts down from 5 m above the neighbour, whose top face is at 0.5.
        Assert.True(f.Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal("Other", h.SceneObject!.Name);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through()
    {
        using var f = new PhysicsFixture();
        // The rule names a pair of layers, and the two objects below are put on one each.
        f.Physics.IgnoreLayerCollision(8, 9);
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        PhysicsBody box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One, layer: 9);
        f.Steps(50);
        // The ground is 1 m thick with its underside at -1, so a centre below that has passed
        // right through.
        Assert.True(box.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// A kinematic body moved by its transform each frame (the level game's rolling barrels) travels there over the step:
    /// a resting box it meets is pushed along at about its speed and stays on the ground, also when the mover is put
    /// right against it; a mover put far away jumps there and pushes nothing on its way.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_kinematic_mover_pushes_what_it_meets_at_its_own_speed(float speed)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        PhysicsBody box = f.DynamicBox("Box", new Vector3(3f, 0.5f, 0), Vector3.One, mass: 200f);
        // The facing sides start 2 m apart: the mover ends at x = 0.5 and the box begins at 2.5.
        PhysicsBody mover = f.DynamicBox("Mover", new Vector3(0, 0.6f, 0), new Vector3(1f, 1.2f, 3f));
        mover.IsKinematic = true;
        mover.UseGravity = false;
        // Both bodies settle first, so the later height check measures the push and not the
        // landing.
        f.Steps(20);
        float top = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Moves by one step's worth of travel, 0.06 m at 3 m/s and 0.16 m at 8 m/s. Over 100
            // steps that is 6 m or 16 m, more than the gap in both cases.
            mover.Transform.Position += new Vector3(speed * 0.02f, 0, 0);
            f.Steps(1);
            // The peak is tracked on every step, because a box thrown up could be back on the
            // ground by the end. At rest the centre is at 0.5, so the limit of 0.8 allows a hop of
            // 0.3 m.
            top = MathF.Max(top, box.SimulatedPosition.Y);
        }
        // Touching sides put the centres 1 m apart; 0.9 allows for a little overlap.
        Assert.True(box.SimulatedPosition.X > mover.SimulatedPosition.X + 0.9f, "the box stays ahead of the mover");
        Assert.True(top < 0.8f, $"the box was thrown up to {top:0.00} m");
        // For 3 m/s the accepted range is 1.5 to 4.8 m/s.
        Assert.InRange(box.Velocity.X, 0.5f * speed, 1.6f * speed);
        // Taken as travel, a jump from x = 6 to -30 in one step would mean 1800 m/s and would
        // sweep away everything between. It has to count as a new place, with next to no velocity.
        mover.Transform.Position = new Vector3(-30f, 0.6f, 0);
        Vector3 before = box.SimulatedPosition;
        f.Steps(2);
        Assert.True(mover.Velocity.Length() < 0.1f && Vector3.Distance(mover.SimulatedPosition, new Vector3(-30f, 0.6f, 0)) < 1e-3f);
        Assert.True(box.SimulatedPosition.X >= before.X - 0.5f, "the jump went through nothing");
    }

    [Fact]
    public void A_fast_box_does_not_tunnel_through_a_thin_wall()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // The wall must be thin for the test to mean anything: the distance covered in one step
        // has to exceed it.
        f.StaticBox("Wall", new Vector3(0, 0, 20), new Vector3(10, 4, 0.3f));
        PhysicsBody box = f.DynamicBox("Box", Vector3.Zero, new Vector3(1.8f, 1.2f, 4f), mass: 1300f);
        box.ContinuousCollision = true;
        // 250 km/h is 69.4 m/s, or 1.39 m per step, more than four times the wall's 0.3 m.
        box.Velocity = new Vector3(0, 0, 250f / 3.6f);
        // One second of free flight would end near z = 69, so staying under 20 means the wall
        // held.
        f.Steps(50);
        Assert.True(box.Transform.Position.Z < 20f, $"z = {box.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(-1, false, true, "Box")]
    [InlineData(1 << 8, false, false, null)]
    [InlineData(1 << 9, false, true, "Box")]
    [InlineData(-1, true, true, "Gate")]
    public void Ray_casts_honour_masks_and_triggers(int mask, bool hitTriggers, bool expectHit, string? expected)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // Both objects are on layer 9, so mask bit 8 finds nothing and bit 9 or -1 finds either.
        // The gate stands in front, and hitTriggers alone decides whether the ray stops there or
        // goes on to the box.
        SceneObject trig = f.StaticBox("Gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), layer: 9);
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.StaticBox("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2), layer: 9);
        // No step has run yet, so the cast itself must already see objects that were just made.
        bool hit = f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h, 100f, mask, hitTriggers);
        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Equal(expected, h.SceneObject!.Name);
            Assert.True(h.Normal.Z < -0.9f);
            // The ray starts at the origin along +Z, so the hit's Z and its distance are the same
            // number.
            Assert.Equal(h.Point.Z, h.Distance, 3);
        }
    }

    /// <summary>
    /// Boxes placed off their body's origin or turned (every static box, baked on the shared body; a car's body box off
    /// its centre of mass) are met where they are: at the face the ray reaches first, with that face's normal, at 0 from inside.
    /// </summary>
    [Theory]
    [InlineData("static", 0f, 0f, 0f, 9f, 0f, 0f, -1f)]
    [InlineData("static", 30f, 0f, 0f, 8.8453f, -0.5f, 0f, -0.8660f)]
    [InlineData("static", 30f, 0.9f, 0f, 9.5588f, 0.8660f, 0f, -0.5f)]
    [InlineData("static", 30f, -1.2f, 0f, 9.5381f, -0.5f, 0f, -0.8660f)]
    [InlineData("static", 30f, 2.5f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData("static", 0f, 0f, 10f, 0f, 0f, 0f, -1f)]
    [InlineData("child", 0f, 0f, 0f, 4.5f, 0f, 0f, -1f)]
    [InlineData("child", 90f, 0.3f, 0f, 4.5f, 0f, 0f, -1f)]
    public void Ray_casts_meet_turned_and_placed_boxes_where_they_are(string placing, float yawDeg, float x, float z0, float distance, float nx, float ny, float nz)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // Turned by 30 degrees, the 2 m box shows a corner region at x = 0: the ray meets it at 10
        // - 1 / cos 30° = 8.8453. Its half width becomes cos 30° + sin 30° = 1.366, which is why
        // the ray at x = 2.5 misses.
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        if (placing == "static") f.StaticBox("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2), rotation: yaw);
        else
        {
            // A 1 m box 5 m ahead of its body's origin, the body turned: the box is on the body's turned axis.
            PhysicsBody body = f.DynamicBox("Car", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
            body.Transform.Rotation = yaw;
            SceneObject nose = SceneObject.Create("Nose", Vector3.Zero, parent: body.Transform);
            // World position and rotation are set after parenting, so the nose stands straight at
            // z = 5 whatever the body's yaw, and its local pose takes up the turn.
            nose.Transform.Position = new Vector3(x, 0, 5);
            nose.Transform.Rotation = Quaternion.Identity;
            nose.AddComponent<BoxCollider>();
            // Moves the centre of mass off the object's origin, so the shapes no longer sit where
            // the body's own reference point is.
            body.CenterOfMass = new Vector3(0, 0, 0.5f);
            // The ray runs along x = 0 and starts at z = 1, beyond the small box around the
            // origin. The expected distance to the face at 4.5 shrinks by that same metre to 3.5.
            // With the nose shifted by 0.3 m the ray still meets the face, as its half width is
            // 0.5.
            x = 0f;
            z0 = 1f;
            distance -= 1f;
        }
        f.Steps(1);
        bool hit = f.Physics.Raycast(new Vector3(x, 0, z0), Vector3.UnitZ, out RaycastHit h, 100f);
        // A negative distance in the data stands for a miss. Zero is a hit, for the ray that
        // starts inside the box.
        Assert.Equal(distance >= 0f, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(z0 + distance, h.Point.Z, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    /// <summary>
    /// Static triggers are found through ground cells: a body meets the zone it drives through, turned or straight, far
    /// from the origin or not, once in and once out however long it stays inside, and never a zone elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 35f, 0f)]
    [InlineData(250f, 0f, 250f)]
    [InlineData(-250f, 90f, -250f)]
    [InlineData(40f, 0f, 0f)]
    public void A_body_meets_the_zones_it_drives_through_and_no_others(float zoneX, float yawDeg, float bodyX)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // At 90 degrees the zone's X and Z sizes are swapped below, so the turn brings the 40 m
        // side back along the path.
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        // A long zone along the body's path (turned, it is still 8 m across the path) and one well away from it.
        SceneObject zone = f.StaticBox("Zone", new Vector3(zoneX, 0, 30), yawDeg == 90f ? new Vector3(40, 4, 8) : new Vector3(8, 4, 40), rotation: yaw);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Lies 100 m to the side, so any event from it would be a false match in the cell lookup.
        SceneObject elsewhere = f.StaticBox("Elsewhere", new Vector3(zoneX + 100f, 0, 30), new Vector3(8, 4, 40));
        elsewhere.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsBody box = f.DynamicBox("Box", new Vector3(bodyX, 0, 0), new Vector3(1.8f, 1.2f, 4f));
        ContactRecorder rec = box.SceneObject.AddComponent<ContactRecorder>();
        box.Velocity = new Vector3(0, 0, 20f);
        // 300 steps at 20 m/s cover 120 m, while the straight zone ends at z = 50, so the exit has
        // time to arrive.
        f.Steps(300);
        // When the two X values differ by 40 m, the box passes beside the zone and the log must
        // stay empty.
        Assert.Equal(zoneX == bodyX ? ["tenter:Zone", "texit:Zone"] : [], rec.Log);
    }

    [Fact]
    public void Ray_cast_skips_the_given_body()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        PhysicsBody near = f.DynamicBox("Near", new Vector3(0, 0, 3), Vector3.One);
        f.StaticBox("Far", new Vector3(0, 0, 10), Vector3.One);
        // Lets the body enter the simulation before the first cast.
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h1, 100f));
        Assert.Equal("Near", h1.SceneObject!.Name);
        // Skipping a body means the ray goes on behind it, not that the cast ends there.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h2, 100f, ignoreBody: near));
        Assert.Equal("Far", h2.SceneObject!.Name);
    }

    [Fact]
    public void Child_colliders_belong_to_the_body_above_and_the_centre_of_mass_is_settable()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        PhysicsBody body = f.DynamicBox("Car", new Vector3(0, 0, 0), Vector3.One);
        // The nose has a collider but no body, so it has to find the one on its parent.
        SceneObject child = SceneObject.Create("Nose", Vector3.Zero, parent: body.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>();
        body.CenterOfMass = new Vector3(0, -0.2f, 0.5f);
        f.Steps(1);
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedBody);
        // The object has not been turned, so the offset in world space equals the local one that
        // was set.
        Assert.Equal(new Vector3(0, -0.2f, 0.5f), body.WorldCenterOfMass - body.Transform.Position);
        // Spinning about the centre of mass leaves it in place while the object origin moves.
        body.AngularVelocity = new Vector3(0, 1, 0);
        // 25 steps at 1 rad/s turn the body by 0.5 rad. Its origin, 0.5 m from the centre along Z,
        // swings about 0.25 m, while the centre itself has to stay put.
        f.Steps(25);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, new Vector3(0, -0.2f, 0.5f)) < 1e-3f);
    }

    [Fact]
    public void A_copy_of_a_live_body_gets_its_own_physics()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsBody a = f.DynamicBox("A", new Vector3(0, 0.6f, 0), Vector3.One);
        // A few steps give the original a live simulated body, so the copy is taken from an object
        // already in use.
        f.Steps(5);
        // The copy starts 5 m to the side and higher up. Sharing the original's simulated body
        // would show as a wrong height or X for one of them.
        PhysicsBody b = f.Host.World.Instantiate(a.SceneObject, new Vector3(5, 3f, 0), Quaternion.Identity).GetComponent<PhysicsBody>()!;
        ContactRecorder rec = b.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(60);
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(0.5f, b.Transform.Position.Y, 1);
        Assert.Equal(5f, b.Transform.Position.X, 1);
        // The copy must land by itself and report it to its own recorder, once.
        Assert.Equal(1, rec.Count("enter:Ground"));
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_follows_its_transform_and_pushes_dynamic_ones()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsBody pusher = f.DynamicBox("Pusher", new Vector3(0, 0.6f, -2f), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        PhysicsBody box = f.DynamicBox("Box", new Vector3(0, 0.5f, 0f), new Vector3(1, 1, 1), mass: 10f);
        f.Steps(10);
        // The pusher hangs 0.1 m above the ground with gravity still on; keeping its height shows
        // that a kinematic body does not fall.
        Assert.Equal(0.6f, pusher.Transform.Position.Y, 3);
        for (int i = 0; i < 50; i++)
        {
            // 50 moves of 0.05 m take the pusher from -2 to 0.5, its front face to 1.0. The box
            // ahead is 1 m deep, so its centre must end near 1.5.
            pusher.Transform.Position += new Vector3(0, 0, 0.05f);
            f.Steps(1);
        }
        Assert.True(box.Transform.Position.Z > 1f, $"box at {box.Transform.Position}");
    }

    /// <summary>
    /// The narrow phase walks the whole pair set every step: it starts small, and a crowd of touching bodies (more pairs
    /// than half its slots) grows it without losing a contact.
    /// </summary>
    [Fact]
    public void The_broad_phase_pair_set_starts_small_and_grows_when_a_crowd_fills_it()
    {
        using var f = new PhysicsFixture();
        // Read before anything is added, so this is the starting size and not a grown one.
        Assert.Equal(PhysicsWorld.PairSetSlots, f.Physics.Native.DynamicTree.HashSetInfo.TotalSize);

        f.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        // 400 small boxes packed in a block: each overlaps its neighbours, far more than 1,024 pairs.
        var boxes = new List<PhysicsBody>();
        // The boxes are 0.5 m wide and 0.45 m apart, so neighbours overlap by 0.05 m. The 8 × 8 ×
        // 7 block has 392 + 392 + 384 = 1,168 pairs that share a face, before the diagonal ones.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                for (int z = 0; z < 7; z++)
                    boxes.Add(f.DynamicBox($"B{x}{y}{z}", new Vector3(x * 0.45f, 0.25f + y * 0.45f, z * 0.45f), new Vector3(0.5f, 0.5f, 0.5f)));
        f.Steps(2);

        (int size, int count) = f.Physics.Native.DynamicTree.HashSetInfo;
        // Confirms first that the scene is crowded enough; with fewer pairs the next check could
        // pass without any growth.
        Assert.True(count > PhysicsWorld.PairSetSlots / 2, $"{count} pairs");
        // The set must stay at most half full, so its size is compared with the actual count and
        // not with a fixed number.
        Assert.True(size >= 2 * count, $"{count} pairs in {size} slots");
        // So many overlaps push hard on each other at once; a position that is infinite or not a
        // number would mean the solver broke down.
        Assert.All(boxes, b => Assert.True(float.IsFinite(b.Transform.Position.Y)));
    }
}
