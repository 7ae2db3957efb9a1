/*
 * Moves transforms and UI rectangles along one axis while the other axes keep their values, and
 * flattens vectors to the horizontal plane. The vectors are structs, so a changed copy has no
 * effect until it is assigned back.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Util;

/// <summary>Single-axis setters: each reads the vector, replaces one component and writes it back.</summary>
public static class TransformExtensions
{
    /// <summary>Same as <see cref="ArrayExtensions.GetSafe{T}"/>; not an extension here so calls stay unambiguous.</summary>
    public static T? GetSafe<T>(IReadOnlyList<T>? array, int index) => ArrayExtensions.GetSafe(array, index);

    public static void SetGlobalX(this Transform t, float v) { Vector3 p = t.Position; p.X = v; t.Position = p; }
    public static void SetGlobalY(this Transform t, float v) { Vector3 p = t.Position; p.Y = v; t.Position = p; }
    public static void SetGlobalZ(this Transform t, float v) { Vector3 p = t.Position; p.Z = v; t.Position = p; }
    public static void SetLocalX(this Transform t, float v) { Vector3 p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float v) { Vector3 p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float v) { Vector3 p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }

    public static void SetAnchoredX(this UiRect r, float v) { Vector2 p = r.AnchoredPosition; p.X = v; r.AnchoredPosition = p; }
    public static void SetAnchoredY(this UiRect r, float v) { Vector2 p = r.AnchoredPosition; p.Y = v; r.AnchoredPosition = p; }
    /// <summary>
    /// Goes through the 3D position because the Vector2 used for X and Y has no Z.
    /// </summary>
    public static void SetAnchoredZ(this UiRect r, float v) { Vector3 p = r.AnchoredPosition3D; p.Z = v; r.AnchoredPosition3D = p; }

    /// <summary>
    /// (3, 5, 4) becomes (3, 0, 4), so lengths measured afterwards are horizontal; CameraController
    /// relies on this to keep height differences out of its rotation threshold and look direction.
    /// </summary>
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);
}
