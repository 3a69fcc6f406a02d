using Engine.Character;
using Engine.Input;

namespace Game.Settings;

/// <summary>
/// The player's actions: the character kit's moves, walk and camera turns, and the game's own
/// interact, place, hide and pause (which the HUD's buttons answer through their action names).
/// Their bindings are kept under "Settings.Bind." keys, one text per slot holding the key's or
/// pad button's name; a slot never stored, or holding a name that means nothing, keeps its default.
/// </summary>
public static class GameActions
{
    public const string Interact = "Interact";
    public const string Place = "Place";
    public const string Hide = "Hide";
    public const string Pause = "Pause";

    /// <summary>What an empty slot is stored as.</summary>
    public const string Unbound = "-";

    /// <summary>Defines every action in <paramref name="map"/> (once) in the order the controls list shows them.</summary>
    public static void Define(InputActions map)
    {
        CharacterActions.Define(map);
        map.Define(Interact, "Interact", Key.E, pad: GamepadButton.South);
        map.Define(Place, "Place item", Key.F, pad: GamepadButton.West);
        map.Define(Hide, "Hide", Key.H, pad: GamepadButton.North);
        map.Define(Pause, "Pause", Key.Escape, pad: GamepadButton.Start);
    }

    public static string KeyOf(InputAction action, BindingSlot slot) => "Settings.Bind." + action.Name + "." + slot;

    /// <summary>Reads every stored binding into <paramref name="map"/>.</summary>
    public static void Load(InputActions map, IPreferenceStore store)
    {
        foreach (var action in map.All)
        {
            LoadKey(map, store, action, BindingSlot.FirstKey);
            LoadKey(map, store, action, BindingSlot.SecondKey);
            var pad = store.GetString(KeyOf(action, BindingSlot.Pad), "");
            if (pad == Unbound) map.Bind(action, BindingSlot.Pad, Key.None);
            else if (IsName(pad) && Enum.TryParse<GamepadButton>(pad, out var button) && Enum.IsDefined(button)) map.Bind(action, BindingSlot.Pad, Key.None, button);
        }
    }

    /// <summary>Stores every binding that differs from its default and forgets the others, so a later change of default reaches them.</summary>
    public static void Save(InputActions map, IPreferenceStore store)
    {
        foreach (var action in map.All)
        {
            SaveSlot(store, KeyOf(action, BindingSlot.FirstKey), action.Key(0) == action.DefaultKey(0), Name(action.Key(0)));
            SaveSlot(store, KeyOf(action, BindingSlot.SecondKey), action.Key(1) == action.DefaultKey(1), Name(action.Key(1)));
            SaveSlot(store, KeyOf(action, BindingSlot.Pad), action.Pad == action.DefaultPad, action.Pad?.ToString() ?? Unbound);
        }
    }

    private static void LoadKey(InputActions map, IPreferenceStore store, InputAction action, BindingSlot slot)
    {
        var text = store.GetString(KeyOf(action, slot), "");
        if (text == Unbound) map.Bind(action, slot, Key.None);
        else if (IsName(text) && Enum.TryParse<Key>(text, out var key) && key != Key.None && Enum.IsDefined(key)) map.Bind(action, slot, key);
    }

    private static void SaveSlot(IPreferenceStore store, string key, bool isDefault, string value)
    {
        if (isDefault)
        {
            if (store.HasKey(key)) store.DeleteKey(key);
        }
        else
        {
            store.SetString(key, value);
        }
    }

    // Enum parsing also takes numbers; a stored binding is a name or nothing.
    private static bool IsName(string text) => text.Length > 0 && char.IsLetter(text[0]);

    private static string Name(Key key) => key == Key.None ? Unbound : key.ToString();
}
