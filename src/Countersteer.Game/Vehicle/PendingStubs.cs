// Temporary seams for parts still being written on other branches (player input, the level game's
// stuck check). Deleted when those land; nothing here is final.
using Countersteer.Engine.Core;

namespace Countersteer.Game.Vehicle;

public interface ICarControl
{
    float Horizontal { get; }
    float Vertical { get; }
    bool Brake { get; }
}

public sealed class UserControl : Component { }

public sealed class CheckReverse : Component { }
