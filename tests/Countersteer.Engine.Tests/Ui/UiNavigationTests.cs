/*
 * Plays arrow keys, virtual axes, the pad cross, the stick and a key capture against a canvas of
 * buttons, and checks which button ends up selected and which input is left for the game. A test
 * builds its own fixture, places buttons, usually sets a starting selection, then sends input and
 * compares references. Driver.PressKey covers a whole press, while input set on Host.Input stays
 * held until it is cleared and is only noticed when a frame runs. That is why those tests
 * alternate a change of input with Frames or Wait before asserting.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiNavigationTests
{
    /// <summary>Buttons "B{row}{col}" in a 3 × 3 grid, 250 apart across and 150 down.</summary>
    private static Dictionary<string, Button> Grid(UiFixture f)
    {
        UiCanvas c = f.Canvas();
        var all = new Dictionary<string, Button>();
        for (int r = 0; r < 3; r++)
            for (int col = 0; col < 3; col++)
            {
                string name = $"B{r}{col}";
                // The first digit is the row and the second the column: B12 has r = 1 and col = 2,
                // so it sits at (600, 250). At 200 × 100 each, neighbours are 50 apart both ways
                // and line up exactly, which leaves one clear nearest button in each direction.
                all[name] = UiFixture.Button(name, name, c, 100 + col * 250, 100 + r * 150, 200, 100);
            }
        f.Frames(1);
        return all;
    }

    [Theory]
    [InlineData("B11", Key.UpArrow, "B01")]
    [InlineData("B11", Key.DownArrow, "B21")]
    [InlineData("B11", Key.LeftArrow, "B10")]
    [InlineData("B11", Key.RightArrow, "B12")]
    [InlineData("B02", Key.DownArrow, "B12")]
    [InlineData("B20", Key.RightArrow, "B21")]
    [InlineData("B00", Key.UpArrow, "B00")]   // nothing that way: stays
    [InlineData("B00", Key.LeftArrow, "B00")]
    [InlineData("B22", Key.RightArrow, "B22")]
    [InlineData("B22", Key.DownArrow, "B22")]
    [InlineData("B11", Key.W, "B01")]         // the virtual axes navigate too
    [InlineData("B11", Key.D, "B12")]
    public void Arrows_move_to_the_nearest_selectable_strictly_in_that_direction(string from, Key key, string expected)
    {
        using var f = new UiFixture();
        Dictionary<string, Button> grid = Grid(f);
        f.Ui.SetSelected(grid[from]);
        f.Driver.PressKey(key);
        Assert.Same(grid[expected], f.Ui.Selected);
    }

    [Fact]
    public void The_pad_cross_and_the_stick_navigate_and_a_held_direction_repeats()
    {
        using var f = new UiFixture();
        Dictionary<string, Button> grid = Grid(f);
        ScriptedInput input = f.Host.Input;
        // From B00 one step down gives B10 and one step right from there B11, so each device's
        // move shows up as a different button.
        f.Ui.SetSelected(grid["B00"]);
        input.SetJoystickButton(UiSystem.PadDown, true);
        f.Frames(1);
        // The release needs a frame of its own; otherwise the cross would still count as held when
        // the stick is tried next.
        input.SetJoystickButton(UiSystem.PadDown, false);
        f.Frames(1);
        Assert.Same(grid["B10"], f.Ui.Selected);

        input.SetAnalog("Horizontal", 0.9f);
        f.Frames(1);
        Assert.Same(grid["B11"], f.Ui.Selected);
        // Held past the repeat delay (0.4 s) it moves again; released, it stops.
        f.Driver.Wait(0.45f);
        // B12 is in the last column, so a further repeat within the wait would have nowhere to go
        // and could not upset the result.
        Assert.Same(grid["B12"], f.Ui.Selected);
        input.ClearAnalog("Horizontal");
        f.Frames(1);
        // Starting again in the first column leaves two buttons to the right, so a repeat that
        // survived the release would show within the second waited.
        f.Ui.SetSelected(grid["B10"]);
        f.Driver.Wait(1f);
        Assert.Same(grid["B10"], f.Ui.Selected);
    }

    [Fact]
    public void The_first_arrow_selects_the_top_left_most_and_shows_the_frame_until_the_mouse_moves()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        // Low is further left than both top buttons but lower down, so the expected result needs
        // height compared before the horizontal position. Hud, at (0, 0), would win on both counts
        // if its navigation mode did not exclude it.
        Button low = UiFixture.Button("Low", "Low", c, 50, 400);
        Button topRight = UiFixture.Button("TopRight", "TopRight", c, 600, 100);
        Button topLeft = UiFixture.Button("TopLeft", "TopLeft", c, 300, 100);
        Button hud = UiFixture.Button("Hud", "Hud", c, 0, 0);
        hud.Navigation = NavigationMode.None; // HUD controls stay out of key navigation
        f.Frames(1);
        Assert.Null(f.Ui.Selected);
        Assert.Null(f.Ui.BuildDrawList().SelectionFrame);

        f.Driver.PressKey(Key.DownArrow);
        // The press is spent on making the selection: Low lies below, yet Down does not go on to
        // it.
        Assert.Same(topLeft, f.Ui.Selected);
        Assert.True(f.Ui.ShowSelection);
        Assert.Equal(topLeft.GetComponent<UiRect>()!.ScreenRect, f.Ui.BuildDrawList().SelectionFrame);

        // Moving the mouse takes away only the frame. The selection itself is kept, as the last
        // assertion shows.
        f.Driver.MoveTo(new Vector2(1000, 700));
        Assert.False(f.Ui.ShowSelection);
        Assert.Null(f.Ui.BuildDrawList().SelectionFrame);
        Assert.Same(topLeft, f.Ui.Selected);
        _ = low;
        _ = topRight;
    }

    [Fact]
    public void Explicit_neighbours_win_and_an_inactive_or_disabled_one_stops_the_move()
    {
        using var f = new UiFixture();
        Dictionary<string, Button> grid = Grid(f);
        Button from = grid["B11"];
        from.Navigation = NavigationMode.Explicit;
        // B20 lies down and to the left of B11, so Right can only end there by following the
        // explicit link, not by position.
        from.SelectOnRight = grid["B20"];
        from.SelectOnUp = grid["B02"];
        // B01, straight above B11, is still interactable. Staying on B11 therefore shows that a
        // disabled explicit neighbour ends the move instead of handing it to the automatic search.
        grid["B02"].Interactable = false;
        f.Ui.SetSelected(from);
        f.Driver.PressKey(Key.UpArrow);
        Assert.Same(from, f.Ui.Selected);
        f.Driver.PressKey(Key.LeftArrow); // not set: explicit means no automatic fallback
        Assert.Same(from, f.Ui.Selected);
        f.Driver.PressKey(Key.RightArrow);
        Assert.Same(grid["B20"], f.Ui.Selected);

        // Automatic navigation skips what is not interactable.
        grid["B21"].Interactable = false;
        // B20 keeps its automatic navigation, so the search passes over the disabled B21 and goes
        // on to B22 in the same row.
        f.Driver.PressKey(Key.RightArrow);
        Assert.Same(grid["B22"], f.Ui.Selected);
    }

    [Fact]
    public void Keys_the_ui_used_do_not_reach_the_game_and_keys_it_did_not_use_do()
    {
        using var f = new UiFixture();
        Dictionary<string, Button> grid = Grid(f);
        int clicks = 0;
        // B10 is where the Down press from B00 ends, so the later Enter must click this button.
        grid["B10"].OnClick = () => clicks++;
        InputProbe probe = new SceneObject("Game").AddComponent<InputProbe>();
        f.Ui.SetSelected(grid["B00"]);

        // Navigated with: hidden while held and on release.
        f.Host.Input.SetKey(Key.DownArrow, true);
        f.Frames(5);
        f.Host.Input.SetKey(Key.DownArrow, false);
        f.Frames(2);
        Assert.Same(grid["B10"], f.Ui.Selected);
        // Read only after the release frames, so the count covers the hold and the release
        // together.
        Assert.Equal(0, probe.VerticalFrames);

        f.Driver.PressKey(Key.Enter);
        Assert.Equal(1, clicks);
        Assert.Equal((0, 0), (probe.SubmitDowns, probe.EnterDowns));

        // Nothing further down-left: the arrow was not used, the game sees it.
        f.Ui.SetSelected(grid["B20"]);
        f.Driver.PressKey(Key.DownArrow);
        Assert.True(probe.VerticalFrames > 0);

        // A button takes no Cancel: Escape stays the game's (a window stack going back).
        f.Driver.PressKey(Key.Escape);
        Assert.Equal(1, probe.EscapeDowns);

        // With nothing selected Submit is the game's too.
        f.Ui.SetSelected(null);
        f.Driver.PressKey(Key.Enter);
        // Exactly one: the Enter that clicked B10 added nothing to this count, and only the one
        // with no selection got through.
        Assert.Equal(1, probe.SubmitDowns);
    }

    /// <summary>
    /// Keeps what the capture hands over in lists, not just the last value, so a key reported twice
    /// fails the test as surely as one that is missed.
    /// </summary>
    private sealed class Catcher : IKeyCaptureHandler
    {
        public readonly List<Key> Keys = new();
        public readonly List<int> Buttons = new();
        public void OnKeyCaptured(Key key) => Keys.Add(key);
        public void OnJoystickButtonCaptured(int button) => Buttons.Add(button);
    }

    /// <summary>While a key is being captured (rebinding), the keys go to the capture only: no move, no Submit, nothing for the game.</summary>
    [Theory]
    [InlineData(Key.RightArrow)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.W)]
    public void A_key_capture_takes_the_next_key_and_nothing_else_sees_it(Key key)
    {
        using var f = new UiFixture();
        Dictionary<string, Button> grid = Grid(f);
        int clicks = 0;
        grid["B11"].OnClick += () => clicks++;
        f.Ui.SetSelected(grid["B11"]);
        var catcher = new Catcher();
        f.Ui.KeyCapture = catcher;
        f.Host.Input.SetKey(key, true);
        f.Frames(1);
        // Checked while the key is still down: it was set on Host.Input, and World.Input must
        // report neither the press nor the hold.
        Assert.False(f.Host.World.Input.GetKeyDown(key) || f.Host.World.Input.GetKey(key));
        f.Host.Input.SetKey(key, false);
        f.Frames(1);
        // Taking a key does not end the capture. The same handler goes on to receive the joystick
        // button, and stays in charge until KeyCapture is set to null.
        f.Host.Input.SetJoystickButton(0, true);
        f.Frames(1);
        f.Host.Input.SetJoystickButton(0, false);
        f.Frames(1);

        Assert.Equal([key], catcher.Keys);
        Assert.Equal([0], catcher.Buttons);
        Assert.Same(grid["B11"], f.Ui.Selected);
        Assert.Equal(0, clicks);

        f.Ui.KeyCapture = null;
        // With the handler removed the same kind of press navigates again, so the capture leaves
        // nothing blocked behind it.
        f.Driver.PressKey(Key.RightArrow);
        Assert.Same(grid["B12"], f.Ui.Selected);
    }
}
