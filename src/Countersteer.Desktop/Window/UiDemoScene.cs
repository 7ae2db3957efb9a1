/*
 * Builds a fixed test scene in two halves that can be switched separately: BuildView makes the
 * camera, sun and coloured boxes, BuildCanvas the UI over them. Each canvas element below the root
 * starts in Child, which creates and places a rectangle under its parent; Box adds an Image to it
 * and Label a Text. Callers then fetch the component or pass a style callback to set what is
 * special about that element. Nothing is updated after the build, so gauge values and their
 * captions are plain constants that have to be kept in step by hand.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Camera = Countersteer.Engine.Rendering.Camera;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Desktop.Window;

/// <summary>
/// Every kind of UI element the window draws, over a blurred 3D view: panels, rounded buttons, a
/// turned badge, radial gauges, fill bars, line drawings, wrapped, aligned, shadowed and outlined
/// text, and an image whose sprite is missing. For looking at the UI renderer and timing it.
/// </summary>
internal static class UiDemoScene
{
    public const string Name = "UiDemo";

    /// <summary>The same scene with a sharp 3D view, to time the blur against.</summary>
    public const string SharpName = "UiDemoSharp";

    /// <summary>The blurred 3D view with no canvas, to time the UI against.</summary>
    public const string NoUiName = "UiDemoNoUi";

    /// <summary>
    /// The alpha of 0.78 lets the view behind show through, so the blur can be judged under the
    /// panels too.
    /// </summary>
    private static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.78f);
    private static readonly Color Accent = new(0.96f, 0.45f, 0.12f);
    private static readonly Color Teal = new(0.1f, 0.65f, 0.7f);
    private static readonly Color Dim = new(0.2f, 0.22f, 0.27f, 0.9f);

    public static void Build(Scene scene) => Build(scene, blur: true, ui: true);

    /// <summary>
    /// The two flags are independent: blur without UI gives a bare backdrop, which MenuDemoScene
    /// uses to put its own canvas on top.
    /// </summary>
    public static void Build(Scene scene, bool blur, bool ui)
    {
        BuildView(blur);
        if (ui) BuildCanvas();
    }

    private static void BuildView(bool blur)
    {
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 3f, -9f), Rotations.Euler(12f, 0f, 0f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        // The component is left out altogether for the sharp view, not merely set to zero, so a
        // timing comparison has no blur component in it.
        if (blur)
        {
            CameraBlur b = cam.AddComponent<CameraBlur>();
            b.Iterations = 3;
            b.Spread = 1.5f;
        }
        SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(50f, 30f, 0f)).AddComponent<DirectionalLight>();
        Color[] paints = [new(0.85f, 0.15f, 0.12f), new(0.1f, 0.3f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.3f), new(0.92f, 0.92f, 0.95f)];
        // Nine boxes run from x = -8 to 8 in steps of 2, while depth, height and paint repeat with
        // periods 3, 4 and 5, so neighbours differ. Box 5 stands at x = 2, z = 10, is 2.1 high and
        // takes the first paint again.
        for (int i = 0; i < 9; i++)
        {
            MeshRenderer r = SceneObject.Create($"Box {i}", new Vector3(-8f + i * 2f, 0.75f, 4f + (i % 3) * 3f), Rotations.Euler(0f, i * 17f, 0f))
                .AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.BoxMesh($"demo box {i}", new Vector3(1.4f, 1.5f + (i % 4) * 0.6f, 1.4f));
            r.Material = new Material($"demo {i}", paints[i % paints.Length]);
        }
    }

    private static void BuildCanvas()
    {
        SceneObject canvas = SceneObject.Create("Canvas", Vector3.Zero);
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        UiRect root = canvas.GetComponent<UiRect>()!;

        Label(root, "Title", "COUNTERSTEER", new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, 20), 64, TextAnchor.MiddleCenter,
            t => { t.Shadow = true; t.OutlineColor = new Color(0.05f, 0.05f, 0.08f, 0.9f); });
        Label(root, "Subtitle", "Every element over a blurred view", new Vector2(0.5f, 0f), new Vector2(900, 30), new Vector2(0, 100), 22,
            TextAnchor.MiddleCenter, t => { t.Color = new Color(0.85f, 0.88f, 0.95f); t.Shadow = true; });

        // Left: a menu panel with buttons.
        UiRect left = Box(root, "Menu", new Vector2(0f, 0.5f), new Vector2(320, 420), new Vector2(40, 40), Panel, 18);
        string[] captions = ["Race", "Garage", "Settings", "Quit"];
        for (int i = 0; i < captions.Length; i++)
        {
            // The last caption gets the pale outlined look, the first the accent colour and those
            // between teal, so adding a caption at the end moves the outline to it.
            bool last = i == captions.Length - 1;
            // Buttons are 64 high and 84 apart, leaving gaps of 20. The four start at 28, 112, 196
            // and 280, the last ending at 344 in the 420-high panel; a fifth would end at 428 and
            // stick out.
            UiRect b = Box(left, captions[i], new Vector2(0.5f, 0f), new Vector2(272, 64), new Vector2(0, 28 + i * 84),
                last ? new Color(0.9f, 0.92f, 0.98f) : i == 0 ? Accent : Teal, 14, pivot: new Vector2(0.5f, 0f));
            if (last) b.GetComponent<Image>()!.OutlineWidth = 3;
            Button button = b.AddComponent<Button>();
            // Box has already put the Image on this same object, so the button is pointed at its
            // own background.
            button.TargetGraphic = b.GetComponent<Image>();
            Label(b, "Caption", captions[i].ToUpperInvariant(), new Vector2(0.5f, 0.5f), new Vector2(272, 64), Vector2.Zero, 28, TextAnchor.MiddleCenter,
                t => t.Color = last ? new Color(0.9f, 0.92f, 0.98f) : Color.White);
        }
        UiRect badge = Box(left, "Badge", new Vector2(1f, 0f), new Vector2(92, 36), new Vector2(-6, -10), new Color(0.86f, 0.1f, 0.2f), 8);
        // Only the badge's rectangle is given a turn; the caption is its child and has no rotation
        // of its own.
        badge.Rotation = 12f;
        Label(badge, "Caption", "NEW", new Vector2(0.5f, 0.5f), new Vector2(92, 36), Vector2.Zero, 24, TextAnchor.MiddleCenter);

        // Right: gauges and bars.
        UiRect right = Box(root, "Gauges", new Vector2(1f, 0.5f), new Vector2(360, 420), new Vector2(-40, 40), Panel, 18);
        // The gauge is two rings of equal size and band width: this dim one is the track, and its
        // child drawn in the accent colour shows the value. Changing the size or width of one
        // means changing the other, or they no longer line up.
        UiRect ring = Box(right, "Ring", new Vector2(0.5f, 0f), new Vector2(190, 190), new Vector2(0, 24), Dim, 0, pivot: new Vector2(0.5f, 0f));
        Image ringImage = ring.GetComponent<Image>()!;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.OutlineWidth = 18;
        UiRect fill = Box(ring, "Fill", new Vector2(0.5f, 0.5f), new Vector2(190, 190), Vector2.Zero, Accent, 0);
        Image fillImage = fill.GetComponent<Image>()!;
        fillImage.FillMethod = FillMethod.Radial360;
        fillImage.OutlineWidth = 18;
        // Must agree with the "68%" label below, which is a fixed string and not computed from
        // this amount.
        fillImage.FillAmount = 0.68f;
        Label(ring, "Value", "68%", new Vector2(0.5f, 0.5f), new Vector2(190, 60), Vector2.Zero, 44, TextAnchor.MiddleCenter);

        UiRect pie = Box(right, "Pie", new Vector2(0f, 0f), new Vector2(56, 56), new Vector2(24, 236), Teal, 0);
        Image pieImage = pie.GetComponent<Image>()!;
        pieImage.FillMethod = FillMethod.Radial360;
        // With no outline width set, unlike the ring. A fill of 0.3 is 108 of 360 degrees, here
        // run against the clock.
        pieImage.FillAmount = 0.3f;
        pieImage.FillClockwise = false;
        Label(right, "PieLabel", "Counter-clockwise pie", new Vector2(0f, 0f), new Vector2(240, 56), new Vector2(96, 236), 20, TextAnchor.MiddleLeft);

        UiRect track = Box(right, "Bar", new Vector2(0.5f, 0f), new Vector2(312, 20), new Vector2(0, 316), Dim, 10, pivot: new Vector2(0.5f, 0f));
        // The fill has the full size of its track; only the fill amount shortens what is shown,
        // 0.45 of 312 being about 140 units.
        UiRect bar = Box(track, "Fill", new Vector2(0.5f, 0.5f), new Vector2(312, 20), Vector2.Zero, Teal, 10);
        Image barImage = bar.GetComponent<Image>()!;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0.45f;
        Label(right, "Best", "Best lap  1:23.456", new Vector2(1f, 0f), new Vector2(312, 40), new Vector2(-24, 350), 24, TextAnchor.MiddleRight,
            t => t.Color = new Color(1f, 0.86f, 0.4f));

        // Centre: a track outline and a graph.
        UiRect map = Box(root, "Map", new Vector2(0.5f, 0.5f), new Vector2(380, 220), new Vector2(0, -20), new Color(0.06f, 0.07f, 0.1f, 0.55f), 12);
        UiRect outlineRect = Child(map, "Outline", new Vector2(0.5f, 0.5f), new Vector2(340, 180), Vector2.Zero);
        Polyline outline = outlineRect.AddComponent<Polyline>();
        outline.Thickness = 6f;
        outline.Closed = true;
        // The angle stops one step short of a full turn, since Closed joins the last point to the
        // first. The radius swings between 0.36 and 0.48 around the centre (0.5, 0.5), which keeps
        // the points within the 0 to 1 range; at i = 0 the point is (0.92, 0.5).
        for (int i = 0; i < 48; i++)
        {
            float a = i / 48f * MathF.PI * 2f;
            float r = 0.42f + 0.06f * MathF.Sin(a * 3f);
            outline.Points.Add(new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * 0.95f * MathF.Sin(a) * (1f + 0.3f * MathF.Cos(a))));
        }
        UiRect graphRect = Child(map, "Graph", new Vector2(0.5f, 0.5f), new Vector2(340, 180), Vector2.Zero);
        Polyline graph = graphRect.AddComponent<Polyline>();
        graph.Thickness = 2.5f;
        graph.Color = new Color(0.4f, 1f, 0.5f);
        // The end is included here, giving 25 points, so that x reaches exactly 1 on this open
        // line. The base value goes from 0.75 to 0.25 with a ripple of at most 0.08, so y also
        // stays between 0 and 1.
        for (int i = 0; i <= 24; i++) graph.Points.Add(new Vector2(i / 24f, 0.75f - 0.5f * (i / 24f) + 0.08f * MathF.Sin(i * 1.3f)));

        // Bottom: long wrapped text on a panel, and an outlined readout straight over the view.
        UiRect note = Box(root, "Note", new Vector2(0.5f, 1f), new Vector2(420, 150), new Vector2(0, -28), Panel, 14);
        // The text is longer than one line of 388 units and also holds a line break and non-ASCII
        // characters, so wrapping, forced breaks and glyph coverage are seen together. Shortening
        // it could lose one of these cases.
        Label(note, "Body",
            "Long text wraps at the width of its rectangle and keeps whole words together. Ünïcödé, €uro and “quotes” come out of the same atlas as the rest.\nA new line starts here.",
            new Vector2(0.5f, 0.5f), new Vector2(388, 124), Vector2.Zero, 18, TextAnchor.UpperLeft, t => t.Color = new Color(0.9f, 0.92f, 0.96f));
        Label(root, "Lap", "LAP 2/3", new Vector2(0f, 1f), new Vector2(240, 60), new Vector2(40, -30), 44, TextAnchor.LowerLeft,
            t => t.OutlineColor = Color.Black);
        UiRect sprite = Box(root, "Missing sprite", new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-40, -40), new Color(0.3f, 0.4f, 0.95f), 0);
        // The name must not match an existing sprite, or the missing-sprite case is no longer
        // shown.
        sprite.GetComponent<Image>()!.Sprite = "demo_missing";
    }

    /// <summary>
    /// The offset is counted from the anchor with y growing downwards: the title, anchored at the
    /// top, uses y = 20, and the note, anchored at the bottom, uses -28. A null pivot is passed on
    /// for Place to settle.
    /// </summary>
    private static UiRect Child(UiRect parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        SceneObject o = SceneObject.Create(name, Vector3.Zero, null, parent.Transform);
        return o.AddComponent<UiRect>().Place(anchor, size, offset, pivot);
    }

    /// <summary>
    /// The Image sits on the returned rectangle's own object, which is why callers can fetch it
    /// with GetComponent and treat it as non-null.
    /// </summary>
    private static UiRect Box(UiRect parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius, Vector2? pivot = null)
    {
        UiRect r = Child(parent, name, anchor, size, offset, pivot);
        Image img = r.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return r;
    }

    private static void Label(UiRect parent, string name, string value, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, TextAnchor align,
        Action<Text>? style = null)
    {
        UiRect r = Child(parent, name, anchor, size, offset);
        Text t = r.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        // Runs last, so a style can override the size and alignment set above. Since Label returns
        // nothing, this callback is the caller's direct way to reach the Text.
        style?.Invoke(t);
    }
}
