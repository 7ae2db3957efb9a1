/*
 * Gives the JSON of a content file a typed shape before its values are checked. ContentReader
 * picks the class by the file's Type, keeps the filled object beside a new asset, and later copies
 * the values over while it turns names into assets. Unknown members are refused when a file is
 * read, so the fields here also set what a file may say. An initializer serves a field left out,
 * but a field written as null overwrites it, so the reader still tests lists and objects for null.
 */
using Countersteer.Game.Util;
using GameBalance;
using Ruvo_Physics.Wheel;

namespace Countersteer.Game.Balance.Content;

// The file forms of the settings assets: the same fields, with other assets named instead of held.
// Every file names its kind in "Type"; an absent field keeps the asset's default.

internal abstract class AssetData
{
    /// <summary>
    /// The reader takes the kind from the raw JSON before it picks a class; the field is declared
    /// so that the strict reading of members accepts the property.
    /// </summary>
    public string? Type;
}

internal sealed class SettingsData : AssetData
{
    public string? m_GameSettings;
    public string? m_GraphicsSettings;
    public string? m_LayerSettings;
    public string? m_SoundSettings;
    public string? m_ResourcesSettings;
}

internal sealed class GameSettingsData : AssetData
{
    public string m_MainMenuSceneName = "MainMenuScene";
    public string? m_DefaultRegimeSettings;
    public string? m_RaceRegimeSettings;
    public string? m_DriftRegimeSettings;
    public List<string?> m_Tracks = [];
    /// <summary>
    /// Starts from the names GameSettings itself starts with, converted to nullable strings so that
    /// a null entry in a file reaches the check in FillGame.
    /// </summary>
    public List<string?> m_BotNames = new GameSettings().m_BotNames.ConvertAll(n => (string?)n);
    public List<string?> m_Cups = [];
    public string? m_DailyChallenges;
}

internal sealed class CupPresetData : AssetData
{
    public string m_CupName = "";
    public List<string?> m_Tracks = [];
    public int m_Opponents = 3;
    /// <summary>
    /// Runs from the first place down: with 3 opponents there are 4 places, so 1 to 4 entries pass.
    /// </summary>
    public List<int> m_Prizes = [];
}

/// <summary>
/// An entry of the challenge list, not an asset: it has no Type and no file. Track and Car are
/// asset names, and Kind decides which of them must be set and which must stay null.
/// </summary>
internal sealed class DailyChallengeData
{
    public ChallengeKind Kind;
    public string? Track;
    public string? Car;
    public float Target;
    public int Reward;
}

internal sealed class DailyChallengeSettingsData : AssetData
{
    public List<DailyChallengeData?> m_Challenges = [];
}

internal sealed class GraphicsSettingsData : AssetData
{
    public int m_TargetFPSStandalone = 60;
    public int m_TargetFPSMobile = 30;
}

internal sealed class LayerSettingsData : AssetData
{
    /// <summary>
    /// Layer numbers in the file; MaskOf folds them into the bit mask the asset holds.
    /// </summary>
    public List<Layer> m_RoadMask = [0, LayerSettings.DefaultRoadLayer];
    public List<Layer> m_BrakingGroundMask = [LayerSettings.DefaultBrakingGroundLayer];
    public Layer m_RoadLayer = LayerSettings.DefaultRoadLayer;
    public Layer m_BrakingGroundLayer = LayerSettings.DefaultBrakingGroundLayer;
    public Layer m_ObstaclesLayer = 8;
    public Layer m_BarriersLayer = 11;
    public Layer m_FinishTriggersLayer = 17;
}

internal sealed class SoundSettingsData : AssetData
{
    public string m_StandartSnapshot = "Standart";
    public string m_PauseSnapshot = "Pause";
    public string m_MuteSnapshot = "Mute";
    public string? m_AsphaltSlip;
    public string? m_GroundSlip;
    public float m_CollisionSoundMultiplier = 40f;
    /// <summary>
    /// Entry i belongs to entry i of m_AudioClips, so both lists must have the same length.
    /// </summary>
    public List<Layer> m_Layers = [];
    public List<string?> m_AudioClips = [];
}

internal sealed class ResourcesSettingsData : AssetData
{
    public string m_SoundControllerInUI = "SoundControllerInUI";
    public string m_LoadingScreenUI = "LoadingScreenUI";
    public string m_MessageBox = "MessageBox";
}

/// <summary>
/// Left unsealed because the drift form extends it, which lets FillDrift pass its data to
/// FillRegime.
/// </summary>
internal class RegimeSettingsData : AssetData
{
    public string m_RegimeSceneName = "";
    public List<string?> m_AvailableCars = [];
    public AiConfig m_AiConfog = new();
    public string m_RegimeCaption = "";
    public string m_RegimeImage = "";
    public CarDriftConfig m_CarDriftConfig = new();
    // Nullable so that a missing set-up is told apart from one of zero grip.
    public Ruvo_WheelColliderConfig? m_FrontWheelsConfig;
    public Ruvo_WheelColliderConfig? m_RearWheelsConfig;
}

internal sealed class DriftRegimeSettingsData : RegimeSettingsData
{
    public float m_WaitDriftTime = 1f;
    public float m_WaitEndDriftTime = 1f;
    public float m_MinAngle = 10f;
    public float m_MaxAngle = 90f;
    public float m_MinSpeed = 20f;
    public float m_ScorePerMeter = 100f;
    public int m_MaxMultiplier = 5;
    public float m_MinScoreForIncMultiplier = 2000f;
    public float m_MoneyForDriftMultiplier = 0.004f;
}

internal abstract class LockedContentData : AssetData
{
    public UnlockType Unlock;
    public int Price;
    public string? CompleteTrackForUnlock;
}

internal sealed class TrackPresetData : LockedContentData
{
    public string m_TrackName = "";
    public string m_TrackIcon = "";
    public string m_SceneName = "";
    public string m_GameController = "";
    public int m_LapsCount = 1;
    public int m_AIsCount = 3;
    public string? m_RegimeSettings;
    public float m_MoneyForFirstPlace = 1000f;
}

internal sealed class CarPresetData : LockedContentData
{
    public string m_CarCaption = "";
    public int m_CarClass = CarPreset.LowestClass;
    public CarBuildParams m_CarTemplate = new();
    public List<CarColorPreset> m_AvailibleColors = [];
    public string m_Description = "";
}
