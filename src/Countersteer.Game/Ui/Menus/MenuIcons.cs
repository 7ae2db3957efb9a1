using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The menus' small pictures, drawn from plain rounded images and lines (no picture files).</summary>
public static class MenuIcons
{
    /// <summary>The colours every game button uses, multiplied over its own tint.</summary>
    public static readonly ColorBlock ButtonColors = new(Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.8f, 0.8f, 0.8f),
        new Color(1.1f, 1.1f, 1.1f), new Color(0.55f, 0.55f, 0.55f, 0.6f));

    private static readonly Color LockBody = new(0.95f, 0.72f, 0.2f);
    private static readonly Color LockShackle = new(0.82f, 0.84f, 0.88f);

    /// <summary>A padlock of <paramref name="size"/> canvas units: a shackle ring over a gold body with a keyhole.</summary>
    public static Image Lock(Transform parent, string name, float size)
    {
        Image root = UiKit.Panel(parent, name, Color.Clear, 0f);
        root.RaycastTarget = false;
        root.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        Image shackle = UiKit.Panel(root.Transform, "Shackle", LockShackle, radius: size * 0.3f);
        shackle.RaycastTarget = false;
        shackle.OutlineWidth = MathF.Max(2f, size * 0.12f);
        shackle.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(size * 0.6f, size * 0.62f), default, new Vector2(0.5f, 0f));
        Image body = UiKit.Panel(root.Transform, "Body", LockBody, radius: size * 0.12f);
        body.RaycastTarget = false;
        body.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(size * 0.86f, size * 0.58f), default, new Vector2(0.5f, 1f));
        Image hole = UiKit.Panel(body.Transform, "Keyhole", new Color(0.3f, 0.2f, 0.05f), radius: size * 0.06f);
        hole.RaycastTarget = false;
        hole.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.12f, size * 0.24f));
        return root;
    }

    /// <summary>
    /// A regime badge: a rounded plate in the regime's colour with its initial, looked up by the
    /// regime's picture name ("race" or "drift" in it picks the colour).
    /// </summary>
    public static void PaintRegimeBadge(Image plate, Text letter, string imageName, string caption)
    {
        bool drift = imageName.Contains("drift", StringComparison.OrdinalIgnoreCase) || caption.Contains("drift", StringComparison.OrdinalIgnoreCase);
        plate.Color = drift ? new Color(0.55f, 0.25f, 0.85f) : new Color(0.1f, 0.55f, 0.8f);
        letter.Value = caption.Length > 0 ? caption[..1].ToUpperInvariant() : "?";
    }
}
