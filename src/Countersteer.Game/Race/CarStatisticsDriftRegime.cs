using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// Drift detection and scoring on top of the times. A drift starts when angle and speed hold for longer
/// than the entry time, scores while they stay in bounds, survives a short grace time when they fail
/// and is banked into the total when the grace ends or the car finishes. Resets and
/// "ResetDriftCollision" contacts throw the drift in progress away.
/// </summary>
public sealed class CarStatisticsDriftRegime : CarStatistic
{
    public float TotalScore { get; private set; }
    public float BestScore { get; private set; }
    public float CurrentScore { get; private set; }
    public int CurrentMultiplier { get; private set; } = 1;
    public bool InDrift { get; private set; }

    /// <summary>Fill of the drift indicator, 0..1.</summary>
    public float DriftTimeProcent { get; private set; }

    public event Action? TotalScoreChanged;

    private int DriftDirection;
    private float CurrentMultiplierScore;
    private float Timer;

    public CarStatisticsDriftRegime(CarController car, string playerName, bool isLocalCar) : base(car, playerName, isLocalCar)
    {
        car.ResetCarAction += ResetCurrentStatistics;
    }

    /// <summary>Always the game-wide drift regime, whatever the track's.</summary>
    public DriftRegimeSettings Settings => B.GameSettings.DriftRegimeSettings;

    public float MultiplierProcent => CurrentMultiplierScore / Settings.MinScoreForIncMultiplier;

    public bool NeedCalcelateDriftPoint => !PositioningCar.IsWrongDirection && PositioningCar.LastPointIsCorrect;

    public float AbsCarVelocityAngle => MathF.Abs(Car.VelocityAngle);

    public override void CollisionCar(CarController car, Collision? collision)
    {
        if (collision is null || collision.Tag == C.ResetDriftTag) ResetCurrentStatistics();
    }

    public override void OnPhysicsStep()
    {
        if (!RaceIsStarted || IsFinished || Race.Controller is { Ended: true }) return;
        UpdateTimes();
        if (!IsLocalCar || PositioningCar.LastCorrectProgressDistance == 0f) return;
        if (InDrift)
        {
            InDriftUpdate();
            return;
        }

        DriftRegimeSettings s = Settings;
        float angle = AbsCarVelocityAngle;
        float speedKmh = Car.CurrentSpeed * B.SpeedInHourMultiplier;
        if (!NeedCalcelateDriftPoint || angle <= s.MinAngle || speedKmh <= s.MinSpeed)
        {
            DriftTimeProcent = 0f;
            CurrentMultiplierScore = 0f;
            Timer = 0f;
            return;
        }
        if (Timer <= s.WaitDriftTime)
        {
            Timer += GameWorld.Current.Time.FixedDeltaTime;
            DriftTimeProcent = Timer / s.WaitDriftTime;
            return;
        }
        Timer = 0f;
        InDrift = true;
        DriftDirection = Car.VelocityAngle < 0f ? -1 : 1;
    }

    public void InDriftUpdate()
    {
        DriftRegimeSettings s = Settings;
        float angle = AbsCarVelocityAngle;
        float speed = Car.CurrentSpeed;
        float dt = GameWorld.Current.Time.FixedDeltaTime;
        bool holds = NeedCalcelateDriftPoint && angle >= s.MinAngle && angle <= s.MaxAngle && speed * B.SpeedInHourMultiplier >= s.MinSpeed;
        if (holds)
        {
            Timer = 0f;
            DriftTimeProcent = 1f;
            float points = angle / s.MaxAngle * (speed * dt) * s.ScorePerMeter;
            CurrentMultiplierScore += points;
            CurrentScore += points * CurrentMultiplier;
            if (CurrentMultiplierScore > s.MinScoreForIncMultiplier)
            {
                CurrentMultiplier = Math.Clamp(CurrentMultiplier + 1, 1, s.MaxMultiplier);
                CurrentMultiplierScore = 0f;
            }
            int side = Car.VelocityAngle < 0f ? -1 : 1;
            if (side != DriftDirection)
            {
                // Switching sides keeps the score and the multiplier; only the way to the next step restarts.
                DriftDirection = side;
                CurrentMultiplierScore = 0f;
            }
            return;
        }
        if (Timer <= s.WaitEndDriftTime)
        {
            Timer += dt;
            DriftTimeProcent = 1f - Timer / s.WaitEndDriftTime;
            CurrentMultiplierScore = 0f;
            return;
        }
        BankDrift();
    }

    private void BankDrift()
    {
        TotalScore += CurrentScore;
        TotalScoreChanged.SafeInvoke();
        if (CurrentScore > BestScore) BestScore = CurrentScore;
        ResetCurrentStatistics();
    }

    /// <summary>Throws the drift in progress away without banking it.</summary>
    public void ResetCurrentStatistics()
    {
        InDrift = false;
        CurrentMultiplierScore = 0f;
        Timer = 0f;
        CurrentScore = 0f;
        CurrentMultiplier = 1;
        DriftTimeProcent = 0f;
    }

    public override void OnFinishRace()
    {
        if (InDrift) BankDrift();
    }

    /// <summary>The score is scaled up to the whole distance; a drift in progress is banked afterwards, by the finish, unscaled.</summary>
    public override void OnForceFinish()
    {
        float f = CoveredFraction;
        TotalScore += TotalScore * (1f - f);
        TotalScoreChanged.SafeInvoke();
    }
}
