using System.Numerics;
using BenchmarkDotNet.Attributes;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Bench;

/// <summary>
/// One frame of a menu of 500 UI elements (20 panels in a grid, each a vertical list of 12 labelled
/// buttons, one panel a masked scroll view), with the pointer moving over it: the world's frame
/// (layout, hit test, events, tints) plus the draw list. Target: median at most 0.2 ms, 0 B per frame.
/// The empty frame is the same world without the menu.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    private HeadlessHost _empty = null!, _host = null!;
    private int _frame;

    public static void Build(UiCanvas canvas)
    {
        UiRect root = canvas.GetComponent<UiRect>()!;
        var gridObject = new SceneObject("Grid");
        gridObject.Transform.SetParent(root.Transform, false);
        UiRect gridRect = gridObject.AddComponent<UiRect>().Stretch(10);
        GridLayoutGroup grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(240, 170);
        grid.CellSpacing = new Vector2(8, 8);
        for (int p = 0; p < 20; p++)
        {
            var panel = new SceneObject("Panel " + p);
            panel.Transform.SetParent(gridRect.Transform, false);
            panel.AddComponent<UiRect>();
            panel.AddComponent<Image>().Color = new Engine.Rendering.Color(0.1f, 0.1f, 0.1f, 0.9f);
            Transform listParent = panel.Transform;
            if (p == 0)
            {
                panel.AddComponent<RectMask>();
                ScrollRect scroll = panel.AddComponent<ScrollRect>();
                var content = new SceneObject("Content");
                content.Transform.SetParent(panel.Transform, false);
                UiRect cr = content.AddComponent<UiRect>();
                cr.AnchorMin = Vector2.Zero;
                cr.AnchorMax = new Vector2(1, 0);
                cr.Pivot = Vector2.Zero;
                cr.SizeDelta = Vector2.Zero;
                scroll.Content = cr;
                listParent = content.Transform;
            }
            if (p == 1) panel.AddComponent<CanvasGroup>().Alpha = 0.8f;
            VerticalLayoutGroup list = listParent.SceneObject.AddComponent<VerticalLayoutGroup>();
            list.Padding = UiPadding.All(4);
            list.Spacing = 2;
            list.FitContent = p == 0;
            for (int b = 0; b < 12; b++)
            {
                var button = new SceneObject($"Button {p}.{b}");
                button.Transform.SetParent(listParent, false);
                UiRect br = button.AddComponent<UiRect>();
                br.SizeDelta = new Vector2(100, 11);
                Image bg = button.AddComponent<Image>();
                Button btn = button.AddComponent<Button>();
                btn.TargetGraphic = bg;
                var label = new SceneObject("Label");
                label.Transform.SetParent(button.Transform, false);
                label.AddComponent<UiRect>().Stretch();
                Text t = label.AddComponent<Text>();
                t.Value = "Option " + b;
                t.FontSize = 10;
            }
        }
    }

    public static HeadlessHost MenuHost()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f, captureLog: false);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<UiRect>();
        Build(canvasObject.AddComponent<UiCanvas>());
        host.RunFrames(3);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost(frameTime: 1f / 60f, captureLog: false);
        _empty.RunFrames(3);
        _host = MenuHost();
        // Sweep the pointer once so every hover path and tint has run before measuring.
        for (int i = 0; i < 240; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _host.Dispose();
    }

    private void Step()
    {
        _frame++;
        // Across the panels and back, one pixel row per frame.
        float x = (_frame * 7) % 1280, y = 100 + (_frame * 3) % 500;
        _host.Input.MousePosition = new Vector2(x, y);
        _host.RunFrame();
        _host.World.Ui.BuildDrawList();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        _empty.RunFrame();
        _empty.World.Ui.BuildDrawList();
    }

    [Benchmark]
    public void MenuFrameWith500Elements() => Step();

    /// <summary>One layout pass over the steady menu (the frame runs two: at input and for the draw list).</summary>
    [Benchmark]
    public void LayoutOnly() => _host.World.Ui.Layout();

    /// <summary>One hit test against the menu's raycast targets.</summary>
    [Benchmark]
    public Graphic? RaycastOnly() => _host.World.Ui.Raycast(new Vector2(_frame++ % 1280, 300));
}
