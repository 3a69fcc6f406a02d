using Engine.Content;

namespace Engine.Desktop;

/// <summary>
/// What the window made from content files (textures, meshes), by the path a component names,
/// each entry tied to the library's asset for that file: when the asset is released (the scenes
/// that used it are gone) the made thing is freed and the next use makes it again. Without scene
/// content, or for a path the library cannot resolve, an entry lasts until the cache is disposed.
/// A hit is one dictionary look-up, so steady frames allocate nothing. Used from the window's thread.
/// </summary>
public sealed class AssetCache<T> : IDisposable where T : struct
{
    private readonly Func<string, T?> make;
    private readonly Action<T> free;
    private readonly Dictionary<string, (ContentAsset? Asset, T? Made)> entries = new(StringComparer.Ordinal);

    /// <param name="make">Makes the thing from a content path, or null (after saying why) when it cannot.</param>
    /// <param name="free">Frees a made thing.</param>
    public AssetCache(Func<string, T?> make, Action<T> free)
    {
        this.make = make;
        this.free = free;
    }

    /// <summary>The world's scene content, whose active scene holds what is made; null to tie nothing to a scene.</summary>
    public SceneContent? Content { get; set; }

    /// <summary>How many paths have an entry now.</summary>
    public int Count => entries.Count;

    /// <summary>The thing made from <paramref name="path"/>, made on first use; null when it cannot be made.</summary>
    public T? Get(string path)
    {
        if (entries.TryGetValue(path, out var entry)) return entry.Made;
        ContentAsset? asset = null;
        try
        {
            asset = Content?.Acquire(path);
        }
        catch (ContentException)
        {
            // Not a file of the folder: the maker says so, and the entry stays as a miss.
        }
        var made = make(path);
        entries[path] = (asset, made);
        if (asset != null) asset.Released += _ => Forget(path, asset);
        return made;
    }

    private void Forget(string path, ContentAsset asset)
    {
        if (!entries.TryGetValue(path, out var entry) || entry.Asset != asset) return;
        entries.Remove(path);
        if (entry.Made is { } made) free(made);
    }

    public void Dispose()
    {
        foreach (var (_, made) in entries.Values)
            if (made is { } m) free(m);
        entries.Clear();
    }
}
