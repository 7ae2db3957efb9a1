using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>The game's UI colours: dark glass panels, white text, one warm accent, gold for money.</summary>
public static class UiColors
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.86f);

    /// <summary>A window's card: nearly opaque, so its texts read over any scene (a bright sky, white road lines).</summary>
    public static readonly Color Card = new(0.07f, 0.08f, 0.11f, 0.97f);
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.23f, 0.92f);
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.04f, 0.55f);
    public static readonly Color Text = new(0.97f, 0.97f, 0.98f);
    public static readonly Color TextMuted = new(0.68f, 0.71f, 0.78f);
    public static readonly Color Accent = new(1f, 0.42f, 0.12f);
    public static readonly Color AccentDark = new(0.78f, 0.27f, 0.05f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Good = new(0.35f, 0.86f, 0.45f);
    public static readonly Color Bad = new(0.95f, 0.28f, 0.25f);
    public static readonly Color ButtonNeutral = new(0.22f, 0.25f, 0.32f, 0.95f);
}

/// <summary>
/// The canvases' draw order in a driving scene, low to high: the driving HUD, the countdown's digits over
/// it, the windows (pause, results) over both.
/// </summary>
public static class UiLayers
{
    public const int Hud = 10, Countdown = 15, Menus = 20;
}

/// <summary>
/// Builds UI objects in the game's look. Every element is a scene object with a <see cref="UiRect"/>,
/// made under <paramref name="parent"/>; callers place it with <see cref="UiRect.Place"/> or
/// <see cref="UiRect.Stretch"/>. Sizes are canvas units at the 1280×720 reference.
/// </summary>
public static class UiKit
{
    /// <summary>A screen-covering canvas; higher sort orders draw on top and take the pointer first.</summary>
    public static UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        UiCanvas c = o.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle (a container) stretched over its parent.</summary>
    public static UiRect Node(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<UiRect>().Stretch();
    }

    /// <summary>A filled, rounded rectangle.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float radius = 14f)
    {
        UiRect r = Node(parent, name);
        Image img = r.AddComponent<Image>();
        img.Color = color ?? UiColors.Panel;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A text; not a raycast target, so it never blocks a press on what is behind it.</summary>
    public static Text Label(Transform parent, string name, string value, float size = 24f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool shadow = false)
    {
        UiRect r = Node(parent, name);
        Text t = r.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? UiColors.Text;
        t.Alignment = alignment;
        t.Shadow = shadow;
        return t;
    }

    /// <summary>A rounded push button with a centred caption (its child "Text").</summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick = null, Color? color = null, float fontSize = 26f)
    {
        Image bg = Panel(parent, name, color ?? UiColors.Accent, radius: 12f);
        Button b = bg.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.Colors = new ColorBlock(Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.8f, 0.8f, 0.8f), new Color(1.1f, 1.1f, 1.1f),
            new Color(0.55f, 0.55f, 0.55f, 0.6f));
        Label(bg.Transform, "Text", caption, fontSize);
        // Every button clicks; add further handlers with +=, which keeps the sound.
        b.OnClick = (Action)Audio.UiClips.PlayClick + onClick;
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text? Caption(Button b) => b.Transform.Find("Text")?.SceneObject.GetComponent<Text>();

    /// <summary>A switch with a label on its right: a rounded box whose check mark shows while on.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn, Action<bool>? onChanged = null)
    {
        UiRect root = Node(parent, name);
        Image hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        Toggle t = root.AddComponent<Toggle>();
        Image box = Panel(root.Transform, "Box", UiColors.ButtonNeutral, radius: 8f);
        box.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(0, 0), new Vector2(0f, 0.5f));
        Image check = Panel(box.Transform, "Checkmark", UiColors.Accent, radius: 5f);
        check.Rect!.Stretch(7f);
        Text text = Label(root.Transform, "Label", label, 24f, alignment: TextAnchor.MiddleLeft);
        text.Rect!.Stretch();
        text.Rect!.SizeDelta = new Vector2(-50, 0);
        text.Rect!.AnchoredPosition = new Vector2(25, 0);
        t.TargetGraphic = box;
        t.Graphic = check;
        check.Enabled = false;
        t.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        t.OnValueChanged = onChanged;
        return t;
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChanged = null)
    {
        UiRect root = Node(parent, name);
        Image track = root.AddComponent<Image>();
        track.Color = UiColors.ButtonNeutral;
        track.CornerRadius = 8f;
        Slider s = root.AddComponent<Slider>();
        s.TargetGraphic = track;
        Image fill = Panel(root.Transform, "Fill", UiColors.Accent, radius: 8f);
        fill.RaycastTarget = false;
        Image handle = Panel(root.Transform, "Handle", UiColors.Text, radius: 14f);
        // Centred on the value: pivoted on its left edge, the knob ran a whole knob past the track's end at the top value.
        handle.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(28, 28), default, new Vector2(0.5f, 0.5f));
        handle.RaycastTarget = false;
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.OnValueChanged = onChanged;
        return s;
    }

    /// <summary>A closed drop-down showing the chosen option in its caption.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int value, Action<int>? onChanged = null)
    {
        Image bg = Panel(parent, name, UiColors.ButtonNeutral, radius: 10f);
        Dropdown d = bg.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        Text caption = Label(bg.Transform, "Label", string.Empty, 22f, alignment: TextAnchor.MiddleLeft);
        caption.Rect!.SizeDelta = new Vector2(-28, 0);
        Text arrow = Label(bg.Transform, "Arrow", "v", 20f, UiColors.TextMuted, TextAnchor.MiddleRight);
        arrow.Rect!.SizeDelta = new Vector2(-24, 0);
        d.CaptionText = caption;
        d.CurrentItemColor = UiColors.AccentDark;
        d.CurrentMarkColor = UiColors.Gold;
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        d.RefreshShownValue();
        d.OnValueChanged = onChanged;
        return d;
    }

    /// <summary>A one-line text entry with a greyed placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string text, string placeholder, int characterLimit = 0, Action<string>? onEndEdit = null)
    {
        Image bg = Panel(parent, name, UiColors.ButtonNeutral, radius: 10f);
        InputField f = bg.AddComponent<InputField>();
        f.TargetGraphic = bg;
        Text value = Label(bg.Transform, "Text", text, 24f, alignment: TextAnchor.MiddleLeft);
        value.Rect!.SizeDelta = new Vector2(-28, 0);
        Text hint = Label(bg.Transform, "Placeholder", placeholder, 24f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        hint.Rect!.SizeDelta = new Vector2(-28, 0);
        f.TextComponent = value;
        f.Placeholder = hint;
        f.CharacterLimit = characterLimit;
        f.SetTextWithoutNotify(text);
        f.OnEndEdit = onEndEdit;
        return f;
    }
}
