/*
 * Checks how keys and pad buttons are rebound, stored and read back. The rebinding tests work on a
 * bare ControlBindings from Fresh and look at the outcome, the texts shown and the number of
 * Changed events. The storage tests share a MemoryStoredSettings with a HeadlessHost: either one
 * host saves and a second one over the same store reads the result, or entries are written by hand
 * before the host is built. In both cases the store has to be filled before CountersteerGame is
 * created on the world, and ControlBindings.Of then gives the set with the stored entries in
 * force.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Profile;

public class ControlBindingsTests
{
    /// <summary>
    /// Built from the PlayerOne set with neither a world nor a store, so what a test sees comes
    /// from its own rebinding alone.
    /// </summary>
    private static ControlBindings Fresh() => new(ControlBindings.PlayerOne);

    /// <summary>A key another action uses is swapped, never lost; the pause key and the window's keys cannot be taken.</summary>
    [Theory]
    // action, slot, key: outcome, then the action's keys and the other action's keys after it
    [InlineData(ControlAction.Throttle, 0, Key.K, ControlBindings.Outcome.Bound, "K / W", null, null)]
    [InlineData(ControlAction.Camera, 0, Key.R, ControlBindings.Outcome.Swapped, "R", ControlAction.Reset, "C")]
    [InlineData(ControlAction.Throttle, 1, Key.A, ControlBindings.Outcome.Swapped, "\u2191 / A", ControlAction.SteerLeft, "\u2190 / W")]
    [InlineData(ControlAction.SteerLeft, 0, Key.A, ControlBindings.Outcome.Swapped, "A / \u2190", null, null)]
    [InlineData(ControlAction.Reset, 0, Key.R, ControlBindings.Outcome.Unchanged, "R", null, null)]
    [InlineData(ControlAction.Handbrake, 1, Key.Space, ControlBindings.Outcome.Unchanged, "Space", null, null)]
    [InlineData(ControlAction.Camera, 1, Key.R, ControlBindings.Outcome.Refused, "C", ControlAction.Reset, "R")] // Reset would have no key left
    [InlineData(ControlAction.Reset, 0, Key.Escape, ControlBindings.Outcome.Refused, "R", ControlAction.Pause, "Esc")]
    [InlineData(ControlAction.Camera, 0, Key.F11, ControlBindings.Outcome.Refused, "C", null, null)]
    [InlineData(ControlAction.Pause, 0, Key.P, ControlBindings.Outcome.Refused, "Esc", null, null)]
    public void Rebinding_swaps_a_key_in_use_and_refuses_the_reserved_ones(ControlAction action, int slot, Key key,
        ControlBindings.Outcome expected, string keys, ControlAction? otherAction, string? otherKeys)
    {
        ControlBindings b = Fresh();
        int changes = 0;
        b.Changed += () => changes++;
        // The key leaving the slot goes where the new key came from. Throttle starts as Up and W,
        // SteerLeft as Left and A: putting A in Throttle's slot 1 leaves Throttle with Up and A,
        // SteerLeft with Left and W. The same happens inside one action, so A in SteerLeft's slot
        // 0 only turns the order round. Camera's slot 1 is empty and has nothing to give back,
        // which is why taking Reset's only key is refused.
        ControlBindings.Outcome outcome = b.Rebind(action, slot, key, out _, out string? why);
        Assert.Equal(expected, outcome);
        Assert.Equal(keys, b.KeysText(action));
        if (otherAction is { } o) Assert.Equal(otherKeys, b.KeysText(o));
        // A swap touches two actions but raises Changed once, like a plain rebind; Unchanged and
        // Refused raise nothing.
        Assert.Equal(outcome is ControlBindings.Outcome.Bound or ControlBindings.Outcome.Swapped ? 1 : 0, changes);
        // The && binds tighter than the ||, so a reason is expected for a refused real key on an
        // action other than Pause, or for anything tried on Pause. Camera with F11 must give one;
        // Reset with its own R is merely unchanged and must give null.
        Assert.Equal(outcome == ControlBindings.Outcome.Refused && key != Key.None && action != ControlAction.Pause || action == ControlAction.Pause, why is not null);
        // Every key drives one action at most.
        var all = ControlBindings.Actions.SelectMany(a => new[] { b.Get(a, 0), b.Get(a, 1) }).Where(k => k != Key.None).ToList();
        // A swap that copied a key instead of moving it would leave it in this list twice.
        // Key.None is filtered out first because several actions have an empty slot.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    /// <summary>
    /// Two hosts over one store act as two runs of the game: the first rebinds and saves, the
    /// second must read the keys back and let them drive the car.
    /// </summary>
    [Fact]
    public void Bindings_are_stored_one_key_per_action_and_drive_the_car_in_the_next_run()
    {
        var store = new MemoryStoredSettings();
        using (var host = new HeadlessHost(0.02f, store))
        {
            new CountersteerGame(host.World);
            ControlBindings b = ControlBindings.Of(host.World);
            b.Rebind(ControlAction.Throttle, 0, Key.K, out _, out _);
            b.Rebind(ControlAction.Reset, 0, Key.C, out _, out _); // swaps with the camera
            b.Save(store);
        }
        // Both slots share one integer, slot 0 plus 256 times slot 1. K replaced only Throttle's
        // slot 0 and W stayed in slot 1, hence K + 256 × W. An action with an empty slot 1 stores
        // the bare key number, as the next two checks show.
        Assert.Equal((int)Key.K + 256 * (int)Key.W, store.GetInt("Key_Throttle"));
        Assert.Equal((int)Key.C, store.GetInt("Key_Reset"));
        Assert.Equal((int)Key.R, store.GetInt("Key_Camera"));
        // Actions that were not touched are saved too: the two rebinds and the swap changed three
        // actions, yet seven entries are stored.
        Assert.Equal(7, store.Entries().Count(e => e.Key.StartsWith("Key_", StringComparison.Ordinal)));

        using var next = new HeadlessHost(0.02f, store);
        new CountersteerGame(next.World).StartScene(FreeDriveScene.Name);
        UserControl driver = next.World.FindObjectOfType<UserControl>()!;
        // Up was in Throttle's slot 0 until K replaced it. Held for 30 frames it must leave
        // Vertical at 0, which proves that the old key was dropped and not merely joined by the
        // new one.
        next.Input.SetKey(Key.UpArrow, true);
        next.RunFrames(30);
        Assert.Equal(0f, driver.Vertical);
        // Released before K is pressed, so that the Vertical read next can only come from K.
        next.Input.SetKey(Key.UpArrow, false);
        next.Input.SetKey(Key.K, true);
        next.RunFrames(30);
        Assert.Equal(1f, driver.Vertical, 3);
        Assert.Equal("C", ControlBindings.Of(next.World).KeysText(ControlAction.Reset));
        // The reset follows its key: R does nothing now, C puts the car back.
        int resets = 0;
        // Hooked on the car the driver controls, so the count shows resets that reached the car
        // and not just key presses.
        driver.ControlledCar.ResetCarAction += () => resets++;
        next.RunFrames(300);
        // A tap is seen only when frames run, so each tap is followed by two frames before the
        // count is checked.
        next.Input.Tap(Key.R);
        next.RunFrames(2);
        Assert.Equal(0, resets);
        next.Input.Tap(Key.C);
        next.RunFrames(2);
        Assert.Equal(1, resets);
    }

    /// <summary>A stored entry that names no key, a reserved one, or is not a whole number: the action keeps its defaults, the log says so once.</summary>
    [Theory]
    [InlineData("int", 999)]            // 999 = 231 + 256 × 3: no key 231
    [InlineData("int", -5)]
    [InlineData("int", 0)]              // no key at all
    [InlineData("int", 65536)]
    [InlineData("int", (int)Key.Escape)]
    [InlineData("int", (int)Key.R + 256 * (int)Key.R)]
    [InlineData("string", 0)]
    [InlineData("float", 0)]
    public void A_bad_stored_binding_keeps_the_defaults_with_one_log_line(string type, int value)
    {
        var store = new MemoryStoredSettings();
        // The value matters in the int rows only. The float row writes 18.5, and the string row
        // writes the text R, which is refused for its type although it names the default key.
        // Among the integers, 65536 is one more than two slots can pack (255 + 256 × 255 = 65535),
        // and R + 256 × R puts the same key in both slots.
        switch (type)
        {
            case "int": store.SetInt("Key_Reset", value); break;
            case "float": store.SetFloat("Key_Reset", 18.5f); break;
            default: store.SetString("Key_Reset", "R"); break;
        }
        // A good entry beside the bad one must still take effect, so one bad entry does not throw
        // the others out.
        store.SetInt("Key_Camera", (int)Key.V);
        using var host = new HeadlessHost(0.02f, store);
        new CountersteerGame(host.World);
        ControlBindings b = ControlBindings.Of(host.World);
        b.Load(host.World); // read again: still one line
        Assert.Equal("R", b.KeysText(ControlAction.Reset));
        Assert.Equal("V", b.KeysText(ControlAction.Camera));
        // The quoted name ties the line to this entry. Single fails when nothing was logged and
        // also when the second Load logged the entry again.
        Assert.Single(host.LogCapture.Lines, l => l.Message.Contains("'Key_Reset'"));
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Message.Contains("'Key_Camera'"));
    }

    [Fact]
    public void A_key_stored_for_two_actions_is_swapped_and_both_keep_a_key()
    {
        // The clash is written straight into the store, because Rebind would swap the keys and not
        // let two actions hold T.
        var store = new MemoryStoredSettings();
        store.SetInt("Key_Camera", (int)Key.T);
        store.SetInt("Key_Reset", (int)Key.T);
        using var host = new HeadlessHost(0.02f, store);
        new CountersteerGame(host.World);
        ControlBindings b = ControlBindings.Of(host.World);
        // The camera's stored T goes to the reset, the reset's own R to the camera.
        Assert.Equal("T", b.KeysText(ControlAction.Reset));
        Assert.Equal("R", b.KeysText(ControlAction.Camera));
        // The clash is logged under the reset's entry, and only once.
        Assert.Single(host.LogCapture.Lines, l => l.Message.Contains("'Key_Reset'"));
    }

    [Fact]
    public void Reset_to_defaults_gives_every_action_its_first_keys_back()
    {
        ControlBindings b = Fresh();
        b.Rebind(ControlAction.SteerLeft, 0, Key.J, out _, out _);
        // Space is the handbrake's key, so this is a swap that changes two actions, and the reset
        // has to put both sides right.
        b.Rebind(ControlAction.Camera, 0, Key.Space, out _, out _);
        b.ResetToDefaults();
        // Defaults is one flat list with SlotCount entries per action, in the order of the enum's
        // numbers. With two slots, slot 1 of action number 2 sits at 2 × 2 + 1 = 5.
        foreach (ControlAction a in ControlBindings.Actions)
            for (int s = 0; s < ControlBindings.SlotCount; s++)
                Assert.Equal(ControlBindings.PlayerOne.Defaults[(int)a * ControlBindings.SlotCount + s], b.Get(a, s));
    }

    /// <summary>The pad's button actions: a button another action has is swapped; Start, the sticks' and triggers' actions and no button are refused.</summary>
    [Theory]
    // action, button: outcome, the action's pad control after it, the other action's
    [InlineData(ControlAction.Handbrake, 0, ControlBindings.Outcome.Bound, "A", null, null)]
    [InlineData(ControlAction.Camera, 3, ControlBindings.Outcome.Swapped, "Y", ControlAction.Reset, "X")]
    [InlineData(ControlAction.Reset, 3, ControlBindings.Outcome.Unchanged, "Y", null, null)]
    [InlineData(ControlAction.Handbrake, 7, ControlBindings.Outcome.Refused, "RB", ControlAction.Pause, "Start")]
    [InlineData(ControlAction.Throttle, 0, ControlBindings.Outcome.Refused, "RT", null, null)]
    [InlineData(ControlAction.Pause, 0, ControlBindings.Outcome.Refused, "Start", null, null)]
    [InlineData(ControlAction.Camera, 25, ControlBindings.Outcome.Refused, "X", null, null)]
    public void A_pad_button_is_rebound_swapped_or_refused(ControlAction action, int button, ControlBindings.Outcome expected,
        string pad, ControlAction? otherAction, string? otherPad)
    {
        ControlBindings b = Fresh();
        int changes = 0;
        b.Changed += () => changes++;
        // An action has a single pad button, so a swap trades the two: Camera has X and Reset has
        // Y, and giving button 3, which is Y, to Camera leaves Reset with X.
        Assert.Equal(expected, b.RebindPad(action, button, out _, out _));
        Assert.Equal(pad, b.PadText(action));
        if (otherAction is { } o) Assert.Equal(otherPad, b.PadText(o));
        Assert.Equal(expected is ControlBindings.Outcome.Bound or ControlBindings.Outcome.Swapped ? 1 : 0, changes);
        // A negative number stands for an action without a button and is dropped, since several of
        // those would count as duplicates.
        var buttons = ControlBindings.Actions.Select(b.PadButtonOf).Where(x => x >= 0).ToList();
        Assert.Equal(buttons.Count, buttons.Distinct().Count());
    }

    [Fact]
    public void A_rebound_pad_button_is_stored_and_holds_the_handbrake_in_the_next_run()
    {
        var store = new MemoryStoredSettings();
        using (var host = new HeadlessHost(0.02f, store))
        {
            new CountersteerGame(host.World);
            ControlBindings b = ControlBindings.Of(host.World);
            b.RebindPad(ControlAction.Handbrake, (int)PadButton.A, out _, out _);
            b.Save(store);
        }
        // Pad buttons are stored as the plain button number; with one per action there is nothing
        // to pack, unlike the keys.
        Assert.Equal((int)PadButton.A, store.GetInt("Pad_Handbrake"));

        using var next = new HeadlessHost(0.02f, store);
        new CountersteerGame(next.World).StartScene(FreeDriveScene.Name);
        UserControl driver = next.World.FindObjectOfType<UserControl>()!;
        // RB is the default that A replaced. It is tried first and must do nothing, then released,
        // so that the brake seen afterwards can only come from A.
        next.Input.SetPadButton(PadButton.RightBumper, true);
        next.RunFrames(2);
        Assert.False(driver.Brake);
        next.Input.SetPadButton(PadButton.RightBumper, false);
        next.Input.SetPadButton(PadButton.A, true);
        next.RunFrames(2);
        Assert.True(driver.Brake);
        Assert.Equal("A", ControlBindings.Of(next.World).PadText(ControlAction.Handbrake));
        // The reset covers the pad as well as the keys and acts on the live set: the text reads RB
        // at once, without a new run.
        ControlBindings.Of(next.World).ResetToDefaults();
        Assert.Equal("RB", ControlBindings.Of(next.World).PadText(ControlAction.Handbrake));
    }

    [Theory]
    [InlineData("int", 7)]     // Start, the pause's
    [InlineData("int", 99)]
    [InlineData("int", -1)]
    [InlineData("string", 0)]
    public void A_bad_stored_pad_binding_keeps_the_default_with_one_log_line(string type, int value)
    {
        var store = new MemoryStoredSettings();
        // The string row stores RB, the default's own name, and is still refused because the entry
        // has to be an integer.
        if (type == "int") store.SetInt("Pad_Handbrake", value);
        else store.SetString("Pad_Handbrake", "RB");
        store.SetInt("Pad_Camera", (int)PadButton.LeftBumper);
        using var host = new HeadlessHost(0.02f, store);
        new CountersteerGame(host.World);
        ControlBindings b = ControlBindings.Of(host.World);
        // A second read of the same store must not log the bad entry again.
        b.Load(host.World);
        Assert.Equal("RB", b.PadText(ControlAction.Handbrake));
        Assert.Equal("LB", b.PadText(ControlAction.Camera));
        Assert.Single(host.LogCapture.Lines, l => l.Message.Contains("'Pad_Handbrake'"));
    }
}
