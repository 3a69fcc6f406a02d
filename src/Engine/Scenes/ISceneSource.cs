using Engine.Core;

namespace Engine.Scenes;

/// <summary>Builds the objects of a scene by name: content files, or code in tests.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>Creates the scene's objects in <paramref name="world"/>; they join the scene being loaded.</summary>
    void Build(World world, string sceneName);
}
