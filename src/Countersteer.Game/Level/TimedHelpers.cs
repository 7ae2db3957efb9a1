using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;

namespace Countersteer.Game.Level;

/// <summary>Switches its object off a few seconds (game time) after each enabling.</summary>
public sealed class OffMe : Component
{
    private float _time = 4f;

    public float Delay
    {
        get => _time;
        set => _time = value;
    }

    protected override void OnEnable() => StartRoutine(OffCor());

    public IEnumerator OffCor()
    {
        yield return new WaitSeconds(_time);
        SceneObject.SetActive(false);
    }
}

/// <summary>Destroys its object a few seconds (game time) after each enabling: short-lived effects.</summary>
public sealed class PEDestoryTimed : Component
{
    private float time = 3f;

    public float Delay
    {
        get => time;
        set => time = value;
    }

    protected override void OnEnable() => Invoke(DestroyObj, time);

    public void DestroyObj() => Destroy(SceneObject);
}

/// <summary>Glides its object into a target pose. The target is read every frame, so a moving one is followed.</summary>
public sealed class SmoothChange : Component
{
    public Transform? completePos;
    private float duration = 0.7f;

    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    public void smoothChange()
    {
        SceneObject.SetActive(true);
        StartRoutine(smoothLerp());
    }

    public IEnumerator smoothLerp()
    {
        float t = 0f;
        Vector3 startPos = Transform.Position;
        Quaternion startRot = Transform.Rotation;
        while (t < 1f)
        {
            // Frame time is already game time: slow motion slows the glide by the square of the time scale.
            t += Time.DeltaTime * (Time.TimeScale / duration);
            float k = Math.Clamp(t, 0f, 1f);
            Transform.Position = PortableMath.Lerp(startPos, completePos!.Position, k);
            Transform.Rotation = PortableMath.Lerp(startRot, completePos.Rotation, k);
            yield return null;
        }
    }
}

/// <summary>Slow motion that recovers by itself: the time scale climbs back to 1 over <see cref="slowLength"/> real seconds.</summary>
public sealed class TimeManager : Component
{
    public float slowFactor = 0.05f;
    public float slowLength = 2f;

    /// <summary>Physics step at time scale 1, seconds.</summary>
    public const float NormalFixedStep = 0.02f;

    private bool _recovering;

    public void SlowMoEffect()
    {
        Time.TimeScale = slowFactor;
        Time.FixedDeltaTime = Time.TimeScale * NormalFixedStep;
        _recovering = true;
    }

    protected override void Update()
    {
        Time.TimeScale = Math.Clamp(Time.TimeScale + Time.UnscaledDeltaTime / slowLength, 0f, 1f);
        if (!_recovering) return;
        // A slow motion shortens the physics step so slowed motion stays smooth. Left short while
        // time speeds up again, the step count per frame would climb to 20 and past the frame's
        // cap, and the game would fall behind real time; so the step grows back with the time scale.
        Time.FixedDeltaTime = MathF.Max(Time.TimeScale, slowFactor) * NormalFixedStep;
        if (Time.TimeScale >= 1f) _recovering = false;
    }
}
