using System.Globalization;
using System.Text;
using Engine.Character;
using Engine.Input;

namespace Game.Settings;

/// <summary>
/// Names the player's controls as he has them now: texts are written with a control's name in
/// braces ("Take it ({Interact})") and read with the binding on the device he used last, keyboard
/// or gamepad ("Take it (E)", "Take it (A)"). The names:
/// <list type="bullet">
/// <item>an action of the input map by its name: {Interact}, {Place}, {Hide}, {Pause}, {Walk};</item>
/// <item>{Move} and {Camera}: the move keys or the left stick, the mouse or the right stick;</item>
/// <item>{Confirm} and {Back}: what clicks the focused button and what goes back in a menu;</item>
/// <item>{Key:R}: a key a button answers on the keyboard only; with the gamepad it names nothing,
/// and brackets left empty by it go with the space before them ("Restart ({Key:R})" reads "Restart").</item>
/// </list>
/// A name the game does not know stays as written, braces and all, so a slip shows on screen.
/// </summary>
public static class ControlNames
{
    /// <summary><paramref name="text"/> with every control named for <paramref name="input"/>'s bindings and last device.</summary>
    public static string Expand(string text, InputSystem input)
    {
        if (text.IndexOf('{') < 0) return text;
        var result = new StringBuilder(text.Length + 16);
        var at = 0;
        while (at < text.Length)
        {
            var open = text.IndexOf('{', at);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                result.Append(text, at, text.Length - at);
                break;
            }
            result.Append(text, at, open - at);
            var name = Name(text.Substring(open + 1, close - open - 1), input);
            at = close + 1;
            if (name == null)
            {
                result.Append(text, open, close + 1 - open);
                continue;
            }
            if (name.Length == 0 && EndsWith(result, " (") && at < text.Length && text[at] == ')')
            {
                result.Length -= 2;
                at++;
                continue;
            }
            result.Append(name);
        }
        return result.ToString();
    }

    /// <summary>What one name in braces reads as; null for a name the game does not know.</summary>
    public static string? Name(string name, InputSystem input)
    {
        var pad = input.LastDevice == InputDevice.Gamepad;
        var map = input.Actions;
        switch (name)
        {
            case "Confirm": return pad ? "A" : "Enter";
            case "Back": return pad ? "B" : "Esc";
            case "Move": return pad ? "left stick" : MoveKeys(map);
            case "Camera": return pad ? "right stick" : GameSettings.MouseLookWithoutButton ? "move the mouse" : "hold right mouse + drag";
        }
        if (name.StartsWith("Key:", StringComparison.Ordinal))
        {
            if (!Enum.TryParse<Key>(name["Key:".Length..], out var key) || !Enum.IsDefined(key) || key == Key.None) return null;
            return pad ? "" : KeyName(key);
        }
        var action = map.Find(name);
        if (action == null) return null;
        if (pad && action.Pad is { } button) return PadName(button);
        // An action the pad does not reach is still named, by its key.
        return Describe(action, KeySlot(action));
    }

    // The first key when it is bound or neither is, else the second.
    private static BindingSlot KeySlot(InputAction action) =>
        action.Key(0) != Key.None || action.Key(1) == Key.None ? BindingSlot.FirstKey : BindingSlot.SecondKey;

    /// <summary>How a binding reads in the list: the key's name, the pad button's picture name, or a dash.</summary>
    public static string Describe(InputAction action, BindingSlot slot)
    {
        if (slot == BindingSlot.Pad) return action.Pad is { } pad ? PadName(pad) : "-";
        return KeyName(action.Key(slot == BindingSlot.FirstKey ? 0 : 1));
    }

    private static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static string PadName(GamepadButton pad) => pad switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DPadUp => "Pad up",
        GamepadButton.DPadDown => "Pad down",
        GamepadButton.DPadLeft => "Pad left",
        GamepadButton.DPadRight => "Pad right",
        _ => pad.ToString(),
    };

    /// <summary>The four move keys run together ("WASD"), and "/ arrows" while the arrows are the second keys.</summary>
    private static string MoveKeys(InputActions map)
    {
        var keys = Short(map, CharacterActions.MoveForward) + Short(map, CharacterActions.MoveLeft)
            + Short(map, CharacterActions.MoveBack) + Short(map, CharacterActions.MoveRight);
        var arrows = map.Find(CharacterActions.MoveForward)?.Key(1) == Key.Up && map.Find(CharacterActions.MoveBack)?.Key(1) == Key.Down
            && map.Find(CharacterActions.MoveLeft)?.Key(1) == Key.Left && map.Find(CharacterActions.MoveRight)?.Key(1) == Key.Right;
        return arrows ? keys + " / arrows" : keys;
    }

    private static string Short(InputActions map, string name)
    {
        var action = map.Find(name);
        return action == null ? "-" : Describe(action, KeySlot(action));
    }

    private static bool EndsWith(StringBuilder text, string end)
    {
        if (text.Length < end.Length) return false;
        for (var i = 0; i < end.Length; i++)
            if (text[text.Length - end.Length + i] != end[i]) return false;
        return true;
    }
}
