namespace Engine.Input;

/// <summary>Which binding of an action a rebinding replaces.</summary>
public enum BindingSlot
{
    FirstKey,
    SecondKey,
    Pad,
}

/// <summary>
/// The world's named, rebindable actions. Whoever owns an action defines it once with its
/// defaults (the character kit its moves, the game its own), and everyone reads it through
/// <see cref="InputSystem.IsDown(InputAction)"/> and friends, so a changed binding holds at once
/// everywhere. A rebinding started with <see cref="BeginRebind"/> takes the next key (or pad
/// button) that goes down; Escape cancels it and Backspace empties the slot. The key that completes
/// it does not also count as a press that frame.
/// </summary>
public sealed class InputActions
{
    private readonly List<InputAction> actions = new();
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);

    /// <summary>The actions in the order they were defined.</summary>
    public IReadOnlyList<InputAction> All => actions;

    /// <summary>The action being rebound, or null.</summary>
    public InputAction? Rebinding { get; private set; }

    public BindingSlot RebindingSlot { get; private set; }

    /// <summary>Raised after any binding changes (a rebinding, a reset, a load), so its owner can store them.</summary>
    public event Action? Changed;

    /// <summary>Defines an action, or returns the one already defined under <paramref name="name"/> unchanged.</summary>
    public InputAction Define(string name, string label, Key primary, Key secondary = Key.None, GamepadButton? pad = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (byName.TryGetValue(name, out var existing)) return existing;
        var action = new InputAction(name, label, primary, secondary, pad);
        actions.Add(action);
        byName[name] = action;
        return action;
    }

    public InputAction? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Starts listening for the next key or pad button for <paramref name="slot"/> of <paramref name="action"/>.</summary>
    public void BeginRebind(InputAction action, BindingSlot slot)
    {
        if (!byName.TryGetValue(action.Name, out var own) || own != action)
            throw new ArgumentException($"Action '{action.Name}' does not belong to this map.", nameof(action));
        Rebinding = action;
        RebindingSlot = slot;
    }

    public void CancelRebind() => Rebinding = null;

    /// <summary>Sets one binding; a pad slot takes <paramref name="pad"/>, a key slot <paramref name="key"/>.</summary>
    public void Bind(InputAction action, BindingSlot slot, Key key, GamepadButton? pad = null)
    {
        if (slot == BindingSlot.Pad) action.Pad = pad;
        else action.SetKey(slot == BindingSlot.FirstKey ? 0 : 1, key);
        Changed?.Invoke();
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetToDefaults()
    {
        Rebinding = null;
        for (var i = 0; i < actions.Count; i++) actions[i].Reset();
        Changed?.Invoke();
    }

    /// <summary>Whether another action answers one of the same keys or the same pad button as <paramref name="action"/>.</summary>
    public bool HasConflict(InputAction action, BindingSlot slot)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            var other = actions[i];
            if (other == action) continue;
            if (slot == BindingSlot.Pad)
            {
                if (action.Pad != null && other.Pad == action.Pad) return true;
            }
            else if (other.Answers(action.Key(slot == BindingSlot.FirstKey ? 0 : 1)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Feeds a rebinding from this frame's presses; true when it ended this frame (bound or
    /// cancelled). Called by <see cref="InputSystem"/> at the start of the frame.
    /// </summary>
    internal bool Capture(InputSystem input, out Key consumedKey, out GamepadButton? consumedPad)
    {
        consumedKey = Key.None;
        consumedPad = null;
        var action = Rebinding;
        if (action == null) return false;
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (!input.WasPressed(k)) continue;
            consumedKey = k;
            Rebinding = null;
            if (k == Key.Escape) return true;
            if (RebindingSlot == BindingSlot.Pad)
            {
                // A key while a pad button is awaited: only Backspace means something, it empties the slot.
                if (k == Key.Backspace) Bind(action, BindingSlot.Pad, Key.None);
                else Rebinding = action;
                return Rebinding == null;
            }
            Bind(action, RebindingSlot, k == Key.Backspace ? Key.None : k);
            return true;
        }
        if (RebindingSlot != BindingSlot.Pad) return false;
        foreach (var pad in PadButtons)
        {
            if (!input.WasPressed(pad)) continue;
            consumedPad = pad;
            Rebinding = null;
            Bind(action, BindingSlot.Pad, Key.None, pad);
            return true;
        }
        return false;
    }

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
}
