using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Marks a paintable renderer of a car; painting overrides its material per renderer.</summary>
public class SetColorForMaskMaterial : Component, ISetColor
{
    public void SetColor(CarColorPreset colorPreset)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorProperty, colorPreset.Color);
        block.SetFloat(MaterialPropertyBlock.SmoothnessProperty, colorPreset.Smoothness);
        GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
    }
}
