using Engine.Input;
using Engine.Replay;
using Game.Progress;
using Game.Settings;
using Game.Stealth;

namespace Game.Records;

/// <summary>
/// The player's settings that change what an input does to the level: how far the mouse and the
/// stick turn the camera and which way, whether the mouse turns it without a button, which keys
/// and pad buttons do what, the UI's size (where a click lands on a button) and relaxed mode. A
/// run records them as it starts; its replay plays over them, whatever the player has chosen since.
/// </summary>
public static class RunSettings
{
    private static readonly string[] Fixed =
    [
        // The touch-sensitivity accessors keep the mouse's camera sensitivity.
        PreferenceManager.TOUCH_SENSITIVITY,
        GameSettings.StickSensitivityKey,
        GameSettings.InvertYKey,
        GameSettings.MouseLookKey,
        GameSettings.UIScaleKey,
        GameSettings.LargeTextKey,
        StealthSettings.RelaxedModeKey,
    ];

    /// <summary>The store keys of those settings in <paramref name="world"/>: the fixed ones and every action's bindings.</summary>
    public static List<string> Keys(World world)
    {
        var keys = new List<string>(Fixed);
        foreach (var action in world.Input.Actions.All)
        {
            keys.Add(GameActions.KeyOf(action, BindingSlot.FirstKey));
            keys.Add(GameActions.KeyOf(action, BindingSlot.SecondKey));
            keys.Add(GameActions.KeyOf(action, BindingSlot.Pad));
        }
        return keys;
    }

    /// <summary>The settings as the world's store holds them now; none in a world without a store.</summary>
    public static PreferenceSnapshot Take(World world) =>
        world.GetService<IPreferenceStore>() is { } store ? PreferenceSnapshot.Take(store, Keys(world)) : PreferenceSnapshot.Empty;

    /// <summary>
    /// Makes the world's store hold <paramref name="recording"/>'s settings (the defaults for any it
    /// does not carry) and puts them to work, with the screen's size as it was (a window keeps its
    /// own). Call it only over a store of the replay's own.
    /// </summary>
    public static void Apply(World world, InputRecording recording)
    {
        var store = world.RequireService<IPreferenceStore>();
        recording.Preferences.ApplyTo(store, Keys(world));
        world.GetSystem<SettingsSystem>().Apply();
        if (recording.ScreenWidth > 0 && recording.ScreenHeight > 0)
        {
            world.Screen.Width = recording.ScreenWidth;
            world.Screen.Height = recording.ScreenHeight;
        }
    }
}
