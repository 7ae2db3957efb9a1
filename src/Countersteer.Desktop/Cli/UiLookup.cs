using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Desktop.Cli;

/// <summary>A visible UI element: its path from the canvas, what it is, its label, whether it takes clicks, where it is on screen (pixels, origin top-left).</summary>
internal sealed record UiElement(string Path, string Kind, string Label, bool Interactable, UiRectF ScreenRect);

/// <summary>
/// What a player could see on the world's canvases, after the last layout: every active element with
/// a graphic or a control, not faded out by its canvas groups, and at least partly on screen. A
/// control's label is its caption (the first text under it); a text's is its value.
/// </summary>
internal sealed class UiLookup(GameWorld world)
{
    private readonly List<UiElement> _found = new();

    public List<UiElement> Visible()
    {
        _found.Clear();
        UiSystem ui = world.Ui;
        // Objects switched on or moved during the frame are placed by the next frame's layout: do it now.
        ui.Layout();
        var screen = new UiRectF(0, 0, Engine.Platform.Screen.Of(world).Width, Engine.Platform.Screen.Of(world).Height);
        foreach (UiCanvas c in ui.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            Walk(c.SceneObject, c.SceneObject.Name, 1f, true, screen);
        }
        return _found;
    }

    /// <summary>
    /// The element whose label or name is <paramref name="labelOrName"/> (case ignored): a control
    /// before a plain graphic (a button's caption would match too), then the one drawn last (on top).
    /// </summary>
    public UiElement? Find(string labelOrName)
    {
        UiElement? best = null;
        foreach (UiElement e in Visible())
        {
            string name = e.Path[(e.Path.LastIndexOf('/') + 1)..];
            if (!e.Label.Equals(labelOrName, StringComparison.OrdinalIgnoreCase) && !name.Equals(labelOrName, StringComparison.OrdinalIgnoreCase)) continue;
            if (best is null || IsControl(e) || !IsControl(best)) best = e;
        }
        return best;
    }

    private static bool IsControl(UiElement e) => e.Kind is not ("Text" or "Image" or "Polyline");

    /// <summary>One line per visible element: path, kind, label in quotes, and "interactable" for controls that take clicks.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (UiElement e in Visible())
        {
            sb.Append(e.Path).Append("  ").Append(e.Kind).Append("  \"").Append(e.Label).Append('"');
            if (e.Interactable) sb.Append("  interactable");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private void Walk(SceneObject o, string path, float alpha, bool groupsInteractable, UiRectF screen)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<CanvasGroup>() is { } g)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            groupsInteractable = (g.IgnoreParentGroups || groupsInteractable) && g.Interactable;
        }
        if (alpha <= 0.01f) return;
        UiRect? rect = o.GetComponent<UiRect>();
        if (rect is null) return;
        if (o.GetComponent<UiCanvas>() is null && Overlaps(rect.ScreenRect, screen))
        {
            Selectable? control = o.GetComponent<Selectable>();
            Graphic? graphic = o.GetComponent<Graphic>();
            if (control is not null)
            {
                string label = Caption(o) ?? string.Empty;
                _found.Add(new UiElement(path, control.GetType().Name, label, control.Interactable && groupsInteractable && control.IsInteractable(), rect.ScreenRect));
            }
            else if (graphic is { Enabled: true } && graphic.Color.A > 0f)
            {
                string label = graphic is Text t ? t.Value.Replace('\n', ' ') : string.Empty;
                _found.Add(new UiElement(path, graphic.GetType().Name, label, false, rect.ScreenRect));
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject child = o.Transform.GetChild(i).SceneObject;
            Walk(child, path + "/" + child.Name, alpha, groupsInteractable, screen);
        }
    }

    private static string? Caption(SceneObject o)
    {
        if (o.GetComponent<Text>() is { } own && own.Value.Length > 0) return own.Value;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject child = o.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy && child.GetComponent<Text>() is { } t && t.Value.Length > 0) return t.Value.Replace('\n', ' ');
        }
        return null;
    }

    private static bool Overlaps(UiRectF a, UiRectF b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.X + b.Width && a.Y < b.Y + b.Height && a.X + a.Width > b.X && a.Y + a.Height > b.Y;
}
