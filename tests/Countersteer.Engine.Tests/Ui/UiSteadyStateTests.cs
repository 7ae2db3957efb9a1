/*
 * Guards against garbage made per frame by a UI at work. It sets up a menu with several kinds of
 * widget and a scroll view, runs frames until caches are filled, then compares the thread's
 * allocation counter before and after further frames.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiSteadyStateTests
{
    [Fact]
    public void Frames_with_a_moving_pointer_and_held_arrows_allocate_nothing_once_warm()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect menu = UiFixture.Box("Menu", c, 50, 50, 400, 600);
        VerticalLayoutGroup v = menu.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        for (int i = 0; i < 4; i++) UiFixture.Button("Button" + i, "Button " + i, menu, 0, 0, 100, 50);
        UiRect tr = UiFixture.Box("Toggle", menu, 0, 0, 100, 40);
        tr.AddComponent<Image>();
        Toggle toggle = tr.AddComponent<Toggle>();
        toggle.Graphic = UiFixture.Panel("Check", tr, 0, 0, 20, 20);
        UiRect sr = UiFixture.Box("Slider", menu, 0, 0, 100, 30);
        sr.AddComponent<Image>();
        Slider slider = sr.AddComponent<Slider>();
        slider.FillRect = UiFixture.Box("Fill", sr, 0, 0, 0, 0).Stretch();
        UiRect dr = UiFixture.Box("Dropdown", menu, 0, 0, 100, 40);
        dr.AddComponent<Image>();
        Dropdown dd = dr.AddComponent<Dropdown>();
        dd.CaptionText = UiFixture.Box("Caption", dr, 0, 0, 0, 0).Stretch().AddComponent<Text>();
        dd.AddOptions(["One", "Two"]);
        UiRect fr = UiFixture.Box("Field", menu, 0, 0, 100, 40);
        fr.AddComponent<Image>();
        fr.AddComponent<InputField>().TextComponent = UiFixture.Box("FieldText", fr, 0, 0, 0, 0).Stretch().AddComponent<Text>();
        Image view = UiFixture.Panel("View", c, 600, 50, 300, 300);
        view.AddComponent<RectMask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        UiRect content = UiFixture.Box("Content", view, 0, 0, 300, 10);
        VerticalLayoutGroup cv = content.AddComponent<VerticalLayoutGroup>();
        cv.FitContent = true;
        for (int i = 0; i < 12; i++) UiFixture.Button("Row" + i, "Row " + i, content, 0, 0, 100, 40);
        scroll.Content = content;
        scroll.NormalizedPosition = new Vector2(0, 0.5f);

        ScriptedInput input = f.Host.Input;
        // Shared by both runs, so the measured frames carry on the movement instead of starting it
        // again.
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Sweeps x over 40..939 and y over 40..639 from the top, turned into input's
                // upward y. Frame 100 gives x 440 and y 720 - 140 = 580.
                input.MousePosition = new Vector2(40 + (frame * 13) % 900, 720 - (40 + (frame * 7) % 600));
                // Held for 60 frames, released for 60; the 240 measured frames contain two full
                // rounds, presses and releases included.
                input.SetKey(Key.DownArrow, frame % 120 < 60);
                f.Host.RunFrame();
                // Called each frame so that building the draws is measured too.
                f.Ui.BuildDrawList();
            }
        }
        Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the arrows really reached the menu; an idle UI would pass the allocation
        // check without proving much.
        Assert.NotNull(f.Ui.Selected);
    }
}
