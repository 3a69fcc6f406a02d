/*
 * Answers scene lookups by turning the name into a content path, which the library checks or loads
 * to instantiate its contents into the world.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Scenes from content: the scene "Menu" is built from <c>Scenes/Menu.yaml</c>.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ContentLibrary library;

    public ContentSceneSource(ContentLibrary library) => this.library = library;

    public bool Contains(string sceneName) => library.Exists(PathOf(sceneName));

    public void Build(World world, string sceneName) => library.Load(PathOf(sceneName)).InstantiateAll(world);

    /// <summary>
    /// Shared by both methods so they agree on the path: "Menu" gives "Scenes/Menu", with no
    /// extension added.
    /// </summary>
    private static string PathOf(string sceneName) => "Scenes/" + sceneName;
}
