/*
 * Passes one chosen paint to each part in a list through a single ISetColor call, so callers need
 * not know the parts.
 */
using Countersteer.Engine.Core;
using Countersteer.Game.Audio;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The showroom's car model: painting it paints every paintable part.</summary>
public sealed class CarInSelectMenuModel : Component, ISetColor
{
    public List<SetColorForMaskMaterial> SetColorObjects = new();

    public void SetColor(CarColorPreset c)
    {
        // Null entries are skipped, so an empty slot in the list does not stop the rest being
        // painted.
        foreach (SetColorForMaskMaterial o in SetColorObjects)
            if (o != null) o.SetColor(c);
    }
}
