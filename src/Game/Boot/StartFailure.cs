using Engine.Logging;

namespace Game.Boot;

/// <summary>
/// Why the last scene or level could not start, for whoever runs the game: the window goes back
/// to the menu, a headless run stops with the message and exit code 1. A world service.
/// </summary>
public sealed class StartFailure
{
    /// <summary>The first problem reported; null while everything started.</summary>
    public string? Problem { get; private set; }

    /// <summary>What failed behind <see cref="Problem"/> (a content error, a scene's), when there was an exception.</summary>
    public Exception? Cause { get; private set; }

    public void Report(string problem, Exception? cause = null)
    {
        if (Problem != null) return;
        Problem = problem;
        Cause = cause;
    }

    /// <summary>
    /// Gives <paramref name="world"/> its start failure and watches its scene loads: a scene that
    /// cannot be built is not shown half made, and the player goes to the menu, unless the menu is
    /// what failed.
    /// </summary>
    public static StartFailure Watch(World world)
    {
        var failure = new StartFailure();
        world.SetService(failure);
        world.Scenes.SceneLoadFailed += e =>
        {
            var problem = LogText.WithoutFolders(e.Message);
            world.Log.Error(problem);
            failure.Report(problem, e);
            var menu = nameof(SceneNames.Menu);
            if (e.SceneName != menu && world.Scenes.Exists(menu)) world.Scenes.Load(menu);
        };
        return failure;
    }
}
