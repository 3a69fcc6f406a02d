namespace Game.Frontend;

/// <summary>
/// Loads <see cref="sceneName"/> when its object is shown, so a screen that lives in a scene of
/// its own opens like any other screen of the menu: by showing its object.
/// </summary>
public sealed class SceneLoader : Component
{
    public string sceneName = "";

    protected override void OnEnabled()
    {
        if (sceneName.Length == 0) return;
        if (World.Scenes.Exists(sceneName)) World.Scenes.Load(sceneName);
        else Logger.LogError("SceneLoader on '" + Name + "': there is no scene '" + sceneName + "'.");
    }
}
