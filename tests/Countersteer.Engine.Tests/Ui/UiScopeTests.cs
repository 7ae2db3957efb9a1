/*
 * Checks how navigation scopes confine the selection, move it to a dialog and hand it back
 * afterwards. Most tests share Rig, which builds a window scope and a hidden modal dialog scope on
 * a higher canvas; a test opens or closes the dialog with SetActive and then steps a frame so that
 * the UI picks up the new top scope. Whether the selection is being shown matters as well: pad and
 * key players are carried along to the dialog, while a mouse player's hidden selection is dropped.
 * The last test builds a card of its own for a button that disables itself when pressed.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

/// <summary>Navigation scopes: a window and a dialog over it, played with the pad and the keys.</summary>
public class UiScopeTests
{
    /// <summary>A window (two buttons side by side, its own scope) and a modal dialog on a canvas above (OK and CANCEL).</summary>
    private sealed class Rig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Button Left, Right, Ok, Cancel;
        public readonly NavigationScope Window, Dialog;
        public readonly SceneObject DialogObject;
        public int OkPresses;

        public Rig()
        {
            UiCanvas below = F.Canvas("Windows");
            UiRect window = UiFixture.Box("Window", below, 100, 100, 1000, 500);
            Window = window.AddComponent<NavigationScope>();
            Left = UiFixture.Button("Left", "Left", window, 50, 400);
            Right = UiFixture.Button("Right", "Right", window, 600, 400);
            // A corner button of no scope (the stack's back button): never reached from inside a scope.
            UiFixture.Button("Corner", "Corner", below, 10, 10);

            // The higher sort order puts this canvas over the one with the window.
            UiCanvas above = F.Canvas("Dialogs", sortOrder: 10);
            UiRect dialog = UiFixture.Box("Dialog", above, 300, 200, 600, 300);
            Dialog = dialog.AddComponent<NavigationScope>();
            Dialog.Modal = true;
            Ok = UiFixture.Button("Ok", "OK", dialog, 40, 200);
            Cancel = UiFixture.Button("Cancel", "CANCEL", dialog, 340, 200);
            // Cancel is to the right of Ok, so landing on it shows that the default was used and
            // not the left-most button.
            Dialog.DefaultSelection = Cancel;
            Ok.OnClick += () => OkPresses++;
            DialogObject = dialog.SceneObject;
            // The dialog starts inactive, so after the first frame the window is the scope in
            // charge and a test decides when the dialog opens.
            DialogObject.SetActive(false);
            F.Frames(1);
        }

        public UiSystem Ui => F.Ui;
        public UiDriver Driver => F.Driver;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_pad_press_shows_where_the_selection_is_first_and_presses_only_after()
    {
        using var r = new Rig();
        int leftPresses = 0;
        r.Left.OnClick += () => leftPresses++;
        Assert.Null(r.Ui.Selected);
        Assert.False(r.Ui.ShowSelection);
        // With nothing selected, this press only brings up the selection. It lands on Left
        // although Corner is nearer the top left, because Corner is outside the window's scope.
        r.Driver.PressPad(PadButton.A);
        Assert.True(r.Ui.ShowSelection);
        Assert.Same(r.Left, r.Ui.Selected);
        Assert.Equal(0, leftPresses);
        r.Driver.PressPad(PadButton.A);
        Assert.Equal(1, leftPresses);
        r.Driver.PressPad(PadButton.DpadRight);
        Assert.Same(r.Right, r.Ui.Selected);
        // Right goes no further: the corner button of no scope is not the window's.
        r.Driver.PressPad(PadButton.DpadRight);
        // Corner does lie above the window's buttons, so Up would be able to leave Right if the
        // search were not kept inside the scope.
        r.Driver.PressPad(PadButton.DpadUp);
        Assert.Same(r.Right, r.Ui.Selected);
    }

    [Fact]
    public void A_dialog_takes_the_selection_to_its_default_keeps_the_arrows_and_gives_the_window_its_selection_back()
    {
        using var r = new Rig();
        // The first press only makes a selection, as the A button does; the second moves it to
        // Right. Right is not where a fresh selection would land, so finding it again after the
        // dialog closes proves that it was remembered.
        r.Driver.PressPad(PadButton.DpadDown);
        r.Driver.PressPad(PadButton.DpadRight);
        Assert.Same(r.Right, r.Ui.Selected);

        r.DialogObject.SetActive(true);
        // Activating the object is not enough by itself: the step lets the UI see the new scope
        // before the assertions read it.
        r.Driver.Step();
        Assert.Same(r.Dialog, r.Ui.TopScope);
        Assert.True(r.Ui.ModalOpen);
        Assert.Same(r.Cancel, r.Ui.Selected);
        // The arrows stay in the dialog, whatever lies beyond it below.
        foreach (PadButton b in new[] { PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadLeft, PadButton.DpadUp })
            r.Driver.PressPad(b);
        // Traced from Cancel: Down finds nothing, the first Left reaches Ok, and the second Left
        // and Up find nothing more in the dialog.
        Assert.Same(r.Ok, r.Ui.Selected);
        r.Driver.PressPad(PadButton.A);
        Assert.Equal(1, r.OkPresses);

        // Pressing Ok only counts the press here; deactivating the object is what closes the
        // dialog.
        r.DialogObject.SetActive(false);
        r.Driver.Step();
        Assert.Same(r.Window, r.Ui.TopScope);
        Assert.False(r.Ui.ModalOpen);
        Assert.Same(r.Right, r.Ui.Selected);
    }

    [Fact]
    public void A_mouse_players_selection_is_let_go_when_a_dialog_comes_up()
    {
        using var r = new Rig();
        // The pointer movement makes this a mouse player, so the selection set next has no frame
        // shown.
        r.Driver.MoveTo("Left");
        r.Ui.SetSelected(r.Right);
        r.DialogObject.SetActive(true);
        r.Driver.Step();
        Assert.Null(r.Ui.Selected);
        Assert.False(r.Ui.ShowSelection);
        // The first arrow enters the dialog at its default.
        r.Driver.PressKey(Key.LeftArrow);
        // The arrow is spent on entering the dialog. Had it also moved left, the selection would
        // be on Ok.
        Assert.Same(r.Cancel, r.Ui.Selected);
    }

    /// <summary>
    /// Right is the one neighbour of Left in the scope, so an unwanted move would show. The two
    /// stick values put the threshold somewhere between 0.3 and 0.9, while a trigger pulled fully
    /// to 1 must still do nothing.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.RightTrigger, 1f, false)]
    [InlineData(PadAxis.LeftTrigger, 1f, false)]
    [InlineData(PadAxis.LeftX, 0.9f, true)]
    [InlineData(PadAxis.LeftX, 0.3f, false)]
    public void The_stick_navigates_and_the_triggers_never_do(PadAxis axis, float value, bool moves)
    {
        using var r = new Rig();
        // Set by hand so that the stick's first push moves the selection instead of only revealing
        // it.
        r.Ui.ShowSelection = true;
        r.Ui.SetSelected(r.Left);
        r.F.Host.Input.SetPadAxis(axis, value);
        r.Driver.Step(2);
        Assert.Same(moves ? r.Right : r.Left, r.Ui.Selected);
    }

    [Fact]
    public void A_choice_that_stops_taking_presses_once_made_hands_the_selection_to_the_control_beside_it()
    {
        using var f = new UiFixture();
        UiCanvas c = f.Canvas();
        UiRect card = UiFixture.Box("Card", c, 0, 0, 1280, 720);
        card.AddComponent<NavigationScope>();
        // Top is where a fresh selection would land, being the top left-most in the card. It is
        // the wrong answer the last assertion rules out.
        Button top = UiFixture.Button("Top", "Top", card, 100, 50);
        Button[] row = new Button[3];
        for (int i = 0; i < row.Length; i++)
        {
            // Declaring b inside the loop gives each handler its own button. Pressing Choice2
            // therefore disables Choice2 and enables the other two.
            Button b = row[i] = UiFixture.Button("Choice" + i, "Choice" + i, card, 100 + i * 220, 400);
            // The value in use cannot be pressed, as a row of choices shows it.
            b.OnClick += () => { foreach (Button o in row) o.Interactable = !ReferenceEquals(o, b); };
        }
        f.Frames(1);
        f.Ui.ShowSelection = true;
        f.Ui.SetSelected(row[2]);
        f.Driver.PressPad(PadButton.A);
        Assert.False(row[2].Interactable);
        // The pressed button is at x = 540 and can no longer hold the selection, which goes to the
        // one at x = 320 in the same row.
        Assert.Same(row[1], f.Ui.Selected);
        Assert.NotSame(top, f.Ui.Selected);
    }
}
