using Countersteer.Engine.Core;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>The scene's circuit and lap count, and every car ordered by progress (leader first), re-sorted each frame.</summary>
public sealed class PositioningSystem : Component
{
    public WaypointCircuit? m_PositioningAndAiPath;

    /// <summary>Only drawn as the track outline in the track window.</summary>
    public WaypointCircuit? m_PathForVisual;

    /// <summary>The current world's positioning system, lap count and progress order (<see cref="RaceSetup"/>).</summary>
    public static PositioningSystem? Instance
    {
        get => RaceSetup.CurrentOrNull?.Positioning;
        set => RaceSetup.Current.Positioning = value;
    }

    public static int LapsCount
    {
        get => RaceSetup.CurrentOrNull?.LapsCount ?? 0;
        set => RaceSetup.Current.LapsCount = value;
    }

    /// <summary>Empty with no world on this thread.</summary>
    public static List<PositioningCar> OrderedCars
    {
        get => RaceSetup.CurrentOrNull?.OrderedCars ?? [];
        set => RaceSetup.Current.OrderedCars = value;
    }

    private static readonly CarsComparer Comparer = new();

    public static WaypointCircuit PositioningAndAiPath => Instance!.m_PositioningAndAiPath!;

    /// <summary>A live system with a circuit: without one (a refused session) progress and AI stand still.</summary>
    internal static bool HasPath => Instance != null && Instance.m_PositioningAndAiPath != null;

    public WaypointCircuit? GetPathForVisual => m_PathForVisual;

    protected override void Awake()
    {
        Instance = this;
        LapsCount = WorldLoading.LapsCount;
    }

    protected override void Start()
    {
        var ordered = new List<PositioningCar>();
        foreach (CarController car in RaceSetup.Of(World).Cars)
        {
            PositioningCar? positioning = car.GetComponent<PositioningCar>();
            ordered.Add(positioning ?? car.SceneObject.AddComponent<PositioningCar>());
        }
        OrderedCars = ordered;
    }

    protected override void Update() => SortCars();

    /// <summary>Descending progress. Insertion sort: a handful of cars, nearly sorted from frame to frame, no allocation.</summary>
    public void SortCars()
    {
        List<PositioningCar> cars = OrderedCars;
        for (int i = 1; i < cars.Count; i++)
        {
            PositioningCar item = cars[i];
            int j = i - 1;
            while (j >= 0 && Comparer.Compare(item, cars[j]) < 0)
            {
                cars[j + 1] = cars[j];
                j--;
            }
            cars[j + 1] = item;
        }
    }

    /// <summary>0 for the leader, −1 when the car is not ranked.</summary>
    public static int GetCarPos(PositioningCar? car) => car is null ? -1 : OrderedCars.IndexOf(car);

    public static int GetCarPos(CarController car) => GetCarPos(car.PositioningCar);
}

/// <summary>Orders by descending progress; never answers "equal", so cars with the same progress have no defined order.</summary>
public sealed class CarsComparer : IComparer<PositioningCar>
{
    public int Compare(PositioningCar? x, PositioningCar? y) =>
        x is not null && y is not null && x.ProgressDistance > y.ProgressDistance ? -1 : 1;
}
