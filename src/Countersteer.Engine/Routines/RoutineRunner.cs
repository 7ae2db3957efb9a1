/*
 * Drives coroutine-style iterators and one-shot delayed calls for one world. Starting a routine
 * runs it at once to its first wait; after that, the frame pass or the physics pass checks what it
 * waits for and advances it when ready. Each routine keeps a stack of iterators, so a yielded
 * iterator runs to its end before its parent goes on. User code may start, stop or cancel entries
 * during a pass, so entries are only marked or nulled while looping and removed afterwards.
 */
using System.Collections;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Routines;

/// <summary>Resumes the world's waiting routines and fires single delayed calls.</summary>
public sealed class RoutineRunner
{
    private readonly GameWorld _world;
    private readonly List<Routine?> _routines = new();
    /// <summary>
    /// Number of null slots in the routine list; each place that nulls a slot must raise it, or the
    /// active count and compaction go wrong.
    /// </summary>
    private int _holes;
    private readonly List<DelayedCall> _delays = new();
    private bool _delaysDirty;

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public bool Cancelled;
    }

    // Frame times are floats summed into doubles: a 2 s wait over 100 frames of 0.02 s would
    // otherwise miss its frame by a rounding error and fire one frame late.
    private const double TimeEpsilon = 1e-5;

    internal RoutineRunner(GameWorld world) => _world = world;

    public int ActiveCount => _routines.Count - _holes;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _world.Log.Error($"Routine could not start: '{owner.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        // Added before advancing, so that a body which stops itself or ends at once finds its slot
        // to clear. The returned routine may therefore already have ended.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        int i = _routines.IndexOf(r);
        // The slot is nulled, not removed, because a resume pass may be walking the list by index
        // and removal would shift later routines past it.
        if (i >= 0) { _routines[i] = null; _holes++; }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine? r = _routines[i];
            if (r is not null && ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
                _routines[i] = null;
                _holes++;
            }
        }
    }

    /// <summary>Resumes routines waiting for a frame, time or condition. Called once per frame after Update.</summary>
    internal void ResumeFrame() => Resume(physicsStep: false);

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    internal void ResumePhysicsStep() => Resume(physicsStep: true);

    private void Resume(bool physicsStep)
    {
        GameTime t = _world.Time;
        // The count is taken up front, so routines started during this pass are appended beyond it
        // and first checked in a later pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine? r = _routines[i];
            if (r is null) continue;
            // The first two arms keep the passes apart: a physics pass rejects every other kind
            // before its condition is tested. A routine that yielded at step 7 resumes once the
            // count reaches 8. A routine waiting on another resumes in the same frame pass if the
            // other ended earlier in it, otherwise in a later one.
            bool ready = r.Kind switch
            {
                WaitKind.PhysicsStep => physicsStep && t.FixedStepCount > r.AfterStep,
                _ when physicsStep => false,
                WaitKind.None => true,
                WaitKind.Frame => t.FrameCount > r.AfterFrame,
                WaitKind.GameSeconds => t.TimeD >= r.Until - TimeEpsilon,
                WaitKind.RealSeconds => t.RealtimeD >= r.Until - TimeEpsilon,
                WaitKind.Until => Test(r, expect: true),
                WaitKind.While => Test(r, expect: false),
                WaitKind.Routine => !r.Awaited!.IsRunning,
                _ => true,
            };
            if (ready) Advance(r);
        }
        // Compaction waits until the loop is over because it shifts indexes. Both limits must be
        // passed: 65 holes in 129 slots compact (65 > 64), 65 in 130 do not.
        if (_holes > 64 && _holes > _routines.Count / 2) Compact();
    }

    private bool Test(Routine r, bool expect)
    {
        try
        {
            return r.Condition!() == expect;
        }
        catch (Exception e) when (!_world.RethrowExceptions)
        {
            Fail(r, e);
            // The routine has just been stopped, so false keeps the caller from advancing it.
            return false;
        }
    }

    private void Compact()
    {
        _routines.RemoveAll(static r => r is null);
        _holes = 0;
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            IEnumerator top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                Fail(r, e);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                // A finished nested iterator hands control back to its parent at once, without
                // waiting a frame.
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Returns true when the routine now waits; false when it should advance again at once (nested iterator).</summary>
    private bool SetWait(Routine r, object? y)
    {
        GameTime t = _world.Time;
        r.Condition = null;
        r.Awaited = null;
        switch (y)
        {
            case null:
                // Yielding during frame 10 stores 10 and resumes in frame 11; yielding between
                // frames at count 10 stores 9, so a pass at count 10 already resumes it.
                r.Kind = WaitKind.Frame;
                // Between frames (start-up, tests) the next frame is the current count itself.
                r.AfterFrame = _world.InFrame ? t.FrameCount : t.FrameCount - 1;
                return true;
            case WaitSeconds s:
                r.Kind = WaitKind.GameSeconds;
                r.Until = t.TimeD + s.Seconds;
                return true;
            case WaitRealSeconds rs:
                r.Kind = WaitKind.RealSeconds;
                r.Until = t.RealtimeD + rs.Seconds;
                return true;
            case WaitPhysicsStep:
                r.Kind = WaitKind.PhysicsStep;
                r.AfterStep = t.FixedStepCount;
                return true;
            case WaitUntil u:
                r.Kind = WaitKind.Until;
                r.Condition = u.Condition;
                return true;
            case WaitWhile w:
                r.Kind = WaitKind.While;
                r.Condition = w.Condition;
                return true;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                // Waiting on a routine that has already ended returns false, so the caller
                // continues without losing a frame.
                return other.IsRunning;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // A value of an unrecognised type waits for the frame count to rise.
                r.Kind = WaitKind.Frame;
                r.AfterFrame = t.FrameCount;
                return true;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        _world.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed: {e}");
        Stop(r);
    }

    // ---- delayed calls ----

    internal void Delay(Component owner, Action action, float seconds)
    {
        _delays.Add(new DelayedCall { Owner = owner, Action = action, Due = _world.Time.TimeD + seconds });
    }

    internal void CancelDelay(Component owner, Action? action)
    {
        // Entries are only marked, so cancelling from inside a delayed action leaves the running
        // loop's indexes intact, and a call cancelled before its turn is skipped.
        foreach (DelayedCall d in _delays)
            if (ReferenceEquals(d.Owner, owner) && (action is null || d.Action == action)) { d.Cancelled = true; _delaysDirty = true; }
    }

    internal bool IsDelayed(Component owner, Action action)
    {
        foreach (DelayedCall d in _delays)
            if (!d.Cancelled && ReferenceEquals(d.Owner, owner) && d.Action == action) return true;
        return false;
    }

    internal void RunDelays()
    {
        if (_delays.Count == 0) return;
        double now = _world.Time.TimeD;
        // Calls added by an action lie beyond this count, so even a zero delay waits for a later
        // run.
        int n = _delays.Count;
        for (int i = 0; i < n; i++)
        {
            DelayedCall d = _delays[i];
            if (d.Cancelled || d.Due > now + TimeEpsilon) continue;
            // Marked as spent before it runs, so the action can schedule itself again, is no
            // longer reported as delayed, and does not repeat if it throws.
            d.Cancelled = true;
            _delaysDirty = true;
            // Only destruction drops a due call; an owner that is merely inactive still gets it.
            if (d.Owner.IsDestroyed) continue;
            try
            {
                d.Action();
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                _world.Log.Error($"Delayed call on '{d.Owner.Name}' failed: {e}");
            }
        }
        if (_delaysDirty)
        {
            _delays.RemoveAll(static d => d.Cancelled);
            _delaysDirty = false;
        }
    }
}
