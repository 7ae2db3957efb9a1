/*
 * Checks how the balance assets behave when read: how lists are cleaned, how lookup tables and car
 * templates are built once and then reused, and which values a new preset holds. The tests build
 * small assets in code, partly from the presets and helpers inherited from ProfileFixture, and
 * compare what the getters return with the fields behind them. Some of the state outlives a single
 * read, namely the static collision sound table and the cached car template, so the order of
 * setup, first read and later edit matters in those tests.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Game.Profile;
using Countersteer.Game.Tests.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Balance;

public class SettingsAssetTests : ProfileFixture
{
    [Fact]
    public void Tracks_drop_unset_and_destroyed_entries_for_good()
    {
        // Two of the four entries are bad in different ways: one is null, the other a preset that
        // still has a reference but has been destroyed. Both must go, while Track1 and track3 keep
        // their order.
        TrackPreset track2 = NewTrack("Track2", UnlockType.Unlocked, 0, null);
        TrackPreset track3 = NewTrack("Track3", UnlockType.Unlocked, 0, null);
        var game = new GameSettings { m_Tracks = [Track1, null!, track2, track3] };
        Component.DestroyImmediate(track2);

        List<TrackPreset> tracks = game.Tracks;

        // The getter returns the field's own list, so the bad entries are removed from the stored
        // list and not just filtered out of a copy.
        Assert.Same(game.m_Tracks, tracks);
        Assert.Equal([Track1, track3], tracks);

        // Adding the destroyed track leaves the count at 2, so a dead entry cannot come back this
        // way.
        game.AddAvailableTrack(track2);
        Assert.Equal(2, game.Tracks.Count);
    }

    [Fact]
    public void Available_cars_drop_unset_and_destroyed_entries()
    {
        CarPreset carB = NewCar("CarB", UnlockType.Unlocked, 0, null);
        Regime.m_AvailableCars = [CarA, carB, null!];
        Component.DestroyImmediate(CarA);

        Assert.Equal([carB], Regime.AvailableCars);
    }

    [Fact]
    public void Collision_sounds_keep_the_first_clip_of_a_doubled_layer()
    {
        var hitCar = new AudioClip("HitCar", 1f);
        var hitWall = new AudioClip("HitWall", 1f);
        var hitOther = new AudioClip("HitOther", 1f);
        var sound = new SoundSettings { m_Layers = [8, 11, 8], m_AudioClips = [hitCar, hitWall, hitOther] };
        // The table is static, so it is reset before the test, to be built from this instance's
        // layers, and again in the finally block, so that these clips do not leak into other
        // tests.
        SoundSettings.ResetCollisionsSounds();
        try
        {
            Assert.Same(hitCar, sound.GetAudioClipCollision(8));
            Assert.Same(hitWall, sound.GetAudioClipCollision(11));
            Assert.Null(sound.GetAudioClipCollision(17));
            // Layer 8 is listed at indexes 0 and 2. The first clip, hitCar, wins, and the repeat
            // is logged once as an error instead of throwing.
            Assert.Equal(1, Host.LogCapture.Count("Doble layer: 8"));
            Assert.Contains(Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message == "Doble layer: 8");

            // The table is built once per process: later edits change nothing.
            sound.m_Layers = [17];
            sound.m_AudioClips = [hitOther];
            Assert.Null(sound.GetAudioClipCollision(17));
            Assert.Equal(1, Host.LogCapture.Count("Doble layer: 8"));
        }
        finally
        {
            SoundSettings.ResetCollisionsSounds();
        }
    }

    [Fact]
    public void Random_colour_comes_from_the_list_and_reaches_every_entry()
    {
        CarPreset single = new("One", "", new CarBuildParams(), [Blue], "", UnlockType.Unlocked, 0, null);
        for (int i = 0; i < 20; i++) Assert.Equal(Blue, single.GetRandomColor());

        var drawn = new HashSet<CarColorPreset>();
        // The draw is random, so 300 draws make it very unlikely that a colour in a short list is
        // missed.
        for (int i = 0; i < 300; i++) drawn.Add(CarA.GetRandomColor());
        Assert.Equal(CarA.AvailibleColors.ToHashSet(), drawn);
    }

    [Fact]
    public void New_track_starts_with_the_field_defaults_and_the_constructor_stores_its_arguments()
    {
        var blank = new TrackPreset("Blank");
        Assert.Equal((1, 3, 1000f), (blank.LapsCount, blank.AIsCount, blank.MoneyForFirstPlace));

        TrackPreset t = new("T", "Name", "Icon", "RaceTrack2", "Ctl", 5, 2, Regime, 750, UnlockType.UnlockByMoney, 300, Track1);
        Assert.Equal(("Name", "Icon", "RaceTrack2", "Ctl", 5, 2, 750f), (t.TrackName, t.TrackIcon, t.SceneName, t.GameController, t.LapsCount, t.AIsCount, t.MoneyForFirstPlace));
        Assert.Equal((UnlockType.UnlockByMoney, 300, Track1), (t.GetUnlockType, t.GetPrice, t.GetCompleteTrackForUnlock));
        Assert.Same(Regime, t.RegimeSettings);
    }

    [Fact]
    public void Car_template_is_built_once_per_world_from_the_preset()
    {
        // The mass has to be set before CarTemplate is first read, because that read builds the
        // template and later reads return the same object.
        CarA.TemplateData.Mass = 1111f;
        Countersteer.Game.Vehicle.CarController template = CarA.CarTemplate;

        Assert.Same(template, CarA.CarTemplate);
        Assert.True(template.SceneObject.IsTemplate);
        Assert.Same(template.SceneObject, CarA.CarTemplateForSelectMenu);
        Assert.Equal("CarA", template.SceneObject.Name);
        Assert.Same(CarA.TemplateData.CarConfig, template.CarConfig);
        Assert.Equal(1111f, template.SceneObject.GetComponent<Countersteer.Engine.Physics.PhysicsBody>()!.Mass);
        Assert.Equal((template.CarConfig.MaxMotorTorque, template.CarConfig.MaxSteerAngle, 1111f), (CarA.GetPower, CarA.GetControl, CarA.GetMass));
    }

    [Fact]
    public void Target_frame_rate_is_the_standalone_one_on_the_desktop()
    {
        Assert.Equal(60, new GraphicsSettings().TargetFPS);
    }
}
