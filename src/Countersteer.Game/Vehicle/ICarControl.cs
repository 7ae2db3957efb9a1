namespace Countersteer.Game.Vehicle;

/// <summary>What every driver of a car offers: the player's input or an AI.</summary>
public interface ICarControl
{
    /// <summary>Steering, -1 (full left) .. 1 (full right).</summary>
    float Horizontal { get; }

    /// <summary>Throttle, -1 .. 1; negative is brake or reverse.</summary>
    float Vertical { get; }

    /// <summary>Handbrake.</summary>
    bool Brake { get; }
}

/// <summary>What an on-screen driving control panel offers to the player's driver.</summary>
public interface IUserControl
{
    float GetHorizontalAxis { get; }
    float GetVerticalAxis { get; }

    /// <summary>Whether the panel is currently the active input.</summary>
    bool ControlInUse { get; }
}
