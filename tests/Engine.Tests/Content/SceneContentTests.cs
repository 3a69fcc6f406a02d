/*
 * Checks when picture assets are released as scenes change, files are forgotten and lifetimes end.
 * The test framework builds a new instance for each test, so the constructor gives each one its
 * own content folder, with two scenes that share one picture. NewWorld joins a world to that
 * folder's library, after which loading a scene by name takes hold of its pictures and leaving it
 * lets them go. The library belongs to the folder and not to a world, so two worlds made in one
 * test hold the same assets.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class SceneContentTests : IDisposable
{
    private readonly ContentFolder content = new();

    public SceneContentTests()
    {
        // Neither scene names the logo, so it enters the library only when a test acquires it.
        foreach (var picture in new[] { "a", "b", "shared", "lamp", "logo" }) content.WritePicture($"Pictures/{picture}.png");
        content.Write("Templates/Lamp.yaml", "objects:\n  - { id: 1, name: Lamp, components: [ Image: { Sprite: Pictures/lamp.png } ] }\n");
        // A uses a, shared and, through the template, lamp, while B uses shared and b. Going from
        // A to B must therefore drop a and lamp, keep shared and bring in b.
        content.Write("Scenes/A.yaml", """
            objects:
              - { id: 1, name: Poster, components: [ Image: { Sprite: Pictures/a.png } ] }
              - { id: 2, name: Rug, components: [ Image: { Sprite: Pictures/shared.png } ] }
              - { id: 3, template: Templates/Lamp }
            """);
        content.Write("Scenes/B.yaml", """
            objects:
              - { id: 1, name: Rug, components: [ Image: { Sprite: Pictures/shared.png } ] }
              - { id: 2, name: Chair, components: [ Image: { Sprite: Pictures/b.png } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    private TestWorld NewWorld()
    {
        var t = new TestWorld();
        t.World.Scenes.AddSource(new ContentSceneSource(content.Library));
        SceneContent.Install(t.World, content.Library);
        return t;
    }

    /// <summary>
    /// Call this after the scene is loaded: Find gives null for a picture nobody holds, and
    /// subscribing would then fail. The returned list goes on filling as releases happen.
    /// </summary>
    private List<string> WatchReleases(params string[] paths)
    {
        var released = new List<string>();
        foreach (var path in paths) content.Library.Find(path)!.Released += a => released.Add(a.Path);
        return released;
    }

    [Fact]
    public void Forgetting_a_changed_file_releases_its_asset_and_drops_every_template_built_on_it()
    {
        var library = content.Library;
        var world = NewWorld().World;
        world.Scenes.LoadImmediately("A");
        var lamp = library.Find("Pictures/lamp.png")!;
        var released = WatchReleases("Pictures/lamp.png");
        var sceneA = library.Load("Scenes/A");

        // Scene A is listed although its own file is not the one asked about, because it includes
        // the lamp template.
        Assert.Equal(["Scenes/A", "Templates/Lamp"], library.DependentsOf(["Templates/Lamp.yaml"]));
        Assert.Equal(["Scenes/A", "Templates/Lamp"], library.Forget(["Templates/Lamp.yaml", "Pictures/lamp.png"]));

        // What draws the picture makes it again from a fresh asset, which the old scene's end leaves alone.
        Assert.Equal(["Pictures/lamp.png"], released);
        Assert.NotSame(sceneA, library.Load("Scenes/A"));
        world.Scenes.LoadImmediately("A");
        var fresh = library.Find("Pictures/lamp.png");
        Assert.NotNull(fresh);
        Assert.NotSame(lamp, fresh);
        // B has no lamp, so this takes away the fresh asset's last holder and shows that the
        // reloaded A was what held it.
        world.Scenes.LoadImmediately("B");
        Assert.True(fresh!.IsReleased);
        Assert.Null(library.Find("Pictures/lamp.png"));
    }

    [Fact]
    public void Loading_the_next_scene_releases_what_only_the_last_one_used_and_keeps_the_shared_and_the_global()
    {
        var library = content.Library;
        // The global lifetime does not end with a scene, so the logo must outlive both scene
        // changes below.
        var logo = library.Acquire("Pictures/logo.png", library.Global);
        var world = NewWorld().World;
        world.Scenes.LoadImmediately("A");
        var shared = library.Find("Pictures/shared.png");
        var poster = library.Find("Pictures/a.png");
        Assert.NotNull(shared);
        Assert.NotNull(poster);
        // The included template's picture is the scene's too.
        Assert.NotNull(library.Find("Pictures/lamp.png"));
        var released = WatchReleases("Pictures/a.png", "Pictures/shared.png", "Pictures/lamp.png");

        world.Scenes.LoadImmediately("B");

        // Sorting keeps the check free of the release order. The shared picture is watched too, so
        // its absence here shows it was not released and loaded again in between.
        Assert.Equal(["Pictures/a.png", "Pictures/lamp.png"], released.Order());
        Assert.Null(library.Find("Pictures/a.png"));
        Assert.True(poster.IsReleased);
        Assert.Same(shared, library.Find("Pictures/shared.png"));
        Assert.False(shared.IsReleased);
        Assert.NotNull(library.Find("Pictures/b.png"));
        Assert.Same(logo, library.Find("Pictures/logo.png"));

        // What the window asks for while B is shown is a new asset, B's, and goes with B.
        var drawn = world.GetService<SceneContent>()!.Acquire("Pictures/a.png");
        Assert.NotSame(poster, drawn);
        world.Scenes.LoadImmediately("A");
        Assert.Null(library.Find("Pictures/b.png"));
        // A holds its poster again, so the asset B's drawing asked for carries on.
        Assert.False(drawn.IsReleased);
        Assert.False(logo.IsReleased);
    }

    [Fact]
    public void An_asset_stays_while_a_scene_of_another_world_still_holds_it()
    {
        var first = NewWorld().World;
        var second = NewWorld().World;
        first.Scenes.LoadImmediately("A");
        second.Scenes.LoadImmediately("A");
        var poster = content.Library.Find("Pictures/a.png")!;

        first.Scenes.LoadImmediately("B");
        Assert.False(poster.IsReleased);
        Assert.Same(poster, content.Library.Find("Pictures/a.png"));

        // These were the last holds on the poster. Picture b stays because the first world still
        // shows B.
        second.GetService<SceneContent>()!.EndAll();
        Assert.True(poster.IsReleased);
        Assert.Null(content.Library.Find("Pictures/a.png"));
        Assert.NotNull(content.Library.Find("Pictures/b.png"));
    }

    [Fact]
    public void Lifetimes_refuse_what_cannot_be_held()
    {
        var library = content.Library;
        var scene = library.NewLifetime("scene");
        Assert.Throws<ContentNotFoundException>(() => library.Acquire("Pictures/none.png", scene));
        // Assert.Throws wants the exact type, so a path that climbs out of the folder must not be
        // reported as merely not found.
        Assert.Throws<ContentException>(() => library.Acquire("../outside.png", scene));
        library.End(scene);
        // The second call is deliberate: ending a lifetime twice must do nothing, while acquiring
        // for an ended one must throw.
        library.End(scene);
        var e = Assert.Throws<InvalidOperationException>(() => library.Acquire("Pictures/a.png", scene));
        Assert.Contains("'scene' has ended", e.Message);
        Assert.Throws<InvalidOperationException>(() => library.End(library.Global));
    }
}
