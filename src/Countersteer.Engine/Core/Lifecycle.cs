using System.Collections.Concurrent;
using System.Reflection;

namespace Countersteer.Engine.Core;

/// <summary>
/// The one place that decides when component hooks run. The rules, in full:
/// <list type="bullet">
/// <item>A component is created-started (<c>Awake</c>) the first time its object is active in the
/// hierarchy; on an inactive object that waits until the object first becomes active. A disabled
/// component still gets <c>Awake</c>.</item>
/// <item>While a scene is being built (or a template copied) no hook runs. When the build ends, every
/// object of the scene is visited in creation order, depth first, and each active object's
/// components get <c>Awake</c> then <c>OnEnable</c>, component by component. So the builder's order is
/// the start-up order. An object switched on by another object's <c>Awake</c> starts at once, nested;
/// the later visit skips it.</item>
/// <item><c>OnEnable</c> follows <c>Awake</c> and every later re-enable; <c>OnDisable</c> precedes every
/// disable, deactivation and destruction of an enabled component.</item>
/// <item><c>Start</c> runs once, at the next start flush: the beginning of the frame, before each
/// physics step and before the frame's <c>Update</c> pass. Only then does the component join the
/// frame and physics-step lists. In a world nothing presents (<see cref="GameWorld.Presented"/>) a type
/// marked <see cref="PresentationOnlyAttribute"/> joins only the physics-step list.</item>
/// <item>Frame order: starts, physics steps (each: starts, <c>FixedUpdate</c>, the physics world's step
/// and its contact calls, routines waiting for the step), starts, <c>Update</c>, routines and
/// delayed calls, <c>LateUpdate</c>, pending scene loads, deferred destruction.</item>
/// <item>Destruction: <c>Destroy</c> queues and runs at the end of the frame; <c>DestroyImmediate</c>
/// runs at once. Either way: <c>OnDisable</c> (if enabled), <c>OnDestroy</c> (if it was awoken), routines
/// and delayed calls stopped, then the object reads as absent. Deactivating an object stops its
/// components' routines.</item>
/// <item>An exception thrown by a hook is logged with the component's name and the loop goes on,
/// unless the world was made to rethrow (tests).</item>
/// </list>
/// </summary>
public sealed class Lifecycle
{
    private readonly GameWorld _world;
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private int _deferDepth;

    internal readonly UpdateList UpdateList = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    internal readonly UpdateList LateList = new(c => c.LateSlot, (c, s) => c.LateSlot = s);
    internal readonly UpdateList FixedList = new(c => c.FixedSlot, (c, s) => c.FixedSlot = s);

    private static readonly ConcurrentDictionary<Type, HookSet> s_hooks = new();

    internal Lifecycle(GameWorld world) => _world = world;

    public bool IsDeferring => _deferDepth > 0;

    internal void BeginDefer() => _deferDepth++;

    internal void EndDefer() => _deferDepth--;

    /// <summary>Starts every active object below <paramref name="roots"/>, in order, depth first.</summary>
    internal void Activate(IReadOnlyList<SceneObject> roots)
    {
        // Index loop: objects created during another's Awake are appended and visited too.
        for (int i = 0; i < roots.Count; i++) ActivateTree(roots[i]);
    }

    internal void ActivateTree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        StartObject(o);
        List<Transform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].SceneObject);
    }

    private void StartObject(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            Component c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            if (!c.HasFlag(LifecycleFlags.Awoken))
            {
                c.Flags |= LifecycleFlags.Awoken;
                Call(c, Hook.Awake);
            }
            if (c.Enabled && !c.HasFlag(LifecycleFlags.EnabledCalled) && o.ActiveInHierarchy && !c.IsDestroyed) DoEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        SceneObject o = c.SceneObject;
        if (IsDeferring || o.IsTemplate || !o.ActiveInHierarchy) return;
        c.Flags |= LifecycleFlags.Awoken;
        Call(c, Hook.Awake);
        if (c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed && !c.HasFlag(LifecycleFlags.EnabledCalled)) DoEnable(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (IsDeferring || o.IsTemplate) return;
        if (active)
        {
            StartObject(o);
        }
        else
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.HasFlag(LifecycleFlags.EnabledCalled)) DoDisable(c);
                _world.Routines.StopAll(c);
            }
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (IsDeferring || c.Owner is null || c.Owner.IsTemplate || !c.Owner.ActiveInHierarchy || !c.HasFlag(LifecycleFlags.Awoken)) return;
        if (c.Enabled && !c.HasFlag(LifecycleFlags.EnabledCalled)) DoEnable(c);
        else if (!c.Enabled && c.HasFlag(LifecycleFlags.EnabledCalled)) DoDisable(c);
    }

    private void DoEnable(Component c)
    {
        c.Flags |= LifecycleFlags.EnabledCalled;
        if (c.HasFlag(LifecycleFlags.Started)) Register(c);
        else if (!c.HasFlag(LifecycleFlags.StartQueued))
        {
            c.Flags |= LifecycleFlags.StartQueued;
            _startQueue.Add(c);
        }
        Call(c, Hook.OnEnable);
    }

    private void DoDisable(Component c)
    {
        c.Flags &= ~LifecycleFlags.EnabledCalled;
        Unregister(c);
        Call(c, Hook.OnDisable);
    }

    private void Register(Component c)
    {
        HookSet h = HooksOf(c.GetType());
        // What only shows or sounds has no frame calls in a world nothing presents.
        bool frames = _world.Presented || !h.PresentationOnly;
        if (h.Update && frames) UpdateList.Add(c);
        if (h.Late && frames) LateList.Add(c);
        if (h.Fixed) FixedList.Add(c);
    }

    private void Unregister(Component c)
    {
        UpdateList.Remove(c);
        LateList.Remove(c);
        FixedList.Remove(c);
    }

    /// <summary>Runs pending <c>Start</c> calls, including those queued by other starts.</summary>
    internal void FlushStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            c.Flags &= ~LifecycleFlags.StartQueued;
            if (c.IsDestroyed || c.HasFlag(LifecycleFlags.Started) || !c.HasFlag(LifecycleFlags.EnabledCalled)) continue;
            c.Flags |= LifecycleFlags.Started;
            Call(c, Hook.Start);
            if (c.HasFlag(LifecycleFlags.EnabledCalled) && !c.IsDestroyed) Register(c);
        }
        _startQueue.Clear();
    }

    internal void RunFixedUpdate() => RunList(FixedList, Hook.FixedUpdate);

    internal void RunUpdate() => RunList(UpdateList, Hook.Update);

    internal void RunLateUpdate() => RunList(LateList, Hook.LateUpdate);

    private void RunList(UpdateList list, Hook hook)
    {
        int n = list.RawCount;
        for (int i = 0; i < n; i++)
        {
            Component? c = list[i];
            if (c is not null) Call(c, hook);
        }
        list.Compact();
    }

    // ---- destruction ----

    internal static void DestroyDeferred(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        switch (o)
        {
            case Transform t: DestroyDeferred(t.Owner); break;
            case Component c:
                if (c.HasFlag(LifecycleFlags.DestroyQueued) || c.Owner is null) return;
                c.Flags |= LifecycleFlags.DestroyQueued;
                c.World.Lifecycle._destroyQueue.Add(c);
                break;
            case SceneObject so:
                if (so.World.Lifecycle._destroyQueue.Contains(so)) return;
                so.World.Lifecycle._destroyQueue.Add(so);
                break;
            case Asset a: a.MarkDestroyed(); break;
        }
    }

    internal static void DestroyNow(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        switch (o)
        {
            case Transform t: DestroyNow(t.Owner); break;
            case Component c: c.World.Lifecycle.DestroyComponent(c, detach: true); break;
            case SceneObject so: so.World.Lifecycle.DestroyObject(so); break;
            case Asset a: a.MarkDestroyed(); break;
        }
    }

    internal void FlushDestroy()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.HasFlag(LifecycleFlags.EnabledCalled)) DoDisable(c);
        _world.Routines.StopAll(c);
        _world.Routines.CancelDelay(c, null);
        if (c.HasFlag(LifecycleFlags.Awoken)) Call(c, Hook.OnDestroy);
        c.IsDestroyed = true;
        if (detach) c.Owner?.Detach(c);
    }

    internal void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Disable the whole subtree first, so OnDisable calls see an intact hierarchy.
        so.SetActiveForDestroy();
        DestroyTree(so);
        Transform? parent = so.Transform.Parent;
        if (parent is not null) parent.ChildList.Remove(so.Transform);
        else so.Scene?.RemoveRoot(so);
    }

    private void DestroyTree(SceneObject so)
    {
        List<Transform> children = so.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].SceneObject);
        IReadOnlyList<Component> comps = so.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            Component c = comps[i];
            if (c is Transform) continue;
            DestroyComponent(c, detach: false);
        }
        so.Transform.IsDestroyed = true;
        so.IsDestroyed = true;
    }

    // ---- calling hooks ----

    private enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!_world.RethrowExceptions)
        {
            _world.Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {e}");
        }
    }

    private readonly record struct HookSet(bool Update, bool Late, bool Fixed, bool PresentationOnly);

    private static HookSet HooksOf(Type t) => s_hooks.GetOrAdd(t, static type => new HookSet(
        Overrides(type, nameof(Component.Update)),
        Overrides(type, nameof(Component.LateUpdate)),
        Overrides(type, nameof(Component.FixedUpdate)),
        type.IsDefined(typeof(PresentationOnlyAttribute), inherit: true)));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
