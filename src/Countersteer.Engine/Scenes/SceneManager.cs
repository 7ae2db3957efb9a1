using Countersteer.Engine.Core;

namespace Countersteer.Engine.Scenes;

/// <summary>
/// The scene list and the loaded scenes. A load asked for during a frame happens at the end of
/// that frame, after <c>LateUpdate</c>, so the current frame finishes on the old scene; outside a
/// frame (start-up, tests) it happens at once.
/// </summary>
public sealed class SceneManager
{
    private readonly GameWorld _world;
    private readonly List<(string Name, Action<Scene> Build)> _list = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _async = new();
    private readonly List<(string Name, LoadSceneMode Mode)> _pending = new();
    private Scene? _building;

    internal SceneManager(GameWorld world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Frames a background load spends preparing before it can activate.</summary>
    public int AsyncPreparationFrames { get; set; } = 3;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene BuildTarget => _building ?? ActiveScene;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    // ---- the scene list ----

    /// <summary>Adds a scene to the list; its position is the order of registration.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        _list.Add((name, build));
        return _list.Count - 1;
    }

    public int SceneListCount => _list.Count;

    public string NameAt(int index) => _list[index].Name;

    public int IndexOf(string name) => _list.FindIndex(e => e.Name == name);

    public bool IsRegistered(string name) => IndexOf(name) >= 0;

    // ---- loading ----

    public void LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(NameAt(index), mode);

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireRegistered(name);
        if (_world.InFrame) _pending.Add((name, mode));
        else LoadNow(name, mode);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireRegistered(name);
        var op = new SceneLoadOperation(name, mode, AsyncPreparationFrames);
        _async.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(NameAt(index), mode);

    public void ReloadActiveScene() => LoadScene(ActiveScene.Name);

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        DestroyScene(scene);
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (_loaded.Count == 0) _loaded.Add(ActiveScene = new Scene("Untitled", -1));
            else ActiveScene = _loaded[0];
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        SceneObject root = o.Transform.Root.SceneObject;
        if (ReferenceEquals(root.Scene, Persistent)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    private void RequireRegistered(string name)
    {
        if (IndexOf(name) < 0) throw new ArgumentException($"Scene '{name}' is not in the scene list.", nameof(name));
    }

    private void LoadNow(string name, LoadSceneMode mode)
    {
        // The builders create their objects in the current world: this one.
        using GameWorld.CurrentScope current = _world.MakeCurrent();
        int index = IndexOf(name);
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene s in _loaded.ToArray())
            {
                DestroyScene(s);
                SceneUnloaded?.Invoke(s);
            }
            _loaded.Clear();
        }
        var scene = new Scene(name, index);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;

        _building = scene;
        _world.Lifecycle.BeginDefer();
        try
        {
            _list[index].Build(scene);
        }
        finally
        {
            _world.Lifecycle.EndDefer();
            _building = null;
        }
        _world.Log.Info($"Scene '{name}' loaded");
        _world.Lifecycle.Activate(scene.RootObjects);
        SceneLoaded?.Invoke(scene, mode);
    }

    private void DestroyScene(Scene s)
    {
        s.IsLoaded = false;
        SceneObject[] roots = s.RootObjects.ToArray();
        foreach (SceneObject o in roots) _world.Lifecycle.DestroyObject(o);
    }

    /// <summary>Once per frame, after LateUpdate: advances background loads and runs queued loads.</summary>
    internal void ProcessFrame()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            SceneLoadOperation op = _async[i];
            if (op.Progress < 0.9f)
            {
                op.FramesDone++;
                op.Progress = MathF.Min(0.9f, 0.9f * op.FramesDone / op.PreparationFrames);
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            _async.RemoveAt(i--);
            LoadNow(op.SceneName, op.Mode);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
        if (_pending.Count > 0)
        {
            (string, LoadSceneMode)[] pending = _pending.ToArray();
            _pending.Clear();
            foreach ((string n, LoadSceneMode m) in pending) LoadNow(n, m);
        }
    }
}
