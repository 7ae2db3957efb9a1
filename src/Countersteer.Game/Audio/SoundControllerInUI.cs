using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Game.Balance;
using GameBalance;

namespace Countersteer.Game.Audio;

/// <summary>
/// The one interface sound player of the process: made from its template on the first interface
/// sound (or placed in the first scene), kept across scene loads, and playing each sound on the first
/// idle source of its pool, so overlapping sounds never cut each other off. The pool only grows, by
/// one copy of <see cref="SourceRef"/> each time every source is busy. A copy that turns up with a
/// later scene destroys itself at once.
/// </summary>
public sealed class SoundControllerInUI : Component
{
    /// <summary>The source new pool sources are copied from (a child of the template, never played itself).</summary>
    public AudioSource? SourceRef;

    /// <summary>The sources created so far, oldest first.</summary>
    public List<AudioSource> SourcePool = new();

    private static SoundControllerInUI? s_instance;

    /// <summary>The live player, or null.</summary>
    public static SoundControllerInUI? Instance
    {
        get => s_instance == null ? null : s_instance;
        set => s_instance = value;
    }

    protected override void Awake()
    {
        // A player alive in another world (tests run many worlds in one process) does not count.
        if (Instance != null && ReferenceEquals(Instance.World, World))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Makes sure the player exists: copies the template on the resources settings when there is none.</summary>
    public static void CheckController()
    {
        GameWorld world = GameWorld.Current;
        if (Instance != null && ReferenceEquals(Instance.World, world)) return;
        ResourcesSettings resources = B.ResourcesSettings;
        // A world set up without the game's start-up (a tool, a test) still gets its clicks.
        if (!ResourcesSettings.HasTemplate(resources.m_SoundControllerInUI)) RegisterTemplate(resources);
        SceneObject? template = resources.SoundControllerInUI;
        if (template == null) return;
        // Its own Awake registers the copy as the instance.
        world.Instantiate(template);
    }

    /// <summary>Plays an interface sound; no clip plays nothing and creates nothing.</summary>
    public static void PlayAudioClip(AudioClip? clip)
    {
        if (clip is null) return;
        CheckController();
        Instance?.Play(clip);
    }

    public void Play(AudioClip clip)
    {
        AudioSource? source = null;
        foreach (AudioSource s in SourcePool)
        {
            if (s != null && !s.IsPlaying)
            {
                source = s;
                break;
            }
        }
        if (source == null)
        {
            if (SourceRef == null)
            {
                World.Log.Error("SoundControllerInUI: SourceRef is not set; the sound is not played");
                return;
            }
            source = Instantiate(SourceRef, Transform);
            source.SceneObject.Name = "Source" + SourcePool.Count;
            source.Priority = SourcePool.Count * 8;
            SourcePool.Add(source);
        }
        source.Clip = clip;
        source.Play();
    }

    /// <summary>The template: the player and its reference source on the "UI" mixer group, at a level that sits under the cars and music.</summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject root = SceneObject.CreateTemplate("SoundControllerInUI");
        SoundControllerInUI player = root.AddComponent<SoundControllerInUI>();
        var refObject = new SceneObject("SourceRef");
        refObject.Transform.SetParent(root.Transform, false);
        AudioSource src = refObject.AddComponent<AudioSource>();
        src.MixerGroup = "UI";
        src.Volume = 0.8f;
        src.SpatialBlend = 0f;
        src.PlayOnAwake = false;
        player.SourceRef = src;
        return root;
    }

    /// <summary>Registers the template builder under the resources settings' name for it.</summary>
    public static void RegisterTemplate(ResourcesSettings resources) =>
        ResourcesSettings.RegisterTemplate(resources.m_SoundControllerInUI, BuildTemplate);
}
