/*
 * Checks how the UI layer hands mouse and touch input to elements: which graphic is hit, how
 * events bubble, when a press becomes a click or a drag, and what is kept from the game. Each test
 * builds its own UiFixture and canvas, runs a frame before the first input, then moves the pointer
 * and reads the results. Spy writes events into a list shared by the test's spies, so a comparison
 * also checks their order across objects; InputProbe counts what game code still sees. Driver
 * points are measured from the top of the screen, while raw ScriptedInput positions are measured
 * from the bottom.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiPointerTests
{
    /// <summary>Records pointer events on its object as "name.Event".</summary>
    private sealed class Spy : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Null until AddSpy sets it after the component is created; an event that arrives before
        /// then is dropped.
        /// </summary>
        public List<string>? Log;
        /// <summary>
        /// Whether the spy uses up a click or a press. A used event stops there, and an unused one
        /// goes on to the parent, which is how a test chooses between stopping and bubbling.
        /// </summary>
        public bool UseClicks = true, UseDowns = true;
        /// <summary>
        /// Sum of the drag deltas. Drag steps are added up here and not logged, so a test can check
        /// the whole distance without depending on how many frames the drag took.
        /// </summary>
        public Vector2 Dragged;

        private void Add(string what) => Log?.Add(Name + "." + what);

        public void OnPointerDown(PointerEventData e) { Add("Down"); if (UseDowns) e.Use(); }
        public void OnPointerUp(PointerEventData e) => Add("Up");
        /// <summary>
        /// The button is added to the name for a right click, so it cannot pass for a left one in
        /// the log.
        /// </summary>
        public void OnPointerClick(PointerEventData e) { Add("Click" + (e.Button == PointerButton.Right ? "Right" : "")); if (UseClicks) e.Use(); }
        public void OnPointerEnter(PointerEventData e) => Add("Enter");
        public void OnPointerExit(PointerEventData e) => Add("Exit");
        /// <summary>
        /// The event is used whatever the two flags say, so the drag belongs to this object.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { Add("BeginDrag"); e.Use(); }
        public void OnDrag(PointerEventData e) { Dragged += e.Delta; }
        public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    }

    /// <summary>
    /// Spies of one test are given the same list, so the log shows the order of events between
    /// objects as well as within one.
    /// </summary>
    private static Spy AddSpy(Component on, List<string> log)
    {
        Spy s = on.AddComponent<Spy>();
        s.Log = log;
        return s;
    }

    [Fact]
    public void The_topmost_target_takes_the_click_and_bubbling_stops_where_it_is_used()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        var log = new List<string>();
        Image back = UiFixture.Panel("Back", c, 0, 0, 400, 400);
        AddSpy(back, log);
        Image card = UiFixture.Panel("Card", c, 50, 50, 200, 200);
        Spy cardSpy = AddSpy(card, log);
        // A child image that handles nothing: its hits go to the card above it.
        Image icon = UiFixture.Panel("Icon", card, 10, 10, 50, 50);
        // Covers x 0..100, y 300..400 on top of Back, well away from the card, for the last part
        // of the test.
        Image deco = UiFixture.Panel("Deco", c, 0, 300, 100, 100);
        deco.RaycastTarget = false;
        f.Frames(1);

        // The icon spans 60..110 on both axes (card at 50 plus 10), so this point hits the icon
        // first.
        f.Driver.ClickAt(new Vector2(80, 80));
        Assert.Equal(["Card.Enter", "Card.Down", "Card.Up", "Card.Click"], log);
        // The raycast reports the graphic that was really hit, the icon, although the card above
        // it in the tree handled the events.
        Assert.Same(icon, f.Ui.Raycast(new Vector2(80, 80)));

        // Not used: the click bubbles on to the card's parent chain (the canvas has none), so the back sees nothing;
        // a parent of the card with a handler would. Put the card under the back to see it bubble.
        log.Clear();
        // False keeps the local placement, and since Back starts at 0, 0 the card stays at the
        // same place on screen.
        card.Transform.SetParent(back.Transform, false);
        cardSpy.UseClicks = false;
        cardSpy.UseDowns = false;
        f.Driver.ClickAt(new Vector2(81, 80));
        // The up goes to Back alone, because Back used the press; Card let it pass and gets no Up.
        // The click still starts at Card and then bubbles. No Enter is expected, as the pointer
        // was over the card already.
        Assert.Equal(["Card.Down", "Back.Down", "Back.Up", "Card.Click", "Back.Click"], log);

        // A graphic that is no raycast target lets the hit through to what is behind.
        log.Clear();
        // x 20 lies left of the card (50..250) and inside Deco, so Back can be hit here just
        // because Deco is skipped.
        f.Driver.ClickAt(new Vector2(20, 350));
        Assert.Contains("Back.Click", log);
    }

    [Fact]
    public void Hover_enters_and_exits_along_the_tree_every_frame()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        var log = new List<string>();
        Image a = UiFixture.Panel("A", c, 0, 0, 300, 300);
        AddSpy(a, log);
        // A child of A in its top left corner, so a pointer over A1 counts as being over A too.
        Image a1 = UiFixture.Panel("A1", a, 0, 0, 100, 100);
        AddSpy(a1, log);
        Image b = UiFixture.Panel("B", c, 400, 0, 100, 100);
        AddSpy(b, log);
        f.Frames(1);
        f.Driver.MoveTo(new Vector2(50, 50));
        // Enter is reported from the innermost object outwards.
        Assert.Equal(["A1.Enter", "A.Enter"], log);
        log.Clear();
        f.Driver.MoveTo(new Vector2(200, 50));
        // A stays hovered, since the pointer is still inside it; an exit and a new enter for A
        // would be wrong.
        Assert.Equal(["A1.Exit"], log);
        log.Clear();
        f.Driver.MoveTo(new Vector2(450, 50));
        // The old branch is left before the new one is entered.
        Assert.Equal(["A.Exit", "B.Enter"], log);
        log.Clear();
        // Something moving under a still pointer counts as well.
        b.Rect!.AnchoredPosition = new Vector2(600, 0);
        // B now spans x 600..700 and the pointer is still at 450, so the hover has to be worked
        // out again without any pointer movement.
        f.Frames(1);
        Assert.Equal(["B.Exit"], log);
    }

    [Fact]
    public void The_pressed_element_keeps_the_pointer_and_clicks_only_when_released_over_it_without_a_drag()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button a = UiFixture.Button("A", "A", c, 0, 0, 300, 100);
        Button b = UiFixture.Button("B", "B", c, 300, 0, 300, 100);
        int ca = 0, cb = 0;
        a.OnClick = () => ca++;
        b.OnClick = () => cb++;
        ScriptedInput input = f.Host.Input;
        f.Frames(1);

        // The pointer is moved before the button goes down, so the press is seen at the new place
        // and not as a drag towards it. The frame afterwards lets the UI take up the change.
        void Press(Vector2 at) { f.Driver.MoveTo(at); input.SetMouseButton(MouseButton.Left, true); f.Frames(1); }
        void Release() { input.SetMouseButton(MouseButton.Left, false); f.Frames(1); }

        // Released over the other button: the pressed one lets go, nobody clicks.
        Press(new Vector2(295, 50));
        Assert.True(a.IsPointerDown);
        // Only 7 px, but across the edge at x 300, so it is the element under the release that
        // decides here and not the distance.
        f.Driver.MoveTo(new Vector2(302, 50));
        // B shows the hover although A still holds the press.
        Assert.Equal(SelectionState.Highlighted, b.State);
        Release();
        Assert.False(a.IsPointerDown);
        Assert.Equal((0, 0), (ca, cb));

        // Small wobble inside: a click.
        Press(new Vector2(100, 50));
        // About 7.2 px from the press (6 across, 4 down), which still counts as holding still.
        f.Driver.MoveTo(new Vector2(106, 54));
        Release();
        Assert.Equal(1, ca);

        // Moved past the threshold and back: no click.
        Press(new Vector2(100, 50));
        f.Driver.MoveTo(new Vector2(130, 50));
        // Back at the press point the distance is zero again, so the click is lost only if passing
        // the threshold is remembered until the release.
        f.Driver.MoveTo(new Vector2(100, 50));
        Release();
        Assert.Equal(1, ca);

        // The right button is no press for a button.
        f.Driver.MoveTo(new Vector2(100, 50));
        input.SetMouseButton(MouseButton.Right, true);
        f.Frames(1);
        input.SetMouseButton(MouseButton.Right, false);
        f.Frames(1);
        // Still the one click from the wobble: neither the drag nor the right button added to it.
        Assert.Equal(1, ca);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_goes_to_the_drag_handler_and_ends_the_press_below_it()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        var log = new List<string>();
        Image pane = UiFixture.Panel("Pane", c, 0, 0, 500, 500);
        Spy paneSpy = AddSpy(pane, log);
        // Lies on top of the pane and takes the press, while the pane is the one that handles
        // drags. The test follows the pointer's change of owner between them.
        Button inside = UiFixture.Button("Inside", "Inside", pane, 50, 50, 200, 100);
        int clicks = 0;
        inside.OnClick = () => clicks++;
        ScriptedInput input = f.Host.Input;
        f.Frames(1);
        f.Driver.MoveTo(new Vector2(100, 100));
        input.SetMouseButton(MouseButton.Left, true);
        f.Frames(1);
        Assert.True(inside.IsPointerDown);
        // 6 px from the press: still below the threshold.
        f.Driver.MoveTo(new Vector2(106, 100));
        Assert.DoesNotContain("Pane.BeginDrag", log);
        // 12 px from the press: past the threshold, so the drag begins on the pane.
        f.Driver.MoveTo(new Vector2(112, 100));
        Assert.Contains("Pane.BeginDrag", log);
        // The button gives up its press as soon as the drag starts, not at the release, which is
        // why no click can follow.
        Assert.False(inside.IsPointerDown);
        f.Driver.MoveTo(new Vector2(400, 300)); // far outside the button: still the pane's drag
        input.SetMouseButton(MouseButton.Left, false);
        f.Frames(1);
        // Equals the whole way from the press at (100, 100) to (400, 300), so the pixels moved
        // before the threshold was passed are not lost.
        Assert.Equal(new Vector2(300, 200), paneSpy.Dragged);
        Assert.Equal("Pane.EndDrag", log[^1]);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_on_the_ui_is_hidden_from_game_code_until_released_and_a_press_elsewhere_is_not()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button b = UiFixture.Button("Go", "Go", c, 100, 100);
        int clicks = 0;
        b.OnClick = () => clicks++;
        // Stands for game code: it counts the mouse input left over once the UI has taken its
        // share.
        InputProbe probe = new SceneObject("Game").AddComponent<InputProbe>();
        f.Frames(1);

        f.Driver.Click("Go");
        Assert.Equal(1, clicks);
        // No down, no held frame and no up: hiding a part of the press would leave game code with
        // a release it never saw begin.
        Assert.Equal((0, 0, 0), (probe.MouseDowns, probe.MouseHeldFrames, probe.MouseUps));
        Assert.True(f.Ui.PointerConsumed); // through the frame of the release
        f.Frames(1);
        Assert.False(f.Ui.PointerConsumed);

        // Held on the button across frames: consumed all along; the pointer is over the UI.
        f.Driver.MoveTo(new Vector2(150, 120));
        Assert.True(f.Ui.PointerOverUi);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        // Several frames, so that the hold is covered as well as the frame of the press.
        f.Frames(3);
        Assert.True(f.Ui.PointerConsumed);
        // Dragged off the button, still the UI's press.
        f.Driver.MoveTo(new Vector2(900, 600));
        // The two flags part here: one tells where the pointer is now, the other who owns the
        // press, and ownership lasts until the release.
        Assert.False(f.Ui.PointerOverUi);
        Assert.True(f.Ui.PointerConsumed);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Frames(2);
        Assert.Equal((0, 0, 0), (probe.MouseDowns, probe.MouseHeldFrames, probe.MouseUps));

        // On empty screen the game gets the press.
        f.Driver.ClickAt(new Vector2(900, 600));
        // The counts were zero until now, so this one click gives exactly one down, one held frame
        // and one up.
        Assert.Equal((1, 1, 1), (probe.MouseDowns, probe.MouseHeldFrames, probe.MouseUps));
    }

    [Fact]
    public void A_touch_on_the_ui_is_left_out_of_the_game_touches_and_the_mouse_echo_of_finger_0_is_not_a_second_press()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button b = UiFixture.Button("Go", "Go", c, 100, 100); // screen y 100..160 → input y 620..560
        int clicks = 0;
        b.OnClick = () => clicks++;
        InputProbe probe = new SceneObject("Game").AddComponent<InputProbe>();
        ScriptedInput input = f.Host.Input;
        f.Frames(1);

        // Input y runs upwards: 590 is 720 - 590 = 130 from the top, within the button's 100..160.
        var onButton = new Vector2(150, 590);
        var onRoad = new Vector2(900, 100);
        // A finger on the button and one on the road: the game sees only the second.
        input.SetTouches(new Touch(0, TouchPhase.Began, onButton, Vector2.Zero), new Touch(1, TouchPhase.Began, onRoad, Vector2.Zero));
        f.Frames(1);
        Assert.Equal(1, f.World.Input.TouchCount);
        // Index 0 of the game's touches is finger 1, so the list closes up after a touch is left
        // out and an index is no finger id.
        Assert.Equal(1, f.World.Input.GetTouch(0).FingerId);
        // The road finger moves 5 px and the button finger rests; each must stay on its own side
        // in later frames too.
        input.SetTouches(new Touch(0, TouchPhase.Stationary, onButton, Vector2.Zero), new Touch(1, TouchPhase.Moved, onRoad + new Vector2(5, 0), new Vector2(5, 0)));
        f.Frames(1);
        Assert.Single(f.World.Input.Touches);
        input.SetTouches(new Touch(0, TouchPhase.Ended, onButton, Vector2.Zero), new Touch(1, TouchPhase.Ended, onRoad, Vector2.Zero));
        f.Frames(1);
        Assert.Equal(1, clicks);
        // The ended touch of the road finger still reaches the game, in the same frame in which
        // the other finger clicks the button.
        Assert.Equal(1, f.World.Input.TouchCount);
        input.SetTouches();
        f.Frames(1);

        // The desktop's mouse also reports finger 0 at the pointer: one click, and the game sees neither.
        int touchFrames = probe.TouchFrames;
        // Moved a frame ahead, so the pointer already rests on the button when mouse and finger go
        // down together.
        input.MousePosition = onButton;
        f.Frames(1);
        input.SetMouseButton(MouseButton.Left, true);
        // Set in the same frame as the mouse button, the way one physical click arrives through
        // both channels.
        input.SetTouches(new Touch(0, TouchPhase.Began, onButton, Vector2.Zero));
        f.Frames(1);
        input.SetTouches(new Touch(0, TouchPhase.Stationary, onButton, Vector2.Zero));
        f.Frames(1);
        input.SetMouseButton(MouseButton.Left, false);
        input.SetTouches(new Touch(0, TouchPhase.Ended, onButton, Vector2.Zero));
        f.Frames(1);
        input.SetTouches();
        f.Frames(1);
        // One more than after the touch part; a separately handled echo would make it 3.
        Assert.Equal(2, clicks);
        // Compared with the count taken before, because the road finger has already raised it in
        // the first part.
        Assert.Equal(touchFrames, probe.TouchFrames);
        Assert.Equal(0, probe.MouseDowns);
    }

    [Fact]
    public void Groups_that_do_not_block_let_hits_through_and_groups_that_are_not_interactable_drop_clicks()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button under = UiFixture.Button("Under", "Under", c, 100, 100);
        int clicks = 0;
        under.OnClick = () => clicks++;
        // Made after the button and large enough to cover it, so it is hit first.
        Image overlay = UiFixture.Panel("Overlay", c, 0, 0, 800, 600);
        CanvasGroup g = overlay.AddComponent<CanvasGroup>();
        f.Frames(1);

        f.Driver.ClickAt(new Vector2(150, 120));
        Assert.Equal(0, clicks); // the overlay is on top

        g.BlocksRaycasts = false;
        f.Driver.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        // Removes the overlay, so that from here the button's own group alone can be what stops
        // the click.
        overlay.SceneObject.SetActive(false);
        CanvasGroup ug = under.AddComponent<CanvasGroup>();
        ug.Interactable = false;
        f.Driver.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.False(under.IsInteractable());
        Assert.Equal(SelectionState.Disabled, under.State);
        // And the keys cannot reach it either.
        f.Driver.PressKey(Key.DownArrow);
        // Under is the one button in the scene, so an arrow press finds nothing to select.
        Assert.Null(f.Ui.Selected);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_within_its_range_and_its_mask_clips_draws_and_hits()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Image view = UiFixture.Panel("View", c, 100, 100, 300, 200);
        view.AddComponent<RectMask>();
        ScrollRect sr = view.AddComponent<ScrollRect>();
        UiRect content = UiFixture.Box("Content", view, 0, 0, 300, 10);
        // Stretches the content across the view's width along its top edge; the height of 10 is
        // just a start value that the layout replaces.
        content.AnchorMax = new Vector2(1, 0);
        content.SizeDelta = new Vector2(0, 10);
        VerticalLayoutGroup list = content.AddComponent<VerticalLayoutGroup>();
        // Lets the content grow to its rows, 10 × 50 = 500, which the scroll range is worked out
        // from.
        list.FitContent = true;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++) rows.Add(UiFixture.Button("Row" + i, "Row " + i, content, 0, 0, 100, 50));
        sr.Content = content;
        f.Frames(1);

        Assert.Equal(500f, content.Rect.Height);
        // Content height less view height: 500 - 200 = 300, and nothing sideways as the widths are
        // equal.
        Assert.Equal(new Vector2(0, 300), sr.ScrollRange);
        // Row 5 (y 250..300 in the content) is below the viewport: not hit, and its draws are clipped.
        Assert.Null(f.Ui.Raycast(new Vector2(150, 375)));
        UiDrawList dl = f.Ui.BuildDrawList();
        // Stays false if row 5 has no entry in the list, so the check cannot pass by comparing
        // nothing.
        bool sawClip = false;
        for (int i = 0; i < dl.Count; i++)
            if (ReferenceEquals(dl[i].Graphic, rows[5].TargetGraphic)) { sawClip = dl[i].HasClip; Assert.Equal(new UiRectF(100, 100, 300, 200), dl[i].Clip); }
        Assert.True(sawClip);
        Assert.False(f.Driver.IsVisible("Row 5"));

        // Two notches down: 80 units.
        f.Driver.Scroll("View", -2);
        f.Frames(1);
        // 40 units a notch, 80 out of a range of 300.
        Assert.Equal(80f / 300f, sr.NormalizedPosition.Y, 4);
        Assert.Equal(100f - 80f, content.ScreenRect.Y, 3);

        // Far past the end: clamped.
        f.Driver.Scroll("View", -50);
        f.Frames(1);
        Assert.Equal(1f, sr.NormalizedPosition.Y);
        Assert.Equal(100f - 300f, content.ScreenRect.Y, 3);
        // Row 9 is at 450..500 in the content, so at full scroll it fills the last 50 px of the
        // view, y 250..300.
        Assert.True(f.Driver.IsVisible("Row 9"));

        // Dragging the list down by 100 px (over a row: the drag goes to the view, the row gets no click).
        int clicks = 0;
        rows[8].OnClick = () => clicks++;
        f.Driver.Drag("Row 8", new Vector2(0, 100));
        f.Frames(1);
        // Dragging down moves back towards the top: 300 - 100 = 200 of 300.
        Assert.Equal(200f / 300f, sr.NormalizedPosition.Y, 3);
        Assert.Equal(0, clicks);

        // A position set from code is held to 0..1 as well.
        sr.NormalizedPosition = new Vector2(0, -3);
        f.Frames(1);
        Assert.Equal(Vector2.Zero, sr.NormalizedPosition);
        Assert.Equal(100f, content.ScreenRect.Y, 3);
    }
}
