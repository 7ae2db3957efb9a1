using Countersteer.Engine.Core;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Cameras;

/// <summary>Widens the main camera's field of view on screens taller than 16:9 in portrait, once at start.</summary>
public class CameraSettings : Component
{
    /// <summary>The reference width-to-height ratio, 9:16.</summary>
    public float refRatio => 0.5625f;

    protected override void Start()
    {
        Camera main = Camera.Main(World) ?? throw new InvalidOperationException($"'{Name}': CameraSettings needs a main camera.");
        IScreen screen = Screen.Of(World);
        main.FieldOfView *= screen.Height / (float)screen.Width * refRatio;
    }
}
