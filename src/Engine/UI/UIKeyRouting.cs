using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Keys and pad buttons as the UI spends them in a frame: the focus takes its keys first, then each
/// button's own bindings (its action's keys or its listed keys and pad buttons), topmost button
/// first; a key spent once reaches nothing else, so nothing clicks twice.
/// </summary>
internal sealed class UIKeyRouting
{
    private readonly bool[] keyTaken = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] padTaken = new bool[Enum.GetValues<GamepadButton>().Length];

    public void BeginFrame()
    {
        Array.Clear(keyTaken);
        Array.Clear(padTaken);
    }

    /// <summary>Whether the key or pad button went down this frame; either way both are spent for the buttons' own bindings.</summary>
    public bool Take(InputSystem input, Key key, GamepadButton? pad)
    {
        var pressed = input.WasPressed(key) && !keyTaken[(int)key];
        if (pad is { } p) pressed |= input.WasPressed(p) && !padTaken[(int)p];
        if (!pressed) return false;
        keyTaken[(int)key] = true;
        if (pad is { } q) padTaken[(int)q] = true;
        return true;
    }

    /// <summary>Adds to <paramref name="clicks"/> every button one of whose bindings went down this frame and is not spent yet.</summary>
    public void Bindings(InputSystem input, List<UIButtonEntry> buttons, List<Button> clicks)
    {
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var entry = buttons[i];
            if (!entry.AnswersBindings) continue;
            var button = entry.Button;
            var fire = false;
            if (button.Action.Length > 0 && input.Actions.Find(button.Action) is { } action)
            {
                for (var k = 0; k < InputAction.KeySlots; k++) fire |= TakeKey(input, action.Key(k));
                if (action.Pad is { } pad) fire |= TakePad(input, pad);
            }
            else
            {
                for (var k = 0; k < button.Keys.Count; k++) fire |= TakeKey(input, button.Keys[k]);
                for (var g = 0; g < button.GamepadButtons.Count; g++) fire |= TakePad(input, button.GamepadButtons[g]);
            }
            if (fire && !clicks.Contains(button)) clicks.Add(button);
        }
    }

    private bool TakeKey(InputSystem input, Key key)
    {
        if (key == Key.None || keyTaken[(int)key] || !input.WasPressed(key)) return false;
        keyTaken[(int)key] = true;
        return true;
    }

    private bool TakePad(InputSystem input, GamepadButton pad)
    {
        if (padTaken[(int)pad] || !input.WasPressed(pad)) return false;
        padTaken[(int)pad] = true;
        return true;
    }
}
