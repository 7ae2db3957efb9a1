using Countersteer.Engine.Core;

namespace Countersteer.Game.Ui;

/// <summary>
/// Blurs the main camera's view while this screen shows (a result card over the race), and sharpens
/// it again when the screen goes. The blur is added to the camera the first time it is needed.
/// </summary>
public sealed class BlurBehind : Component
{
    public float Strength = 0.5f;

    private Engine.Rendering.CameraBlur? _blur;

    protected override void OnEnable()
    {
        if (_blur == null)
        {
            SceneObject? camera = World.FindWithTag(Tags.MainCamera);
            if (camera is null) return;
            _blur = camera.GetComponent<Engine.Rendering.CameraBlur>() ?? camera.AddComponent<Engine.Rendering.CameraBlur>();
        }
        _blur.Strength = Strength;
        _blur.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_blur != null) _blur.Enabled = false;
    }
}
