using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>How the UI's events reach their handlers: the components of one object, or bubbling up its parents.</summary>
internal static class UiEvents
{
    public static bool Execute<T, TData>(SceneObject o, TData e, Action<T, TData> call) where T : class where TData : UiEventData
    {
        bool any = false;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is T h && c.IsActiveAndEnabled)
            {
                call(h, e);
                any = true;
            }
        }
        return any;
    }

    /// <summary>Sends to <paramref name="start"/>, then its parents, until a handler uses the event; returns the object where it was used.</summary>
    public static SceneObject? Bubble<T, TData>(SceneObject? start, TData e, Action<T, TData> call) where T : class where TData : UiEventData
    {
        e.Used = false;
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.SceneObject, e, call) && e.Used) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first object from <paramref name="start"/> up with an enabled handler of that kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }
}
