namespace Countersteer.Game.Vehicle;

/// <summary>
/// What a car needs of the session it drives in, and all the car knows of one: whether the drive is engaged, the
/// cars a reset must not put it onto, and who drives the player's car. The race session answers
/// (<c>Race/GameController</c>); the level game answers over it (<c>Level/GameManager</c>: its touch steering and its
/// autopilot, with the race's answers for the rest). Without a session a car always drives, and the player drives
/// with the keys. Where a reset puts a car is the car's own (<see cref="CarController.Placement"/> on its
/// <see cref="CarController.Course"/>).
/// </summary>
public interface ICarSession
{
    /// <summary>The drive reaches the wheels; before the start (the countdown) a car only revs.</summary>
    bool DriveEngaged { get; }

    /// <summary>The session's cars: a reset looks for a spot none of them stands on.</summary>
    IReadOnlyList<CarController> Cars { get; }

    /// <summary>How the player's controls drive the player's car now.</summary>
    PlayerInput PlayerInput { get; }

    /// <summary>The AI driver on the player's car drives it now (the level game's autopilot).</summary>
    bool AiDrivesPlayerCar { get; }
}

/// <summary>How the player's controls drive the player's car.</summary>
public enum PlayerInput
{
    /// <summary>The keys, the pad or an on-screen panel.</summary>
    Keys,

    /// <summary>The level game's run: full throttle, steered by the touch steering's value (<see cref="UserControl.horizontal"/>).</summary>
    LevelSteering,

    /// <summary>The level game's autopilot has the car: the player's controls hand the car nothing.</summary>
    Autopilot,
}
