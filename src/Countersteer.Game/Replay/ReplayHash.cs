using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Replay;

/// <summary>
/// The state a replay must reach to the bit: every car's pose, velocity and spin, in session order,
/// then each car's race time, best lap, finish and score (FNV-1a over the floats' bits, the same in
/// every process).
/// </summary>
public static class ReplayHash
{
    public static ulong Of(IReadOnlyList<CarController> cars)
    {
        ulong h = 14695981039346656037UL;
        void Add(uint bits)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (8 * i)) & 0xff;
                h *= 1099511628211UL;
            }
        }
        void AddF(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        void AddV(Vector3 v) { AddF(v.X); AddF(v.Y); AddF(v.Z); }

        for (int i = 0; i < cars.Count; i++)
        {
            CarController car = cars[i];
            // The simulated pose: between steps the transform may show a presented one.
            AddV(car.RB.SimulatedPosition);
            Quaternion q = car.RB.SimulatedRotation;
            AddF(q.X); AddF(q.Y); AddF(q.Z); AddF(q.W);
            AddV(car.RB.Velocity);
            AddV(car.RB.AngularVelocity);
            CarStatistic? s = StatisticOf(car);
            AddF(s?.TotalRaceTime ?? 0f);
            AddF(s?.BestLapTime ?? 0f);
            Add(car.PositioningCar.IsFinished ? 1u : 0u);
            AddF(s is CarStatisticsDriftRegime d ? d.TotalScore : 0f);
        }
        return h;
    }

    /// <summary>The car's statistic in the session's rules, or null.</summary>
    public static CarStatistic? StatisticOf(CarController car)
    {
        switch (GameController.RaceEntity)
        {
            case RaceEntity race:
                foreach (CarStatistic s in race.CarsStatistics)
                    if (s.Car == car) return s;
                break;
            case DriftRaceEntity drift:
                foreach (CarStatisticsDriftRegime s in drift.DriftStatistics)
                    if (s.Car == car) return s;
                break;
        }
        return null;
    }
}
