namespace Engine.Content;

/// <summary>What each content lifetime (a scene's, the process's) holds of the library's files, and their release when it ends.</summary>
public sealed partial class ContentLibrary
{
    // The assets some lifetime holds, by path; the library is shared by every world of the process.
    private readonly object assetLock = new();
    private readonly Dictionary<string, ContentAsset> live = new(StringComparer.Ordinal);

    /// <summary>The lifetime that never ends: what it holds stays loaded for the whole process.</summary>
    public ContentLifetime Global { get; } = new("global");

    /// <summary>A new lifetime, such as a scene's; end it with <see cref="End"/>.</summary>
    public ContentLifetime NewLifetime(string name) => new(name);

    /// <summary>
    /// The asset of the content file at <paramref name="path"/> (with its extension), held by
    /// <paramref name="lifetime"/> until that ends: the same asset as every other holder gets while
    /// any of them holds it.
    /// </summary>
    /// <exception cref="ContentException">The path is refused.</exception>
    /// <exception cref="ContentNotFoundException">No such file.</exception>
    /// <exception cref="InvalidOperationException">The lifetime has ended.</exception>
    public ContentAsset Acquire(string path, ContentLifetime lifetime)
    {
        var relative = ContentPaths.Normalize(path);
        lock (assetLock)
        {
            if (lifetime.IsEnded) throw new InvalidOperationException($"The content lifetime '{lifetime.Name}' has ended; it holds nothing more.");
            if (!live.TryGetValue(relative, out var asset)) live[relative] = asset = new ContentAsset(relative, ResolveFile(relative));
            if (asset.Holders.Add(lifetime)) lifetime.Assets.Add(asset);
            return asset;
        }
    }

    /// <summary>The asset some lifetime holds at the path, or null when none does.</summary>
    public ContentAsset? Find(string path)
    {
        var relative = ContentPaths.Normalize(path);
        lock (assetLock) return live.GetValueOrDefault(relative);
    }

    /// <summary>
    /// Ends <paramref name="lifetime"/>: every asset it held that no other lifetime holds is
    /// released, and what was made from it is freed by whoever listens. Ending it twice does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">The lifetime is <see cref="Global"/>.</exception>
    public void End(ContentLifetime lifetime)
    {
        if (lifetime == Global) throw new InvalidOperationException("The global content lifetime lasts as long as the process.");
        List<ContentAsset>? released = null;
        lock (assetLock)
        {
            if (lifetime.IsEnded) return;
            lifetime.IsEnded = true;
            foreach (var asset in lifetime.Assets)
            {
                asset.Holders.Remove(lifetime);
                if (asset.Holders.Count > 0 || asset.IsReleased) continue;
                // A file changed on disk was replaced by a fresh asset already; leave that one be.
                if (live.TryGetValue(asset.Path, out var current) && current == asset) live.Remove(asset.Path);
                (released ??= new()).Add(asset);
            }
            lifetime.Assets.Clear();
        }
        // Outside the lock: a listener frees GPU objects and may ask the library for more.
        if (released != null) foreach (var asset in released) asset.Release();
    }
}
