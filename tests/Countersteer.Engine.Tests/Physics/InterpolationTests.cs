/*
 * Checks that frame code reads a pose blended between physics steps while step code and the
 * simulation keep the true one. Glider builds a gravity-free box with a constant velocity, so its
 * right pose at a given moment can be worked out, and a probe on the box samples the transform
 * from the host's hooks. A handler run after each step stores the true pose in TrueAfterStep,
 * which the hooks and test callbacks compare against. Trajectory instead records tumbling,
 * colliding boxes as raw bits, so that runs with blending on and off can be compared exactly.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>Presented poses between physics steps: even motion for frame code, true poses for step code and the simulation.</summary>
public class InterpolationTests
{
    /// <summary>Writes what the body's transform reads in each hook.</summary>
    private sealed class PoseProbe : Component
    {
        /// <summary>
        /// Set by Glider once the component is added. The hooks read it without a null check, so it
        /// has to be in place before the first frame runs.
        /// </summary>
        public PhysicsBody Body = null!;
        public Vector3 TrueAfterStep;
        public int FixedMismatches;
        public Action<PoseProbe>? OnUpdate, OnFixedUpdate;
        public readonly List<Vector3> Presented = new();

        protected internal override void FixedUpdate()
        {
            // Until a step has finished, TrueAfterStep is still zero while the body starts at y =
            // 10, so the first FixedUpdate has nothing to compare with. The comparison is exact: a
            // blended pose left in the transform counts, however close it is.
            if (World.Time.FixedStepCount > 1 && Body.Transform.Position != TrueAfterStep) FixedMismatches++;
            OnFixedUpdate?.Invoke(this);
        }

        protected internal override void Update() => OnUpdate?.Invoke(this);

        protected internal override void LateUpdate() => Presented.Add(Body.Transform.Position);
    }

    private static (HeadlessHost host, PhysicsWorld physics, PhysicsBody body, PoseProbe probe) Glider(float frameTime, Vector3 velocity)
    {
        var host = new HeadlessHost(frameTime);
        PhysicsWorld physics = PhysicsWorld.Install(host.World);
        SceneObject o = SceneObject.Create("Glider", new Vector3(0, 10, 0));
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        PhysicsBody body = o.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        PoseProbe probe = o.AddComponent<PoseProbe>();
        probe.Body = body;
        host.World.AfterPhysicsStep += () => probe.TrueAfterStep = body.Transform.Position;
        return (host, physics, body, probe);
    }

    [Theory]
    // frame time, time scale, physics step: 60 and 144 Hz screens, a slow frame, a replay at a quarter speed,
    // the level game's slow motion (its step shrinks with the time scale).
    [InlineData(1f / 60f, 1f, 0.02f)]
    [InlineData(1f / 144f, 1f, 0.02f)]
    [InlineData(1f / 35f, 1f, 0.02f)]
    [InlineData(1f / 60f, 0.25f, 0.02f)]
    [InlineData(1f / 60f, 0.2f, 0.004f)]
    public void A_gliding_body_moves_the_same_distance_every_frame_and_steps_read_true_poses(float frameTime, float timeScale, float step)
    {
        var velocity = new Vector3(12f, 0f, -5f);
        (HeadlessHost host, PhysicsWorld physics, PhysicsBody body, PoseProbe probe) = Glider(frameTime, velocity);
        using (host)
        using (physics)
        {
            host.World.Time.FixedDeltaTime = step;
            host.World.Time.TimeScale = timeScale;
            int steppedLess = 0, presentedOff = 0;
            probe.OnUpdate = p =>
            {
                if (host.World.Time.FixedStepCount == 0) return;
                // With a 0.02 s step and a fraction of 0.25, the shown pose should lag the newest
                // step by 0.015 s of travel: 0.18 m in X and 0.075 m in Z.
                float fraction = host.World.Time.FixedStepFraction;
                // One step behind the simulation, this far into it.
                Vector3 expected = p.TrueAfterStep - velocity * (step * (1f - fraction));
                if (Vector3.Distance(body.Transform.Position, expected) > 1e-4f) presentedOff++;
                if (body.SimulatedPosition != p.TrueAfterStep) steppedLess++;
            };
            host.RunFrames(10);
            // Drops the warm-up frames, which include those before the first step. Even at quarter
            // speed, 10 frames of 1/60 s cover about 0.042 s, so two steps lie behind the first
            // sample kept.
            probe.Presented.Clear();
            host.RunFrames(120);

            Assert.Equal(0, probe.FixedMismatches);
            Assert.Equal(0, presentedOff);
            Assert.Equal(0, steppedLess);
            // The speed is 13 m/s, so a 60 Hz frame at full speed must move the body about 0.217
            // m, whether or not a step fell into it.
            float perFrame = velocity.Length() * frameTime * timeScale;
            for (int i = 1; i < probe.Presented.Count; i++)
                Assert.Equal(perFrame, Vector3.Distance(probe.Presented[i], probe.Presented[i - 1]), 1e-4f);

            // Paused: the presented pose holds still, and the step code still sees the true pose once it runs again.
            host.World.Time.TimeScale = 0f;
            // Read between frames, so this is the blended pose of the last frame and not the
            // simulated one.
            Vector3 held = body.Transform.Position;
            host.RunFrames(5);
            Assert.Equal(held, body.Transform.Position);
            host.World.Time.TimeScale = timeScale;
            host.RunFrames(10);
            Assert.Equal(0, probe.FixedMismatches);
        }
    }

    public enum MovedIn { Update, FixedUpdate, BetweenFrames }

    [Theory]
    [InlineData(MovedIn.Update)]
    [InlineData(MovedIn.FixedUpdate)]
    [InlineData(MovedIn.BetweenFrames)]
    public void A_body_placed_by_game_code_is_shown_from_where_it_was_put_never_across_the_jump(MovedIn movedIn)
    {
        var velocity = new Vector3(10f, 0f, 0f);
        (HeadlessHost host, PhysicsWorld physics, PhysicsBody body, PoseProbe probe) = Glider(1f / 60f, velocity);
        using (host)
        using (physics)
        {
            var target = new Vector3(500f, 10f, 0f);
            host.RunFrames(13);
            bool moved = false;
            void Place()
            {
                if (moved) return;
                moved = true;
                body.Transform.Position = target;
                // A move made in Update or between frames happens outside a step, so no handler
                // records it. Without this line the next FixedUpdate would count the jump itself
                // as a mismatch.
                probe.TrueAfterStep = target;
            }
            if (movedIn == MovedIn.Update) probe.OnUpdate = _ => Place();
            else if (movedIn == MovedIn.FixedUpdate) probe.OnFixedUpdate = _ => Place();
            else Place();
            probe.Presented.Clear();
            host.RunFrames(20);
            // The frame of the move (or the one after it) shows the placed body; no frame shows it between the two places.
            int first = probe.Presented.FindIndex(p => p.X >= target.X - 1e-3f);
            // A 1/60 s frame is shorter than a step and may run no FixedUpdate, which is why the
            // move may show one frame late. FindIndex gives -1 if the body never arrives, and that
            // fails here too.
            Assert.InRange(first, 0, 1);
            for (int i = first; i < probe.Presented.Count; i++) Assert.True(probe.Presented[i].X >= target.X - 1e-3f, $"frame {i}: {probe.Presented[i]}");
            Assert.Equal(0, probe.FixedMismatches);
            Assert.True(body.SimulatedPosition.X > target.X);
        }
    }

    /// <summary>
    /// Boxes tumbling onto the ground and into each other, one of them placed by hand and one switched off and on
    /// between steps: every step's poses and velocities, bit for bit.
    /// </summary>
    private static List<uint> Trajectory(float frameTime, bool interpolate)
    {
        using var host = new HeadlessHost(frameTime);
        using PhysicsWorld physics = PhysicsWorld.Install(host.World);
        host.World.InterpolatePhysics = interpolate;
        SceneObject ground = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 5; i++)
        {
            SceneObject o = SceneObject.Create($"Box{i}", new Vector3(i * 0.7f - 1.4f, 1f + i * 1.1f, i % 2 * 0.4f),
                Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0.1f));
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1.4f);
            PhysicsBody b = o.AddComponent<PhysicsBody>();
            b.Mass = 50f + 10f * i;
            b.Velocity = new Vector3(1.5f - i, 0, 0.8f * i - 1f);
            b.AngularVelocity = new Vector3(0.5f * i, 1f, -0.3f * i);
            bodies.Add(b);
        }
        var bits = new List<uint>();
        // Bits rather than floats, so that 0 and -0 count as different and equal NaN patterns as
        // the same.
        void Add(Vector3 v) { bits.Add(BitConverter.SingleToUInt32Bits(v.X)); bits.Add(BitConverter.SingleToUInt32Bits(v.Y)); bits.Add(BitConverter.SingleToUInt32Bits(v.Z)); }
        host.World.AfterPhysicsStep += () =>
        {
            foreach (PhysicsBody b in bodies)
            {
                Add(b.Transform.Position);
                Quaternion q = b.Transform.Rotation;
                Add(new Vector3(q.X, q.Y, q.Z));
                Add(b.Velocity);
                Add(b.AngularVelocity);
            }
        };
        // 3 s of game time whatever the frame length.
        int frames = (int)MathF.Round(3f / frameTime);
        for (int f = 0; f < frames; f++)
        {
            // At 60 Hz there are 180 frames: body 1 is moved before frame 60 and body 2 is off for
            // frames 90 to 92. Three frames last longer than one 0.02 s step even at 144 Hz, so
            // the simulation does run without it.
            if (f == frames / 3) bodies[1].Transform.Position = new Vector3(0.5f, 3f, -0.2f);
            if (f == frames / 2) bodies[2].Enabled = false;
            if (f == frames / 2 + 3) bodies[2].Enabled = true;
            host.RunFrame();
        }
        // Outside a step the transform may hold a blended pose, which would differ between the two
        // runs, so the end state is read from the simulated values.
        foreach (PhysicsBody b in bodies) { Add(b.SimulatedPosition); Add(Vector3.Transform(Vector3.UnitZ, b.SimulatedRotation)); }
        return bits;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.02f)]
    public void The_simulation_is_the_same_to_the_bit_with_and_without_presented_poses(float frameTime)
    {
        List<uint> off = Trajectory(frameTime, interpolate: false);
        List<uint> on = Trajectory(frameTime, interpolate: true);
        Assert.Equal(off.Count, on.Count);
        // Each step adds 12 values for each of the 5 boxes, 60 in all, which turns the reported
        // index into a place: 130 is the third step, first box, Y of the angular velocity.
        Assert.True(off.SequenceEqual(on), $"first difference at {off.Zip(on).TakeWhile(p => p.First == p.Second).Count()} of {off.Count}");
    }
}
