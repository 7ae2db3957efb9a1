namespace Countersteer.Game.Util;

public static class MaskExtentions
{
    /// <summary>True when the layer's bit is set; the layer number is taken modulo 32.</summary>
    public static bool LayerInMask(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
