/*
 * Checks the message box in two settings. The first tests show a box on a bare host made by
 * NewHost and look at its buttons, captions and callbacks. The later ones open it over a MenuRig
 * window stack, to prove that clicks, Enter and Escape reach the box and not the window below it.
 * Closing takes some frames, so each test runs the host on before it looks for the box again.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Ui;

public class MessageBoxTests
{
    /// <summary>
    /// The ways to answer the box: a press on its button, the Escape key or the Enter key.
    /// </summary>
    public enum Use { PressOk, CancelAxis, SubmitAxis }

    [Theory]
    [InlineData(Use.PressOk, true)]
    [InlineData(Use.CancelAxis, true)]
    [InlineData(Use.SubmitAxis, false)]
    public void The_one_argument_box_has_one_OK_button_that_closes_it(Use use, bool closes)
    {
        using HeadlessHost host = NewHost();
        MessageBox box = MessageBox.Show("Not enough money")!;
        host.RunFrame();

        Assert.Equal("Not enough money", box.MessageText!.Value);
        // The single visible button is the cancel button, captioned "OK". That is why Escape
        // closes this box while Enter, which stands for apply, does nothing.
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.True(box.CancelButton!.SceneObject.ActiveSelf);
        Assert.Equal("OK", UiKit.Caption(box.CancelButton)!.Value);

        switch (use)
        {
            case Use.PressOk: box.CancelButton.Press(); break;
            case Use.CancelAxis: host.Input.SetKey(Key.Escape, true); break;
            case Use.SubmitAxis: host.Input.SetKey(Key.Enter, true); break;
        }
        host.RunFrames(3);
        // A destroyed box compares equal to null although the variable still holds a reference, so
        // this asks whether the box was closed.
        Assert.Equal(closes, box == null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_two_button_box_runs_the_chosen_action_once_and_closes(bool apply)
    {
        using HeadlessHost host = NewHost();
        int applied = 0, cancelled = 0;
        MessageBox box = MessageBox.Show("Buy this car?", () => applied++, () => cancelled++, "Buy", "Not now")!;
        host.RunFrame();
        Assert.True(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.Equal("Buy", box.ApplyButtonText!.Value);
        Assert.Equal("Not now", box.CancelButtonText!.Value);

        if (apply) host.Input.SetKey(Key.Enter, true);
        else box.CancelButton!.Press();
        // Enter stays down for all three frames, and the action must still have run once, not once
        // a frame.
        host.RunFrames(3);

        Assert.True(box == null);
        Assert.Equal(apply ? 1 : 0, applied);
        Assert.Equal(apply ? 0 : 1, cancelled);
    }

    [Fact]
    public void Over_the_menu_the_box_takes_every_click_until_it_is_closed()
    {
        using var rig = new MenuRig();
        rig.RunSeconds(1f);
        rig.Driver.Click("Open A");
        rig.RunSeconds(1f);
        // Remembered as a point, so that the same spot can be clicked both under the box and after
        // it has closed.
        System.Numerics.Vector2 back = rig.BackButton.GetComponent<Engine.Ui.UiRect>()!.ScreenRect.Center;
        MessageBox.Show("Not enough money");
        rig.Host.RunFrame();

        // The back button stays visible beside the box, under its backdrop.
        rig.Driver.ClickAt(back);
        rig.RunSeconds(0.5f);
        Assert.Same(rig.A, rig.Stack.CurrentWindow);
        Assert.NotEmpty(rig.Host.World.FindObjectsOfType<MessageBox>());

        rig.Driver.Click("OK");
        Assert.Empty(rig.Host.World.FindObjectsOfType<MessageBox>());
        // The same click that was swallowed before now goes back to the main window.
        rig.Driver.ClickAt(back);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
    }

    [Fact]
    public void Enter_answers_the_box_and_not_a_button_left_selected_behind_it()
    {
        using var rig = new MenuRig();
        rig.RunSeconds(1f);
        // A selected button would normally react to Enter, so it competes with the box for the
        // key. Were it pressed, window A would open and Main would no longer be current.
        rig.Driver.Find<Engine.Ui.Button>("Open A")!.Select();
        int applied = 0;
        // The cancel action may be null when only the other answer matters.
        MessageBox.Show("Buy this car?", () => applied++, null, "Buy", "Not now");
        rig.Host.RunFrame();

        rig.Driver.PressKey(Key.Enter);
        rig.RunSeconds(0.5f);
        Assert.Equal(1, applied);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
        Assert.Empty(rig.Host.World.FindObjectsOfType<MessageBox>());
    }

    [Fact]
    public void Escape_closes_the_box_alone_and_leaves_the_window_under_it()
    {
        using var rig = new MenuRig();
        rig.RunSeconds(1f);
        rig.Driver.Click("Open A");
        rig.RunSeconds(1f);
        MessageBox.Show("Not enough money");
        rig.Host.RunFrame();

        rig.Driver.PressKey(Key.Escape);
        rig.RunSeconds(0.5f);
        Assert.Empty(rig.Host.World.FindObjectsOfType<MessageBox>());
        Assert.Same(rig.A, rig.Stack.CurrentWindow);

        // With the box gone, the second Escape reaches the window and closes it.
        rig.Driver.PressKey(Key.Escape);
        rig.RunSeconds(0.5f);
        Assert.Same(rig.Main, rig.Stack.CurrentWindow);
    }

    private static HeadlessHost NewHost()
    {
        // The UI resources are registered once the host exists and before a box is shown; the
        // tests with a MenuRig do not come through here.
        var host = new HeadlessHost(1f / 60f);
        UiResources.Register();
        return host;
    }
}
