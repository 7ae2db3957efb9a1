using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A gamepad drawn from panels, seen from above with its triggers behind: the body and grips, the bumpers and
/// triggers, both sticks, the cross, Back and Start, and A, B, X, Y in their colours, each named on it. One part can
/// be lit (the control of the row chosen on the CONTROLS page), so the player sees where a button is on the pad.
/// </summary>
public sealed class PadDiagram : Component
{
    /// <summary>The drawing's size in canvas units.</summary>
    public static readonly Vector2 Size = new(300f, 216f);

    /// <summary>The triggers, which have no button number.</summary>
    public const int LeftTriggerPart = 100, RightTriggerPart = 101;

    private readonly Dictionary<int, (Image Image, Color Normal)> _parts = new();
    private int _lit = -1;

    /// <summary>The ring round the lit part.</summary>
    public Image? Ring;

    /// <summary>The part lit now (a <see cref="PadButton"/> number or a trigger), -1 for none.</summary>
    public int Lit => _lit;

    /// <summary>The drawn part of a button or trigger, or null.</summary>
    public Image? Part(int part) => _parts.TryGetValue(part, out var p) ? p.Image : null;

    /// <summary>Lights one part in the accent colour (-1 for none); the others show as they are.</summary>
    public void Light(int part)
    {
        if (part == _lit) return;
        if (_parts.TryGetValue(_lit, out var old)) old.Image.Color = old.Normal;
        _lit = part;
        bool lit = _parts.TryGetValue(part, out var now);
        if (lit) now.Image.Color = UiColors.Accent;
        if (Ring is null) return;
        Ring.SceneObject.SetActive(lit);
        if (!lit) return;
        // Round the part, a little outside it: the face buttons' own colours are close to the accent.
        UiRect r = now.Image.Rect!, ring = Ring.Rect!;
        ring.AnchoredPosition = r.AnchoredPosition - new Vector2(5f, 5f);
        ring.SizeDelta = r.SizeDelta + new Vector2(10f, 10f);
        Ring.CornerRadius = now.Image.CornerRadius + 5f;
    }

    private static readonly Color Body = new(0.2f, 0.22f, 0.27f), Edge = new(0.32f, 0.35f, 0.42f), Cap = new(0.1f, 0.11f, 0.14f);

    /// <summary>The drawing under <paramref name="parent"/>, its top-left at <paramref name="at"/>.</summary>
    public static PadDiagram Build(Transform parent, Vector2 at)
    {
        UiRect root = UiKit.Node(parent, "PadDiagram");
        root.Place(new Vector2(0f, 0f), Size, at, new Vector2(0f, 0f));
        PadDiagram d = root.AddComponent<PadDiagram>();
        Transform t = root.Transform;

        // Triggers behind the bumpers, then the bumpers, on the body's top edge.
        // The triggers' tops show over the bumpers, the bumpers' over the body.
        d.Pill(t, LeftTriggerPart, "LT", new Vector2(44f, 0f), new Vector2(66f, 30f), Cap, 13f, labelY: -4f);
        d.Pill(t, RightTriggerPart, "RT", new Vector2(190f, 0f), new Vector2(66f, 30f), Cap, 13f, labelY: -4f);
        d.Pill(t, (int)PadButton.LeftBumper, "LB", new Vector2(30f, 22f), new Vector2(92f, 34f), Cap, 13f, labelY: -5f);
        d.Pill(t, (int)PadButton.RightBumper, "RB", new Vector2(178f, 22f), new Vector2(92f, 34f), Cap, 13f, labelY: -5f);

        // The grips, then the body over them.
        Shape(t, "GripLeft", new Vector2(14f, 100f), new Vector2(96f, 114f), 48f, Body);
        Shape(t, "GripRight", new Vector2(190f, 100f), new Vector2(96f, 114f), 48f, Body);
        Image body = Shape(t, "Body", new Vector2(10f, 46f), new Vector2(280f, 118f), 52f, Body);
        Image rim = UiKit.Panel(body.Transform, "Rim", Edge, radius: 52f);
        rim.OutlineWidth = 2f;
        rim.RaycastTarget = false;

        d.Disc(t, (int)PadButton.LeftStick, "L", new Vector2(46f, 64f), 46f, Cap, UiColors.Text);
        d.Disc(t, (int)PadButton.RightStick, "R", new Vector2(176f, 112f), 46f, Cap, UiColors.Text);

        // The cross: four arms round a hub.
        Vector2 cross = new(112f, 134f);
        Shape(t, "CrossHub", cross - new Vector2(10f, 10f), new Vector2(20f, 20f), 3f, Cap);
        d.Arm(t, (int)PadButton.DpadUp, "\u2191", cross + new Vector2(-10f, -30f));
        d.Arm(t, (int)PadButton.DpadDown, "\u2193", cross + new Vector2(-10f, 10f));
        d.Arm(t, (int)PadButton.DpadLeft, "\u2190", cross + new Vector2(-30f, -10f));
        d.Arm(t, (int)PadButton.DpadRight, "\u2192", cross + new Vector2(10f, -10f));

        d.Pill(t, (int)PadButton.Back, "Back", new Vector2(108f, 70f), new Vector2(38f, 18f), Cap, 10f);
        d.Pill(t, (int)PadButton.Start, "Start", new Vector2(154f, 70f), new Vector2(38f, 18f), Cap, 10f);

        // The face buttons in a diamond.
        Vector2 face = new(242f, 88f);
        const float Step = 26f, Button = 26f;
        foreach ((PadButton b, string name, Vector2 off) in new[]
        {
            (PadButton.Y, "Y", new Vector2(0f, -Step)), (PadButton.A, "A", new Vector2(0f, Step)),
            (PadButton.X, "X", new Vector2(-Step, 0f)), (PadButton.B, "B", new Vector2(Step, 0f)),
        })
        {
            (Color fill, Color ink) = PadPrompts.BadgeColors(name);
            d.Disc(t, (int)b, name, face + off - new Vector2(Button * 0.5f, Button * 0.5f), Button, fill, ink);
        }
        d.Ring = Shape(t, "LitRing", Vector2.Zero, Vector2.One, 4f, UiColors.Gold);
        d.Ring.OutlineWidth = 3f;
        d.Ring.SceneObject.SetActive(false);
        return d;
    }

    private static Image Shape(Transform parent, string name, Vector2 at, Vector2 size, float radius, Color color)
    {
        Image i = UiKit.Panel(parent, name, color, radius);
        i.RaycastTarget = false;
        i.Rect!.Place(new Vector2(0f, 0f), size, at, new Vector2(0f, 0f));
        return i;
    }

    private void Keep(int part, Image image) => _parts[part] = (image, image.Color);

    private static void Label(Image on, string text, float size, Color ink, float y = 0f)
    {
        Text l = UiKit.Label(on.Transform, "Name", text, size, ink);
        l.RaycastTarget = false;
        l.Rect!.AnchoredPosition = new Vector2(0f, y);
    }

    // A cap; its name sits where the cap shows (the part over it hides the rest).
    private void Pill(Transform parent, int part, string name, Vector2 at, Vector2 size, Color color, float fontSize = 14f, float labelY = 0f)
    {
        Image i = Shape(parent, "PadPart_" + name, at, size, size.Y * 0.45f, color);
        Label(i, name, fontSize, UiColors.Text, labelY);
        Keep(part, i);
    }

    private void Disc(Transform parent, int part, string name, Vector2 at, float size, Color fill, Color ink)
    {
        Image i = Shape(parent, "PadPart_" + name, at, new Vector2(size, size), size * 0.5f, fill);
        Label(i, name, size * 0.5f, ink);
        Keep(part, i);
    }

    private void Arm(Transform parent, int part, string glyph, Vector2 at)
    {
        Image i = Shape(parent, "PadPart_" + (PadButton)part, at, new Vector2(20f, 20f), 4f, Cap);
        Label(i, glyph, 13f, UiColors.TextMuted);
        Keep(part, i);
    }
}
