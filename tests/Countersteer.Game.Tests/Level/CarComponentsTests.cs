/*
 * Runs CarComponents, the animated dashboard of a showroom car, in a headless host with frames of
 * 0.02 s, so a number of frames stands for an exact time. The constructor registers and loads a
 * scene whose builder creates the car and wires lamps, needle, wheels and readouts into the
 * component. The tests then advance frames and compare the readouts and angles with the
 * component's own phase, RotateNeedles.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Tests.Level;

public sealed class CarComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private CarComponents _c = null!;

    public CarComponentsTests()
    {
        // The scene builder assigns _c, which is null until the builder has run. Keep the wiring
        // inside it, so that the parts are in place before the tests run any frames.
        _host.World.Scenes.Register("Showroom", _ =>
        {
            var car = new SceneObject("Car");
            _c = car.AddComponent<CarComponents>();
            _c.frontLightEffects = new SceneObject("HeadLights");
            _c.brakeEffects = new SceneObject("BrakeLights");
            _c.SpeedNeedle = new SceneObject("SpeedNeedle").Transform;
            _c.SpeedNeedleRotateRange = new Vector2(0f, 90f);
            _c._NeedleSmoothing = 1000f; // follows at once: the test reads the target angles
            _c.steeringWheel = new SceneObject("SteeringWheel").Transform;
            _c.wheel_FL = new SceneObject("FL").Transform;
            _c.wheel_FR = new SceneObject("FR").Transform;
            _c.txtSpeed = new SceneObject("Speed").AddComponent<Text>();
            _c.txtRPM = new SceneObject("Rpm").AddComponent<Text>();
            _c.sliderRPM = new SceneObject("RpmBar").AddComponent<Slider>();
            _c.sliderRPM.MaxValue = 3000f;
        });
        _host.World.Scenes.LoadScene("Showroom");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The readout is text, so it is parsed back with the invariant culture to give the same number
    /// on any machine.
    /// </summary>
    private int Rpm => int.Parse(_c.txtRPM!.Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Readouts_count_up_for_two_seconds_with_the_lights_on_then_down_with_them_off()
    {
        _host.RunFrames(50); // 1 s
        // The count rises by 1000 a second, or 20 a frame, so the lower bound of 960 allows two
        // frames of lag. The speed runs at a tenth of that.
        Assert.InRange(Rpm, 960, 1000);
        Assert.InRange(int.Parse(_c.txtSpeed!.Value, System.Globalization.CultureInfo.InvariantCulture), 96, 100);
        Assert.True(_c.frontLightEffects!.ActiveSelf && _c.brakeEffects!.ActiveSelf);

        _host.RunFrames(49); // just before 2 s
        Assert.InRange(Rpm, 1940, 2000);
        // The bar must show the same phase as the text, scaled by 1000: a phase of 1.98 gives 1980
        // on a bar that ends at 3000.
        Assert.Equal(_c.RotateNeedles * 1000f, _c.sliderRPM!.Value, 2);

        // 102 frames make 2.04 s, just past the turning point.
        _host.RunFrames(3); // the switch-off
        Assert.False(_c.frontLightEffects.ActiveSelf);
        Assert.False(_c.brakeEffects.ActiveSelf);
        _host.RunFrames(50);
        // About one second of falling from 2000 leaves roughly 1000.
        Assert.InRange(Rpm, 900, 1100); // falling back

        _host.RunFrames(100); // lights on again at 4 s
        Assert.True(_c.frontLightsOn && _c.frontLightEffects.ActiveSelf);
    }

    [Fact]
    public void The_needle_sweeps_to_its_high_end_and_the_wheels_swing_with_the_phase()
    {
        _host.RunFrames(75); // 1.5 s: the phase is past 1, the needle rests at the high end
        Assert.Equal(90f, _c.SpeedNeedle!.LocalEulerAngles.Z, 1);

        _host.RunFrames(500); // long enough for the slow swing to settle on either side
        float phase = _c.RotateNeedles;
        // DeltaAngle gives a signed angle, so 352.5 degrees reads as -7.5 and can be compared with
        // a negative target.
        float wheelYaw = Mathx.DeltaAngle(0f, _c.wheel_FL!.LocalEulerAngles.Y);
        // The wheels trail the phase, hence the 6 degrees either way: at a phase of 0.5 the target
        // is -7.5 and anything from -13.5 to -1.5 passes. The steering wheel below turns the
        // opposite way by the same rule.
        Assert.InRange(wheelYaw, phase * -15f - 6f, phase * -15f + 6f);
        Assert.Equal(wheelYaw, Mathx.DeltaAngle(0f, _c.wheel_FR!.LocalEulerAngles.Y), 2);
        Assert.InRange(Mathx.DeltaAngle(0f, _c.steeringWheel!.LocalEulerAngles.Z), phase * 15f - 6f, phase * 15f + 6f);
    }
}
