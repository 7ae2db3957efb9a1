using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Level.TimedHelpers;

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
