/*
 * Drives cars with arrow keys fed through the simulated host's input and checks that they stay
 * controllable. Two tests run a whole simulated session: each frame KeyboardDriver decides the
 * keys from the car's state, then the host steps once, so input always precedes the physics it
 * should affect. The third scripts a single key press on a bare test car. Worst values such as
 * slide and offset are gathered during the run and asserted after the loop, where one bad frame is
 * enough to fail.
 */
using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Scenes.Tracks;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The shipped cars and regimes driven as a player drives them: arrow keys through the real input source and the player's driver.</summary>
public class KeyboardDrivingTests
{
    /// <summary>
    /// Pairs both tracks with each car of the race regime. Names are passed instead of presets, so
    /// each row shows up readably and the test looks the car up itself.
    /// </summary>
    public static TheoryData<string, string> RaceTracksByCar()
    {
        var data = new TheoryData<string, string>();
        foreach (string track in new[] { "Track1", "Track2" })
            foreach (CarPreset c in ShippedCars.Regime(ShippedCars.Settings.GameSettings.RaceRegimeSettings.Name).AvailableCars)
                data.Add(track, c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(RaceTracksByCar))]
    public void A_keyboard_driver_laps_each_race_track_on_the_road(string trackName, string carName)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = trackName, AIsCount = 0, LapsCount = 1, PlayerDrives = true, PlayerCar = carName,
        }, out string? error) ?? throw new InvalidOperationException(error);
        // Read only after RaceSimulation.Create has returned, because the player's car is reached
        // through static state that belongs to the running session.
        CarController car = GameController.PlayerCar!;
        TrackLayout layout = Tracks.Find(sim.Track.SceneName)!.Layout;
        // Counting on 8.5 m/s² in the bends: near what the tyres hold, as a player pushing for a lap time does.
        var driver = new KeyboardDriver(sim.Host.Input, layout) { CorneringGrip = 8.5f };
        // The 150 s cap is simulated time, so a stuck car ends the loop and fails the finish
        // assertion with its distance instead of hanging the run.
        while (!car.PositioningCar.IsFinished && sim.SimulatedTime < 150f)
        {
            driver.Decide(car);
            sim.Host.RunFrame();
        }

        Assert.True(car.PositioningCar.IsFinished, $"{driver.Covered:0} m of {layout.Length:0} after {sim.SimulatedTime:0} s");
        Assert.True(driver.MaxOffset < layout.HalfWidth, $"{driver.MaxOffset:0.0} m off the centre line (the road is {layout.HalfWidth} m either side)");
        Assert.True(driver.MaxSlide < 25f, $"slid {driver.MaxSlide:0} deg");
        Assert.Equal(0f, car.LastResetTime);
    }

    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void An_arrow_key_held_for_0_6_s_at_90_kmh_turns_the_car_without_spinning_it(string regimeName, string carName)
    {
        CarPreset preset = ShippedCars.Preset(regimeName, carName);
        // Selects the limits below: a race car may turn 40 degrees and slide 25, a car of the
        // other regime 60 and 40.
        bool race = regimeName == ShippedCars.Settings.GameSettings.RaceRegimeSettings.Name;
        using var f = new CarFixture(new Vector3(0f, 0.05f, 600f), build: SessionCars.BuildParams(preset));
        ShippedCars.Apply(f.Car, ShippedCars.Regime(regimeName));
        f.Car.SceneObject.AddComponent<UserControl>();
        f.Drive(25);
        // 90 / 3.6 gives 25 m/s, the unit the launch takes.
        f.Launch(new Vector3(0f, 0.4f, 600f), 90f / 3.6f);
        ScriptedInput keys = f.Host.Input;
        keys.SetKey(Key.UpArrow, true);
        keys.SetKey(Key.RightArrow, true);
        float heading0 = Heading(f.Car), maxSlide = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Frames 0 to 29 run with the key down, 30 frames of 0.02 s, which makes the 0.6 s.
            // The other 170 frames leave 3.4 s for the turning to die out while the throttle stays
            // held.
            if (i == 30) keys.SetKey(Key.RightArrow, false);
            f.Host.RunFrame();
            maxSlide = MathF.Max(maxSlide, MathF.Abs(f.Car.VelocityAngle));
        }
        // Signed, with a right turn positive, so a car that turned left fails the lower limit of 5
        // degrees as well.
        float turned = Heading(f.Car) - heading0;

        // A turn, not a spin: the nose stays near the travel and stops turning once the key is up.
        Assert.InRange(turned, 5f, race ? 40f : 60f);
        Assert.True(maxSlide < (race ? 25f : 40f), $"slid {maxSlide:0} deg");
        Assert.True(MathF.Abs(f.Car.RB.AngularVelocity.Y) < 0.1f, $"still turning at {f.Car.RB.AngularVelocity.Y:0.00} rad/s");
        Assert.Equal(0f, f.Car.LastResetTime); // never put back by the test ground's bounds
    }

    public static TheoryData<string> DriftCars()
    {
        var data = new TheoryData<string>();
        foreach (CarPreset c in ShippedCars.Settings.GameSettings.DriftRegimeSettings.AvailableCars) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// The drift track's left-hander about 630-665 m from the grid (radius about 70 m), taken flat out: the keyboard
    /// drifter holds the car sideways through it without spinning and stays on the asphalt.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriftCars))]
    public void A_keyboard_drifter_holds_a_drift_through_a_bend_of_the_drift_track(string carName)
    {
        const float bendStart = 630f, bendEnd = 665f;
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track3", AIsCount = 0, LapsCount = 1, PlayerDrives = true, PlayerCar = carName,
        }, out string? error) ?? throw new InvalidOperationException(error);
        CarController car = GameController.PlayerCar!;
        TrackLayout layout = Tracks.Find(sim.Track.SceneName)!.Layout;
        var driver = new KeyboardDriver(sim.Host.Input, layout) { CorneringGrip = 9f };
        // The sign is taken at the middle of the bend, 647.5 m, where the curve is certain to have
        // begun.
        int turn = MathF.Sign(layout.SignedRadiusAt((bendStart + bendEnd) / 2f));
        var drifter = new KeyboardDrifter(sim.Host.Input, layout, driver, turn);
        bool inBend = false;
        float sideways = 0f, covered = 0f, maxSlide = 0f, slowest = float.PositiveInfinity, last = 0f;
        while (sim.SimulatedTime < 120f && driver.Covered <= bendEnd)
        {
            driver.Decide(car);
            // Entered once, at 625 m, so the drifter has 5 m before the bend to start the slide.
            if (!inBend && driver.Covered >= bendStart - 5f)
            {
                inBend = true;
                drifter.Begin(sim.SimulatedTime);
            }
            // Runs after driver.Decide and before the frame, so the keys it sets on the shared
            // input are the ones the frame sees.
            if (inBend) drifter.Decide(car, sim.SimulatedTime, sim.Host.FrameTime);
            sim.Host.RunFrame();
            if (inBend)
            {
                float ds = driver.Covered - last;
                covered += ds;
                float slide = MathF.Abs(car.VelocityAngle);
                // What the drift session scores: at least 10 degrees above 20 km/h.
                if (slide >= 10f && car.SpeedInHour > 20f) sideways += ds;
                maxSlide = MathF.Max(maxSlide, slide);
                slowest = MathF.Min(slowest, car.SpeedInHour);
            }
            // Updated on the approach too. Otherwise the first step measured in the bend would be
            // about 625 m instead of one frame's progress, and would swamp the sideways share.
            last = driver.Covered;
        }

        // Must hold for the rest to mean anything: a car that never reached the bend has covered 0
        // m, and 0 >= 0.7 * 0 would pass, as would a slowest speed still at infinity.
        Assert.True(driver.Covered > bendEnd, $"{driver.Covered:0} m driven after {sim.SimulatedTime:0} s");
        // From 625 m to 665 m about 40 m are measured, so some 28 m must be sideways.
        Assert.True(sideways >= 0.7f * covered, $"sideways for {sideways:0} m of the bend's {covered:0} m");
        Assert.True(maxSlide < 50f, $"slid {maxSlide:0} deg");
        Assert.True(slowest > 40f, $"down to {slowest:0} km/h");
        Assert.True(driver.MaxOffset < layout.HalfWidth, $"{driver.MaxOffset:0.0} m off the centre line (the road is {layout.HalfWidth} m either side)");
    }

    /// <summary>
    /// Angle of the nose in the ground plane, in degrees: 0 along +Z, 90 along +X. It jumps from
    /// 180 to -180, so differences are only good for turns that do not cross -Z.
    /// </summary>
    private static float Heading(CarController car)
    {
        Vector3 fwd = car.Transform.Forward;
        return MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
    }
}
