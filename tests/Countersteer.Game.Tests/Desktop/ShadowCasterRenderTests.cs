/*
 * Checks by pixel that a renderer with ShadowsOnly set darkens the ground beneath it when the
 * quality level has a shadow pass, and stays invisible at both levels tested. The test builds a
 * small scene in a headless host, draws one frame into a hidden raylib window and reads the back
 * buffer into an image. World points are then projected by hand into that image, through the same
 * camera the renderer drew with.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Window;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using EColor = Countersteer.Engine.Rendering.Color;
using Material = Countersteer.Engine.Rendering.Material;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>A stand-in drawn for its shadow only (the scenery's casters). Needs a display (see RendererTests).</summary>
[Collection(RaylibWindow.Name)]
public class ShadowCasterRenderTests
{
    [Theory]
    // quality, whether the ground under the stand-in is shaded
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_shadow_only_renderer_shades_the_ground_under_it_and_is_never_seen(int quality, bool shaded)
    {
        const int w = 320, h = 180;
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(w, h, "shadow caster test");
        if (window is null) return;
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Scenes.Register("Caster", _ =>
        {
            // Pitched 45° down from 6 up and 6 back, the camera looks straight at the origin. That
            // sight line is at height 2 where z is -2, still short of the block's front at z = -1,
            // so the block would not cover the sampled ground even if it were drawn.
            var cam = SceneObject.Create("Main Camera", new Vector3(0f, 6f, -6f), Rotations.Euler(45f, 0f, 0f));
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<ECamera>();
            // Light straight down puts the shadow right under the block, from -1 to 1 in x and z;
            // the sample at x = -3 lies well clear of it.
            SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(90f, 0f, 0f)).AddComponent<DirectionalLight>();
            // A red block floating 2 m up over the ground's centre: drawn, it would show red above its shadow.
            MeshRenderer r = SceneObject.Create("Block", new Vector3(0f, 2.5f, 0f)).AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.BoxMesh("block", new Vector3(2f, 1f, 2f));
            r.Material = new Material("block", EColor.Red);
            r.ShadowsOnly = true;
        });
        host.World.Scenes.LoadScene("Caster");
        RenderSettings.Of(host.World).FogDensity = 0f;
        host.World.Quality.Level = quality;
        host.RunFrame();

        Image img;
        ECamera camera = ECamera.Main(host.World)!;
        using (var renderer = new RaylibRenderer())
        {
            Raylib.BeginDrawing();
            renderer.Render(host.World, w, h);
            Rlgl.DrawRenderBatchActive();
            img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        // Perspective projection by hand: dividing by depth times the half-angle tangent gives -1
        // to 1 across the view, and y is flipped because image rows run downward. The origin gives
        // (0, 0), hence pixel (160, 90). It reads img, so it must run before the unload.
        Vector3 ColourAt(Vector3 world)
        {
            Vector3 local = camera.Transform.InverseTransformPoint(world);
            float tan = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
            float sx = local.X / (local.Z * tan * camera.Aspect), sy = local.Y / (local.Z * tan);
            Raylib_cs.Color c = Raylib.GetImageColor(img, (int)((sx * 0.5f + 0.5f) * w), (int)((0.5f - sy * 0.5f) * h));
            return new Vector3(c.R, c.G, c.B);
        }
        static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
        float beside = Brightness(ColourAt(new Vector3(-3f, 0f, 0f))), under = Brightness(ColourAt(Vector3.Zero));
        Vector3 block = ColourAt(new Vector3(0f, 2.5f, 0f));
        Raylib.UnloadImage(img);

        Assert.True(beside > 30f, $"the ground is drawn ({beside})");
        if (shaded) Assert.True(under < beside * 0.8f, $"the ground under the block is shaded: {under} under it, {beside} beside it");
        else Assert.True(under > beside * 0.9f, $"no shadow map, no shade: {under} under it, {beside} beside it");
        Assert.False(block.X > 150f && block.Y < 80f, $"the block itself is not drawn ({block})");
    }
}
