/*
 * Runs a looping showcase on a car model, with one number, `rotateNeedles`, driving the moving
 * parts. `Start` switches both light flags on and starts the `WaitLights` routine, which flips
 * them together at a fixed interval. Each `Update` applies the flags to the light objects and adds
 * or subtracts the frame time according to the head light flag. Needles, steering wheel, front
 * wheels and readouts then take their targets from that number.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Level;

/// <summary>
/// Showcase animation of a car model: head and brake lights blink every 2 seconds, and in step with
/// them the dashboard needles sweep, the steering wheel and the front wheels swing and the readouts
/// count up and down.
/// </summary>
public class CarComponents : Component
{
    /// <summary>Seconds between light switches.</summary>
    public const float BlinkInterval = 2f;

    public bool blink;
    public bool frontLightsOn;
    public bool brakeEffectsOn;
    public SceneObject? frontLightEffects;
    public SceneObject? brakeEffects;
    public Transform? SpeedNeedle;
    public Transform? RpmNeedle;
    public Vector2 SpeedNeedleRotateRange;
    public Vector2 RpmNeedleRotateRange;
    private Vector3 SpeedEulers;
    private Vector3 RpmdEulers;
    /// <summary>
    /// Share of the remaining angle a needle closes per second, so a higher value makes it lag its
    /// target less.
    /// </summary>
    public float _NeedleSmoothing = 1f;
    public Transform? steeringWheel;
    public Transform? wheel_FL;
    public Transform? wheel_FR;
    private float rotateNeedles;
    public Text? txtSpeed;
    public Text? txtRPM;
    public Slider? sliderRPM;
    private Routine? blinkRoutine;

    /// <summary>The animation phase: about 0 to 2 with the head lights on, back to about 0 with them off.</summary>
    public float RotateNeedles => rotateNeedles;

    protected override void Start()
    {
        blink = true;
        frontLightsOn = true;
        brakeEffectsOn = true;
        if (SpeedNeedle is not null) SpeedEulers = SpeedNeedle.LocalEulerAngles;
        if (RpmNeedle is not null) RpmdEulers = RpmNeedle.LocalEulerAngles;
        blinkRoutine = StartRoutine(WaitLights(BlinkInterval));
    }

    /// <summary>
    /// Waits before the first flip, so the state set in `Start` lasts a full interval. Clearing
    /// `blink` doesn't stop it: the flags go on flipping while the phase and the light objects stay
    /// as they are.
    /// </summary>
    public IEnumerator WaitLights(float waitTime)
    {
        while (true)
        {
            yield return new WaitSeconds(waitTime);
            frontLightsOn = !frontLightsOn;
            brakeEffectsOn = !brakeEffectsOn;
        }
    }

    /// <summary>
    /// Applies the flag either way, so it also switches the lights off; the object must be assigned
    /// while `blink` is set.
    /// </summary>
    public void TurnOnFrontLights() => frontLightEffects!.SetActive(frontLightsOn);

    public void TurnOnBackLights() => brakeEffects!.SetActive(brakeEffectsOn);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (blink)
        {
            TurnOnFrontLights();
            rotateNeedles += frontLightsOn ? dt : -dt;
            TurnOnBackLights();
        }

        // The needles reach the end of their range at 1 and are held there until the number falls
        // below 1 again.
        float phase = Mathx.Clamp01(rotateNeedles);
        if (SpeedNeedle is not null) MoveNeedle(SpeedNeedle, SpeedEulers, SpeedNeedleRotateRange, phase, dt);
        if (RpmNeedle is not null) MoveNeedle(RpmNeedle, RpmdEulers, RpmNeedleRotateRange, phase, dt);

        if (steeringWheel is not null)
        {
            // Clamped so that a long frame lands on the target instead of passing it; a 0.02 s
            // frame turns 5% of the way.
            float k = Mathx.Clamp01(dt * 2.5f);
            Vector3 sw = steeringWheel.LocalEulerAngles;
            steeringWheel.LocalRotation = Quaternion.Slerp(steeringWheel.LocalRotation, Rotations.Euler(sw.X, sw.Y, rotateNeedles * 15f), k);
            Vector3 fl = wheel_FL!.LocalEulerAngles;
            // Opposite in sign to the steering wheel: at 2 that aims for 30 degrees, these for
            // -30. Both front wheels share this target, so a steering wheel needs both assigned.
            Quaternion wheels = Rotations.Euler(fl.X, rotateNeedles * -15f, fl.Z);
            wheel_FL.LocalRotation = Quaternion.Slerp(wheel_FL.LocalRotation, wheels, k);
            wheel_FR!.LocalRotation = Quaternion.Slerp(wheel_FR.LocalRotation, wheels, k);
        }

        // The cast drops the fraction: 1.239 shows 123 here and 1239 below.
        if (txtSpeed is not null) txtSpeed.Value = ((int)(rotateNeedles * 100f)).ToString(CultureInfo.InvariantCulture);
        if (txtRPM is not null) txtRPM.Value = ((int)(rotateNeedles * 1000f)).ToString(CultureInfo.InvariantCulture);
        if (sliderRPM is not null) sliderRPM.Value = rotateNeedles * 1000f;
    }

    private void MoveNeedle(Transform needle, Vector3 start, Vector2 range, float phase, float dt)
    {
        // Only Z sweeps: a range of (10, 90) at phase 0.25 gives 30.
        var wanted = new Vector3(start.X, start.Y, range.X + (range.Y - range.X) * phase);
        needle.LocalEulerAngles = Mathx.Lerp(needle.LocalEulerAngles, wanted, dt * _NeedleSmoothing);
    }
}
