// Temporary seams for the parts of the car layer still being written on their branch (player input,
// stuck checks, the car template factory). Deleted when those land; nothing here is final.
using Countersteer.Engine;
using Countersteer.Engine.Core;
using GameBalance;

namespace Countersteer.Game.Vehicle;

public interface ICarControl
{
    float Horizontal { get; }
    float Vertical { get; }
    bool Brake { get; }
}

public sealed class UserControl : Component { }

public sealed class CheckReverse : Component { }

public static class CarFactory
{
    public static CarController Spawn(GameWorld world, CarPreset preset) => throw new NotSupportedException("The car template factory is not merged yet.");
}
