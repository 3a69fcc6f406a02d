namespace Game.Frontend;

/// <summary>
/// The loading scene's one job: bring up the gameplay scene for <see cref="Constant.currentLevel"/>
/// with a bar that follows the work really done. It reads and checks the gameplay scene's file,
/// then the level's descriptor, then lets the engine prepare and switch the scene; the bar is the
/// share of those steps that is finished.
/// </summary>
public sealed class GameplayLoader : Component
{
    /// <summary>The bar's filled image.</summary>
    public Image? bar;

    /// <summary>Shows the percentage; may be empty.</summary>
    public Text? percent;

    private const int Steps = 3;

    protected override void OnStart() => StartRoutine(Load());

    private IEnumerator<Wait> Load()
    {
        Show(0f);
        // One frame for the empty bar, so the player sees the screen before the first read.
        yield return Wait.NextFrame;
        var content = World.GetService<ContentLibrary>();
        try
        {
            content?.Load("Scenes/" + nameof(SceneNames.Gameplay));
        }
        catch (ContentException e)
        {
            // Without its scene there is no level to play: say why and go back to the menu rather than hold the bar.
            Logger.LogError("The gameplay scene cannot be read: " + e.Message);
            World.Scenes.Load(nameof(SceneNames.Menu));
            yield break;
        }
        Show(1f / Steps);
        yield return Wait.NextFrame;
        try
        {
            content?.TryLoad(LevelManager.PathOf(Constant.currentLevel), out _);
        }
        catch (ContentException e)
        {
            // The level manager says why the level cannot start and takes the player back; the bar goes on.
            Logger.LogWarning("Level " + Constant.currentLevel + " will not load: " + e.Message);
        }
        Show(2f / Steps);
        var load = World.Scenes.LoadAsync(nameof(SceneNames.Gameplay));
        while (!load.IsDone)
        {
            Show((2f + load.Progress) / Steps);
            yield return Wait.NextFrame;
        }
    }

    private void Show(float share)
    {
        if (bar != null) bar.FillAmount = share;
        if (percent != null) percent.Content = ((int)MathF.Round(share * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
