namespace Countersteer.Engine.Ui;

/// <summary>A horizontal bar between a minimum and a maximum; its value is kept inside them.</summary>
public sealed class Slider : Graphic
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
    }
}
