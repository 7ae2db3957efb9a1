using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>
/// The soft dark patch under a car, shown only while the quality draws no shadow maps (there the
/// real shadow grounds the car and the patch would darken it twice).
/// </summary>
[PresentationOnly]
public sealed class BlobShadow : Component
{
    public const string ShadowName = "BlobShadow";

    /// <summary>Black, its alpha in the mesh's vertex colours; drawn over the ground after everything opaque.</summary>
    public static readonly Material ShadowMaterial = new("blob shadow", Color.White, 0f) { Unlit = true, Translucent = true };

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer is null) return;
        bool want = !World.Quality.ShadowsEnabled;
        if (_renderer.Enabled != want) _renderer.Enabled = want;
    }
}
