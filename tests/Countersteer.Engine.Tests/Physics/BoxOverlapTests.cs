using Countersteer.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>The quick box test the trigger checks use says what Jitter2's iterative overlap test says, wherever it decides alone.</summary>
public class BoxOverlapTests
{
    [Fact]
    public void The_separating_axis_test_agrees_with_the_iterative_test_on_turned_boxes()
    {
        var r = new Random(11);
        float F(float scale) => (float)(r.NextDouble() * 2 - 1) * scale;
        int decided = 0, apart = 0;
        for (int n = 0; n < 4000; n++)
        {
            JVector ha = new(0.2f + MathF.Abs(F(3f)), 0.2f + MathF.Abs(F(1f)), 0.2f + MathF.Abs(F(6f)));
            JVector hb = new(0.2f + MathF.Abs(F(1f)), 0.2f + MathF.Abs(F(1f)), 0.2f + MathF.Abs(F(2.5f)));
            JQuaternion qa = JQuaternion.Normalize(new JQuaternion(F(1f), F(1f), F(1f), F(1f)));
            // Half the pairs turned only about the vertical, as cars in zones mostly are: parallel edges, the degenerate axes.
            JQuaternion qb = n % 2 == 0 ? JQuaternion.CreateRotationY(F(3.2f)) : JQuaternion.Normalize(new JQuaternion(F(1f), F(1f), F(1f), F(1f)));
            JVector pa = new(F(2f), F(2f), F(2f)), pb = pa + new JVector(F(3f), F(1.5f), F(5f));
            var boxA = new BoxShape(ha * 2f);
            var boxB = new BoxShape(hb * 2f);
            int quick = PhysicsWorld.SeparatingAxes(pa, JMatrix.CreateFromQuaternion(qa), ha, pb, JMatrix.CreateFromQuaternion(qb), hb);
            if (quick == 0) continue;
            decided++;
            if (quick > 0) apart++;
            Assert.Equal(NarrowPhase.Overlap(boxA, boxB, qa, qb, pa, pb), quick < 0);
        }
        // Both answers came up often enough to mean something.
        Assert.True(apart > 500 && decided - apart > 500, $"{apart} apart, {decided - apart} overlapping");
    }
}
