/*
 * Keeps a typed index of a scene object's UI components on the object itself. Callers go through
 * Of, which creates the node on first use and runs Refresh when the object's ComponentsVersion
 * differs from the one last indexed. The fields are brought up to date only there, so a node held
 * across component changes can be stale.
 */
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// One object's UI components, looked up once and kept until a component is attached or detached,
/// so the layout pass and the layout groups do not search component lists every frame. Enabled
/// flags are read live.
/// </summary>
internal sealed class UiNode
{
    /// <summary>
    /// Differs from any version of zero or more, so a new node is filled by its first Of call.
    /// </summary>
    private int _version = -1;
    public UiRect? Rect;
    public UiCanvas? Canvas;
    public CanvasGroup? Group;
    public LayoutGroup? Layout;
    public LayoutElement? Element;
    public ScrollRect? Scroll;
    public RectMask? Mask;
    public Graphic[] Graphics = [];
    public Selectable[] Selectables = [];
    public INavigationScope? Scope;
    public Component? ScopeComponent;

    public static UiNode Of(SceneObject o)
    {
        if (o.UiNode is not UiNode n)
        {
            n = new UiNode();
            o.UiNode = n;
        }
        if (n._version != o.ComponentsVersion) n.Refresh(o);
        return n;
    }

    /// <summary>The first enabled graphic, or null.</summary>
    public Graphic? FirstGraphic
    {
        get
        {
            Graphic[] g = Graphics;
            // Checked on each read because disabling a graphic need not change ComponentsVersion.
            for (int i = 0; i < g.Length; i++) if (g[i].Enabled && !g[i].IsDestroyed) return g[i];
            return null;
        }
    }

    private void Refresh(SceneObject o)
    {
        _version = o.ComponentsVersion;
        // The slots must be cleared first: ??= below keeps the first match in component order and
        // would otherwise keep a detached one.
        Rect = null;
        Canvas = null;
        Group = null;
        Layout = null;
        Element = null;
        Scroll = null;
        Mask = null;
        Scope = null;
        ScopeComponent = null;
        int graphics = 0, selectables = 0;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: Rect ??= r; break;
                case UiCanvas c: Canvas ??= c; break;
                case CanvasGroup g: Group ??= g; break;
                case LayoutGroup l: Layout ??= l; break;
                case LayoutElement e: Element ??= e; break;
                case ScrollRect s: Scroll ??= s; break;
                case RectMask m: Mask ??= m; break;
                case Graphic: graphics++; break;
                case Selectable: selectables++; break;
            }
            // Outside the switch, since a component matched by a case above may also implement the
            // interface.
            if (Scope is null && comps[i] is INavigationScope scope)
            {
                Scope = scope;
                ScopeComponent = comps[i];
            }
        }
        Graphics = graphics == 0 ? [] : new Graphic[graphics];
        Selectables = selectables == 0 ? [] : new Selectable[selectables];
        // The counts become write positions: two graphics and one selectable size the arrays 2 and
        // 1, then both restart at 0.
        graphics = selectables = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            // Must accept exactly what the switch counted, or an index overruns its array or a
            // null entry remains.
            if (comps[i] is Graphic g) Graphics[graphics++] = g;
            else if (comps[i] is Selectable s) Selectables[selectables++] = s;
        }
    }
}
