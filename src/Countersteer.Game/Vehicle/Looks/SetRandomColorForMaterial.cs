using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Paints its renderer with a random colour from the list when created.</summary>
public class SetRandomColorForMaterial : Component
{
    public List<Color> Colors = new();

    protected override void Awake()
    {
        if (Colors.Count == 0) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorProperty, Colors.RandomChoice());
        GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
    }
}
