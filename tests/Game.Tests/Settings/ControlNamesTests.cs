/*
 * Checks that names in braces turn into the player's current controls, both through a direct call
 * to ControlNames.Expand and through a ControlText component that rewrites its label as frames
 * run. The world polls the test's input source once a frame, and Use presses one control so that
 * its device becomes the last one used. The constructor defines the game's actions first, because
 * the names are looked up in that map.
 */
using Engine.Input;
using Engine.UI;
using Game.Settings;

namespace Game.Tests.Settings;

/// <summary>How texts name the player's controls: the binding he has now, on the device he used last.</summary>
public sealed class ControlNamesTests : GameRig
{
    private sealed class Pad : IInputSource
    {
        public Key Key = Key.None;
        public GamepadButton? Button;

        public void Poll(InputState state)
        {
            // Clearing first is what releases a control: the state keeps its entries between
            // polls, and only what is held now is set again.
            state.Clear();
            if (Key != Key.None) state.Keys[(int)Key] = true;
            if (Button is { } b) state.GamepadButtons[(int)b] = true;
        }
    }

    private readonly Pad source = new();

    public ControlNamesTests()
    {
        World.Input.Source = source;
        GameActions.Define(World.Input.Actions);
    }

    /// <summary>
    /// F12 and Select serve only to mark the device. The second frame releases them, and the
    /// assertion shows that the release does not change the last device. These frames also let a
    /// ControlText refresh, so callers read the label straight away.
    /// </summary>
    private void Use(InputDevice device)
    {
        if (device == InputDevice.Gamepad) source.Button = GamepadButton.Select;
        else source.Key = Key.F12;
        Host.RunFrame();
        source.Key = Key.None;
        source.Button = null;
        Host.RunFrame();
        Assert.Equal(device, World.Input.LastDevice);
    }

    /// <summary>
    /// Each row gives the text, then its keyboard and pad readings. A fixed key means nothing on
    /// the pad, so "Restart ({Key:R})" loses the brackets and the space too. Unknown names and an
    /// unclosed brace stay as written.
    /// </summary>
    [Theory]
    [InlineData("Take it ({Interact}).", "Take it (E).", "Take it (A).")]
    [InlineData("press {Place}, hide with {Hide}, pause with {Pause}", "press F, hide with H, pause with Esc", "press X, hide with Y, pause with Start")]
    [InlineData("Move: {Move} (hold {Walk} to walk)", "Move: WASD / arrows (hold Left Shift to walk)", "Move: left stick (hold LB to walk)")]
    [InlineData("Turn the camera: {Camera}", "Turn the camera: hold right mouse + drag", "Turn the camera: right stick")]
    [InlineData("Continue ({Confirm})  Resume ({Back})", "Continue (Enter)  Resume (Esc)", "Continue (A)  Resume (B)")]
    [InlineData("Restart ({Key:R})", "Restart (R)", "Restart")]
    // A camera key has no pad button: the pad player is still told the key.
    [InlineData("{CameraLeft}", "J", "J")]
    [InlineData("{Nothing} and {Key:Nothing} and {open", "{Nothing} and {Key:Nothing} and {open", "{Nothing} and {Key:Nothing} and {open")]
    [InlineData("no controls here", "no controls here", "no controls here")]
    public void Each_name_reads_as_the_keyboard_or_the_pad_has_it(string text, string keyboard, string pad)
    {
        Use(InputDevice.Keyboard);
        Assert.Equal(keyboard, ControlNames.Expand(text, World.Input));
        Use(InputDevice.Gamepad);
        Assert.Equal(pad, ControlNames.Expand(text, World.Input));
    }

    [Fact]
    public void A_text_follows_a_rebinding_the_device_and_whatever_is_written_into_it_later()
    {
        var label = World.CreateObject("Instruction").AddComponent<Text>();
        label.Content = "Open it ({Interact}).";
        var named = label.SceneObject.AddComponent<ControlText>();
        Host.RunFrame();
        Assert.Equal("Open it (E).", label.Content);

        var map = World.Input.Actions;
        // Only the first key changes here, so the later pad reading is still A.
        map.Bind(map.Find(GameActions.Interact)!, BindingSlot.FirstKey, Key.G);
        Host.RunFrame();
        Assert.Equal("Open it (G).", label.Content);

        Use(InputDevice.Gamepad);
        Assert.Equal("Open it (A).", label.Content);

        label.Content = "Put it down ({Place}).";
        Host.RunFrame();
        Assert.Equal("Put it down (X).", label.Content);
        // The label now holds plain "X", so the component must keep the wording with its braces;
        // without it the return to the keyboard below could not produce F.
        Assert.Equal("Put it down ({Place}).", named.Wording);

        Use(InputDevice.Keyboard);
        Assert.Equal("Put it down (F).", label.Content);
    }
}
