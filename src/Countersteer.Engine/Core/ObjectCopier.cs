/*
 * Copies an object tree in two passes. CopyTree first builds the new objects with shallow clones
 * of the components, recording each source and its copy in a map; RemapFields then walks the
 * clones' fields and swaps references by that map. The second pass has to wait for the whole tree,
 * because a field may point at an object that is copied later. Lifecycle deferral spans both
 * passes, and ActivateTree runs the start-up hooks once it ends. The map and the table of deep
 * copies live for one call, while the reflection caches are static and shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Countersteer.Engine.Core;

/// <summary>
/// Copies a template hierarchy. Rules a component author must know:
/// <list type="bullet">
/// <item>Every field is copied. References to objects or components inside the copied hierarchy
/// point at their copies; references outside it (shared materials, scene objects elsewhere) stay.</item>
/// <item>Lists and arrays are copied (so copies never share a list), with their elements remapped;
/// structs are remapped field by field; classes marked <see cref="SerializableAttribute"/> are copied
/// deeply (configuration records); other classes are shared.</item>
/// <item>Delegates bound to components inside the hierarchy are re-bound to the copies; others are kept.</item>
/// <item>No hook runs while copying; afterwards the copy starts like objects of a freshly built scene.</item>
/// </list>
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    /// <summary>
    /// MemberwiseClone is protected, hence reflection. It runs no constructor or field initialiser,
    /// so a clone begins with exactly the source's field values.
    /// </summary>
    private static readonly MethodInfo s_clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Copy(GameWorld world, SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Copy(world, template, parent, position, rotation, out _);

    public static SceneObject Copy(GameWorld world, SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy;
        // Without deferral, Attach would call Awake on a clone whose fields still refer to the
        // template's objects.
        world.Lifecycle.BeginDefer();
        try
        {
            copy = CopyTree(world, template, parent, map, pairs);
            // Shared by all pairs, so a list or record that two source components both hold
            // becomes one copy that both clones hold.
            var deep = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach ((Component from, Component to) in pairs) RemapFields(to, to.GetType(), map, deep);
            // CopyTree wrote only the local pose. A copy without a parent takes the template's
            // world pose instead: local x 1 under an unrotated, unscaled parent at x 10 gives 11.
            // With a parent, the local pose stands.
            if (parent is null && position is null) copy.Transform.LocalPosition = template.Transform.Position;
            if (parent is null && rotation is null) copy.Transform.LocalRotation = template.Transform.Rotation;
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            // Deferral is a counter, so it must be lowered even when copying throws, or later
            // hooks in this world would stay suppressed.
            world.Lifecycle.EndDefer();
        }
        world.Lifecycle.ActivateTree(copy);
        return copy;
    }

    private static SceneObject CopyTree(GameWorld world, SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(world, src.Name, null, isTemplate: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (parent is not null) dst.Transform.SetParent(parent, false);
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Both are mapped because a field may hold either the object or its Transform.
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (Component c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The clone also carries the source's identity, flags and update list slots, which the
            // next lines reset. A leftover Awoken flag, for instance, would make StartObject skip
            // Awake.
            var clone = (Component)s_clone.Invoke(c, null)!;
            clone.AssignNewId(world);
            clone.Flags = LifecycleFlags.None;
            clone.UpdateSlot = clone.LateSlot = clone.FixedSlot = -1;
            map[c] = clone;
            pairs.Add((c, clone));
            // Replaces the source's Owner, which RemapFields never reaches because FieldsOf stops
            // at Component.
            dst.Attach(clone);
        }
        foreach (Transform child in src.Transform.ChildList) CopyTree(world, child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    private static void RemapFields(object target, Type type, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> deep)
    {
        foreach (FieldInfo f in FieldsOf(type))
        {
            object? v = f.GetValue(target);
            object? nv = Remap(v, f.FieldType, map, deep);
            // A struct is remapped inside its own box, so the reference is unchanged even when the
            // contents differ; value types are therefore written back regardless.
            if (!ReferenceEquals(v, nv) || f.FieldType.IsValueType) f.SetValue(target, nv);
        }
    }

    private static object? Remap(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> deep)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // Engine objects are swapped or kept, never cloned here, so a reference out of the
            // tree cannot drag more objects into the copy.
            case EngineObject eo: return map.TryGetValue(eo, out EngineObject? m) ? m : eo;
            case Delegate d: return RemapDelegate(d, map);
        }
        Type t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || IsPlainValue(t)) return v;
        // Copies are registered before their contents are remapped, so a cycle, such as a record
        // that refers to itself, ends here.
        if (deep.TryGetValue(v, out object? done)) return done;

        if (v is Array arr)
        {
            Type elem = t.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            deep[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), elem, map, deep), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            deep[v] = copy;
            Type elem = t.GetGenericArguments()[0];
            foreach (object? e in src) copy.Add(Remap(e, elem, map, deep));
            return copy;
        }
        if (t.IsValueType)
        {
            // A struct of a float and a Vector3 returns as is; one holding a Transform is walked.
            if (!HasInterestingFields(t)) return v;
            object boxed = v; // already a boxed copy
            RemapFields(boxed, t, map, deep);
            return boxed;
        }
        // The marker is not inherited: a subclass of a marked class is shared unless marked
        // itself.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy = s_clone.Invoke(v, null)!;
            deep[v] = copy;
            RemapFields(copy, t, map, deep);
            return copy;
        }
        return v;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        // Handlers are treated one by one and keep their order: with targets inside and outside
        // the tree, only the first is re-bound. A lambda whose target is a closure object is kept.
        Delegate[] list = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            Delegate one = list[i];
            if (one.Target is EngineObject eo && map.TryGetValue(eo, out EngineObject? m))
            {
                result[i] = Delegate.CreateDelegate(one.GetType(), m, one.Method);
                changed = true;
            }
            else result[i] = one;
        }
        return changed ? Delegate.Combine(result) : d;
    }

    private static bool IsPlainValue(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Matrix4x4) ||
        t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Rendering.Color);

    private static readonly ConcurrentDictionary<Type, bool> s_interesting = new();

    private static bool HasInterestingFields(Type t) => s_interesting.GetOrAdd(t, static type =>
    {
        foreach (FieldInfo f in FieldsOf(type))
        {
            Type ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || IsPlainValue(ft)) continue;
            // The recursion ends because a struct cannot contain itself as an instance field.
            if (ft.IsValueType && !HasInterestingFields(ft)) continue;
            return true;
        }
        return false;
    });

    /// <summary>Instance fields of the type and its bases up to (not including) the engine's own base classes.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs the bases because GetFields omits a base class's private fields; DeclaredOnly
        // keeps inherited ones from appearing twice.
        for (Type? cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            // Read-only fields too: a copy's own lists and records must replace the template's.
            list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return list.ToArray();
    });

}
