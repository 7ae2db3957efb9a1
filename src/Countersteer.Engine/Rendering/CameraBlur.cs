using Countersteer.Engine.Core;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// A full-screen blur of what a camera draws, behind the UI (menus over the 3D view). Put it on the
/// camera's object. <see cref="Iterations"/> blur passes at a reduced size, each sampling
/// <see cref="Spread"/> texels apart; 0 iterations or a disabled component draws the view sharp.
/// </summary>
public sealed class CameraBlur : Component
{
    public const int MaxIterations = 8;

    private int _iterations = 4;

    public int Iterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 0, MaxIterations);
    }

    public float Spread { get; set; } = 1.5f;

    /// <summary>0 sharp .. 1 fully blurred: sets iterations and spread together.</summary>
    public float Strength
    {
        get => _iterations / (float)MaxIterations;
        set
        {
            float s = Math.Clamp(value, 0f, 1f);
            Iterations = (int)MathF.Round(s * MaxIterations);
            Spread = 0.5f + 1.5f * s;
        }
    }
}
