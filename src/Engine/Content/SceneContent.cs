using Engine.Core;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The content each scene of one world holds: a lifetime per scene, which holds the files named by
/// every template instantiated while the scene is active and whatever the window asks for while
/// it draws the scene. When the next scene has been built, the lifetimes of the scenes before it
/// end, so what they alone used is released and what the new scene shares with them stays loaded.
/// Objects that outlive their scene ask again for what they draw, into the scene then active.
/// </summary>
public sealed class SceneContent
{
    private readonly World world;
    private readonly Dictionary<Scene, ContentLifetime> lifetimes = new();
    private readonly List<Scene> ending = new();

    private SceneContent(World world, ContentLibrary library)
    {
        this.world = world;
        Library = library;
    }

    /// <summary>Gives <paramref name="world"/> scene lifetimes in <paramref name="library"/>; templates of that library instantiated there are held by them.</summary>
    public static SceneContent Install(World world, ContentLibrary library)
    {
        var content = new SceneContent(world, library);
        world.SetService(content);
        world.Scenes.SceneLoaded += content.EndAllBut;
        return content;
    }

    public ContentLibrary Library { get; }

    /// <summary>The active scene's lifetime.</summary>
    public ContentLifetime Active => LifetimeOf(world.Scenes.Active);

    public ContentLifetime LifetimeOf(Scene scene)
    {
        if (!lifetimes.TryGetValue(scene, out var lifetime)) lifetimes[scene] = lifetime = Library.NewLifetime(scene.Name);
        return lifetime;
    }

    /// <summary>The asset at <paramref name="path"/>, held by the active scene; see <see cref="ContentLibrary.Acquire"/>.</summary>
    public ContentAsset Acquire(string path) => Library.Acquire(path, Active);

    /// <summary>Ends every scene's lifetime, as when the world goes away.</summary>
    public void EndAll() => EndAllBut(null);

    /// <summary>Holds the files of a template being instantiated in the active scene.</summary>
    internal void Hold(Template template)
    {
        if (template.Library != Library || template.Files.Count == 0) return;
        var lifetime = Active;
        foreach (var file in template.Files)
        {
            try
            {
                Library.Acquire(file, lifetime);
            }
            catch (ContentException)
            {
                // Checked when the template was read and gone since: the window says so when it draws.
            }
        }
    }

    private void EndAllBut(Scene? kept)
    {
        foreach (var scene in lifetimes.Keys)
            if (scene != kept) ending.Add(scene);
        foreach (var scene in ending)
        {
            Library.End(lifetimes[scene]);
            lifetimes.Remove(scene);
        }
        ending.Clear();
    }
}
