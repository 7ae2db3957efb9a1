using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Level.TimedHelpers;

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
