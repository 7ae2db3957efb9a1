using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace GameBalance;

/// <summary>
/// Physics layers of the track surfaces and the masks built from them. Scene builders put road
/// meshes on <see cref="RoadLayer"/> and gravel traps on <see cref="BrakingGroundLayer"/>; the car
/// slows down on anything in <see cref="BrakingGroundMask"/>.
/// </summary>
public sealed class LayerSettings : Asset
{
    public const int DefaultRoadLayer = 9;
    public const int DefaultBrakingGroundLayer = 12;

    public LayerSettings(string name = "LayerSettings") : base(name) { }

    public int m_RoadMask = Layers.Mask(Layers.Default, DefaultRoadLayer);
    public int m_BrakingGroundMask = Layers.Mask(DefaultBrakingGroundLayer);

    public Layer m_RoadLayer = DefaultRoadLayer;
    public Layer m_BrakingGroundLayer = DefaultBrakingGroundLayer;

    /// <summary>Touching these gives a light pulse and sparks.</summary>
    public Layer m_ObstaclesLayer = 8;

    /// <summary>Staying against these for a while puts the car back on the track.</summary>
    public Layer m_BarriersLayer = 11;

    public Layer m_FinishTriggersLayer = 17;

    public int RoadMask => m_RoadMask;
    public int BrakingGroundMask => m_BrakingGroundMask;
    public Layer RoadLayer => m_RoadLayer;
    public Layer BrakingGroundLayer => m_BrakingGroundLayer;
    public Layer ObstaclesLayer => m_ObstaclesLayer;
    public Layer BarriersLayer => m_BarriersLayer;
    public Layer FinishTriggersLayer => m_FinishTriggersLayer;
}
