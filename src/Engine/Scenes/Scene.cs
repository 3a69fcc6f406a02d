namespace Engine.Scenes;

/// <summary>A loaded scene: its name and its place in the build order (-1 when not listed).</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => Name;
}
