using Countersteer.Engine.Core;
using Ruvo_Physics.Wheel;

namespace GameBalance;

/// <summary>AI driver parameters of a regime.</summary>
[Serializable]
public sealed class AiConfig
{
    /// <summary>km/h, target speed when the path ahead is straight.</summary>
    public float MaxSpeed = 160f;

    /// <summary>km/h, target speed when the path ahead turns by <see cref="LookAngleSppedFactor"/> degrees or more.</summary>
    public float MinSpeed = 30f;

    /// <summary>Throttle per km/h of missing speed.</summary>
    public float AccelSensitivity = 1f;

    /// <summary>Throttle per km/h of excess speed.</summary>
    public float BrakeSensitivity = 1f;

    /// <summary>Seconds stuck before reacting.</summary>
    public float ReverceWaitTime = 2f;

    /// <summary>Seconds spent reversing.</summary>
    public float ReverceTime = 2f;

    /// <summary>Seconds; stuck again within this time after a reverse resets the car instead.</summary>
    public float BetweenReverceTimeForReset = 6f;

    /// <summary>Metres ahead of the progress point.</summary>
    public float OffsetToFirstTargetPoint = 5f;

    /// <summary>Metres per m/s; negative brings the point closer as speed rises.</summary>
    public float SpeedFactorToFirstTargetPoint = -0.7f;

    /// <summary>Metres ahead of the progress point.</summary>
    public float OffsetToSecondTargetPoint = 11f;

    /// <summary>Metres per m/s.</summary>
    public float SpeedFactorToSecondTargetPoint = 0.6f;

    /// <summary>Degrees of turn at which the target speed reaches <see cref="MinSpeed"/>.</summary>
    public float LookAngleSppedFactor = 30f;

    /// <summary>Full locks per second.</summary>
    public float SetSteerAngleSensitivity = 5f;
}

/// <summary>One game mode: its scene, its cars, the AI and the handling set-up given to every car of a session.</summary>
public class RegimeSettings : Asset
{
    public RegimeSettings(string name) : base(name) { }

    public string m_RegimeSceneName = "";

    /// <summary>Menu order; entry 0 is the player's car of a session, the next ones the opponents.</summary>
    public List<CarPreset> m_AvailableCars = [];

    public AiConfig m_AiConfog = new();
    public string m_RegimeCaption = "";

    /// <summary>Name of the picture shown in the track window.</summary>
    public string m_RegimeImage = "";

    public CarDriftConfig m_CarDriftConfig = new();
    public Ruvo_WheelColliderConfig m_FrontWheelsConfig;
    public Ruvo_WheelColliderConfig m_RearWheelsConfig;

    public string RegimeSceneName => m_RegimeSceneName;
    public AiConfig GetAiConfig => m_AiConfog;
    public string RegimeCaption => m_RegimeCaption;
    public string RegimeImage => m_RegimeImage;
    public CarDriftConfig CarDriftConfig => m_CarDriftConfig;
    public Ruvo_WheelColliderConfig FrontWheelsConfig => m_FrontWheelsConfig;
    public Ruvo_WheelColliderConfig RearWheelsConfig => m_RearWheelsConfig;

    /// <summary>The live list, with unset or destroyed entries removed for good.</summary>
    public List<CarPreset> AvailableCars
    {
        get
        {
            m_AvailableCars.RemoveAll(c => c == null);
            return m_AvailableCars;
        }
    }

    /// <summary>Editing operation; no run-time caller and no duplicate check.</summary>
    public void AddAvailableCar(CarPreset car)
    {
        m_AvailableCars.Add(car);
        m_AvailableCars.RemoveAll(c => c == null);
    }
}

/// <summary>The drift mode: a regime with the drift scoring constants.</summary>
public sealed class DriftRegimeSettings : RegimeSettings
{
    public DriftRegimeSettings(string name) : base(name) { }

    /// <summary>Seconds the drift conditions must hold before a drift starts.</summary>
    public float m_WaitDriftTime = 1f;

    /// <summary>Seconds of grace after the conditions fail before a drift ends.</summary>
    public float m_WaitEndDriftTime = 1f;

    /// <summary>Degrees.</summary>
    public float m_MinAngle = 10f;

    /// <summary>Degrees; also the angle of full score rate.</summary>
    public float m_MaxAngle = 90f;

    /// <summary>km/h.</summary>
    public float m_MinSpeed = 20f;

    /// <summary>Points per metre driven at <see cref="m_MaxAngle"/>.</summary>
    public float m_ScorePerMeter = 100f;

    public int m_MaxMultiplier = 5;

    /// <summary>Points, before the multiplier, that raise the multiplier by one.</summary>
    public float m_MinScoreForIncMultiplier = 2000f;

    /// <summary>Money per drift point on the results screen.</summary>
    public float m_MoneyForDriftMultiplier = 0.004f;

    public float WaitDriftTime => m_WaitDriftTime;
    public float WaitEndDriftTime => m_WaitEndDriftTime;
    public float MinAngle => m_MinAngle;
    public float MaxAngle => m_MaxAngle;
    public float MinSpeed => m_MinSpeed;
    public float ScorePerMeter => m_ScorePerMeter;
    public int MaxMultiplier => m_MaxMultiplier;
    public float MinScoreForIncMultiplier => m_MinScoreForIncMultiplier;
    public float MoneyForDriftMultiplier => m_MoneyForDriftMultiplier;
}
