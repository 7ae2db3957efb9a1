using System.Collections;
using System.Numerics;
using Countersteer.Engine.Routines;

namespace Countersteer.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the overridable hooks in
/// this order (see <see cref="Lifecycle"/> for the complete rules):
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (scene builds
/// defer it until the whole scene exists, then run objects in creation order, depth first);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before the component's first frame or physics-step call;</item>
/// <item><see cref="FixedUpdate"/> each physics step, before the physics world steps;</item>
/// <item><see cref="Update"/> each frame, then waiting routines resume, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (end of frame, or at once with the immediate form).</item>
/// </list>
/// Only hooks a type overrides cost anything per frame: the world registers a component in the
/// per-frame lists only for the hooks its type overrides.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal LifecycleFlags Flags;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal SceneObject? Owner;

    protected Component() : base(string.Empty) { }

    public SceneObject SceneObject => Owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public GameWorld World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    /// <summary>A component's name is its scene object's name.</summary>
    public override string Name
    {
        get => Owner?.Name ?? string.Empty;
        set { if (Owner is not null) Owner.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public int Layer => SceneObject.Layer;

    /// <summary>Disabled components get no frame or physics-step calls; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is not null) World.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is not null && Owner.ActiveInHierarchy && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- component lookup, forwarding to the scene object ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- waiting routines ----

    /// <summary>Starts a waiting routine owned by this component. The iterator runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time (stretched by slow motion, frozen by pause). Cancelled when this component is destroyed.</summary>
    public void Invoke(Action action, float seconds) => World.Routines.Delay(this, action, seconds);

    public void CancelInvoke(Action action) => World.Routines.CancelDelay(this, action);

    public void CancelInvoke() => World.Routines.CancelDelay(this, null);

    public bool IsInvoking(Action action) => World.Routines.IsDelayed(this, action);

    // ---- object creation and destruction (forwarded to the world) ----

    public static void Destroy(EngineObject? o) => Lifecycle.DestroyDeferred(o);

    public static void DestroyImmediate(EngineObject? o) => Lifecycle.DestroyNow(o);

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => World.Instantiate(template, parent);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component => World.Instantiate(templateComponent, parent);

    internal bool HasFlag(LifecycleFlags f) => (Flags & f) != 0;
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Awoken = 1,
    EnabledCalled = 2,
    StartQueued = 4,
    Started = 8,
    DestroyQueued = 16,
}
