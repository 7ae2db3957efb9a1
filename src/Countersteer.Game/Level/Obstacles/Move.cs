using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level;

namespace Countersteer.Game.Level.Obstacles;

/// <summary>
/// Eases its object through <see cref="points"/>, turning to the matching <see cref="orients"/>
/// (Euler degrees): each frame of 1/60 s closes 1 % of the remaining way, and a longer or shorter
/// frame closes as much as that many such frames would, so the motion is the same at any frame
/// rate. After the last point it heads back to the first and rests there, unless <see cref="loop"/>
/// (the levels' moving obstacles) sends it round again.
/// </summary>
public sealed class Move : Component
{
    public Vector3[] points = [];
    public Vector3[] orients = [];
    public float accuracy = 0.01f;

    /// <summary>Round and round the points instead of resting at the first after one pass.</summary>
    public bool loop;

    private Vector3 currentPosiition, targetPos, targetOr;
    private int indexp, indexo;

    /// <summary>Share of the remaining way closed in a frame of 1/60 s.</summary>
    public const float StepPerReferenceFrame = 0.01f;

    protected override void Start()
    {
        if (points.Length == 0 || orients.Length == 0) return;
        targetPos = points[0];
        targetOr = orients[0];
        indexp = indexo = 0;
    }

    public bool V3Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < accuracy;

    protected override void Update()
    {
        if (points.Length == 0 || orients.Length == 0) return;
        currentPosiition = Transform.Position;
        if (V3Equal(currentPosiition, targetPos))
        {
            int next = indexp + 1;
            if (next == points.Length) { targetPos = points[0]; if (loop) indexp = 0; }
            else { indexp = next; targetPos = points[next]; }
            int nextO = indexo + 1;
            if (nextO == points.Length || nextO >= orients.Length) { targetOr = orients[0]; if (loop) indexo = 0; }
            else { indexo = nextO; targetOr = orients[nextO]; }
        }
        float k = 1f - MathF.Pow(1f - StepPerReferenceFrame, Time.DeltaTime * 60f);
        Transform.Position = PortableMath.Lerp(currentPosiition, targetPos, k);
        Transform.Rotation = PortableMath.Lerp(Transform.Rotation, Rotations.Euler(targetOr), k);
    }
}
