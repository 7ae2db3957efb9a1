using Countersteer.Engine;
using Countersteer.Engine.Audio;

namespace Countersteer.Game.Profile;

/// <summary>What one of the player's volume sliders sets.</summary>
public enum VolumeChannel
{
    /// <summary>Everything the game plays (the device's output).</summary>
    Master = 0,
    Music = 1,

    /// <summary>The cars, collisions and the level game's effects: the "SFX" mixer group.</summary>
    Effects = 2,

    /// <summary>Clicks and window sounds: the "UI" mixer group.</summary>
    Interface = 3,
}

/// <summary>
/// The player's volumes, each 0..1 and full by default, stored as floats and applied at once: master on the
/// device's output, the others as the player's level of their mixer group, under the mute and pause snapshots.
/// The settings' sliders and the level game's volume slider are views of these same values. A stored value that
/// is not a number in 0..1 reads as full volume, with one log line.
/// </summary>
public static class SoundVolumes
{
    public const string MasterKey = "MasterVolume", MusicKey = "MusicVolume", EffectsKey = "EffectsVolume", InterfaceKey = "UiVolume";

    public const float Default = 1f;

    public static readonly VolumeChannel[] Channels = [VolumeChannel.Master, VolumeChannel.Music, VolumeChannel.Effects, VolumeChannel.Interface];

    public static string Key(VolumeChannel channel) => channel switch
    {
        VolumeChannel.Music => MusicKey,
        VolumeChannel.Effects => EffectsKey,
        VolumeChannel.Interface => InterfaceKey,
        _ => MasterKey,
    };

    /// <summary>The mixer group a channel sets, or null for master.</summary>
    public static string? Group(VolumeChannel channel) => channel switch
    {
        VolumeChannel.Music => "Music",
        VolumeChannel.Effects => "SFX",
        VolumeChannel.Interface => "UI",
        _ => null,
    };

    public static float Get(VolumeChannel channel) => Get(GameWorld.Current, channel);

    public static float Get(GameWorld world, VolumeChannel channel) =>
        StoredChoice.ReadFloat(world, Key(channel), Default, 0f, 1f, "(full volume)");

    /// <summary>Stores a channel's volume (held to 0..1) and sets it at once.</summary>
    public static void Set(VolumeChannel channel, float volume) => Set(GameWorld.Current, channel, volume);

    public static void Set(GameWorld world, VolumeChannel channel, float volume)
    {
        float v = float.IsNaN(volume) ? Default : Math.Clamp(volume, 0f, 1f);
        world.Store.SetFloat(Key(channel), v);
        StoredChoice.Forget(world, Key(channel));
        ApplyOne(world.Audio, channel, v);
    }

    /// <summary>Sets every stored volume on the world's audio (at start, after the mixer's snapshots are defined).</summary>
    public static void Apply(GameWorld world)
    {
        foreach (VolumeChannel c in Channels) ApplyOne(world.Audio, c, Get(world, c));
    }

    private static void ApplyOne(AudioSystem audio, VolumeChannel channel, float v)
    {
        if (Group(channel) is { } group) audio.SetPlayerVolume(group, v);
        else audio.MasterVolume = v;
    }
}
