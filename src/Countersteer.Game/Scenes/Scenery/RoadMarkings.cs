using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>Paint on the asphalt: solid and dashed lines along a road, start-slot boxes.</summary>
public static class RoadMarkings
{
    /// <summary>White, lit: the lines' own colours are their vertex colours.</summary>
    public static readonly Material Paint = new("road paint", Color.White, 0.25f);

    /// <summary>A solid line between two offsets from the centre line (+ right), at a height above the ground.</summary>
    public static void Line(MeshBuilder b, IReadOnlyList<Vector3> path, bool closed, float left, float right, float height) =>
        b.Ribbon(path, left, right, closed, height);

    /// <summary>
    /// A dashed line along the centre: <paramref name="dash"/> samples painted, <paramref name="gap"/> left
    /// bare, none between <paramref name="skipFrom"/> and <paramref name="skipTo"/> metres (a start grid).
    /// </summary>
    public static void Dashes(MeshBuilder b, IReadOnlyList<Vector3> path, bool closed, float halfWidth, float height, int dash, int gap,
        float skipFrom = float.MaxValue, float skipTo = float.MaxValue, float spacing = 2f)
    {
        int n = path.Count;
        int segs = closed ? n : n - 1;
        Vector3 up = new(0f, height, 0f);
        for (int i = 0; i < segs; i++)
        {
            if (i % (dash + gap) >= dash) continue;
            float s = i * spacing;
            if (s >= skipFrom && s <= skipTo) continue;
            Vector3 a = path[i], c = path[(i + 1) % n];
            Vector3 ra = MeshBuilder.RightAt(path, i, closed), rc = MeshBuilder.RightAt(path, (i + 1) % n, closed);
            b.Quad(a - ra * halfWidth + up, c - rc * halfWidth + up, c + rc * halfWidth + up, a + ra * halfWidth + up);
        }
    }

    /// <summary>An open box round a start slot: a line across its front and two along its sides, centred on <paramref name="slot"/>.</summary>
    public static void GridBox(MeshBuilder b, Vector3 slot, Vector3 heading, float width, float length)
    {
        Vector3 f = heading, r = new(heading.Z, 0f, -heading.X);
        const float t = 0.1f;
        Vector3 front = slot + f * (length * 0.5f);
        Strip(front - r * (width * 0.5f + t), front + r * (width * 0.5f + t));
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 x = r * (width * 0.5f * side);
            Strip(slot + x + f * (length * 0.5f), slot + x - f * (length * 0.5f));
        }

        void Strip(Vector3 from, Vector3 to)
        {
            Vector3 along = Vector3.Normalize(to - from);
            Vector3 across = new Vector3(along.Z, 0f, -along.X) * t;
            b.Quad(from - across, to - across, to + across, from + across);
        }
    }
}
