using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>A layout rectangle in screen units: anchors and pivot in 0..1 of the parent, an anchored offset and a size.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(AnchoredPosition3D.X, AnchoredPosition3D.Y);
        set => AnchoredPosition3D = new Vector3(value, AnchoredPosition3D.Z);
    }

    public Vector3 AnchoredPosition3D { get; set; }
}

/// <summary>Anything drawn by the UI with a colour (images, texts).</summary>
public class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A text label, drawn centred on its <see cref="UiRect"/>'s anchor point (the anchor is a fraction
/// of the screen, origin bottom-left; the anchored position is a pixel offset at 720 lines, scaled
/// with the screen).
/// </summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = string.Empty;

    /// <summary>Pixels at a 720-line screen.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Draws a dark band behind the text, for banners over the 3D view.</summary>
    public bool Banner { get; set; }

    protected internal override void OnEnable() => UiRegistry.Of(World).Texts.Add(this);

    protected internal override void OnDisable() => UiRegistry.Of(World).Texts.Remove(this);
}

/// <summary>The texts a UI backend draws: the active ones, in the order they became active.</summary>
public sealed class UiRegistry
{
    public List<Text> Texts { get; } = new();

    public static UiRegistry Of(GameWorld world)
    {
        if (world.FindExtension<UiRegistry>() is { } r) return r;
        r = new UiRegistry();
        world.Extensions[typeof(UiRegistry)] = r;
        return r;
    }
}
