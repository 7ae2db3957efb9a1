/*
 * Reads the method and constructor bodies of the engine and game assemblies by reflection and
 * fails on a call to a member whose float result depends on the instruction set. Instead holds the
 * rules: it maps a called member to the name of its replacement, or to null. The first test
 * applies it to what MethodBodies.Named yields for each body. The second feeds it hand-picked
 * members of both kinds, because the scan would also pass if the rules matched nothing. A new rule
 * needs an entry there too.
 */
using System.Numerics;
using System.Reflection;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Tests.Util;

/// <summary>
/// The engine and the game never call the System.Numerics members whose rounding follows the processor (fused
/// multiply-adds where it has FMA, another order of operations where SIMD is off): a race or replay through them ends
/// differently from one machine to the next. The screens' 2D layout (the Ui namespaces) may; nothing there reaches a race.
/// </summary>
public class RoundingByInstructionSetTests
{
    /// <summary>
    /// Rules that test for these types leave same-named methods elsewhere alone: a Lerp declared on
    /// PortableMath itself passes.
    /// </summary>
    private static readonly Type[] Numerics = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(Matrix3x2), typeof(Plane)];

    /// <summary>What to use instead, or null where the call is fine.</summary>
    private static string? Instead(MethodBase m)
    {
        Type? t = m.DeclaringType;
        if (t is null) return null;
        bool numerics = Numerics.Contains(t);
        if (m.Name.EndsWith("Estimate", StringComparison.Ordinal) && (numerics || t == typeof(float) || t == typeof(MathF) || t == typeof(Math)))
            return "plain arithmetic";
        if (m.Name == "Lerp" && (numerics || t == typeof(float))) return "PortableMath.Lerp";
        // Overloads share a name, so the parameter types decide: Vector3.Transform is reported
        // with a Matrix4x4 and passes with a Quaternion.
        Type[] ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        bool matrixArgument = ps.Contains(typeof(Matrix4x4)) || ps.Contains(typeof(Matrix3x2));
        // Matrix4x4 is left out because its own Transform also takes a matrix, but rotates it by a
        // quaternion instead of moving a point.
        if (numerics && t != typeof(Matrix4x4) && m.Name == "Transform" && matrixArgument) return "PortableMath.TransformPoint";
        if (numerics && m.Name == "TransformNormal") return "PortableMath.TransformNormal";
        // The name pattern binds before the &&, so both names need matrices throughout; a matrix
        // times a float passes.
        if (t == typeof(Matrix4x4) && m.Name is "op_Multiply" or "Multiply" && ps.All(p => p == typeof(Matrix4x4))) return "PortableMath.Multiply";
        if (t == typeof(Matrix4x4) && m.Name == "Invert") return "PortableMath.Invert";
        if (numerics && m.Name == "Reflect") return "v - 2 Dot(v, n) n written out";
        // With no condition on the type, this covers the Quaternion and the Matrix4x4 version
        // alike.
        if (m.Name == "CreateFromYawPitchRoll") return "Rotations.Euler";
        return null;
    }

    [Fact]
    public void Engine_and_game_code_rounds_the_same_on_every_instruction_set()
    {
        // DeclaredOnly keeps inherited methods from being read again under each derived type; the
        // NonPublic and Static flags bring in private helpers and static constructors.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (Assembly a in new[] { typeof(Transform).Assembly, typeof(CountersteerGame).Assembly })
            foreach (Type t in a.GetTypes())
            {
                // Matches Ui as a whole namespace segment, in the middle or at the end, so a
                // namespace such as "X.Uival" is still scanned. Types without a namespace are
                // scanned too.
                if (t.Namespace is { } ns && (ns.Contains(".Ui.") || ns.EndsWith(".Ui", StringComparison.Ordinal))) continue;
                foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                    foreach (MemberInfo member in MethodBodies.Named(m))
                        if (member is MethodBase called && Instead(called) is { } use)
                            found.Add($"{t.FullName}.{m.Name} calls {called.DeclaringType!.Name}.{called.Name}: use {use}");
            }
        // A method that calls the same member twice adds the same line twice; Distinct reports it
        // once.
        Assert.True(found.Count == 0, string.Join('\n', found.Distinct()));
    }

    [Fact]
    public void The_check_knows_the_members_that_round_by_instruction_set()
    {
        // Each of these gave other bits with DOTNET_EnableAVX2=0 or DOTNET_EnableHWIntrinsic=0 in a probe of random inputs.
        MethodBase[] rounding =
        [
            typeof(Vector3).GetMethod(nameof(Vector3.Lerp), [typeof(Vector3), typeof(Vector3), typeof(float)])!,
            typeof(Quaternion).GetMethod(nameof(Quaternion.Lerp))!,
            typeof(float).GetMethod(nameof(float.Lerp))!,
            typeof(Vector3).GetMethod(nameof(Vector3.Transform), [typeof(Vector3), typeof(Matrix4x4)])!,
            typeof(Vector2).GetMethod(nameof(Vector2.Transform), [typeof(Vector2), typeof(Matrix3x2)])!,
            typeof(Vector3).GetMethod(nameof(Vector3.TransformNormal))!,
            typeof(Matrix4x4).GetMethod("op_Multiply", [typeof(Matrix4x4), typeof(Matrix4x4)])!,
            typeof(Matrix4x4).GetMethod(nameof(Matrix4x4.Invert))!,
            typeof(Vector3).GetMethod(nameof(Vector3.Reflect))!,
            typeof(Quaternion).GetMethod(nameof(Quaternion.CreateFromYawPitchRoll))!,
            typeof(MathF).GetMethod(nameof(MathF.ReciprocalSqrtEstimate))!,
        ];
        // ... and these the same bits everywhere.
        MethodBase[] portable =
        [
            typeof(Vector3).GetMethod(nameof(Vector3.Transform), [typeof(Vector3), typeof(Quaternion)])!,
            typeof(Quaternion).GetMethod("op_Multiply", [typeof(Quaternion), typeof(Quaternion)])!,
            typeof(Quaternion).GetMethod(nameof(Quaternion.Slerp))!,
            typeof(Matrix4x4).GetMethod(nameof(Matrix4x4.CreateFromQuaternion))!,
            typeof(Matrix4x4).GetMethod(nameof(Matrix4x4.Decompose))!,
            typeof(Vector3).GetMethod(nameof(Vector3.Normalize))!,
            typeof(MathF).GetMethod(nameof(MathF.FusedMultiplyAdd))!,
        ];
        Assert.All(rounding, m => Assert.NotNull(Instead(m)));
        // Several of these are near misses for a rule: Transform with a Quaternion, op_Multiply on
        // Quaternion, Slerp beside Lerp. A rule loosened to the bare name fails here.
        Assert.All(portable, m => Assert.Null(Instead(m)));
    }
}
