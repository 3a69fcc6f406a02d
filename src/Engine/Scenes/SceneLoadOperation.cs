namespace Engine.Scenes;

/// <summary>
/// An asynchronous scene load: <see cref="Progress"/> climbs to 0.9 over a few frames while the
/// scene is prepared, then the switch happens at the end of a frame and <see cref="IsDone"/> is set.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the load holds at 0.9 and does not switch scenes.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal int FramesPrepared { get; set; }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
