using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace GameBalance;

/// <summary>A car of the menus and sessions: captions, paint choices, the data its template is built from, and its unlock rule.</summary>
public sealed class CarPreset : LockedContent
{
    public string m_CarCaption = "";

    /// <summary>
    /// How quick the car is among the game's cars, 1 (the slowest) up: on the easy difficulty the opponents drive cars of
    /// the player's car's class or below.
    /// </summary>
    public int m_CarClass = LowestClass;

    public const int LowestClass = 1, HighestClass = 9;

    /// <summary>
    /// What the race car template is built from: body, wheels, suspension, mass, centre of mass,
    /// the <see cref="CarConfig"/> and the template's own assistance (replaced in sessions). The
    /// template itself is the car's (<c>CarTemplate</c>, Countersteer.Game.Vehicle.CarTemplates).
    /// </summary>
    public CarBuildParams m_CarTemplate = new();

    public List<CarColorPreset> m_AvailibleColors = [];
    public string m_Description = "";

    /// <summary>The most paints a car may list: the car window has room for this many swatches.</summary>
    public const int MaxColors = 7;

    public CarPreset(string name, string carCaption, CarBuildParams carTemplate, List<CarColorPreset> colors, string description,
        UnlockType unlockType, int price, TrackPreset? completeTrackForUnlock)
        : base(name)
    {
        m_CarCaption = carCaption;
        m_CarTemplate = carTemplate;
        m_CarTemplate.Name = name;
        m_AvailibleColors = colors;
        m_Description = description;
        Unlock = unlockType;
        Price = price;
        CompleteTrackForUnlock = completeTrackForUnlock;
    }

    /// <summary>An empty car with the field defaults, filled in by the content loader.</summary>
    internal CarPreset(string name) : base(name) => m_CarTemplate.Name = name;

    public string CarCaption => m_CarCaption;
    public int CarClass => m_CarClass;
    public List<CarColorPreset> AvailibleColors => m_AvailibleColors;
    public string Description => m_Description;

    /// <summary>The template's build data.</summary>
    public CarBuildParams TemplateData => m_CarTemplate;

    /// <summary>N m of motor torque, for the car window's bars.</summary>
    public float GetPower => m_CarTemplate.CarConfig.MaxMotorTorque;

    /// <summary>Degrees of steering lock.</summary>
    public float GetControl => m_CarTemplate.CarConfig.MaxSteerAngle;

    /// <summary>Kilograms of the template's physics body.</summary>
    public float GetMass => m_CarTemplate.Mass;

    /// <summary>
    /// A uniformly drawn colour of the list (opponents' paint), from the current world's seeded
    /// source; the default paint when the list is empty.
    /// </summary>
    public CarColorPreset GetRandomColor() =>
        m_AvailibleColors.Count == 0 ? default : m_AvailibleColors[WorldRandom.Current.Next(0, m_AvailibleColors.Count)];
}
