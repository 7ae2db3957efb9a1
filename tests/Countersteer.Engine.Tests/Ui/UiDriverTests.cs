/*
 * Exercises the UI driver, the scripted input source and buttons copied from a template. The tests
 * with a UI build it through UiFixture and run a frame so that elements have rectangles, then look
 * elements up, dump them or click them by name or label. The input tests need no world: they set
 * state on ScriptedInput, and each InputState.BeginFrame call takes in what was set since the last
 * one.
 */
using Countersteer.Engine.Core;
using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiDriverTests
{
    [Fact]
    public void Elements_are_found_by_name_or_label_exact_first_and_the_dump_lists_the_visible_ones()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas("Menu");
        Button play = UiFixture.Button("PlayButton", "Play", c, 100, 100);
        Button replay = UiFixture.Button("ReplayButton", "Play again", c, 100, 200);
        Button shop = UiFixture.Button("Shop", "Shop", c, 100, 300);
        // Switching off interaction does not hide the button, so the dump must still list it,
        // marked as not interactable.
        shop.Interactable = false;
        UiRect hiddenPanel = UiFixture.Box("Hidden", c, 500, 100, 200, 200);
        // Zero alpha on the panel reaches the button inside it: Secret still exists in the tree,
        // but it is not visible, is left out of the dump and cannot be clicked.
        hiddenPanel.AddComponent<CanvasGroup>().Alpha = 0f;
        UiFixture.Button("Secret", "Secret", hiddenPanel, 0, 0);
        f.Frames(1);

        // "play" also occurs inside "ReplayButton" and "Play again", but it equals the whole label
        // "Play" once case is ignored, so that button wins. "again" equals nothing and falls back
        // to a partial match.
        Assert.Same(play.SceneObject, f.Driver.Find("play")!.Value.Object);
        Assert.Same(replay.SceneObject, f.Driver.Find("again")!.Value.Object);
        Assert.Same(play, f.Driver.Find<Button>("PLAYBUTTON"));
        Assert.True(f.Driver.Exists("Secret"));
        Assert.False(f.Driver.IsVisible("Secret"));
        Assert.False(f.Driver.Exists("Nothing"));

        List<string> dump = f.Driver.DumpLines();
        Assert.Contains("Menu/PlayButton | Button | \"Play\" | interactable | 100,100 200x60", dump);
        // The label is stretched over its button, so both report the same rectangle; a plain text
        // has no interactable state and shows a dash.
        Assert.Contains("Menu/PlayButton/PlayButton Label | Text | \"Play\" | - | 100,100 200x60", dump);
        Assert.Contains("Menu/Shop | Button | \"Shop\" | not interactable | 100,300 200x60", dump);
        Assert.DoesNotContain(dump, l => l.Contains("Secret", StringComparison.Ordinal));

        // A failed click lists visible elements by path in its message, so a failing test shows
        // what could have been found.
        var ex = Assert.Throws<InvalidOperationException>(() => f.Driver.Click("Secret"));
        Assert.Contains("Menu/PlayButton", ex.Message);
    }

    [Fact]
    public void Scripted_input_types_characters_scrolls_and_drives_the_mouse_over_a_device()
    {
        var script = new ScriptedInput();
        var device = new ScriptedInput();
        device.MousePosition = new Vector2(5, 5);
        device.SetMouseButton(MouseButton.Right, true);
        device.Type("a");
        var state = new InputState(new LayeredInputSource(device, script));
        state.BeginFrame(0.1f);
        Assert.Equal(new Vector2(5, 5), state.MousePosition); // the script has not touched the mouse
        Assert.Equal(['a'], state.RawCharacters);

        script.MousePosition = new Vector2(40, 60);
        script.SetMouseButton(MouseButton.Left, true);
        script.Scroll(new Vector2(0, -2));
        script.Type("bc");
        state.BeginFrame(0.1f);
        // The script's mouse position replaces the device's once it has been set, while buttons
        // are merged: Left comes from the script and Right is still held on the device.
        Assert.Equal(new Vector2(40, 60), state.MousePosition);
        Assert.True(state.GetMouseButtonDown(MouseButton.Left));
        Assert.True(state.GetMouseButton(MouseButton.Right));
        Assert.Equal(new Vector2(0, -2), state.MouseScroll);
        Assert.Equal(['b', 'c'], state.RawCharacters);

        // Typed characters and scroll last for one BeginFrame, unlike held buttons, so a second
        // call without new input reads them as empty and zero.
        state.BeginFrame(0.1f);
        Assert.Empty(state.RawCharacters);
        Assert.Equal(Vector2.Zero, state.MouseScroll);
    }

    [Fact]
    public void Consumed_input_reads_neutral_until_released_and_a_new_press_is_free_again()
    {
        var script = new ScriptedInput();
        var state = new InputState(script);
        script.SetKey(Key.Enter, true);
        script.SetMouseButton(MouseButton.Left, true);
        script.SetTouches(new Touch(3, TouchPhase.Began, Vector2.One, Vector2.Zero), new Touch(4, TouchPhase.Began, Vector2.One, Vector2.Zero));
        state.BeginFrame(0.02f);
        Assert.True(state.GetButtonDown("Submit"));
        // Consuming the virtual button also hides the Enter key behind it and the axis of the same
        // name, so the press cannot be read by another route.
        state.ConsumeButton("Submit");
        state.ConsumeMouseButton(MouseButton.Left);
        state.ConsumeTouch(3);
        Assert.False(state.GetButtonDown("Submit"));
        Assert.False(state.GetKeyDown(Key.Enter));
        Assert.Equal(0f, state.GetAxis("Submit"));
        Assert.False(state.GetMouseButtonDown(MouseButton.Left));
        // Consumption goes by finger: 3 is gone from the list and 4 is untouched.
        Assert.Equal(4, Assert.Single(state.Touches).FingerId);

        // Held, then released: hidden through the release.
        script.SetTouches(new Touch(3, TouchPhase.Moved, Vector2.One, Vector2.Zero), new Touch(4, TouchPhase.Moved, Vector2.One, Vector2.Zero));
        state.BeginFrame(0.02f);
        Assert.False(state.GetKey(Key.Enter));
        Assert.False(state.GetMouseButton(MouseButton.Left));
        Assert.Equal(1, state.TouchCount);
        script.SetKey(Key.Enter, false);
        script.SetMouseButton(MouseButton.Left, false);
        // Finger 4 is no longer in the set and the Ended touch of finger 3 is still hidden, which
        // brings the count to 0.
        script.SetTouches(new Touch(3, TouchPhase.Ended, Vector2.One, Vector2.Zero));
        state.BeginFrame(0.02f);
        Assert.False(state.GetKeyUp(Key.Enter));
        Assert.False(state.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(0, state.TouchCount);

        // Pressed again: the game's.
        script.SetKey(Key.Enter, true);
        script.SetMouseButton(MouseButton.Left, true);
        script.SetTouches(new Touch(3, TouchPhase.Began, Vector2.One, Vector2.Zero));
        state.BeginFrame(0.02f);
        // By this second frame the press is no longer new, so the checks below read the held state
        // instead of the down edge.
        state.BeginFrame(0.02f);
        Assert.True(state.GetKey(Key.Enter));
        Assert.True(state.GetMouseButton(MouseButton.Left));
        Assert.Equal(1, state.TouchCount);
    }
}

public class UiScriptAndCopyTests
{
    [Fact]
    public void Buttons_copied_from_a_template_lay_out_their_own_texts_and_click_on_their_own()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        SceneObject template = SceneObject.CreateTemplate("Row");
        template.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 50), Vector2.Zero, Vector2.Zero);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        SceneObject label = SceneObject.CreateTemplate("Label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent<Text>().Value = "Template";

        var clicked = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            SceneObject row = f.World.Instantiate(template, c.Transform);
            row.Name = "Row" + i;
            // Rows are 50 high and 100 apart, so they do not overlap and a click on one cannot
            // land on the other.
            row.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, i * 100);
            row.GetComponentInChildren<Text>()!.Value = i == 0 ? "First" : "Second row";
            string name = row.Name;
            // The handler captures a local declared inside the loop, so each button reports its
            // own row name.
            row.GetComponent<Button>()!.OnClick = () => clicked.Add(name);
        }
        f.Frames(1);

        Text first = f.World.Find("Row0")!.GetComponentInChildren<Text>()!, second = f.World.Find("Row1")!.GetComponentInChildren<Text>()!;
        Assert.NotSame(first.Lines, second.Lines);
        // "First" has 5 characters and "Second row" has 10; equal lengths here would mean that the
        // copies share one layout.
        Assert.Equal(5, first.Lines.Items[0].Length);
        Assert.Equal(10, second.Lines.Items[0].Length);
        // Clicking in reverse order of creation shows that the label picks the row, as the list
        // must read Row1, then Row0.
        f.Driver.Click("Second row");
        f.Driver.Click("First");
        Assert.Equal(["Row1", "Row0"], clicked);
    }
}
