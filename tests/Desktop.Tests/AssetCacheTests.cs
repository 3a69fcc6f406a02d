/*
 * Runs an AssetCache of plain ints over a ContentLibrary in a temporary folder and moves a world
 * from scene A to scene B to see which entries outlive the change. The maker numbers each value by
 * its calls so far, so a returned number tells a fresh make from a reuse, and the freed list
 * records what the cache let go.
 */
using Engine.Content;
using Engine.Core;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The window's texture and mesh caches, without a window: what they make is a number here.</summary>
public sealed class AssetCacheTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("asset-cache-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void What_was_made_for_a_scene_is_freed_when_its_file_is_released_and_made_again_when_next_used()
    {
        Directory.CreateDirectory(Path.Combine(root, "Pictures"));
        foreach (var name in new[] { "a.png", "kept.png" }) File.WriteAllBytes(Path.Combine(root, "Pictures", name), [1]);
        var library = new ContentLibrary(root);
        var world = new World();
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        var scenes = SceneContent.Install(world, library);
        // Held under the library's Global owner, so leaving scene A does not release it, unlike
        // a.png.
        library.Acquire("Pictures/kept.png", library.Global);

        var made = new List<string>();
        var freed = new List<int>();
        using var cache = new AssetCache<int>(path =>
        {
            // Counted before the miss is decided, so none.png uses up 3 and the remade a.png gets
            // 4.
            made.Add(path);
            return path.Contains("none", StringComparison.Ordinal) ? null : made.Count;
        }, freed.Add);
        cache.Content = scenes;

        world.Scenes.LoadImmediately("A");
        Assert.Equal(1, cache.Get("Pictures/a.png"));
        Assert.Equal(1, cache.Get("Pictures/a.png"));
        Assert.Equal(2, cache.Get("Pictures/kept.png"));
        // A path the folder does not have is tried once and stays a miss.
        Assert.Null(cache.Get("Pictures/none.png"));
        Assert.Null(cache.Get("Pictures/none.png"));
        Assert.Equal(3, made.Count);

        world.Scenes.LoadImmediately("B");
        Assert.Equal([1], freed);
        Assert.Equal(2, cache.Count);
        Assert.Equal(4, cache.Get("Pictures/a.png"));
        Assert.Equal(2, cache.Get("Pictures/kept.png"));

        cache.Dispose();
        // Sorted, so the order of freeing is left open; the miss made no value, so 3 is absent.
        Assert.Equal([1, 2, 4], freed.Order());
        Assert.Equal(0, cache.Count);
    }
}
