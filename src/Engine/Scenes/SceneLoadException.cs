namespace Engine.Scenes;

/// <summary>A scene that could not be built; what was built of it is gone again. The inner exception says why.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string sceneName, Exception inner)
        : base($"scene '{sceneName}' cannot be loaded: {inner.Message}", inner)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }
}
