using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui;

/// <summary>Small icons drawn from plain images (no sprite files): the money coin.</summary>
public static class GameIcons
{
    private static readonly Color CoinRim = new(0.78f, 0.52f, 0.08f);
    private static readonly Color CoinFace = new(1f, 0.86f, 0.32f);

    /// <summary>
    /// A gold coin of <paramref name="size"/> canvas units: a darker rim disc, a lighter face and a
    /// thin ring stamped inside it. The caller places the returned image's rectangle.
    /// </summary>
    public static Image Coin(Transform parent, string name, float size)
    {
        Image rim = UiKit.Panel(parent, name, CoinRim, radius: size * 0.5f);
        rim.RaycastTarget = false;
        rim.Rect!.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(size, size));
        Image face = UiKit.Panel(rim.Transform, "Face", CoinFace, radius: size * 0.42f);
        face.RaycastTarget = false;
        face.Rect!.Stretch(size * 0.08f);
        Image ring = UiKit.Panel(face.Transform, "Ring", CoinRim, radius: size * 0.3f);
        ring.RaycastTarget = false;
        ring.OutlineWidth = MathF.Max(1.5f, size * 0.06f);
        ring.Rect!.Stretch(size * 0.12f);
        return rim;
    }
}
