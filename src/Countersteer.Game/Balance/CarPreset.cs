using System.Numerics;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;

namespace GameBalance;

/// <summary>Size, mass and wheel placement of a car; the car template is built from it. Metres and kilograms, car-local axes.</summary>
[Serializable]
public sealed class CarBodyData
{
    public float Mass = 1200f;

    /// <summary>Width, height and length of the body box.</summary>
    public Vector3 BodySize = new(1.8f, 1.3f, 4.2f);

    /// <summary>Below the body's middle keeps the car on its wheels in hard turns.</summary>
    public Vector3 CenterOfMass = new(0f, -0.3f, 0f);

    /// <summary>Forward offset of the front wheels' centres.</summary>
    public float FrontAxle = 1.35f;

    /// <summary>Forward offset of the rear wheels' centres (negative: behind the middle).</summary>
    public float RearAxle = -1.3f;

    /// <summary>Sideways offset of each wheel's centre.</summary>
    public float HalfTrack = 0.78f;

    /// <summary>Height of the wheel centres relative to the body's middle.</summary>
    public float WheelHeight = -0.35f;

    public float WheelRadius = 0.34f;
}

/// <summary>A car of the menus and sessions: captions, paint choices, its build data and its unlock rule.</summary>
public sealed class CarPreset : LockedContent
{
    public string m_CarCaption = "";

    /// <summary>Name of the code-built display model of the car window.</summary>
    public string m_CarTemplateForSelectMenu = "";

    /// <summary>Name of the code-built race car template; it is built from <see cref="m_Body"/> and <see cref="m_CarConfig"/>.</summary>
    public string m_CarTemplate = "";

    public List<CarColorPreset> m_AvailibleColors = [];
    public string m_Description = "";
    public CarBodyData m_Body = new();
    public CarConfig m_CarConfig = new();

    public CarPreset(string name, string carCaption, string carTemplateForSelectMenu, string carTemplate, List<CarColorPreset> colors,
        string description, UnlockType unlockType, int price, TrackPreset? completeTrackForUnlock)
        : base(name)
    {
        m_CarCaption = carCaption;
        m_CarTemplateForSelectMenu = carTemplateForSelectMenu;
        m_CarTemplate = carTemplate;
        m_AvailibleColors = colors;
        m_Description = description;
        Unlock = unlockType;
        Price = price;
        CompleteTrackForUnlock = completeTrackForUnlock;
    }

    /// <summary>An empty car with the field defaults, filled in by the content loader.</summary>
    internal CarPreset(string name) : base(name) { }

    public string CarCaption => m_CarCaption;
    public string CarTemplateForSelectMenu => m_CarTemplateForSelectMenu;
    public string CarTemplate => m_CarTemplate;
    public List<CarColorPreset> AvailibleColors => m_AvailibleColors;
    public string Description => m_Description;
    public CarBodyData Body => m_Body;
    public CarConfig CarConfig => m_CarConfig;

    /// <summary>N m of motor torque, for the car window's bars.</summary>
    public float GetPower => m_CarConfig.MaxMotorTorque;

    /// <summary>Degrees of steering lock.</summary>
    public float GetControl => m_CarConfig.MaxSteerAngle;

    /// <summary>Kilograms.</summary>
    public float GetMass => m_Body.Mass;

    /// <summary>A uniformly drawn colour of the list (opponents' paint); the default paint when the list is empty.</summary>
    public CarColorPreset GetRandomColor() =>
        m_AvailibleColors.Count == 0 ? default : m_AvailibleColors[Random.Shared.Next(0, m_AvailibleColors.Count)];
}
