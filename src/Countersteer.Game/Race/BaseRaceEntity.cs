using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>The rule object of a session: builds one statistic per car and keeps the ranking.</summary>
public class BaseRaceEntity
{
    protected GameController Controller { get; }

    private readonly List<string> BotNames = new();

    public BaseRaceEntity(GameController controller) => Controller = controller;

    public CarController? PlayerCar => Controller.Player;

    public List<CarController> AllCars => Controller.Cars;

    public virtual void CheckRatingOfPlayers() { }

    /// <summary>
    /// The name of an opponent's car: a cup's driver keeps the cup's name; the session's draw is made all the
    /// same, so a cup's race takes the chances a single race of the same seed does.
    /// </summary>
    protected string NameFor(CarController car)
    {
        string drawn = GetNameForBot();
        return Controller.FixedNameOf(car) ?? drawn;
    }

    /// <summary>An opponent's name, unique within the session: drawn from the pool, never from its first slot, and refilled when empty.</summary>
    public string GetNameForBot()
    {
        if (BotNames.Count == 0) BotNames.AddRange(B.GameSettings.BotNames);
        string? name = BotNames.RandomChoice(WorldRandom.Of(Controller.World));
        if (name is null) return WorldLoading.BotName;
        BotNames.Remove(name);
        return name;
    }
}
