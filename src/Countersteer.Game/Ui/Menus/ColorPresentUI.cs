/*
 * Shows one paint as a round button built from layered panels: a ring that takes the clicks, a
 * selection outline, the colour disc and a gloss spot. Build assembles the layers and wires them
 * to the component; InitColor then tints them for a paint, and SelectColor toggles the outline and
 * resizes the swatch. It attaches no click action itself; the owner of the row does that.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>One paint swatch: the colour, a gloss highlight as strong as its smoothness, and a ring while chosen.</summary>
public sealed class ColorPresentUI : Component
{
    public Image? MainColorImage, SmoothnessImage;
    public SceneObject? SelectedObject;
    public float MaxSmoothness = 0.7f;
    public float InSelectScale = 1.2f, InDeselectScale = 0.8f;

    public Button? GetButton => GetComponent<Button>();

    public void InitColor(CarColorPreset c)
    {
        if (MainColorImage != null) MainColorImage.Color = c.Color;
        if (SmoothnessImage != null)
        {
            Color s = SmoothnessImage.Color;
            // Only the alpha changes, so the gloss keeps its own tint: smoothness 0.5 with the 0.7
            // maximum gives alpha 0.35.
            SmoothnessImage.Color = new Color(s.R, s.G, s.B, c.Smoothness * MaxSmoothness);
        }
    }

    public void SelectColor(bool selected)
    {
        SelectedObject?.SetActive(selected);
        float k = selected ? InSelectScale : InDeselectScale;
        if (GetComponent<UiRect>() is { } r) r.Scale = new Vector2(k, k);
    }

    /// <summary>The template swatch, <paramref name="size"/> canvas units round, under <paramref name="parent"/> at its top-left.</summary>
    public static ColorPresentUI Build(Transform parent, float size)
    {
        Image ring = UiKit.Panel(parent, "ColorPresent", new Color(1f, 1f, 1f, 0.0f), radius: size * 0.5f);
        ring.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(size, size), default, new Vector2(0.5f, 0.5f));
        // Shifts the swatch right by half its size, 30 units for a size of 60.
        ring.Rect!.AnchoredPosition = new Vector2(size * 0.5f, 0f);
        Button b = ring.AddComponent<Button>();
        b.TargetGraphic = ring;
        b.Colors = MenuIcons.ButtonColors;
        Image selected = UiKit.Panel(ring.Transform, "Selected", UiColors.Text, radius: size * 0.5f);
        selected.OutlineWidth = 3f;
        // The layers above the ring ignore the pointer, so clicks reach the ring's button.
        selected.RaycastTarget = false;
        // The radius shrinks by the same 6 units as the inset below, which keeps the disc round:
        // size 60 gives a 48-unit disc with radius 24.
        Image main = UiKit.Panel(ring.Transform, "MainColor", UiColors.Accent, radius: size * 0.5f - 6f);
        main.Rect!.Stretch(6f);
        main.RaycastTarget = false;
        Image gloss = UiKit.Panel(main.Transform, "Smoothness", Color.White, radius: size * 0.15f);
        gloss.Rect!.Place(new Vector2(0.32f, 0.3f), new Vector2(size * 0.28f, size * 0.18f));
        gloss.RaycastTarget = false;
        ColorPresentUI c = ring.AddComponent<ColorPresentUI>();
        c.MainColorImage = main;
        c.SmoothnessImage = gloss;
        c.SelectedObject = selected.SceneObject;
        return c;
    }
}
