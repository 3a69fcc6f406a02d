namespace Game.Progress;

/// <summary>
/// The game's way to the engine's preference store. The world set-up points it at the player's
/// store before the first scene loads; tests point it at an in-memory one.
/// </summary>
public static class PrefsStore
{
    private static IPreferenceStore? current;

    /// <summary>The store every read and write goes to, at the moment of use.</summary>
    /// <exception cref="InvalidOperationException">Nothing set it yet.</exception>
    public static IPreferenceStore Current
    {
        get => current ?? throw new InvalidOperationException("No preference store is set: the world set-up must assign PrefsStore.Current before the game reads a setting.");
        set => current = value ?? throw new ArgumentNullException(nameof(value), "PrefsStore.Current needs a store; null was given.");
    }

    public static bool IsSet => current != null;
}
