using System.Collections;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Routines;

/// <summary>
/// A waiting routine: a C# iterator owned by a component and resumed by the world between frames.
/// Rules for routine authors:
/// <list type="bullet">
/// <item>The iterator runs at once, inside <c>StartRoutine</c>, up to its first <c>yield</c>.</item>
/// <item><c>yield return null</c> waits one frame (resumes after next frame's <c>Update</c> pass).</item>
/// <item><c>yield return new WaitSeconds(s)</c> waits s seconds of game time: stretched by slow motion,
/// frozen while the time scale is 0. <c>WaitRealSeconds</c> ignores the time scale (menu animations
/// under pause use it).</item>
/// <item><c>yield return WaitPhysicsStep.Next</c> resumes right after the next physics step.</item>
/// <item><c>WaitUntil</c> / <c>WaitWhile</c> test their condition once per frame after <c>Update</c>.</item>
/// <item>Yielding another iterator runs it as a nested step; yielding a <see cref="Routine"/> waits for it to end.</item>
/// <item>A routine ends when its iterator ends, when stopped, or when its owner's object is deactivated
/// or destroyed. Disabling just the component does not stop it.</item>
/// <item>An exception ends the routine and is logged; it does not reach the caller of the frame.</item>
/// </list>
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Component Owner;
    internal WaitKind Kind;
    internal double Until;
    internal int AfterFrame;
    internal long AfterStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>False once the routine ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind { None, Frame, GameSeconds, RealSeconds, PhysicsStep, Until, While, Routine }

/// <summary>Wait in game time (see <see cref="Routine"/>).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait in real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Next = new();
    private WaitPhysicsStep() { }
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
