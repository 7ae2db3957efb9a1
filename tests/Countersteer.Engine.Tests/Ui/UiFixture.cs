/*
 * Sets up a headless engine for the UI tests and supplies the pieces they build with. UiFixture
 * owns a host, puts a HeadlessScreen into its world and runs a driver over the same host, while
 * the static helpers create scene objects under a given parent. Tests change those objects and
 * then run a frame or a layout before they read results. InputProbe plays the game's part by
 * counting the input that is still readable in its Update.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

/// <summary>A headless world at 60 frames per second with a screen of a chosen size and helpers to build UI.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(1f / 60f);
        Screen = new HeadlessScreen { Width = width, Height = height };
        // Stored under the interface type and as the same instance as Screen, so a test can change
        // Width or Height later and the next layout follows.
        World.Extensions[typeof(IScreen)] = Screen;
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }
    public HeadlessScreen Screen { get; }
    public GameWorld World => Host.World;
    public UiSystem Ui => World.Ui;
    public UiDriver Driver { get; }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public UiCanvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        UiCanvas c = o.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rectangle anchored at its parent's top-left by its own top-left corner.</summary>
    public static UiRect Box(string name, Component parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        UiRect r = o.AddComponent<UiRect>();
        // Anchor and pivot are both zero, so x and y run from the parent's top-left corner to this
        // one's, with y growing downwards.
        r.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);
        return r;
    }

    public static Image Panel(string name, Component parent, float x, float y, float w, float h)
    {
        UiRect r = Box(name, parent, x, y, w, h);
        Image i = r.AddComponent<Image>();
        i.Color = Color.Gray;
        return i;
    }

    /// <summary>A button with an image and a label text child; counts its clicks.</summary>
    public static Button Button(string name, string label, Component parent, float x, float y, float w = 200, float h = 60)
    {
        UiRect r = Box(name, parent, x, y, w, h);
        Image bg = r.AddComponent<Image>();
        Button b = r.AddComponent<Button>();
        b.TargetGraphic = bg;
        var lo = new SceneObject(name + " Label");
        lo.Transform.SetParent(r.Transform, false);
        // Stretching makes the label fill the button's rectangle, so it follows the button's size.
        lo.AddComponent<UiRect>().Stretch();
        lo.AddComponent<Text>().Value = label;
        return b;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts what game code would see of the pointer and keys, read in its per-frame update.</summary>
internal sealed class InputProbe : Component
{
    /// <summary>
    /// Running totals that Update only adds to. The Downs and Ups fields count one frame per press
    /// or release, the Frames fields each frame in which the input reads as active.
    /// </summary>
    public int MouseDowns, MouseHeldFrames, MouseUps, TouchFrames, SubmitDowns, EnterDowns, EscapeDowns, VerticalFrames, WFrames;

    protected internal override void Update()
    {
        Engine.Input.InputState i = World.Input;
        if (i.GetMouseButtonDown(Engine.Input.MouseButton.Left)) MouseDowns++;
        if (i.GetMouseButton(Engine.Input.MouseButton.Left)) MouseHeldFrames++;
        if (i.GetMouseButtonUp(Engine.Input.MouseButton.Left)) MouseUps++;
        if (i.TouchCount > 0 || i.Touches.Count > 0) TouchFrames++;
        if (i.GetButtonDown("Submit")) SubmitDowns++;
        if (i.GetKeyDown(Engine.Input.Key.Enter)) EnterDowns++;
        if (i.GetKeyDown(Engine.Input.Key.Escape)) EscapeDowns++;
        // Either reading counts, so a total of zero proves that neither the raw nor the processed
        // axis reached the game.
        if (i.GetAxisRaw("Vertical") != 0f || i.GetAxis("Vertical") != 0f) VerticalFrames++;
        if (i.GetKey(Engine.Input.Key.W)) WFrames++;
    }
}
