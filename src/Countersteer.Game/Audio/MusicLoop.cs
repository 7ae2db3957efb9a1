using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Audio;

/// <summary>
/// Plays one of the generated tunes (<see cref="MusicClips"/>) through the source beside it, on the
/// "Music" mixer group, so the mixer snapshots (pause, mute) lower it. The tune is rendered on a
/// worker thread: until it is ready the source keeps its stand-in (silent, of the same length), and
/// the moment it is, it takes its place and starts if the source was meant to play.
/// </summary>
[PresentationOnly]
public sealed class MusicLoop : Component
{
    public string Tune = MusicClips.Menu;

    private AudioSource? _source;
    private bool _placed;

    /// <summary>A looping music object of its own, playing <paramref name="tune"/> as soon as it is made.</summary>
    public static MusicLoop Build(string tune, float volume = 0.8f)
    {
        var o = new SceneObject("Music");
        AudioSource source = o.AddComponent<AudioSource>();
        source.MixerGroup = "Music";
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = volume;
        source.Priority = 0;
        // A silent stand-in, so the voice is made with the scene and not on the frame the tune arrives.
        source.Clip = new AudioClip(tune, 1f);
        MusicLoop loop = o.AddComponent<MusicLoop>();
        loop.Tune = tune;
        return loop;
    }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        MusicClips.Prepare();
    }

    protected override void Update()
    {
        if (_placed || _source is null || !MusicClips.TryGet(Tune, out AudioClip? clip)) return;
        _placed = true;
        bool play = _source.PlayOnAwake || _source.IsPlaying;
        _source.Clip = clip;
        if (play) _source.Play();
    }
}
