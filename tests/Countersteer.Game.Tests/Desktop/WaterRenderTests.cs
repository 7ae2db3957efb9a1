/*
 * Draws a flat sheet of water three times and compares the pixels, to show that its animation
 * follows scaled game time rather than the wall clock or a frame count. The headless host steps
 * the world, and drawing happens separately, when Shot is called between runs of frames. Shot
 * turns one drawn frame into RGB bytes, and Changed counts the pixels that differ between two such
 * arrays.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using Material = Countersteer.Engine.Rendering.Material;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>Draws into a hidden window (needs a display; returns at once without one).</summary>
[Collection(RaylibWindow.Name)]
public class WaterRenderTests
{
    [Fact]
    public void Water_moves_with_game_time_and_stands_still_while_the_world_is_paused()
    {
        const int w = 240, h = 136;
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(w, h, "water test");
        if (window is null) return;
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Scenes.Register("Basin", _ =>
        {
            // Looking out over the water towards the sun, where the glints are.
            SceneObject cam = SceneObject.Create("Main Camera", new Vector3(0f, 4f, 0f), Rotations.Euler(20f, 0f, 0f));
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<ECamera>();
            SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(30f, 180f, 0f)).AddComponent<DirectionalLight>();
            MeshRenderer water = SceneObject.Create("Water", Vector3.Zero).AddComponent<MeshRenderer>();
            water.Mesh = MeshBuilder.PlaneMesh("water", 200f, 200f);
            water.Material = new Material("water", new Countersteer.Engine.Rendering.Color(0.2f, 0.38f, 0.5f), 0.9f) { Water = true };
            water.IsStatic = true;
            water.CastShadows = false;
        });
        host.World.Scenes.LoadScene("Basin");
        RenderSettings.Of(host.World).DrawGround = false;
        host.World.Quality.Level = 0;
        host.RunFrame();

        using var renderer = new RaylibRenderer();
        byte[] first = Shot(renderer, host, w, h);
        // 25 frames of 0.02 s advance game time by 0.5 s.
        host.RunFrames(25);
        byte[] later = Shot(renderer, host, w, h);
        // Set after the second shot, so that shot is the baseline for the pause; frames keep
        // running below, but scaled time stands still.
        host.World.Time.TimeScale = 0f;
        host.RunFrames(25);
        byte[] paused = Shot(renderer, host, w, h);

        // The bar is a twentieth of the picture: 240 * 136 / 20 = 1632 pixels.
        Assert.True(Changed(first, later) > w * h / 20, $"half a second on, {Changed(first, later)} of {w * h} pixels changed");
        Assert.Equal(0, Changed(later, paused));
    }

    private static byte[] Shot(RaylibRenderer renderer, HeadlessHost host, int w, int h)
    {
        Raylib.BeginDrawing();
        renderer.Render(host.World, w, h);
        // Flushes draws still batched, so the screen read below includes them; the read comes
        // before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                int i = (y * w + x) * 3;
                rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
            }
        // The image's pixels are native memory, which the garbage collector does not free.
        Raylib.UnloadImage(img);
        return rgb;
    }

    private static int Changed(byte[] a, byte[] b)
    {
        int n = 0;
        // Steps pixel by pixel; channel differences of 2 + 2 + 2 = 6 are tolerated, 3 + 2 + 2 = 7
        // counts. Both arrays must have the same size.
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) n++;
        return n;
    }
}
