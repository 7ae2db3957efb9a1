using Countersteer.Engine.Core;

namespace Countersteer.Engine.Scenes;

/// <summary>A loaded scene: a named set of root objects. Scenes are built by code registered under their name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the scene list, or -1 for scenes not in it (the start-up and persistent scenes).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// A background scene load, polled once per frame. Progress climbs to 0.9 while the load is
/// prepared and holds there while <see cref="AllowSceneActivation"/> is false; activation builds
/// the scene, starts its objects and sets progress to 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, int preparationFrames)
    {
        SceneName = sceneName;
        Mode = mode;
        PreparationFrames = Math.Max(1, preparationFrames);
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    internal int PreparationFrames { get; }
    internal int FramesDone;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, on the main thread, when the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
