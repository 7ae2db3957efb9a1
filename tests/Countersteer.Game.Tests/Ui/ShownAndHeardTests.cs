using Countersteer.Engine.Audio;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Effects;

namespace Countersteer.Game.Tests.Ui;

/// <summary>What a player sees and hears, measured against what it stands for: a countdown against the time left, the cars' sound against where they are, the pause's fade against real time.</summary>
public class ShownAndHeardTests
{
    private static readonly string[] Digits = ["GO!", "1", "2", "3"];

    /// <summary>
    /// The countdown's digit is the whole seconds left, rounded up; GO shows as the race starts and is gone once its
    /// hold is over; a pause in between freezes the digit with the time.
    /// </summary>
    [Fact]
    public void The_countdown_shows_the_seconds_left_goes_with_the_start_and_a_pause_holds_it()
    {
        using var host = new HeadlessHost(1f / 60f);
        TrackPreset track = B.GameSettings.Tracks.First(t => t.Name == "Track1");
        new CountersteerGame(host.World).StartTrack(track);
        Assert.True(host.RunUntil(() => GameController.Instance is { CountdownStartedAt: >= 0f }, 900));
        GameController session = GameController.Instance!;
        Text digits() => host.World.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == "Digits" && t.SceneObject.ActiveInHierarchy);
        host.RunFrame();
        int checkedFrames = 0;
        bool paused = false;
        while (!GameController.RaceIsStarted)
        {
            float elapsed = host.World.Time.Time - session.CountdownStartedAt;
            float left = session.CountdownTime - elapsed;
            // A frame either side of a second's turn may show either digit.
            if (MathF.Abs(left - MathF.Round(left)) > 2f / 60f)
            {
                Assert.Equal(Digits[Math.Clamp((int)MathF.Ceiling(left), 0, 3)], digits().Value);
                checkedFrames++;
            }
            if (!paused && left < 1.5f)
            {
                paused = true;
                string before = digits().Value;
                host.Input.Tap(Key.Escape);
                host.RunFrame();
                host.RunSeconds(2f);
                Assert.Equal(before, digits().Value);
                host.World.FindObjectOfType<InGameMenu>()!.ContinueButton!.OnClick!.Invoke();
                host.RunSeconds(0.6f);
                continue;
            }
            host.RunFrame();
        }
        Assert.True(checkedFrames > 100);
        Assert.Equal("GO!", digits().Value);
        host.RunSeconds(session.DellayCountdownShowHide + 0.2f);
        Assert.DoesNotContain(host.World.FindObjectsOfType<Text>(), t => t.SceneObject.Name == "Digits" && t.SceneObject.ActiveInHierarchy && t.Color.A > 0.01f);
    }

    /// <summary>Every car's engine is heard from the player's car: near at full level, further off fainter, past the range silent.</summary>
    [Fact]
    public void The_cars_are_heard_from_where_the_player_is()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 4, Seed = 2 }, out _)!;
        sim.Host.RunSeconds(14f);
        CarController player = GameController.PlayerCar!;
        AudioListener ear = player.GetComponent<AudioListener>()!;
        var heard = new List<(float Distance, float Level)>();
        foreach (CarController car in GameController.AllCars)
        {
            AudioSource engine = car.GetComponent<CarSoundController>()!.EngineSource!;
            float d = System.Numerics.Vector3.Distance(ear.Transform.Position, engine.Transform.Position);
            Assert.Equal(engine.AttenuationAt(d), engine.Attenuation, 2);
            heard.Add((d, engine.Attenuation));
        }
        Assert.Equal(1f, heard.First(h => h.Distance < 0.01f).Level, 3); // the player's own engine
        foreach ((float d, float level) in heard)
            foreach ((float d2, float level2) in heard)
                if (d2 > d + 1f) Assert.True(level2 <= level + 1e-3f, $"{d2} m away heard at {level2}, louder than {d} m at {level}");
        Assert.Equal(0f, new AudioSource { SpatialBlend = 1f }.AttenuationAt(500f));
    }

    /// <summary>The pause's mix fades the race's sound out on real time while game time stands still, and back in after.</summary>
    [Fact]
    public void The_pause_fades_the_race_out_on_real_time_and_back_in()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = 2 }, out _)!;
        sim.Host.RunSeconds(3f);
        Engine.Audio.AudioSystem audio = sim.Host.World.Audio;
        Assert.Equal(1f, audio.GroupVolume("SFX"), 3);
        sim.Host.World.FindObjectOfType<InGameMenu>()!.Show();
        float fade = audio.SnapshotTransitionTime;
        Assert.True(fade > 0f);
        float gameTime = sim.Host.World.Time.Time;
        sim.Host.RunSeconds(fade / 2f);
        float half = audio.GroupVolume("SFX");
        Assert.InRange(half, 0.05f, 0.95f); // on the way, not cut
        sim.Host.RunSeconds(fade / 2f + 0.1f);
        Assert.Equal(0f, audio.GroupVolume("SFX"), 3);
        Assert.Equal(gameTime, sim.Host.World.Time.Time, 3);
        Assert.Equal(B.SoundSettings.PauseSnapshot, audio.CurrentSnapshot);

        sim.Host.World.FindObjectOfType<InGameMenu>()!.ContinueButton!.OnClick!.Invoke();
        sim.Host.RunSeconds(1f + fade);
        Assert.Equal(1f, audio.GroupVolume("SFX"), 3);
        Assert.False(GameOptions.SoundIsMute);
    }
}
