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

/// <summary>
/// Draws into a hidden window, so it needs a display: the CI smoke script runs it under Xvfb, and
/// without a display it returns at once (raylib would take the process down).
/// </summary>
[Collection(RaylibWindow.Name)]
public class RendererTests
{
    [Fact]
    public void World_right_is_screen_right_copies_are_drawn_and_unseen_renderers_are_marked_hidden()
    {
        const int w = 320, h = 180;
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(w, h, "renderer test");
        if (window is null) return;
        using var host = new HeadlessHost(frameTime: 0.02f);
        MeshRenderer? right = null, left = null, behind = null;
        host.World.Scenes.Register("Mirror", _ =>
        {
            var cam = SceneObject.Create("Main Camera", new Vector3(0f, 1f, 0f));
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<ECamera>();
            SceneObject.Create("Sun", Vector3.Zero, Rotations.Euler(50f, 20f, 0f)).AddComponent<DirectionalLight>();
            MeshRenderer Box(string name, Vector3 at, EColor c, bool isStatic)
            {
                MeshRenderer r = SceneObject.Create(name, at).AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.BoxMesh(name, Vector3.One * 2f);
                r.Material = new Material(name, c) { Unlit = true };
                r.IsStatic = isStatic;
                return r;
            }
            right = Box("Right", new Vector3(3f, 1f, 8f), EColor.Red, isStatic: false);
            // A second copy of the same mesh: drawn in one instanced call with the first.
            MeshRenderer twin = SceneObject.Create("Twin", new Vector3(3f, 4f, 8f)).AddComponent<MeshRenderer>();
            twin.Mesh = right.Mesh;
            twin.Material = right.Material;
            left = Box("Left", new Vector3(-3f, 1f, 8f), EColor.Blue, isStatic: true);
            behind = Box("Behind", new Vector3(0f, 1f, -8f), EColor.Green, isStatic: false);
        });
        host.World.Scenes.LoadScene("Mirror");
        RenderSettings.Of(host.World).FogDensity = 0f;
        host.World.Quality.Level = 1; // with the shadow pass, which draws the twins instanced first
        host.RunFrame();

        // Into the window's own back buffer: the shadow pass has a render target of its own and
        // hands back to the screen, not to an outer target.
        Image img;
        using (var renderer = new RaylibRenderer())
        {
            Raylib.BeginDrawing();
            renderer.Render(host.World, w, h);
            Rlgl.DrawRenderBatchActive();
            img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        double redX = 0, blueX = 0;
        int reds = 0, blues = 0, redsHigh = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                if (c.R > 200 && c.G < 60 && c.B < 60) { redX += x; reds++; if (y < h / 3) redsHigh++; }
                if (c.B > 200 && c.R < 60 && c.G < 60) { blueX += x; blues++; }
            }
        Raylib.UnloadImage(img);

        Assert.True(reds > 100 && blues > 100, $"red {reds}, blue {blues} pixels");
        Assert.True(redX / reds > w / 2.0, "the +X box is drawn on the right");
        Assert.True(blueX / blues < w / 2.0, "the -X box (merged static geometry) is drawn on the left");
        Assert.True(redsHigh > 100, $"the instanced twin is drawn ({redsHigh} pixels)");
        Assert.True(right!.IsVisible);
        Assert.True(left!.IsVisible);
        Assert.False(behind!.IsVisible);
    }
}

/// <summary>
/// Tests that open a raylib window: raylib holds one window and its GL context for the whole
/// process, so these never run beside any other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindow
{
    public const string Name = "Raylib window";

    /// <summary>
    /// Opens raylib's hidden window for one test and closes it when disposed; null without a display,
    /// where the test returns at once (raylib would take the process down).
    /// </summary>
    public static Hidden? OpenHidden(int width, int height, string title)
    {
        if (!DisplayCheck.HasDisplay()) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        return new Hidden();
    }

    public sealed class Hidden : IDisposable
    {
        public void Dispose() => Raylib.CloseWindow();
    }
}
