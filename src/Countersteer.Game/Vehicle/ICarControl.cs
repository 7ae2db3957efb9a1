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

/// <summary>
/// Called by a car at the start of each of its physics steps, before it reads its driver's values
/// (<see cref="CarController.CurrentSteerAngle"/>, <see cref="CarController.CurrentAcceleration"/>,
/// <see cref="CarController.InHandBrake"/>). Main thread, inside the step; must not allocate.
/// </summary>
public interface IDriverValuesTap
{
    void OnStep(CarController car);
}
