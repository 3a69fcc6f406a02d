namespace Game.Frontend;

/// <summary>
/// Reads and checks the file of <see cref="sceneName"/> a frame after its object is shown, so the
/// switch to that scene later only builds it. Put on a loading panel, it does the next scene's
/// reading while the player watches the bar instead of in the frame the scene appears.
/// </summary>
public sealed class ScenePreloader : Component
{
    public string sceneName = "";

    protected override void OnEnabled()
    {
        if (sceneName.Length > 0) StartRoutine(Preload());
    }

    private IEnumerator<Wait> Preload()
    {
        // The frame that shows the panel draws it first.
        yield return Wait.NextFrame;
        var content = World.GetService<ContentLibrary>();
        try
        {
            content?.Load("Scenes/" + sceneName);
        }
        catch (ContentException e)
        {
            // The scene switch reports the same fault where it matters; here it only costs the head start.
            Logger.LogWarning("Could not read the scene '" + sceneName + "' ahead: " + e.Message);
        }
    }
}
