namespace Engine.Input;

/// <summary>
/// One thing the player does (move forward, interact, pause...), answered by up to two keyboard
/// keys and one gamepad button. The bindings start as the defaults and the player may change
/// them; <see cref="Key.None"/> and a null pad button leave a slot empty.
/// </summary>
public sealed class InputAction
{
    /// <summary>Keyboard slots per action.</summary>
    public const int KeySlots = 2;

    private readonly Key[] defaultKeys;
    private readonly Key[] keys;

    internal InputAction(string name, string label, Key primary, Key secondary, GamepadButton? pad)
    {
        Name = name;
        Label = label;
        defaultKeys = [primary, secondary];
        keys = [primary, secondary];
        DefaultPad = pad;
        Pad = pad;
    }

    /// <summary>The action's name in code and in stored bindings.</summary>
    public string Name { get; }

    /// <summary>What the player reads in the controls list.</summary>
    public string Label { get; }

    public GamepadButton? DefaultPad { get; }

    public GamepadButton? Pad { get; internal set; }

    public Key Key(int slot) => keys[slot];

    public Key DefaultKey(int slot) => defaultKeys[slot];

    internal void SetKey(int slot, Key key) => keys[slot] = key;

    public bool Answers(Key key) => key != Input.Key.None && (keys[0] == key || keys[1] == key);

    public bool IsDefault => keys[0] == defaultKeys[0] && keys[1] == defaultKeys[1] && Pad == DefaultPad;

    internal void Reset()
    {
        keys[0] = defaultKeys[0];
        keys[1] = defaultKeys[1];
        Pad = DefaultPad;
    }
}
