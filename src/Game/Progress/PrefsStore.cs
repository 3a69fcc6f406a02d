namespace Game.Progress;

/// <summary>
/// The game's way to the engine's preference store: the one the running world
/// (<see cref="World.Current"/>) holds as its service. The world set-up gives it the player's store
/// before the first scene loads; tests give it an in-memory one.
/// </summary>
public static class PrefsStore
{
    /// <summary>The store every read and write goes to, at the moment of use.</summary>
    /// <exception cref="InvalidOperationException">Nothing set it yet.</exception>
    public static IPreferenceStore Current
    {
        get => World.Current?.GetService<IPreferenceStore>() ?? throw new InvalidOperationException("No preference store is set: the world set-up must assign PrefsStore.Current before the game reads a setting.");
        set => World.RequireCurrent().SetService(value ?? throw new ArgumentNullException(nameof(value), "PrefsStore.Current needs a store; null was given."));
    }

    public static bool IsSet => World.Current?.GetService<IPreferenceStore>() != null;
}
