/*
 * Renders one frame of a small scene and judges the car's soft shadow patch by the colour of
 * single pixels. The scene is registered, loaded and run for a frame before the renderer draws it,
 * and the screen is then read back into an image. Local functions project a world point through
 * the camera to a pixel and read the colour there, so the checks name places in the world instead
 * of screen positions. Most readings are compared with the open ground beside the patch, not with
 * fixed values.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Window;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Vehicle;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using EColor = Countersteer.Engine.Rendering.Color;
using Material = Countersteer.Engine.Rendering.Material;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>The car's soft shadow patch as drawn: over the endless ground, blended, and behind what stands on it. Needs a display (see RendererTests).</summary>
[Collection(RaylibWindow.Name)]
public class ShadowPatchRenderTests
{
    [Fact]
    public void The_patch_darkens_the_ground_under_it_without_hiding_it_or_what_stands_in_front()
    {
        const int w = 320, h = 180;
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(w, h, "shadow patch test");
        if (window is null) return;
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Scenes.Register("Patch", _ =>
        {
            var cam = SceneObject.Create("Main Camera", new Vector3(0f, 6f, -6f), Rotations.Euler(45f, 0f, 0f));
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<ECamera>();
            SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(90f, 0f, 0f)).AddComponent<DirectionalLight>();
            // Two patches: one on open ground, one with an unlit white post standing on its far half.
            foreach (float x in (ReadOnlySpan<float>)[-2f, 2f])
            {
                var b = new MeshBuilder();
                // Black at 0.6 opacity leaves about 40% of the ground's brightness at the centre,
                // so the checks below accept 20% to 70%. The patch lies 0.03 above y = 0, the
                // height at which the ground is sampled.
                b.SoftEllipse(new Vector3(0f, 0.03f, 0f), 1.2f, 1.2f, new EColor(0f, 0f, 0f, 0.6f));
                MeshRenderer r = SceneObject.Create("Patch" + x, new Vector3(x, 0f, 0f)).AddComponent<MeshRenderer>();
                r.Mesh = b.ToMesh("patch");
                r.Material = BlobShadow.ShadowMaterial;
                r.CastShadows = false;
            }
            // The post spans z 0.3 to 0.9 and y 0 to 1, so its foot is inside the patch's 1.2
            // radius.
            MeshRenderer post = SceneObject.Create("Post", new Vector3(2f, 0.5f, 0.6f)).AddComponent<MeshRenderer>();
            post.Mesh = MeshBuilder.BoxMesh("post", new Vector3(0.6f, 1f, 0.6f));
            post.Material = new Material("post", EColor.White) { Unlit = true };
        });
        host.World.Scenes.LoadScene("Patch");
        RenderSettings env = RenderSettings.Of(host.World);
        // Fog would mix its own colour into the samples by distance and upset the comparison
        // between them.
        env.FogDensity = 0f;
        host.World.Quality.Level = 0;
        host.RunFrame();

        Image img;
        ECamera camera = ECamera.Main(host.World)!;
        using (var renderer = new RaylibRenderer())
        {
            Raylib.BeginDrawing();
            renderer.Render(host.World, w, h);
            // Flushes raylib's batched draws, which would otherwise be missing from the read-back;
            // the read-back itself must come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        Vector2 Pixel(Vector3 world)
        {
            // In camera space Z is the depth. Dividing by depth times the tangent of half the
            // field of view gives -1 to 1 across the view, and Y is flipped because image rows
            // count downwards. A point on the view axis gives 0, 0 and so pixel (160, 90).
            Vector3 local = camera.Transform.InverseTransformPoint(world);
            float tan = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
            float sx = local.X / (local.Z * tan * camera.Aspect), sy = local.Y / (local.Z * tan);
            return new Vector2((sx * 0.5f + 0.5f) * w, (0.5f - sy * 0.5f) * h);
        }
        Vector3 ColourAt(Vector3 world)
        {
            Vector2 p = Pixel(world);
            Raylib_cs.Color c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
            return new Vector3(c.R, c.G, c.B);
        }
        static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
        Vector3 groundColour = ColourAt(new Vector3(-2f, 0f, -2.5f)), underColour = ColourAt(new Vector3(-2f, 0f, 0f));
        float ground = Brightness(groundColour);
        float under = Brightness(underColour);
        // 1.15 out of a radius of 1.2, still on the patch but almost at its edge.
        float rim = Brightness(ColourAt(new Vector3(-2f, 0f, -1.15f)));
        float post = Brightness(ColourAt(new Vector3(2f, 0.7f, 0.3f)));
        // Darkened ground keeps the ground's hue; the sky behind would show bluer.
        Vector3 hueGround = groundColour / MathF.Max(1f, Brightness(groundColour)), hueUnder = underColour / MathF.Max(1f, under);
        // The samples above read this image, so it is freed only after the last of them.
        Raylib.UnloadImage(img);

        Assert.True(ground > 30f, $"the ground is drawn ({ground})");
        Assert.True(under < ground * 0.7f, $"the patch darkens the ground: {under} under it, {ground} beside it");
        Assert.True(under > ground * 0.2f, $"the ground shows through the patch: {under} under it, {ground} beside it");
        Assert.True(Vector3.Distance(hueGround, hueUnder) < 0.2f, $"the ground's own colour shows through the patch: {underColour} under it, {groundColour} beside it");
        Assert.True(rim > under + (ground - under) * 0.5f, $"the patch fades out at its rim: {rim} there, {under} at its centre, {ground} beside");
        Assert.True(post > 240f, $"the post standing on a patch keeps its colour ({post})");
    }
}
