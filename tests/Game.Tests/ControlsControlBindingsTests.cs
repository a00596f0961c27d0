/*
 * Covers the control bindings from the rules for a single key up to the bike that obeys them. The
 * first tests work on ControlBindings alone: binding, refusing and parsing stored text. The later
 * ones run a scene, where BindingsInUse gives the bindings now in force and the preferences hold
 * their text form. ControlsScreen changes them by waiting on a chosen slot for the next key or
 * button. Tests compare whole sets through Format, so a change to any binding shows.
 */
using Slipstream.Engine.Input;
using Slipstream.TestKit;
using Slipstream.Engine.Logging;
using Slipstream.Game.Controls;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests;

/// <summary>The bindings: a key does one thing only, reset brings the defaults back, stored text that does not read is defaulted.</summary>
public class ControlBindingsTests
{
    /// <summary>
    /// TryBindKey returns null when the key is bound and the reason as text when it is refused. An
    /// action has two key slots, 0 and 1, and a key held by the action's own other slot is refused
    /// like any other.
    /// </summary>
    [Theory]
    // A key of another action, this action's other slot, a key the menus keep: each refused, nothing changed.
    [InlineData(GameAction.Throttle, 0, KeyCode.S, "S IS ALREADY BOUND TO BRAKE")]
    [InlineData(GameAction.Throttle, 0, KeyCode.UpArrow, "UP IS ALREADY BOUND TO THROTTLE")]
    [InlineData(GameAction.Wheelie, 1, KeyCode.Escape, "ESC IS ALREADY BOUND TO PAUSE")]
    [InlineData(GameAction.Brake, 1, KeyCode.Enter, "ENTER IS KEPT FOR THE MENUS")]
    [InlineData(GameAction.Pause, 1, KeyCode.Tab, "TAB IS KEPT FOR THE MENUS")]
    public void A_key_bound_twice_is_refused_with_the_reason_and_nothing_changes(GameAction action, int slot, KeyCode key, string reason)
    {
        var keys = ControlBindings.Defaults();
        var before = keys.Format();
        Assert.Equal(reason, keys.TryBindKey(action, slot, key));
        // Comparing the full text also catches a refusal that had already cleared the slot or
        // taken the key from its owner.
        Assert.Equal(before, keys.Format());
    }

    [Fact]
    public void A_free_key_binds_and_a_gamepad_button_of_another_action_is_refused()
    {
        var keys = ControlBindings.Defaults();
        Assert.Null(keys.TryBindKey(GameAction.Throttle, 0, KeyCode.I));
        Assert.Equal(GameAction.Throttle, keys.ActionOf(KeyCode.I));
        Assert.Null(keys.ActionOf(KeyCode.W));   // the key it replaced is free again
        // Gamepad buttons have their own two slots, counted from 0 again, and the same rule
        // against double use.
        Assert.Equal("PAD Y IS ALREADY BOUND TO WHEELIE", keys.TryBindPad(GameAction.Brake, 1, GamepadButton.FaceUp));
        Assert.Null(keys.TryBindPad(GameAction.Brake, 1, GamepadButton.LeftShoulder));
        Assert.Equal(GameAction.Brake, keys.ActionOf(GamepadButton.LeftShoulder));
    }

    /// <summary>
    /// An entry is an action, then two keys and two gamepad buttons, with None for an empty key and
    /// - for an empty button; entries are parted by semicolons. One bad entry discards the whole
    /// text: in the third case Q is not kept for Throttle either, and the result equals the full
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("Throttle=W")]                                                    // too few bindings
    [InlineData("Throttle=W,UpArrow,FaceDown,-;Nitro=N,None,-,-")]               // an unknown action
    [InlineData("Throttle=Q,UpArrow,FaceDown,-;Brake=Q,None,-,-")]               // Q twice
    [InlineData("Throttle=Enter,UpArrow,FaceDown,-")]                             // a menu key
    [InlineData("Throttle=W,UpArrow,Trigger9,-")]                                 // not a button
    [InlineData("Throttle=W,UpArrow,FaceDown,-;Throttle=I,None,-,-")]             // an action twice
    public void Stored_bindings_that_do_not_read_are_logged_and_the_defaults_are_used(string stored)
    {
        var sink = new RecordingLogSink();
        var keys = ControlBindings.Parse(stored, new Log(sink));
        Assert.Equal(ControlBindings.Defaults().Format(), keys.Format());
        // The fallback must leave an error in the log, or a player's lost bindings would have no
        // trace.
        Assert.Contains(sink.Errors, e => e.Contains("Controls: the stored bindings do not read"));
    }

    [Fact]
    public void Rebound_keys_are_stored_read_back_in_a_new_engine_and_reset_brings_the_defaults_back()
    {
        using var te = GameEngines.InScene(GameScenes.Garage);
        var use = BindingsInUse.Of(te.Runtime);
        // Changes are made on a clone and reach the game through Save, so a refused or abandoned
        // edit need not be undone.
        var keys = use.Current.Clone();
        Assert.Null(keys.TryBindKey(GameAction.SteerLeft, 0, KeyCode.J));
        use.Save(keys);
        te.Frames(1);
        string stored = te.Runtime.Prefs.GetString(PrefKeys.ControlBindings);
        Assert.Equal(KeyCode.J, ControlBindings.Parse(stored, null).Key(GameAction.SteerLeft, 0));

        // The CONTROLS screen's RESET.
        te.Runtime.Find("ControlsEntryButton")!.GetComponent<Slipstream.Engine.UI.Button>()!.Click();
        te.Frames(1);
        te.ClickButton("ControlsReset");
        // Reset has to reach both the bindings in force and the stored text; with just the first,
        // the old keys would return at the next start.
        Assert.Equal(ControlBindings.Defaults().Format(), BindingsInUse.In(te.Runtime).Format());
        Assert.Equal(ControlBindings.Defaults().Format(), te.Runtime.Prefs.GetString(PrefKeys.ControlBindings));
        Assert.Contains("DEFAULT KEYS", te.Runtime.Find("ControlsMessage")!.GetComponent<Slipstream.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void The_controls_screen_takes_the_next_key_refuses_one_in_use_and_escape_leaves_the_slot()
    {
        using var te = GameEngines.InScene(GameScenes.Garage);
        te.ClickButton("ControlsEntryButton");
        te.Frames(1);
        var screen = te.Runtime.FindObjectOfType<ControlsScreen>()!;
        var message = te.Runtime.Find("ControlsMessage")!.GetComponent<Slipstream.Engine.UI.Text>()!;

        // The screen opens on its first slot; Enter chooses it, and that Enter is not taken as the slot's new key.
        Tap(te, KeyCode.Enter);
        // Waiting holds the action and slot that will take the next key, and is null when no slot
        // is being asked for.
        Assert.Equal((GameAction.SteerLeft, 0), screen.Waiting);
        Tap(te, KeyCode.J);
        Assert.Equal(KeyCode.J, BindingsInUse.In(te.Runtime).Key(GameAction.SteerLeft, 0));

        te.ClickButton("ControlsThrottleSlot1");
        te.Frames(1);
        Tap(te, KeyCode.I);
        Assert.Null(screen.Waiting);
        Assert.Equal(KeyCode.I, BindingsInUse.In(te.Runtime).Key(GameAction.Throttle, 1));
        // The slot's label must show the new key too, not just the bindings behind it.
        Assert.Equal("I", te.Runtime.Find("ControlsThrottleSlot1")!.GetComponentInChildren<Slipstream.Engine.UI.Text>()!.text);

        te.ClickButton("ControlsThrottleSlot0");
        te.Frames(1);
        Tap(te, KeyCode.D);
        Assert.Equal("D IS ALREADY BOUND TO STEER RIGHT. CHOOSE ANOTHER", message.text);
        // The refused slot keeps its old key, W, so the throttle is not left without one.
        Assert.Equal(KeyCode.W, BindingsInUse.In(te.Runtime).Key(GameAction.Throttle, 0));

        te.ClickButton("ControlsBrakeSlot0");
        te.Frames(1);
        Tap(te, KeyCode.Escape);
        Assert.Null(screen.Waiting);
        Assert.Equal(KeyCode.S, BindingsInUse.In(te.Runtime).Key(GameAction.Brake, 0));
        // Escape is also the pause key, so it must be used up by the waiting slot and not close
        // the panel as well.
        Assert.True(te.Runtime.Find("ControlsPanel")!.ActiveSelf, "Escape only left the question");

        // A gamepad slot takes a gamepad button, not a key.
        te.ClickButton("ControlsBrakeSlot3");
        te.Frames(1);
        Tap(te, KeyCode.M);
        // The key is ignored and the slot goes on waiting, so the button pressed next still lands
        // in it.
        Assert.NotNull(screen.Waiting);
        te.Input.SetGamepadButton(GamepadButton.LeftShoulder, true);
        te.Frames(1);
        te.Input.SetGamepadButton(GamepadButton.LeftShoulder, false);
        te.Frames(1);
        Assert.Null(screen.Waiting);
        // The screen counts keys and buttons in one row, 0 and 1 for keys, 2 and 3 for buttons, so
        // screen slot 3 is gamepad slot 3 - 2 = 1.
        Assert.Equal(GamepadButton.LeftShoulder, BindingsInUse.In(te.Runtime).Pad(GameAction.Brake, 1));
        Assert.Null(BindingsInUse.In(te.Runtime).ActionOf(KeyCode.M));
    }

    [Fact]
    public void The_bike_follows_the_rebound_keys_and_the_old_ones_do_nothing()
    {
        // The bindings are put into the preferences before the scene starts, so the bike reads
        // them from stored text as after a restart.
        using var te = GameEngines.InScene(GameScenes.GamePlay, prefs: p =>
        {
            var keys = ControlBindings.Defaults();
            Assert.Null(keys.TryBindKey(GameAction.SteerLeft, 0, KeyCode.J));
            Assert.Null(keys.TryBindKey(GameAction.Throttle, 0, KeyCode.I));
            p.SetString(PrefKeys.ControlBindings, keys.Format());
        });
        var input = te.Runtime.FindObjectOfType<BikeInput>()!;
        te.Frames(5);
        // The old keys are held for ten frames and then released before the new ones go down, so
        // the two cannot mix in the second half.
        te.Input.Press(KeyCode.A);
        te.Input.Press(KeyCode.W);
        te.Frames(10);
        Assert.Equal(0f, input.steer);
        Assert.False(input.throttle);
        te.Input.Release(KeyCode.A);
        te.Input.Release(KeyCode.W);
        te.Input.Press(KeyCode.J);
        te.Input.Press(KeyCode.I);
        te.Frames(10);
        // Steering builds up over frames, so the test asks for a clear lean to the left and not
        // for the full -1.
        Assert.True(input.steer < -0.5f);
        Assert.True(input.throttle);
        Assert.Contains("I THROTTLE", KeyHints.KeysFor(true, BindingsInUse.In(te.Runtime)));
        // The steering hint joins the left and right keys: J is the rebound one, D the untouched
        // default.
        Assert.Contains("J / D STEER", KeyHints.KeysFor(true, BindingsInUse.In(te.Runtime)));
    }

    /// <summary>
    /// Presses for one frame and releases for one more, so the key is up again and a following tap
    /// counts as a new press. Callers can read the result at once, since both frames have run.
    /// </summary>
    private static void Tap(TestEngine te, KeyCode key)
    {
        te.Input.Press(key);
        te.Frames(1);
        te.Input.Release(key);
        te.Frames(1);
    }
}
