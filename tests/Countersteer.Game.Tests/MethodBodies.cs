using System.Reflection;
using System.Reflection.Emit;

namespace Countersteer.Game.Tests;

/// <summary>What compiled method bodies name: every type, method and field an instruction refers to, read from the IL.</summary>
internal static class MethodBodies
{
    private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(op => op.Value);

    /// <summary>The members <paramref name="m"/>'s body names, in the order its instructions do; none for a body-less method.</summary>
    public static IEnumerable<MemberInfo> Named(MethodBase m)
    {
        MethodBody? body = m.GetMethodBody();
        if (body is null) yield break;
        byte[] il = body.GetILAsByteArray()!;
        Type? t = m.DeclaringType;
        Type[]? typeArgs = t is { IsGenericType: true } ? t.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op = Ops[il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i]];
            i += op.Size;
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok
                && m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } member)
                yield return member;
            i += operand;
        }
    }
}
