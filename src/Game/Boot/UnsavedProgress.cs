namespace Game.Boot;

/// <summary>What the player is told, once, when the game cannot keep his progress, and the store it plays on instead.</summary>
internal static class UnsavedProgress
{
    /// <summary>The words the player reads.</summary>
    public const string Notice = "Progress will not be saved: the game cannot write its data folder.";

    /// <summary>An in-memory store for a game whose preferences cannot be saved, with the reason in the log and the notice on its way.</summary>
    public static IPreferenceStore Fallback(World world, string reason)
    {
        world.Log.Warning($"Preferences cannot be saved ({reason}); the game goes on and keeps them in memory until it closes.");
        TellOnce(world);
        return new MemoryPreferenceStore();
    }

    // Shown on the toast of the next scene that has one (or of this one, when play is under way), once per session.
    public static void TellOnce(World world)
    {
        var told = false;
        void Show()
        {
            if (told || !Toast.current.Exists()) return;
            told = true;
            // Held for half a minute: a consent dialog may cover the strip at first.
            Toast.current.Show(Notice, 20f);
        }
        world.Scenes.SceneLoaded += _ => Show();
        Show();
    }
}
