/*
 * Feeds made-up device states into a world's input through an IInputSource and checks what the
 * input system reports after each host frame. InputSystemTests swaps a delegate between frames to
 * cover presses, movement, the last used device and looking. InputActionTests covers named
 * actions: rebinding, conflicts and defaults, along with look inversion and the locked pointer.
 * Press and release are changes between two frames, so the tests step a frame after each change of
 * the devices.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Calls whatever delegate the test has set last. What a delegate leaves alone keeps its value
    /// from the frame before, so a button once set stays held until a later delegate lets it go.
    /// </summary>
    private sealed class Scripted : IInputSource
    {
        public Action<InputState> Next = _ => { };

        public void Poll(InputState state) => Next(state);
    }

    private static (TestWorld, Scripted) Rig()
    {
        var t = new TestWorld();
        var source = new Scripted();
        t.World.Input.Source = source;
        return (t, source);
    }

    [Fact]
    public void Presses_and_releases_last_one_frame_and_move_merges_keys_before_the_stick()
    {
        var (t, source) = Rig();
        // The keys point up and right, the stick fully left. A positive X shows the keys win, and
        // a length of 1 shows that the diagonal (1, 1), about 1.41 long, is brought back to unit
        // length.
        source.Next = s => { s.Keys[(int)Key.W] = true; s.Keys[(int)Key.D] = true; s.LeftStick = new Vector2(-1, 0); };
        t.Host.RunFrame();
        Assert.True(t.World.Input.WasPressed(Key.W));
        var move = new Engine.Character.DeviceCharacterInput(t.World.Input).Move;
        Assert.Equal(1f, move.Length(), 3);
        Assert.True(move.X > 0 && move.Y > 0);

        // The same delegate sets the same keys again: still down, but no longer newly pressed.
        t.Host.RunFrame();
        Assert.False(t.World.Input.WasPressed(Key.W));
        Assert.True(t.World.Input.IsDown(Key.W));

        // With the keys released the stick decides, and a tilt of 0.1 is small enough to count as
        // no movement at all.
        source.Next = s => { s.Keys[(int)Key.W] = false; s.Keys[(int)Key.D] = false; s.LeftStick = new Vector2(0.1f, 0f); };
        t.Host.RunFrame();
        Assert.True(t.World.Input.WasReleased(Key.W));
        Assert.Equal(Vector2.Zero, new Engine.Character.DeviceCharacterInput(t.World.Input).Move);
    }

    [Fact]
    public void The_last_device_is_the_one_last_pressed_or_moved_and_a_held_key_or_a_resting_stick_keeps_it()
    {
        var (t, source) = Rig();
        // Each row is the whole device state of one frame and the device expected after it. The
        // state carries over from row to row, so order matters: a left stick at 0.3 leaves the
        // keyboard in place, while a right stick at 0.8 switches to the gamepad.
        var steps = new (Action<InputState> Frame, InputDevice Expected)[]
        {
            (_ => { }, InputDevice.Keyboard),
            (s => s.GamepadButtons[(int)GamepadButton.South] = true, InputDevice.Gamepad),
            (s => { s.Keys[(int)Key.E] = true; s.GamepadButtons[(int)GamepadButton.South] = true; }, InputDevice.Keyboard),
            // The key and the pad's button both still held: neither is new, nothing changes.
            (s => { s.Keys[(int)Key.E] = true; s.GamepadButtons[(int)GamepadButton.South] = true; }, InputDevice.Keyboard),
            (s => s.LeftStick = new Vector2(0.3f, 0f), InputDevice.Keyboard),
            (s => s.RightStick = new Vector2(0f, 0.8f), InputDevice.Gamepad),
            (s => s.PointerDelta = new Vector2(3f, 0f), InputDevice.Keyboard),
            (s => s.GamepadButtons[(int)GamepadButton.Start] = true, InputDevice.Gamepad),
            (s => s.MouseButtons[(int)MouseButton.Left] = true, InputDevice.Keyboard),
        };
        foreach (var (frame, expected) in steps)
        {
            source.Next = s =>
            {
                // Emptied first, so that whatever a row does not name counts as released in that
                // frame.
                s.Clear();
                frame(s);
            };
            t.Host.RunFrame();
            Assert.Equal(expected, t.World.Input.LastDevice);
        }
    }

    [Fact]
    public void The_mouse_turns_the_view_only_while_the_right_button_is_held_and_never_on_the_first_pointer_frame()
    {
        var (t, source) = Rig();
        var input = t.World.Input;
        // The right button is held and the pointer has moved far, yet this first frame with a
        // pointer must not turn the view.
        source.Next = s => { s.HasPointer = true; s.PointerDelta = new Vector2(400, 300); s.MouseButtons[(int)MouseButton.Right] = true; };
        t.Host.RunFrame();
        Assert.Equal(Vector2.Zero, input.LookDegrees(1f / 60f));

        // Sets the movement only: the pointer and the held right button carry over from the frame
        // before.
        source.Next = s => s.PointerDelta = new Vector2(10, 0);
        t.Host.RunFrame();
        Assert.Equal(10 * input.MouseLookSensitivity, input.LookDegrees(1f / 60f).X, 4);

        source.Next = s => { s.PointerDelta = new Vector2(10, 0); s.MouseButtons[(int)MouseButton.Right] = false; };
        t.Host.RunFrame();
        Assert.Equal(Vector2.Zero, input.LookDegrees(1f / 60f));
        // No frame is run after this: LookDegrees applies the setting when it is called, to the
        // movement already polled.
        input.MouseLookNeedsRightButton = false;
        Assert.Equal(10 * input.MouseLookSensitivity, input.LookDegrees(1f / 60f).X, 4);
    }
}

public class InputActionTests
{
    /// <summary>
    /// Builds a world whose input reads from HeldDevices; what a test adds to Down or Pad stays
    /// held until it is taken out again.
    /// </summary>
    private static (TestWorld T, HeldDevices Source, InputActions Map) Rig()
    {
        var t = new TestWorld();
        var source = new HeldDevices();
        t.World.Input.Source = source;
        return (t, source, t.World.Input.Actions);
    }

    [Fact]
    public void A_rebinding_takes_the_next_key_spends_that_press_and_the_old_key_no_longer_answers()
    {
        var (t, source, map) = Rig();
        var input = t.World.Input;
        var interact = map.Define("Interact", "Interact", Key.E, pad: GamepadButton.South);
        // A second Define under the same id hands back the existing action, whatever label or key
        // comes with it.
        Assert.Same(interact, map.Define("Interact", "other label", Key.Q));

        map.BeginRebind(interact, BindingSlot.FirstKey);
        // The frame that takes G as the new key also uses up that press, so the action does not
        // fire from being rebound, though G already counts as held.
        source.Down.Add(Key.G);
        t.Host.RunFrame();
        Assert.Null(map.Rebinding);
        Assert.Equal(Key.G, interact.Key(0));
        Assert.False(input.WasPressed(interact));
        Assert.True(input.IsDown(interact));

        // A frame with nothing held separates the presses, so the old key E is tried alone.
        source.Down.Clear();
        t.Host.RunFrame();
        source.Down.Add(Key.E);
        t.Host.RunFrame();
        Assert.False(input.IsDown(interact));
        source.Down.Clear();
        // Only the first key was rebound, so the pad button still answers.
        source.Pad.Add(GamepadButton.South);
        t.Host.RunFrame();
        Assert.True(input.WasPressed(interact));
    }

    [Fact]
    public void Escape_cancels_backspace_empties_and_a_pad_slot_waits_for_a_pad_button()
    {
        var (t, source, map) = Rig();
        var hide = map.Define("Hide", "Hide", Key.H, Key.Digit1, GamepadButton.North);

        map.BeginRebind(hide, BindingSlot.FirstKey);
        // Escape ends the rebinding and is not itself taken as the key.
        source.Down.Add(Key.Escape);
        t.Host.RunFrame();
        Assert.Null(map.Rebinding);
        Assert.Equal(Key.H, hide.Key(0));

        source.Down.Clear();
        t.Host.RunFrame();
        map.BeginRebind(hide, BindingSlot.SecondKey);
        // Backspace empties the slot being rebound, here the second key, read back as Key(1).
        source.Down.Add(Key.Backspace);
        t.Host.RunFrame();
        Assert.Equal(Key.None, hide.Key(1));

        source.Down.Clear();
        t.Host.RunFrame();
        map.BeginRebind(hide, BindingSlot.Pad);
        // A keyboard key does not fill a pad slot: the rebinding stays open until West is pressed,
        // even with X still held.
        source.Down.Add(Key.X);
        t.Host.RunFrame();
        Assert.Same(hide, map.Rebinding);
        source.Pad.Add(GamepadButton.West);
        t.Host.RunFrame();
        Assert.Equal(GamepadButton.West, hide.Pad);
        Assert.False(hide.IsDefault);

        map.ResetToDefaults();
        Assert.True(hide.IsDefault);
    }

    [Fact]
    public void Two_actions_on_one_key_or_pad_button_are_each_shown_as_a_conflict()
    {
        var (_, _, map) = Rig();
        // Both actions use F, one as first key and one as second, so a conflict is found across
        // slots. It is reported for the slot that holds the shared key, not for the whole action.
        var place = map.Define("Place", "Place", Key.F, pad: GamepadButton.West);
        var hide = map.Define("Hide", "Hide", Key.H, Key.F, GamepadButton.North);
        Assert.True(map.HasConflict(place, BindingSlot.FirstKey));
        Assert.True(map.HasConflict(hide, BindingSlot.SecondKey));
        Assert.False(map.HasConflict(hide, BindingSlot.FirstKey));
        Assert.False(map.HasConflict(place, BindingSlot.Pad));
        map.Bind(hide, BindingSlot.Pad, Key.None, GamepadButton.West);
        Assert.True(map.HasConflict(place, BindingSlot.Pad));
        // Emptying one side clears the conflict on both, and the emptied slot conflicts with
        // nothing.
        map.Bind(hide, BindingSlot.SecondKey, Key.None);
        Assert.False(map.HasConflict(place, BindingSlot.FirstKey));
        Assert.False(map.HasConflict(hide, BindingSlot.SecondKey));
    }

    [Fact]
    public void Invert_y_turns_the_tilt_the_other_way_and_a_locked_pointer_looks_without_a_button()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        var delta = new Vector2(0f, 10f);
        t.World.Input.Source = new Pointer(delta);
        // The first frame with a pointer never turns the view; after the second, the result is
        // zero because no button is held.
        t.Host.RunFrames(2);
        Assert.Equal(Vector2.Zero, input.LookDegrees(1f / 60f));
        // Takes effect without another frame, as the same polled movement is read again; the
        // inversion below then flips only its sign.
        input.PointerLocked = true;
        var down = input.LookDegrees(1f / 60f).Y;
        Assert.True(down > 0f);
        input.InvertLookY = true;
        Assert.Equal(-down, input.LookDegrees(1f / 60f).Y, 5);
    }

    /// <summary>
    /// Reports the same movement on each poll and holds no button.
    /// </summary>
    private sealed class Pointer(Vector2 delta) : IInputSource
    {
        public void Poll(InputState state)
        {
            state.HasPointer = true;
            state.PointerDelta = delta;
        }
    }
}
