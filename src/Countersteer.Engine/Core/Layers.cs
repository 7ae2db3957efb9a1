namespace Countersteer.Engine.Core;

/// <summary>Physics and drawing layers are numbers 0..31; masks are 32-bit sets of them.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int AllMask = -1;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << (l & 31);
        return m;
    }
}
