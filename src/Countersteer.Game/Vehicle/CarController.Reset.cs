using System.Collections;
using System.Numerics;
using Countersteer.Engine.Routines;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

// Resets: the request, its 5 s guard and the routine that puts the car where its placement says
// (ResetPlacement: its start slot, its course's last correct point, its last safe place).
public partial class CarController
{
    // Never written: the cars a reset avoids without a session.
    private static readonly CarController[] NoCars = [];

    public void ResetPosition() => ResetPosition(byPlayer: false);

    /// <summary>A reset request; one the player made (the reset key, the HUD's or the pause's button) says so when it is refused.</summary>
    public void ResetPosition(bool byPlayer)
    {
        if (ResetPositionRoutine is { IsRunning: true } waiting)
        {
            StopRoutine(waiting);
            // The stopped routine will never clear the wheels' effect block; a second request in the
            // same step (two colliders entering a reset trigger) is refused by the 5 s guard and would
            // leave the car without smoke and skid trails for good.
            for (int i = 0; i < _wheels.Length; i++) _wheels[i].StopEmitFX = false;
        }
        ResetPositionRoutine = StartRoutine(ResetRoutine(leftWorld: false, byPlayer));
    }

    /// <summary>
    /// Puts back a car that left the world (fell below the floor or ran out of the scene's bounds), as
    /// a reset does but without the 5 s guard: a car refused there would fall for ever.
    /// </summary>
    public void ReturnToWorld()
    {
        if (ResetPositionRoutine is { IsRunning: true } waiting) StopRoutine(waiting);
        ResetPositionRoutine = StartRoutine(ResetRoutine(leftWorld: true, byPlayer: false));
    }

    private IEnumerator ResetRoutine(bool leftWorld, bool byPlayer)
    {
        float now = Time.Time;
        if (!leftWorld && now - LastResetTime < ResetGuardSeconds)
        {
            if (byPlayer) ResetRefusedAction.SafeInvoke(ResetGuardSeconds - (now - LastResetTime));
            yield break;
        }
        // On a circuit the furthest correct point, before any progress the car's start slot; off one (a free drive) the last safe place.
        IReadOnlyList<CarController> others = CarSession.Of(World).Current?.Cars ?? NoCars;
        if (!Placement.TryFind(this, Course, others, WorldBounds.Of(World), out Vector3 at, out Quaternion facing)) yield break;
        LastResetTime = now;
        bool visible = CarIsVisible;
        for (int i = 0; i < _wheels.Length; i++)
        {
            _wheels[i].StopEmitFX = true;
            _wheels[i].UpdateVisual(visible);
        }
        CurrentGear = 0;
        EngineRPM = MinRPM;
        RB.Velocity = Vector3.Zero;
        RB.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(at, facing);
        ResetCarAction.SafeInvoke();
        yield return WaitPhysicsStep.Next;
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].StopEmitFX = false;
        ResetPositionRoutine = null;
    }
}
