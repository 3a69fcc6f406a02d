using Engine.Logging;

namespace Game.Boot;

/// <summary>Which levels can be played, and starting one straight in the gameplay scene.</summary>
public static class LevelStart
{
    /// <summary>The resource path of a level's descriptor.</summary>
    public static string PathOf(int level) => LevelManager.PathOf(level);

    /// <summary>
    /// Whether level <paramref name="level"/> can be played: 0 to <see cref="Constant.totalNumberOfLevels"/> - 1
    /// and with a descriptor in <paramref name="content"/>; otherwise false with a message that says which.
    /// </summary>
    public static bool Check(World world, ContentLibrary content, int level, out string problem)
    {
        problem = "";
        var last = Constant.totalNumberOfLevels - 1;
        if (level < 0 || level > last)
        {
            problem = $"level {level} does not exist: levels are 0 to {last}";
            return false;
        }
        var path = PathOf(level);
        if (!content.Exists(path))
        {
            problem = $"level {level} has no descriptor '{path}' in the content folder";
            return false;
        }
        if (!world.Scenes.Exists(nameof(SceneNames.Gameplay)))
        {
            problem = $"there is no gameplay scene 'Scenes/{nameof(SceneNames.Gameplay)}' in the content folder";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Makes <paramref name="level"/> the current level and loads the gameplay scene now; false with
    /// the reason, also reported to the world's <see cref="StartFailure"/>, when the scene cannot be
    /// built (nothing of it stays then).
    /// </summary>
    public static bool Start(World world, int level, out string problem)
    {
        Constant.currentLevel = level;
        world.Clock.TimeScale = 1f;
        try
        {
            world.Scenes.LoadImmediately(nameof(SceneNames.Gameplay));
            problem = "";
            return true;
        }
        catch (Engine.Scenes.SceneLoadException e)
        {
            problem = LogText.WithoutFolders(e.Message);
            world.Log.Error(problem);
            world.RequireService<StartFailure>().Report(problem, e);
            return false;
        }
    }
}
