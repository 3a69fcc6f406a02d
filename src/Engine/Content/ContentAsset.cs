namespace Engine.Content;

/// <summary>
/// A content file the library has resolved (a picture, a mesh, a sound), handed out while at least
/// one <see cref="ContentLifetime"/> holds it. What the window makes from it (a texture, a mesh on
/// the GPU) is keyed on the asset and freed when it is <see cref="Released"/>; the same path asked
/// for afterwards is a new asset.
/// </summary>
public sealed class ContentAsset
{
    internal readonly HashSet<ContentLifetime> Holders = new();

    internal ContentAsset(string path, string fullPath)
    {
        Path = path;
        FullPath = fullPath;
    }

    /// <summary>The file relative to the content folder, with its extension ("Pictures/UI/logo.png").</summary>
    public string Path { get; }

    /// <summary>The file's full path on the disk.</summary>
    public string FullPath { get; }

    /// <summary>True once the last lifetime holding it has ended.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Raised once, on the thread that ended the last lifetime holding the asset.</summary>
    public event Action<ContentAsset>? Released;

    internal void Release()
    {
        IsReleased = true;
        Released?.Invoke(this);
        Released = null;
    }

    public override string ToString() => IsReleased ? $"{Path} (released)" : Path;
}
