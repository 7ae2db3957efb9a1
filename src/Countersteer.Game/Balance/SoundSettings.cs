using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Game.Util;

namespace GameBalance;

/// <summary>Mixer snapshots (by name), tyre slip clips and the collision sound of each physics layer.</summary>
public sealed class SoundSettings : Asset
{
    public SoundSettings(string name = "SoundSettings") : base(name) { }

    public string m_StandartSnapshot = "Standart";
    public string m_PauseSnapshot = "Pause";
    public string m_MuteSnapshot = "Mute";
    public AudioClip? m_AsphaltSlip;
    public AudioClip? m_GroundSlip;

    /// <summary>Collision volume per m/s of impact speed is 1 / this.</summary>
    public float m_CollisionSoundMultiplier = 40f;

    public List<Layer> m_Layers = [];
    public List<AudioClip> m_AudioClips = [];

    public string StandartSnapshot => m_StandartSnapshot;
    public string PauseSnapshot => m_PauseSnapshot;
    public string MuteSnapshot => m_MuteSnapshot;
    public AudioClip? AsphaltSlip => m_AsphaltSlip;
    public AudioClip? GroundSlip => m_GroundSlip;
    public float CollisionSoundMultiplier => m_CollisionSoundMultiplier;

    /// <summary>
    /// Layer number to collision clip: built on the first call in a world from the asset asked, then
    /// shared by every instance and never rebuilt while the world runs (a world is one run of the game).
    /// </summary>
    private sealed class CollisionsSounds
    {
        public Dictionary<int, AudioClip>? Table;
    }

    /// <summary>The collision clip of a physics layer, or null when the layer has none.</summary>
    public AudioClip? GetAudioClipCollision(int layer)
    {
        GameWorld? world = GameWorld.CurrentOrNull;
        CollisionsSounds? shared = world is null ? null : WorldState.Of<CollisionsSounds>(world);
        Dictionary<int, AudioClip>? table = shared?.Table;
        if (table is null)
        {
            table = new Dictionary<int, AudioClip>();
            // Content checks refuse lists of different lengths; the bound keeps a bad asset from throwing.
            int n = Math.Min(m_AudioClips.Count, m_Layers.Count);
            for (int i = 0; i < n; i++)
            {
                if (!table.TryAdd(m_Layers[i], m_AudioClips[i]))
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Doble layer: {0}", (int)m_Layers[i]));
            }
            if (shared is not null) shared.Table = table;
        }
        return table.TryGetValue(layer, out AudioClip? clip) ? clip : null;
    }

    /// <summary>Forgets the current world's table, as a restart would (tests).</summary>
    internal static void ResetCollisionsSounds()
    {
        if (GameWorld.CurrentOrNull is { } world) world.Extensions.Remove(typeof(CollisionsSounds));
    }
}
