using System.Numerics;
using Countersteer.Engine.Scenes;

namespace Countersteer.Engine.Core;

/// <summary>
/// A named node of a scene with a <see cref="Transform"/> and components. Created into the world's
/// current build target (the scene being built, else the active scene), or as a template that is
/// never updated and only serves as the source of copies.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>Creates an object in the current world's build target scene.</summary>
    public SceneObject(string name = "Object") : this(GameWorld.Current, name, null, isTemplate: false) { }

    internal SceneObject(GameWorld world, string name, Scene? scene, bool isTemplate) : base(name, world)
    {
        World = world;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Owner = this;
        _components.Add(Transform);
        if (!isTemplate)
        {
            Scene = scene ?? world.Scenes.BuildTarget;
            Scene.AddRoot(this);
        }
        ActiveInHierarchy = !isTemplate;
    }

    /// <summary>Creates a template object: never active, never updated, copied with <see cref="GameWorld.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(GameWorld.Current, name, null, isTemplate: true);

    public GameWorld World { get; }

    public Transform Transform { get; }

    public bool IsTemplate { get; }

    public Scene? Scene { get; internal set; }

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? 0;

    public IReadOnlyList<Component> Components => _components;

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? Tags.Untagged;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent is null ? !IsTemplate : Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        World.Lifecycle.OnActiveChanged(this, now);
        // Children follow; a child may have been re-parented or destroyed meanwhile, so walk a snapshot index-wise.
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Switches the subtree off for destruction, running its disable calls.</summary>
    internal void SetActiveForDestroy()
    {
        if (!ActiveInHierarchy) return;
        ActiveInHierarchy = false;
        World.Lifecycle.OnActiveChanged(this, false);
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActiveForDestroy();
    }

    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = Transform.Parent is null;
        if (IsTemplate) return;
        if (wasRoot && !isRoot) Scene?.RemoveRoot(this);
        if (!isRoot)
        {
            Scene newScene = Transform.Parent!.SceneObject.Scene ?? Scene!;
            if (!ReferenceEquals(newScene, Scene)) SetSceneRecursive(newScene);
        }
        else if (!wasRoot) Scene?.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (Transform c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Bumped whenever a component is attached or detached; per-object lookups cached elsewhere compare against it.</summary>
    internal int ComponentsVersion;

    /// <summary>The UI system's cached lookup of this object's UI components (see Ui.UiNode).</summary>
    internal object? UiNode;

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        c.Owner = this;
        _components.Add(c);
        ComponentsVersion++;
        World.Lifecycle.OnComponentAdded(c);
    }

    internal void Detach(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Self first, then children depth first. Inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        GetComponents(into);
        foreach (Transform child in Transform.ChildList) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>Places a fresh object at a pose; a shortcut builders use a lot.</summary>
    public static SceneObject Create(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        return o;
    }
}

/// <summary>Tags the engine itself knows.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
