using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The UI's layout pass and its draw list: one pass over the trees (canvases by <see cref="UiCanvas.SortOrder"/>, then
/// each tree parent before children in sibling order) lays out what changed, and lists the draw commands and the
/// raycast targets in the same back-to-front order; hits are looked up from the front. Rectangles whose inputs did not
/// change since the last pass keep their matrices, layout groups that measure the same keep their placing and texts
/// keep their lines, so a steady tree costs a walk. The pass also notes the selectables and the navigation scopes it
/// reached, for the focus navigation (<see cref="UiNavigator"/>).
/// </summary>
internal sealed class UiLayoutPass(UiSystem ui)
{
    private readonly UiSystem _ui = ui;
    private readonly UiDrawList _drawList = new();
    private RaycastEntry[] _raycast = new RaycastEntry[128];
    private int _raycastCount;

    /// <summary>The selectables the latest pass reached, in its order.</summary>
    public readonly List<Selectable> Reached = new();

    /// <summary>The scopes the latest pass reached, in its order (back to front), and whether each could be used.</summary>
    public readonly List<(INavigationScope Scope, bool Usable)> Scopes = new();

    private struct RaycastEntry
    {
        public Graphic Graphic;
        public UiRect Rect;
        public bool HasClip;
        public UiRectF Clip;
    }

    private struct Ctx
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool HasClip;
        public UiRectF Clip;
        public INavigationScope? Scope;
    }

    /// <summary>Number of passes run; elements reached by the latest one carry it.</summary>
    public int Pass { get; private set; }

    /// <summary>The screen the latest pass laid out for, pixels (-1 before any).</summary>
    public int ScreenWidth { get; private set; } = -1;
    public int ScreenHeight { get; private set; } = -1;

    public UiDrawList DrawList => _drawList;

    /// <summary>Lays out the canvases (sorted into draw order in place) for a screen of this size.</summary>
    public void Run(List<UiCanvas> canvases, int screenWidth, int screenHeight)
    {
        Pass++;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        SortCanvases(canvases);
        _drawList.Clear();
        _raycastCount = 0;
        Reached.Clear();
        Scopes.Clear();
        for (int i = 0; i < canvases.Count; i++) LayoutCanvas(canvases[i], screenWidth, screenHeight);
    }

    // Stable by creation order among equal sort orders; an insertion sort allocates nothing.
    private static void SortCanvases(List<UiCanvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            UiCanvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Later(UiCanvas a, UiCanvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Order > b.Order;

    private void LayoutCanvas(UiCanvas c, int screenWidth, int screenHeight)
    {
        Vector2 r = c.ReferenceResolution;
        float m = Math.Clamp(c.MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(Math.Max(1, screenWidth) / r.X), logH = MathF.Log2(Math.Max(1, screenHeight) / r.Y);
        float f = MathF.Pow(2f, (1f - m) * logW + m * logH);
        c.ScaleFactor = f;
        c.Size = new Vector2(screenWidth / f, screenHeight / f);
        UiRect? root = UiNode.Of(c.SceneObject).Rect;
        if (root is null) return;
        var rect = new UiRectF(0, 0, c.Size.X, c.Size.Y);
        Matrix3x2 m2s = Matrix3x2.CreateScale(f);
        if (root.Rect != rect || root.LocalToScreen != m2s || root.CacheParent is not null)
        {
            root.Rect = rect;
            root.LocalToScreen = m2s;
            root.ScreenToLocalValid = Matrix3x2.Invert(m2s, out root.ScreenToLocal);
            root.ScreenRect = new UiRectF(0, 0, screenWidth, screenHeight);
            root.CacheParent = null;
            root.Stamp++;
        }
        var ctx = new Ctx { Alpha = 1f, Interactable = true, Blocks = true };
        Visit(c.SceneObject, UiNode.Of(c.SceneObject), root, null, null, ctx);
    }

    private void Visit(SceneObject o, UiNode node, UiRect rect, UiRect? parent, LayoutGroup? parentGroup, Ctx ctx)
    {
        CanvasGroup? group = node.Group is { Enabled: true } g0 ? g0 : null;
        LayoutGroup? layout = node.Layout is { Enabled: true } l0 ? l0 : null;
        ScrollRect? scroll = node.Scroll is { Enabled: true } s0 ? s0 : null;
        bool mask = node.Mask is { Enabled: true };

        if (group is not null)
        {
            if (group.IgnoreParentGroups)
            {
                ctx.Alpha = group.Alpha;
                ctx.Interactable = group.Interactable;
                ctx.Blocks = group.BlocksRaycasts;
            }
            else
            {
                ctx.Alpha *= group.Alpha;
                ctx.Interactable &= group.Interactable;
                ctx.Blocks &= group.BlocksRaycasts;
            }
        }

        if (node.Scope is { } scope && node.ScopeComponent is { IsActiveAndEnabled: true })
        {
            ctx.Scope = scope;
            Scopes.Add((scope, ctx.Interactable));
        }

        if (parent is not null) Prepare(rect, parent, parentGroup, layout, Pass);
        layout?.Arrange(rect, Pass);
        if (scroll?.Content is { } content && !ReferenceEquals(content, rect) && content.Transform.IsChildOf(o.Transform))
        {
            // The range needs the content's size before the content is placed with the offset.
            PrepareChain(content.Transform, o.Transform);
            scroll.Apply(rect);
        }

        rect.ReachedPass = Pass;
        rect.PassAlpha = ctx.Alpha;
        rect.PassInteractable = ctx.Interactable;
        rect.PassHasClip = ctx.HasClip;
        rect.PassClip = ctx.Clip;

        Graphic[] graphics = node.Graphics;
        if (graphics.Length > 0)
        {
            Vector2 size = rect.Size;
            for (int i = 0; i < graphics.Length; i++)
            {
                Graphic gr = graphics[i];
                if (!gr.Enabled || gr.IsDestroyed) continue;
                if (gr is Text t) TextLayout.Ensure(t, size.X, size.Y, _ui.TextMeasurer);
                gr.EffectiveAlpha = ctx.Alpha;
                AddDraw(gr, rect, ctx);
                if (gr.RaycastTarget && ctx.Blocks) AddRaycast(gr, rect, ctx);
            }
        }
        Selectable[] selectables = node.Selectables;
        for (int i = 0; i < selectables.Length; i++)
        {
            Selectable sel = selectables[i];
            if (!sel.Enabled || sel.IsDestroyed) continue;
            sel.GroupsAllowInteraction = ctx.Interactable;
            sel.PassScope = ctx.Scope;
            Reached.Add(sel);
        }

        if (mask)
        {
            UiRectF sr = rect.ScreenRect;
            ctx.Clip = ctx.HasClip ? Intersect(ctx.Clip, sr) : sr;
            ctx.HasClip = true;
        }

        List<Transform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            UiNode cn = UiNode.Of(child);
            // A nested canvas is its own tree, drawn in its own sort order.
            if (cn.Rect is not { } cr || cn.Canvas is { Enabled: true }) continue;
            Visit(child, cn, cr, rect, layout, ctx);
        }
    }

    private void PrepareChain(Transform t, Transform top)
    {
        Transform? p = t.Parent;
        if (p is null) return;
        if (!ReferenceEquals(p, top)) PrepareChain(p, top);
        UiNode pn = UiNode.Of(p.SceneObject), n = UiNode.Of(t.SceneObject);
        if (pn.Rect is not { } pr || n.Rect is not { } r) return;
        LayoutGroup? pg = pn.Layout is { Enabled: true } l ? l : null;
        if (!ReferenceEquals(p, top)) pg?.Arrange(pr, Pass);
        Prepare(r, pr, pg, n.Layout is { Enabled: true } own ? own : null, Pass);
    }

    /// <summary>Its own group's fit, then the rectangle and matrices against the parent, recomputed only when an input changed.</summary>
    private static void Prepare(UiRect rect, UiRect parent, LayoutGroup? parentGroup, LayoutGroup? own, int pass)
    {
        bool driven = rect.DrivenBy is not null && ReferenceEquals(rect.DrivenBy, parentGroup);
        if (own is { FitContent: true })
        {
            // Measured against the size the rectangle has before the fit (a grid needs its width).
            Vector2 before = driven
                ? new Vector2(rect.DrivenRect.Width, rect.DrivenRect.Height)
                : (rect.AnchorMax - rect.AnchorMin) * parent.Size + rect.SizeDelta;
            Vector2 content = own.MeasureContent(rect, before, pass);
            rect.SetFit(own, own.MainAxis == 0 ? content.X : float.NaN, own.MainAxis == 1 ? content.Y : float.NaN);
        }
        else if (rect.FitBy is not null) rect.SetFit(null, float.NaN, float.NaN);

        if (rect.CacheVersion == rect.Version && ReferenceEquals(rect.CacheParent, parent) && rect.CacheParentStamp == parent.Stamp
            && rect.CacheDriven == driven)
            return;

        UiRectF p = parent.Rect;
        Vector2 ps = new(p.Width, p.Height);
        Vector2 size, pivotPos;
        if (driven)
        {
            UiRectF d = rect.DrivenRect;
            size = new Vector2(d.Width, d.Height);
            pivotPos = new Vector2(d.X, d.Y) + rect.Pivot * size;
        }
        else
        {
            Vector2 aMin = rect.AnchorMin * ps, aMax = rect.AnchorMax * ps;
            size = aMax - aMin + rect.SizeDelta;
            if (!float.IsNaN(rect.FitWidth)) size.X = rect.FitWidth;
            if (!float.IsNaN(rect.FitHeight)) size.Y = rect.FitHeight;
            pivotPos = aMin + rect.Pivot * (aMax - aMin) + rect.AnchoredPosition;
        }
        pivotPos -= rect.ScrollOffset;
        Vector2 min = pivotPos - rect.Pivot * size;
        rect.Rect = new UiRectF(min.X, min.Y, size.X, size.Y);
        // Own space (origin at the top-left corner) → parent space: about the pivot, scale then rotate.
        Vector2 pivotLocal = rect.Pivot * size;
        Matrix3x2 local = Matrix3x2.CreateTranslation(-pivotLocal)
            * Matrix3x2.CreateScale(rect.Scale)
            * Matrix3x2.CreateRotation(rect.Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivotPos);
        rect.LocalToScreen = local * parent.LocalToScreen;
        rect.ScreenToLocalValid = Matrix3x2.Invert(rect.LocalToScreen, out rect.ScreenToLocal);
        rect.ScreenRect = Bounds(rect.LocalToScreen, size);
        rect.CacheVersion = rect.Version;
        rect.CacheParent = parent;
        rect.CacheParentStamp = parent.Stamp;
        rect.CacheDriven = driven;
        rect.Stamp++;
    }

    private static UiRectF Bounds(Matrix3x2 m, Vector2 size)
    {
        Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(new Vector2(size.X, 0), m);
        Vector2 c = Vector2.Transform(size, m), d = Vector2.Transform(new Vector2(0, size.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiRectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static UiRectF Intersect(UiRectF a, UiRectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void AddDraw(Graphic gr, UiRect rect, in Ctx ctx)
    {
        if (ctx.Alpha <= 0f) return;
        Color tint = gr.TintColor, c = gr.Color;
        float a = c.A * tint.A * ctx.Alpha;
        if (a <= 0f) return;
        if (ctx.HasClip && (ctx.Clip.Width <= 0f || ctx.Clip.Height <= 0f)) return;
        ref UiDrawCommand cmd = ref _drawList.Add();
        cmd.Graphic = gr;
        cmd.Transform = rect.LocalToScreen;
        cmd.Size = rect.Size;
        cmd.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, a);
        cmd.HasClip = ctx.HasClip;
        cmd.Clip = ctx.Clip;
    }

    private void AddRaycast(Graphic gr, UiRect rect, in Ctx ctx)
    {
        if (_raycastCount == _raycast.Length) Array.Resize(ref _raycast, _raycast.Length * 2);
        ref RaycastEntry e = ref _raycast[_raycastCount++];
        e.Graphic = gr;
        e.Rect = rect;
        e.HasClip = ctx.HasClip;
        e.Clip = ctx.Clip;
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _raycastCount - 1; i >= 0; i--)
        {
            ref RaycastEntry e = ref _raycast[i];
            if (e.HasClip && !e.Clip.Contains(screenPoint)) continue;
            if (e.Graphic.IsDestroyed || !e.Graphic.Enabled) continue;
            if (e.Rect.ContainsScreenPoint(screenPoint)) return e.Graphic;
        }
        return null;
    }

    /// <summary>Reached by the latest layout pass (faded out or not).</summary>
    public bool IsReached(Selectable s) => s.IsActiveAndEnabled && s.GetComponent<UiRect>() is { } r && r.ReachedPass == Pass;

    /// <summary>Reached by the latest layout pass and not faded out.</summary>
    public bool IsShown(Selectable s) =>
        s.IsActiveAndEnabled && s.GetComponent<UiRect>() is { } r && r.ReachedPass == Pass && r.PassAlpha > 0f;
}
