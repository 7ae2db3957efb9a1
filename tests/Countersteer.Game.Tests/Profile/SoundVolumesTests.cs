/*
 * Checks how stored sound volumes travel between the settings store and the audio device. Each
 * test fills a MemoryStoredSettings first, hands it to a HeadlessHost, starts the free drive scene
 * and runs two frames before it reads the mixer groups, because the volumes are set during that
 * start. Later reads and changes go through the static SoundVolumes, which works on the same store
 * and the running world.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;
using Countersteer.Game.Scenes;

namespace Countersteer.Game.Tests.Profile;

public class SoundVolumesTests
{
    /// <summary>The stored volumes reach the device's output and their mixer groups when the game starts.</summary>
    [Fact]
    public void The_stored_volumes_are_set_at_the_start_and_a_change_is_stored_and_set_at_once()
    {
        var store = new MemoryStoredSettings();
        store.SetFloat(SoundVolumes.MasterKey, 0.8f);
        store.SetFloat(SoundVolumes.MusicKey, 0.3f);
        // A stored 0 is a real choice and must stay silent. Nothing is written under EffectsKey,
        // so the 1 expected for SFX below is what a missing entry gives.
        store.SetFloat(SoundVolumes.InterfaceKey, 0f);
        using var host = new HeadlessHost(store: store);
        new CountersteerGame(host.World).StartScene(FreeDriveScene.Name);
        host.RunFrames(2);
        var audio = host.World.Audio;
        Assert.Equal((0.8f, 0.3f, 1f, 0f), (audio.MasterVolume, audio.PlayerVolume("Music"), audio.PlayerVolume("SFX"), audio.PlayerVolume("UI")));

        SoundVolumes.Set(VolumeChannel.Effects, 0.45f);
        Assert.Equal(0.45f, audio.PlayerVolume("SFX"));
        Assert.Equal(0.45f, store.GetFloat(SoundVolumes.EffectsKey));
        SoundVolumes.Set(VolumeChannel.Master, 1.7f); // held to full
        Assert.Equal(1f, store.GetFloat(SoundVolumes.MasterKey));
        Assert.Empty(host.LogCapture.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each case writes through a delegate because the stored type is part of what is wrong: 1
    /// saved as an int is refused, although 1 as a float would be in range.
    /// </summary>
    public static TheoryData<string, Action<IStoredSettings, string>> BadVolumes => new()
    {
        { "above one", (s, k) => s.SetFloat(k, 1.5f) },
        { "below zero", (s, k) => s.SetFloat(k, -0.2f) },
        { "not a number", (s, k) => s.SetFloat(k, float.NaN) },
        { "a text", (s, k) => s.SetString(k, "loud") },
        { "a whole number", (s, k) => s.SetInt(k, 1) },
    };

    /// <summary>A stored volume that is not a number in 0..1 plays at full volume; the log says so once, however often it is read.</summary>
    [Theory]
    [MemberData(nameof(BadVolumes))]
    public void A_bad_stored_volume_reads_as_full_volume_with_one_log_line(string what, Action<IStoredSettings, string> write)
    {
        var store = new MemoryStoredSettings();
        write(store, SoundVolumes.MusicKey);
        using var host = new HeadlessHost(store: store);
        new CountersteerGame(host.World).StartScene(FreeDriveScene.Name);
        host.RunFrames(2);
        Assert.Equal(1f, host.World.Audio.PlayerVolume("Music"));
        Assert.Equal(1f, SoundVolumes.Get(VolumeChannel.Music));
        // Reads the bad entry yet again, after the start and the Get above, so a warning written
        // on each read would be counted below.
        SoundVolumes.Apply(host.World);
        string[] lines = host.LogCapture.Messages(LogLevel.Warning).Where(m => m.Contains(SoundVolumes.MusicKey)).ToArray();
        Assert.True(lines.Length == 1, $"{what}: {string.Join(" | ", lines)}");
        // The entry is left alone until the player sets the volume.
        Assert.True(store.HasKey(SoundVolumes.MusicKey));
        SoundVolumes.Set(VolumeChannel.Music, 0.5f);
        Assert.Equal(0.5f, SoundVolumes.Get(VolumeChannel.Music));
    }
}
