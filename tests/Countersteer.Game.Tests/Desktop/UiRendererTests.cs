/*
 * Checks the UI from layout to pixels, along with the camera blur, text measuring, line wrapping
 * and typed characters. The drawing tests build a scene in a headless host, run a frame, render
 * into a hidden window and read the screen back before the frame ends, then compare chosen pixels
 * with positions worked out from the layout. The window has to outlive whatever holds textures, so
 * it is opened first and disposed last. The other tests call the measuring, wrapping and input
 * code directly and need no window. Small helpers at the end place images and labels by their
 * top-left corner and classify pixels.
 */
using System.Numerics;
using Countersteer.Desktop.Input;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Window;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using EColor = Countersteer.Engine.Rendering.Color;
using EImage = Countersteer.Engine.Ui.Image;
using Material = Countersteer.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>
/// The UI renderer and the camera blur draw into a hidden window, so those tests need a display (the
/// CI smoke script runs them under Xvfb) and return at once without one. Measuring needs no window.
/// </summary>
public class UiRendererTests
{
    /// <summary>
    /// Window, screen and canvas reference resolution share this size, so one canvas unit is one
    /// pixel and the layout numbers can be used directly as pixel positions.
    /// </summary>
    private const int W = 400, H = 240;

    /// <summary>
    /// One frame holds every case, each in its own area of the canvas, so a moved element may run
    /// into the pixels another check samples. The last part tests the sprite cache by itself, using
    /// the same sprite folder and the window's GL context.
    /// </summary>
    [Fact]
    public void Canvas_images_texts_buttons_sprites_fills_and_turned_images_land_where_laid_out()
    {
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(W, H, "ui renderer test");
        if (window is null) return;
        // A fresh folder name for each run keeps leftovers of another run from being loaded; the
        // outer finally deletes it.
        string sprites = Path.Combine(Path.GetTempPath(), "countersteer-ui-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(sprites);
        try
        {
            Raylib_cs.Image magenta = Raylib.GenImageColor(8, 8, new RColor(255, 0, 255, 255));
            Raylib.ExportImage(magenta, Path.Combine(sprites, "magenta.png"));
            Raylib.UnloadImage(magenta);

            using var host = new HeadlessHost(frameTime: 0.02f);
            // Set before the scene loads, so that the layout works with the window's size.
            host.World.Extensions[typeof(IScreen)] = new HeadlessScreen { Width = W, Height = H };
            Text? hello = null;
            host.World.Scenes.Register("Canvas", _ =>
            {
                SceneObject c = SceneObject.Create("Canvas", Vector3.Zero);
                UiRect root = c.AddComponent<UiRect>();
                c.AddComponent<UiCanvas>().ReferenceResolution = new Vector2(W, H);
                Img(root, new Vector2(10, 10), new Vector2(80, 40), EColor.Red);
                EImage turned = Img(root, new Vector2(280, 40), new Vector2(40, 40), EColor.Green);
                turned.Rect!.Rotation = 45f;
                hello = Label(root, new Vector2(10, 80), new Vector2(200, 50), "HELLO", 32, TextAnchor.MiddleLeft, EColor.White);
                EImage button = Img(root, new Vector2(240, 100), new Vector2(120, 44), EColor.Blue);
                button.CornerRadius = 22;
                button.AddComponent<Button>().TargetGraphic = button;
                // A child of the button, so its position counts from the button's corner: (40, 0)
                // lands at x 280 to 320 on the screen.
                Label(button.Rect!, new Vector2(40, 0), new Vector2(40, 44), "GO", 24, TextAnchor.MiddleCenter, EColor.Black);
                Img(root, new Vector2(10, 150), new Vector2(30, 30), EColor.White).Sprite = "magenta";
                // No such file is written to the folder, which exercises the path for a missing
                // sprite.
                Img(root, new Vector2(50, 150), new Vector2(30, 30), new EColor(1f, 0.5f, 0f)).Sprite = "not_there";
                EImage half = Img(root, new Vector2(100, 150), new Vector2(100, 20), new EColor(1f, 1f, 0f));
                half.FillMethod = FillMethod.Horizontal;
                // Half of a width of 100 starting at x = 100, so yellow should end at x = 150; the
                // checks sample 120 and 180.
                half.FillAmount = 0.5f;
                EImage quarter = Img(root, new Vector2(220, 160), new Vector2(60, 60), new EColor(0f, 1f, 1f));
                quarter.FillMethod = FillMethod.Radial360;
                quarter.FillAmount = 0.25f;
            });
            host.World.Scenes.LoadScene("Canvas");
            host.RunFrame();

            Raylib_cs.Image img;
            float helloWidth;
            using (var ui = new UiRenderer(sprites))
            {
                ui.Install(host.World);
                Raylib.BeginDrawing();
                // Black everywhere first, so a pixel that nothing has drawn on reads (0, 0, 0).
                Raylib.ClearBackground(RColor.Black);
                ui.Draw(host.World);
                // A list by hand: a clipped command, and the keyboard selection around the button.
                var list = new UiDrawList();
                // Add hands back a reference, so the assignments below fill the list's own entry
                // and not a copy.
                ref UiDrawCommand cmd = ref list.Add();
                cmd.Graphic = new EImage();
                cmd.Transform = Matrix3x2.CreateTranslation(300, 200);
                cmd.Size = new Vector2(100, 40);
                cmd.Color = EColor.White;
                cmd.HasClip = true;
                // The command covers x 300 to 400 but the clip keeps only 300 to 350; the checks
                // sample 320 inside and 370 in the part cut off.
                cmd.Clip = new UiRectF(300, 200, 50, 40);
                // The same rectangle as the button, so the frame is expected just outside the
                // button's edge.
                list.SelectionFrame = new UiRectF(240, 100, 120, 44);
                ui.Draw(list, host.World.Log);
                Rlgl.DrawRenderBatchActive();
                img = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                // Only magenta.png counts, as the missing sprite loads nothing. This and the
                // measuring must happen before the renderer and its font are disposed.
                Assert.Equal(1, ui.SpritesLoaded);
                helloWidth = ui.TextFont.MeasureWidth("HELLO", 0, 5, 32);
                // The advances are the large atlas's: raylib measures the same with it, and close with the smallest
                // (whose whole-pixel advances round coarser; the drawing uses the large advances at every size).
                const string s = "Best lap 1:23.456 — Ünïcödé";
                foreach (float size in (ReadOnlySpan<float>)[14f, 24f, 40f, 96f])
                {
                    float ours = ui.TextFont.MeasureWidth(s, 0, s.Length, size);
                    // The tolerance is a share of the measured width: 1% against the largest
                    // atlas, 4% against the smallest.
                    Assert.Equal(Raylib.MeasureTextEx(ui.TextFont.Atlas(ui.TextFont.AtlasCount - 1), s, size, 0f).X, ours, 0.01f * ours);
                    Assert.Equal(Raylib.MeasureTextEx(ui.TextFont.Atlas(0), s, size, 0f).X, ours, 0.04f * ours);
                }
            }
            try
            {
                RColor At(int x, int y) => Raylib.GetImageColor(img, x, y);
                Assert.Equal((255, 0, 0), Rgb(At(50, 30)));
                Assert.Equal((0, 0, 0), Rgb(At(5, 5)));

                // A square turned 45° about its centre (300, 60) is a diamond: taller than the square, no corners.
                Assert.Equal((0, 255, 0), Rgb(At(300, 60)));
                // The half diagonal is 20 × √2, about 28, so 25 above the centre is inside the
                // diamond, though the unturned square would end at 20.
                Assert.Equal((0, 255, 0), Rgb(At(300, 60 - 25)));
                // 18 left and 18 up lies inside the unturned square, but 18 + 18 = 36 is more than
                // 28, so the diamond leaves it black.
                Assert.Equal((0, 0, 0), Rgb(At(300 - 18, 60 - 18)));

                // Left-aligned text: bright pixels inside its rectangle, on its left half.
                int lit = 0;
                double sumX = 0;
                // The scan covers the label's rows and stops at x = 230, short of the button at
                // 240, so only the label's pixels are counted.
                for (int y = 80; y < 130; y++)
                    for (int x = 0; x < 230; x++)
                        if (At(x, y).R > 128)
                        {
                            Assert.InRange(x, 10, 210);
                            lit++;
                            sumX += x;
                        }
                Assert.True(lit > 150, $"text pixels: {lit}");
                // 110 is the middle of the label's rectangle, which runs from x = 10 to 210.
                Assert.True(sumX / lit < 110, "the text sits on the left of its rectangle");
                float measured = helloWidth;
                // The last lit column may pass the measured end by less than 3 pixels. Max throws
                // on an empty sequence, so lit is tested first.
                Assert.True(lit > 0 && Enumerable.Range(10, 200).Where(x => ColumnLit(img, x, 80, 130)).Max() < 10 + measured + 3,
                    "the text ends where the measurer says");

                // The button: its face blue away from the caption, its corner cut round, the caption dark on it.
                Assert.Equal((0, 0, 255), Rgb(At(250, 122)));
                // A radius of 22 is half the height of 44, so the ends are half circles. This
                // point is 21 left and 21 above the arc's centre (262, 122), about 30 away and so
                // outside.
                Assert.Equal((0, 0, 0), Rgb(At(241, 101)));
                bool darkCaption = false;
                // These are the caption's columns. The button's face has full blue, so a low blue
                // value can only come from the black text.
                for (int x = 280; x < 320; x++)
                    for (int y = 105; y < 140; y++)
                        darkCaption |= At(x, y).B < 80;
                Assert.True(darkCaption, "the caption draws over the button");

                // 5 pixels above the button's top edge at y = 100; the next check, at y = 101,
                // shows that the frame leaves the face itself uncovered.
                RColor frame = At(300, 100 - 5);
                Assert.True(frame.R > 200 && frame.G > 150 && frame.B < 120, $"selection frame {frame}");
                Assert.Equal((0, 0, 255), Rgb(At(300, 101)));

                Assert.Equal((255, 255, 255), Rgb(At(320, 220)));
                Assert.Equal((0, 0, 0), Rgb(At(370, 220)));

                // The image's white tint leaves the sprite's colour as it is, so magenta here
                // shows that the texture was drawn.
                Assert.Equal((255, 0, 255), Rgb(At(25, 165)));
                Assert.Equal((255, 128, 0), Rgb(At(65, 165))); // a missing sprite fills with the colour
                Assert.Contains(host.LogCapture.Lines, l => l.Message.Contains("'not_there'"));

                Assert.Equal((255, 255, 0), Rgb(At(120, 160)));
                Assert.Equal((0, 0, 0), Rgb(At(180, 160)));

                // A quarter pie from the top, clockwise: the top-right quarter of the circle.
                Assert.Equal((0, 255, 255), Rgb(At(250 + 12, 190 - 12)));
                Assert.Equal((0, 0, 0), Rgb(At(250 - 12, 190 - 12)));
                Assert.Equal((0, 0, 0), Rgb(At(250 + 12, 190 + 12)));
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
            Assert.NotNull(hello);

            // Sprites: freed once unused for long enough; a missing one is reported once.
            var log = new Engine.Diagnostics.Logger();
            var capture = new Engine.Diagnostics.MemoryLogSink();
            log.AddSink(capture);
            // Its own cache and log, so the renderer's earlier loads and messages don't affect the
            // counts.
            using var cache = new UiSprites(sprites);
            cache.BeginFrame(log);
            Assert.True(cache.TryGet("magenta", out _));
            Assert.False(cache.TryGet("gone", out _));
            Assert.False(cache.TryGet("gone", out _));
            // Two failed lookups, one line in the log.
            Assert.Single(capture.Lines);
            // Each BeginFrame counts as a frame without use. After exactly UnusedFrames of them
            // the texture must still be loaded; it may go only later.
            for (int i = 0; i < UiSprites.UnusedFrames; i++) cache.BeginFrame(log);
            Assert.Equal(1, cache.LoadedCount);
            // The 120 extra frames leave room for the release, so the test doesn't depend on the
            // exact frame.
            for (int i = 0; i < 120; i++) cache.BeginFrame(log);
            Assert.Equal(0, cache.LoadedCount);
            Assert.True(cache.TryGet("magenta", out Texture2D again) && again.Id != 0, "loaded again on the next use");
        }
        finally
        {
            Directory.Delete(sprites, recursive: true);
        }
    }

    /// <summary>
    /// Counts the grey pixels along one row across a white-to-black edge: a sharp edge gives hardly
    /// any, a blurred one a wide band. The same renderer draws each time, because its count of blur
    /// targets has to carry over between draws.
    /// </summary>
    [Fact]
    public void Camera_blur_softens_edges_and_remakes_its_targets_for_a_new_size()
    {
        using RaylibWindow.Hidden? window = RaylibWindow.OpenHidden(W, H, "blur test");
        if (window is null) return;
        using var host = new HeadlessHost(frameTime: 0.02f);
        CameraBlur? blur = null;
        host.World.Scenes.Register("Edge", _ =>
        {
            var cam = SceneObject.Create("Main Camera", Vector3.Zero);
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<ECamera>();
            blur = cam.AddComponent<CameraBlur>();
            // Off at first, so that the first draw gives the sharp edge to compare with.
            blur.Enabled = false;
            // A white wall over the left half of the view, on black.
            MeshRenderer r = SceneObject.Create("Wall", new Vector3(-5f, 0f, 10f)).AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.BoxMesh("wall", new Vector3(10f, 20f, 0.5f));
            r.Material = new Material("wall", EColor.White) { Unlit = true };
        });
        host.World.Scenes.LoadScene("Edge");
        RenderSettings env = RenderSettings.Of(host.World);
        // With a black sky, no ground and no fog the view holds only black and the white wall, so
        // greys can come only from the edge.
        env.SkyTop = env.SkyHorizon = EColor.Black;
        env.DrawGround = false;
        env.FogDensity = 0f;
        host.World.Quality.Level = 0;
        host.RunFrame();

        using var renderer = new RaylibRenderer();
        int sharp = GreysAcrossMiddleRow(renderer, host.World);
        blur!.Enabled = true;
        blur.Iterations = 2;
        int soft = GreysAcrossMiddleRow(renderer, host.World);
        Assert.True(renderer.BlurDrawn);
        Assert.True(sharp <= 2, $"sharp edge: {sharp} grey pixels");
        Assert.True(soft >= 8, $"blurred edge: {soft} grey pixels");

        // The draw without blur made no targets and the first blurred one made them once. Half the
        // width then forces a second set.
        Assert.Equal(1, renderer.BlurTargetsMade);
        GreysAcrossMiddleRow(renderer, host.World, W / 2);
        Assert.Equal(2, renderer.BlurTargetsMade);
        // Zero iterations must skip the blur even though the component is still enabled.
        blur.Iterations = 0;
        GreysAcrossMiddleRow(renderer, host.World);
        Assert.False(renderer.BlurDrawn);
    }

    [Fact]
    public void Laid_out_lines_fit_their_rectangle_by_the_font_and_the_headless_estimate_is_close_to_it()
    {
        // No window needed: the font loads for measuring only.
        using var font = new UiFont();
        // The bitmap fallback has other widths, so the comparisons below hold only for a TrueType
        // font.
        if (!font.IsTrueType) return;
        const string s = "Long text wraps at the width of its rectangle and keeps whole words together.";
        // Index 5 is where "text" starts in the sentence; measuring a slice must give the same
        // width as measuring the word alone.
        Assert.Equal(font.MeasureWidth("text", 0, 4, 20), font.MeasureWidth(s, 5, 4, 20), 3);
        // Headless runs lay out with the estimate: close enough that a screen fitted there fits here.
        float estimate = ApproximateTextMeasurer.Instance.MeasureWidth(s, 0, s.Length, 24), real = font.MeasureWidth(s, 0, s.Length, 24);
        Assert.InRange(estimate / real, 0.85f, 1.15f);

        using var host = new HeadlessHost();
        Text? text = null;
        host.World.Scenes.Register("Wrap", _ =>
        {
            SceneObject c = SceneObject.Create("Canvas", Vector3.Zero);
            UiRect root = c.AddComponent<UiRect>();
            c.AddComponent<UiCanvas>();
            text = Label(root, new Vector2(100, 100), new Vector2(300, 200), s, 24, TextAnchor.UpperLeft, EColor.White);
        });
        // Set before the scene loads, so the layout wraps with the real font and not the estimate.
        host.World.Ui.TextMeasurer = font;
        host.World.Scenes.LoadScene("Wrap");
        host.RunFrame();
        host.World.Ui.BuildDrawList();

        // What the layout pass laid out, or (until it lays texts out) what the renderer lays out itself.
        var lines = new List<(int Start, int Length, float Width)>(text!.Lines.Items);
        if (lines.Count == 0) UiTextWrap.Lines(text.Value, 300, 24, wrap: true, font, lines);
        Assert.True(lines.Count >= 3, $"{lines.Count} lines");
        foreach ((int start, int length, float width) in lines)
        {
            // Half a pixel of slack over the label's width of 300.
            Assert.True(width <= 300.5f, $"line '{text.Value.Substring(start, length)}' is {width} wide");
            Assert.Equal(font.MeasureWidth(text.Value, start, length, 24), width, 1);
        }
    }

    /// <summary>
    /// With one unit per character, "aa bb" is 5 wide and fits in 5.5, while adding " cc" makes 8
    /// and breaks the line. The other cases show that spaces at a break are dropped, a word too
    /// long for the line stays whole, empty lines are kept, and an empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("one line", 1000f, true, new[] { "one line" })]
    [InlineData("a\nb\n\nc", 1000f, true, new[] { "a", "b", "", "c" })]
    [InlineData("aa bb cc", 5.5f, true, new[] { "aa bb", "cc" })]
    [InlineData("aa   bb", 2.5f, true, new[] { "aa", "bb" })]
    [InlineData("toolongword x", 3f, true, new[] { "toolongword", "x" })]
    [InlineData("aa bb cc", 1f, false, new[] { "aa bb cc" })]
    [InlineData("", 10f, true, new[] { "" })]
    public void Wrapping_breaks_at_new_lines_and_at_the_last_space_that_fits(string value, float width, bool wrap, string[] expected)
    {
        var lines = new List<(int Start, int Length, float Width)>();
        // One unit per character.
        UiTextWrap.Lines(value, width, 1f, wrap, new PerCharacter(), lines);
        Assert.Equal(expected, lines.Select(l => value.Substring(l.Start, l.Length)).ToArray());
    }

    /// <summary>
    /// U+1F600 lies above U+FFFF and so takes two chars. Control characters, a lone surrogate and
    /// values past U+10FFFF add nothing.
    /// </summary>
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x20AC, "€")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x0A, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    public void Typed_code_points_become_chars_and_surrogate_pairs(int codepoint, string expected)
    {
        // Starts with a character so the test also sees that earlier input is kept, even when the
        // code point is dropped.
        var chars = new List<char> { 'x' };
        RaylibInputSource.AppendCodepoint(chars, codepoint);
        Assert.Equal("x" + expected, new string(chars.ToArray()));
    }

    /// <summary>
    /// Makes widths easy to work out by hand: at font size 1 the width is the number of characters.
    /// </summary>
    private sealed class PerCharacter : ITextMeasurer
    {
        public float MeasureWidth(string text, int start, int length, float fontSize) => length * fontSize;
    }

    /// <summary>
    /// Draws a whole frame at the given width and returns how many pixels of the middle row are
    /// neither nearly black nor nearly white. Reading the red channel is enough, as the scene has
    /// no hue.
    /// </summary>
    private static int GreysAcrossMiddleRow(RaylibRenderer renderer, GameWorld world, int width = W)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        renderer.Render(world, width, H);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        int greys = 0;
        for (int x = 0; x < width; x++)
        {
            int v = Raylib.GetImageColor(img, x, H / 2).R;
            if (v is > 25 and < 230) greys++;
        }
        Raylib.UnloadImage(img);
        return greys;
    }

    /// <summary>
    /// Uses the same red threshold as the count of text pixels; y1 itself is not included.
    /// </summary>
    private static bool ColumnLit(Raylib_cs.Image img, int x, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            if (Raylib.GetImageColor(img, x, y).R > 128) return true;
        return false;
    }

    /// <summary>
    /// Drops alpha and widens to int, so a pixel compares directly with a literal tuple.
    /// </summary>
    private static (int, int, int) Rgb(RColor c) => (c.R, c.G, c.B);

    private static EImage Img(UiRect parent, Vector2 topLeft, Vector2 size, EColor color)
    {
        SceneObject o = SceneObject.Create("Image", Vector3.Zero, null, parent.Transform);
        o.AddComponent<UiRect>().Place(Vector2.Zero, size, topLeft, pivot: Vector2.Zero);
        // Turn about the centre.
        o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the rectangle, so the position moves by half
        // the size as well. An image at (280, 40) sized 40 by 40 gets the position (300, 60) and
        // stays where it was.
        o.GetComponent<UiRect>()!.AnchoredPosition = topLeft + size * 0.5f;
        EImage img = o.AddComponent<EImage>();
        img.Color = color;
        return img;
    }

    private static Text Label(UiRect parent, Vector2 topLeft, Vector2 size, string value, float fontSize, TextAnchor align, EColor color)
    {
        SceneObject o = SceneObject.Create("Text", Vector3.Zero, null, parent.Transform);
        // Labels aren't turned here, so the pivot can stay at the top-left corner.
        o.AddComponent<UiRect>().Place(Vector2.Zero, size, topLeft, pivot: Vector2.Zero);
        Text t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        return t;
    }
}
