/*
 * Wraps an int so that an out-of-range layer number fails at construction, while implicit
 * conversions both ways let it stand in for a plain int.
 */
namespace Countersteer.Game.Util;

/// <summary>One physics layer number, 0..31, as designers pick it in settings assets.</summary>
public readonly struct Layer : IEquatable<Layer>
{
    private readonly int value;

    public Layer(int value)
    {
        // The cast turns negatives into huge values, so one comparison rejects both ends: -1
        // becomes 4294967295.
        if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
        this.value = value;
    }

    public static implicit operator int(Layer layer) => layer.value;

    /// <summary>
    /// Runs the constructor's check, so converting 32 throws.
    /// </summary>
    public static implicit operator Layer(int value) => new(value);

    public bool Equals(Layer other) => value == other.value;
    public override bool Equals(object? obj) => obj is Layer l && Equals(l);
    public override int GetHashCode() => value;
    public static bool operator ==(Layer a, Layer b) => a.value == b.value;
    public static bool operator !=(Layer a, Layer b) => a.value != b.value;
    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
