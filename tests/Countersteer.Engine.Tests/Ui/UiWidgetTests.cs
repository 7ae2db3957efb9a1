/*
 * Drives the button, slider, toggle, dropdown and text field through the fixture's mouse, keys and
 * typed text, and checks their values, callbacks and drawn state. The slider, dropdown and text
 * field come from Make helpers that assemble the widget from boxes, images and texts and connect
 * the parts it needs. Each test then runs a frame before its first input and reads results after
 * the driver or further frames have moved the UI on. Where an InputProbe is present, its counters
 * show whether a key the widget used also reached the game.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiWidgetTests
{
    [Fact]
    public void A_button_tints_its_graphic_by_state_with_a_fade()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Button b = UiFixture.Button("B", "B", c, 100, 100);
        var red = new Color(1, 0, 0);
        b.Colors = ColorBlock.Default with { Highlighted = red, Disabled = Color.Black, FadeDuration = 0.1f };
        Graphic g = b.TargetGraphic!;
        f.Frames(1);
        Assert.Equal(Color.White, g.TintColor);

        f.Driver.MoveTo(new Vector2(150, 120)); // one frame into the fade
        // Green runs from 1 in white to 0 in red, so a value in between shows that the fade has
        // started without jumping to its end.
        Assert.InRange(g.TintColor.G, 0.5f, 0.95f);
        // This wait alone is longer than the 0.1 s fade, so the tint must have arrived exactly at
        // red.
        f.Driver.Wait(0.12f);
        Assert.Equal(red, g.TintColor);
        // The draw colour carries the tint.
        UiDrawList dl = f.Ui.BuildDrawList();
        Assert.Equal(0f, dl[0].Color.G);

        // The pointer is still over the button, so ending on black also shows that the disabled
        // colour goes before the highlighted one.
        b.Interactable = false;
        f.Driver.Wait(0.2f);
        Assert.Equal(Color.Black, g.TintColor);
    }

    private static (Slider Slider, UiRect Fill, UiRect Handle) MakeSlider(UiCanvas c)
    {
        // Track 400 × 40 at (100, 100); the fill and the handle live in areas as wide as the track.
        UiRect track = UiFixture.Box("Volume", c, 100, 100, 400, 40);
        track.AddComponent<Image>();
        Slider s = track.AddComponent<Slider>();
        UiRect fillArea = UiFixture.Box("Fill Area", track, 0, 0, 0, 0).Stretch();
        UiRect fill = UiFixture.Box("Fill", fillArea, 0, 0, 0, 0);
        // With no size of its own, the fill is exactly as large as the span of its anchors. The
        // slider can then set its width by moving AnchorMax.X: 0.25 of the 400 wide area gives
        // 100.
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>();
        UiRect handleArea = UiFixture.Box("Handle Area", track, 0, 0, 0, 0).Stretch();
        UiRect handle = UiFixture.Box("Handle", handleArea, 0, 0, 20, 0);
        // The centred pivot puts the middle of the 20 wide handle on the value's point, so at 0.25
        // its centre is at 100 + 0.25 × 400 = 200.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AddComponent<Image>();
        // The slider moves the fill and the handle through these two references, so they must be
        // set before the first frame that is to show a value.
        s.FillRect = fill;
        s.HandleRect = handle;
        return (s, fill, handle);
    }

    [Fact]
    public void A_slider_jumps_to_a_press_follows_the_drag_and_steps_with_the_arrows()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        (Slider s, UiRect fill, UiRect handle) = MakeSlider(c);
        var seen = new List<float>();
        s.OnValueChanged = v => seen.Add(v);
        f.Frames(1);

        // The track starts at x = 100 and is 400 wide, so a press at 200 gives (200 - 100) / 400 =
        // 0.25.
        f.Driver.ClickAt(new Vector2(200, 120));
        Assert.Equal(0.25f, s.Value, 4);
        // The value changes with the click, but the rectangles are read only after another frame.
        f.Frames(1);
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        Assert.Equal(100f, fill.ScreenRect.Width, 3);
        Assert.Equal(200f, handle.ScreenCenter.X, 3);

        // Dragging follows from the first pixel (no threshold) and stays inside the range past the end.
        f.Driver.MoveTo(new Vector2(200, 120));
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Frames(1);
        // Four pixels are enough: (204 - 100) / 400 = 0.26.
        f.Driver.MoveTo(new Vector2(204, 120));
        Assert.Equal(0.26f, s.Value, 4);
        // x = 900 would give 2, which is held at 1. The pointer is also well below the track, and
        // the drag carries on regardless.
        f.Driver.MoveTo(new Vector2(900, 300));
        Assert.Equal(1f, s.Value);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Frames(1);

        // Selected, the arrows along it step a tenth; up and down navigate (nothing there).
        Assert.Same(s, f.Ui.Selected);
        // Two presses take the value from 1 through 0.9 to 0.8.
        f.Driver.PressKey(Key.LeftArrow);
        f.Driver.PressKey(Key.LeftArrow);
        Assert.Equal(0.8f, s.Value, 4);
        f.Driver.PressKey(Key.UpArrow);
        Assert.Equal(0.8f, s.Value, 4);

        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        // A third of the way along a 0 to 10 range is 3.3, which whole numbers turn into 3. The
        // callback receives the rounded value too.
        f.Driver.ClickAt(new Vector2(100 + 400 * 0.33f, 120));
        Assert.Equal(3f, s.Value);
        Assert.Equal(3f, seen[^1]);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            UiRect r = UiFixture.Box("T" + i, c, 100 + i * 200, 100, 150, 50);
            r.AddComponent<Image>();
            Toggle t = r.AddComponent<Toggle>();
            t.Graphic = UiFixture.Panel("Check" + i, r, 0, 0, 20, 20);
            toggles.Add(t);
        }
        // The third toggle stays out of the group, so it can be switched off again by a second
        // click.
        var lone = toggles[2];
        // Two ways into the group are used, the Group property and Register, and the clicks below
        // rely on both having the same effect.
        toggles[0].Group = group;
        group.Register(toggles[1]);
        toggles[0].IsOn = true;
        int changes = 0;
        lone.OnValueChanged = _ => changes++;
        f.Frames(1);
        // The check mark is shown by enabling the toggle's graphic, so Enabled has to follow IsOn.
        Assert.True(toggles[0].Graphic!.Enabled);
        Assert.False(toggles[1].Graphic!.Enabled);

        f.Driver.Click("T2");
        Assert.True(lone.IsOn);
        f.Driver.Click("T2");
        Assert.False(lone.IsOn);
        Assert.Equal(2, changes);

        // Switching T1 on makes the group switch T0 off; nothing else in the test touches T0.
        f.Driver.Click("T1");
        Assert.Equal((false, true), (toggles[0].IsOn, toggles[1].IsOn));
        Assert.Same(toggles[1], group.ActiveToggle);
        f.Driver.Click("T1"); // no switching off the only one on
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        f.Driver.Click("T1");
        // Once switching off is allowed, the group can be left with no toggle on, and ActiveToggle
        // is then null.
        Assert.Null(group.ActiveToggle);

        // Submit flips the selected one.
        f.Ui.SetSelected(lone);
        f.Driver.PressKey(Key.Enter);
        Assert.True(lone.IsOn);
        Assert.True(lone.Graphic!.Enabled);
    }

    private static Dropdown MakeDropdown(UiCanvas c)
    {
        UiRect r = UiFixture.Box("Difficulty", c, 100, 100, 300, 50);
        r.AddComponent<Image>();
        Dropdown d = r.AddComponent<Dropdown>();
        Image caption = UiFixture.Panel("Caption", r, 0, 0, 300, 50);
        // The caption covers the whole control. Taking it out of raycasts lets a click reach the
        // image on the dropdown's own object.
        caption.RaycastTarget = false;
        d.CaptionText = caption.AddComponent<Text>();
        // No value is set here, so the first option is the current one and the caption starts as
        // "Easy".
        d.AddOptions(["Easy", "Normal", "Hard"]);
        return d;
    }

    [Fact]
    public void A_dropdown_opens_a_list_on_top_chooses_by_click_and_closes_on_a_click_outside()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Dropdown d = MakeDropdown(c);
        Button behind = UiFixture.Button("Behind", "Behind", c, 100, 160, 300, 60); // right under the caption, where the list opens
        int behindClicks = 0;
        behind.OnClick = () => behindClicks++;
        var chosen = new List<int>();
        d.OnValueChanged = chosen.Add;
        f.Frames(1);
        Assert.Equal("Easy", d.CaptionText!.Value);

        f.Driver.Click("Difficulty");
        Assert.True(d.IsExpanded);
        Assert.Equal(3, d.Items.Count);
        Assert.True(f.Driver.IsVisible("Hard"));
        // The list starts at the caption's lower edge, 100 + 50 = 150, and rows are 40 high, so
        // the third one begins 2 × 40 = 80 further down.
        Assert.Equal(new UiRectF(100, 150 + 80, 300, 40), d.Items[2].GetComponent<UiRect>()!.ScreenRect);

        // The chosen option's row is marked (its own colour and a bar), the others are not.
        Assert.Equal([true, false, false], d.Items.Select(i => i.Transform.Find(Dropdown.CurrentMarkName) is not null));
        Assert.Equal(d.CurrentItemColor, d.Items[0].GetComponent<Image>()!.Color);
        Assert.Equal(d.ItemColor, d.Items[1].GetComponent<Image>()!.Color);

        f.Driver.Click("Hard");
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        // One entry only: opening the list reports nothing, choosing reports the index once.
        Assert.Equal([2], chosen);
        f.Driver.Click("Difficulty");
        Assert.Equal([false, false, true], d.Items.Select(i => i.Transform.Find(Dropdown.CurrentMarkName) is not null));
        f.Driver.PressKey(Key.Escape);
        f.Frames(1);
        Assert.Equal("Hard", d.CaptionText.Value);
        Assert.Equal(0, behindClicks); // the list lay over the button
        f.Frames(1);
        // Rows are named by index and option. Once the list has closed, the driver must no longer
        // find them.
        Assert.False(f.Driver.Exists("Item 0: Easy"));

        // A click beside the list closes it without a choice, and does not reach what is below.
        f.Driver.Click("Difficulty");
        f.Driver.ClickAt(new Vector2(1000, 600));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        // This click has to get through, which shows that nothing of the closed list is left lying
        // over the button.
        f.Driver.Click("Behind");
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_dropdown_works_from_the_keys_and_cancel_closes_it_without_reaching_the_game()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        Dropdown d = MakeDropdown(c);
        // A value other than the first shows below that the opened list selects the current choice
        // and not simply its top row.
        d.Value = 1;
        InputProbe probe = new SceneObject("Game").AddComponent<InputProbe>();
        f.Frames(1);
        // Nothing is selected yet, so this press only selects the dropdown, the one control on the
        // canvas.
        f.Driver.PressKey(Key.DownArrow);
        Assert.Same(d, f.Ui.Selected);

        f.Driver.PressKey(Key.Enter);
        Assert.True(d.IsExpanded);
        Assert.Equal(0, probe.SubmitDowns);
        Assert.Same(d.Items[1], f.Ui.Selected); // the current choice
        f.Driver.PressKey(Key.DownArrow);
        f.Driver.PressKey(Key.DownArrow); // the last row: stays
        Assert.Same(d.Items[2], f.Ui.Selected);
        Assert.Equal(0, probe.SubmitDowns);
        // Enter on a row chooses it, closes the list and returns the selection to the dropdown,
        // which is why the next Enter can open it again.
        f.Driver.PressKey(Key.Enter);
        Assert.Equal(0, probe.SubmitDowns);
        Assert.Equal(2, d.Value);
        Assert.False(d.IsExpanded);
        Assert.Same(d, f.Ui.Selected);

        f.Driver.PressKey(Key.Enter);
        Assert.True(d.IsExpanded);
        f.Driver.PressKey(Key.Escape);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal(0, probe.EscapeDowns);
        // Still zero after three Enters: open, choose and open again were all used by the
        // dropdown.
        Assert.Equal(0, probe.SubmitDowns);
        // Closed, Escape is the game's again.
        f.Driver.PressKey(Key.Escape);
        Assert.Equal(1, probe.EscapeDowns);
    }

    private static InputField MakeField(UiCanvas c)
    {
        UiRect r = UiFixture.Box("Nickname", c, 100, 100, 400, 50);
        r.AddComponent<Image>();
        InputField field = r.AddComponent<InputField>();
        Image textBox = UiFixture.Panel("Text", r, 0, 0, 400, 50);
        // The text and the placeholder both cover the field, so neither may take the pointer; the
        // click has to reach the image on the field's own object.
        textBox.RaycastTarget = false;
        field.TextComponent = textBox.AddComponent<Text>();
        field.TextComponent.Alignment = TextAnchor.MiddleLeft;
        Image ph = UiFixture.Panel("Placeholder", r, 0, 0, 400, 50);
        ph.RaycastTarget = false;
        field.Placeholder = ph.AddComponent<Text>();
        field.Placeholder.Value = "Enter a name";
        return field;
    }

    [Fact]
    public void A_text_field_takes_typed_characters_up_to_its_limit_ends_on_enter_and_reverts_on_escape()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        InputField field = MakeField(c);
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit = ended.Add;
        InputProbe probe = new SceneObject("Game").AddComponent<InputProbe>();
        f.Frames(1);
        Assert.True(field.Placeholder!.Enabled);

        // The driver is given the placeholder's text, yet it is the field underneath that gains
        // focus.
        f.Driver.Click("Enter a name");
        Assert.True(field.IsFocused);
        // Focus alone hides the placeholder; the text is still empty at this point.
        Assert.False(field.Placeholder.Enabled);
        f.Driver.Type("Racer");
        Assert.Equal("Racer", field.Text);
        Assert.Equal("Racer", field.TextComponent!.Value);
        // Five characters are there and the limit is 8, so only "123" fits and the rest is
        // dropped.
        f.Driver.Type("12345");
        Assert.Equal("Racer123", field.Text);
        f.Driver.PressKey(Key.Backspace);
        Assert.Equal("Racer12", field.Text);

        // While typing, keys are the field's: the game sees no W, arrows do not move the selection.
        f.Host.Input.SetKey(Key.W, true);
        f.Frames(3);
        f.Host.Input.SetKey(Key.W, false);
        f.Driver.PressKey(Key.DownArrow);
        Assert.Equal(0, probe.WFrames);
        Assert.Same(field, f.Ui.Selected);
        // The caret need not be visible at any given moment, so the test waits up to a second for
        // it to show.
        Assert.True(f.Driver.WaitUntil(() => field.CaretVisible, 1f));

        // Enter ends the edit and hands the text to OnEndEdit. The field stays selected, so the
        // following Enter focuses it again.
        f.Driver.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Racer12"], ended);
        Assert.Equal(0, probe.SubmitDowns);
        Assert.False(field.CaretVisible);

        // Submit focuses it again; Escape puts back what was there and is not the game's.
        f.Driver.PressKey(Key.Enter);
        Assert.True(field.IsFocused);
        f.Driver.Type("x");
        Assert.Equal("Racer12x", field.Text);
        f.Driver.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("Racer12", field.Text);
        // Escape restores the text held when this edit began and does not call OnEndEdit, so the
        // list still has the one entry.
        Assert.Equal(["Racer12"], ended);
        Assert.Equal(0, probe.EscapeDowns);

        // A click elsewhere ends the edit, keeping the text.
        f.Driver.Click("Nickname");
        f.Driver.Type("!");
        f.Driver.ClickAt(new Vector2(1000, 600));
        Assert.False(field.IsFocused);
        // The edit reopened with "Racer12" and the typed character was added at its end; leaving
        // by a click reports the text just as Enter does.
        Assert.Equal("Racer12!", ended[^1]);
    }
}
