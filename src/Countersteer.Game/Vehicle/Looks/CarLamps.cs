using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>
/// A car's set of lamps, lit while some state of the car holds. The lamp colour changes only when the state flips,
/// from two blocks made once, so a race frame allocates nothing here.
/// </summary>
public abstract class CarLamps : Component
{
    public MeshRenderer? Lamps;
    private CarController? _car;

    /// <summary>Whether the lamps are lit now.</summary>
    public bool Lit { get; private set; }

    protected abstract MaterialPropertyBlock OnBlock { get; }

    protected abstract MaterialPropertyBlock OffBlock { get; }

    protected abstract bool Lights(CarController car);

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void LateUpdate()
    {
        if (_car is null || Lamps is null) return;
        bool on = Lights(_car);
        if (on == Lit) return;
        Lit = on;
        Lamps.SetPropertyBlock(on ? OnBlock : OffBlock);
    }

    protected static MaterialPropertyBlock Block(Color c)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(MaterialPropertyBlock.ColorProperty, c);
        return b;
    }
}
