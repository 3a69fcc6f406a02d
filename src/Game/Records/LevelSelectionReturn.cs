namespace Game.Records;

/// <summary>Back to the level cards a watched run was asked for from: the menu's cards of the place played, or the screen of all levels.</summary>
public static class LevelSelectionReturn
{
    /// <summary>Loads the scene of the cards now, between frames, with the cards of <see cref="Constant.currentMode"/> open in the menu.</summary>
    public static void Open(World world)
    {
        var from = world.GetService<LevelRuns>()?.WatchedFrom ?? nameof(SceneNames.Menu);
        if (!world.Scenes.Exists(from)) from = nameof(SceneNames.Menu);
        world.Scenes.LoadImmediately(from);
        if (from != nameof(SceneNames.Menu) || !MainMenu.Instance.Exists()) return;
        var menu = MainMenu.Instance!;
        menu.modeSelectionScreen?.SetActive(true);
        menu.SelectModeIndex(Constant.currentMode);
    }
}
