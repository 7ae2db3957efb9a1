/*
 * Checks how the game's options are read from and written to the store as integers, when a change
 * is announced, and which audio mix follows from mute and time scale. GameOptions is static, so
 * the tests call it directly and use the Store and Host of ProfileFixture to prepare and inspect
 * what lies behind it.
 */
using Countersteer.Game.Profile;

namespace Countersteer.Game.Tests.Profile;

public class GameOptionsTests : ProfileFixture
{
    [Theory]
    [InlineData("Mute", 1, true)]
    [InlineData("Mute", 0, false)]
    [InlineData("Mute", 2, false)]
    [InlineData("EnableAI", 1, true)]
    [InlineData("EnableAI", 0, false)]
    [InlineData("EnableAI", 2, false)]
    [InlineData("ABS", 1, true)]
    [InlineData("ABS", 0, false)]
    [InlineData("ABS", 2, false)]
    public void Stored_booleans_are_true_only_for_exactly_one(string key, int stored, bool expected)
    {
        // A stored 2 reads as false even for ABS, which is on when nothing is stored: an odd value
        // does not bring the default back.
        Store.SetInt(key, stored);
        bool read = key switch
        {
            "Mute" => GameOptions.SoundIsMute,
            "ABS" => GameOptions.AntiLockBrakes,
            _ => GameOptions.EnableAI,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Anti_lock_brakes_are_on_until_switched_off()
    {
        Assert.True(GameOptions.AntiLockBrakes);
        GameOptions.AntiLockBrakes = false;
        // The fallback of -1 shows that a 0 was really written and the entry is not just missing.
        Assert.Equal(0, Store.GetInt("ABS", -1));
    }

    [Fact]
    public void Boolean_options_are_written_as_one_and_zero()
    {
        GameOptions.EnableAI = false;
        Assert.Equal(0, Store.GetInt("EnableAI", -1));
        GameOptions.SoundIsMute = true;
        Assert.Equal(1, Store.GetInt("Mute"));
    }

    [Fact]
    public void Control_change_is_raised_even_for_the_same_scheme()
    {
        var seen = new List<ControlType>();
        void Handler(ControlType c) => seen.Add(c);
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assignment throws.
        GameOptions.OnControlChanged += Handler;
        try
        {
            GameOptions.CurrentControl = ControlType.Arrows;
            GameOptions.CurrentControl = ControlType.Accelerometr;
            GameOptions.CurrentControl = ControlType.Accelerometr;
        }
        finally
        {
            GameOptions.OnControlChanged -= Handler;
        }
        Assert.Equal([ControlType.Arrows, ControlType.Accelerometr, ControlType.Accelerometr], seen);
        Assert.Equal(2, Store.GetInt("Control"));
    }

    [Theory]
    [InlineData(false, 1f, "Standart")]
    [InlineData(false, 0f, "Pause")]
    [InlineData(true, 0f, "Mute")]
    [InlineData(true, 1f, "Mute")]
    [InlineData(false, 0.2f, "Standart")]
    public void Mixer_snapshot_prefers_mute_over_pause_over_standard(bool mute, float timeScale, string expected)
    {
        // Mute is written to the store directly because assigning SoundIsMute would switch the mix
        // at once, before the time scale is set.
        Store.SetInt("Mute", mute ? 1 : 0);
        Host.World.Time.TimeScale = timeScale;

        GameOptions.UpdateAudioMixer();

        // Only a time scale of exactly 0 gives Pause among these rows; slow motion at 0.2 keeps
        // Standart.
        Assert.Equal(expected, Host.World.Audio.CurrentSnapshot);
        Assert.Equal(0.5f, Host.World.Audio.SnapshotTransitionTime);
    }

    [Fact]
    public void Muting_switches_the_mix_at_once()
    {
        GameOptions.SoundIsMute = true;
        Assert.Equal("Mute", Host.World.Audio.CurrentSnapshot);
        GameOptions.SoundIsMute = false;
        Assert.Equal("Standart", Host.World.Audio.CurrentSnapshot);
    }
}
