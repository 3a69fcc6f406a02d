using System.Reflection;
using Engine.Content;

namespace Tests.Shared;

/// <summary>
/// A throwaway content folder with its library, the test project's components registered
/// (<see cref="ComponentAssembly"/>, which each project that uses the folder names).
/// </summary>
public sealed partial class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("content-tests-").FullName;
        Library = new ContentLibrary(Root);
        Library.RegisterAssembly(ComponentAssembly());
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    /// <summary>The assembly whose components the folder's files may name.</summary>
    private static partial Assembly ComponentAssembly();

    public ContentFolder Write(string path, string yaml)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml);
        return this;
    }

    /// <summary>A 1x1 white PNG, for content that names a picture.</summary>
    public ContentFolder WritePicture(string path)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAAC0lEQVR4nGP4DwQACfsD/fteaysAAAAASUVORK5CYII="));
        return this;
    }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        var cooked = CookedContent.FolderFor(Root);
        if (Directory.Exists(cooked)) Directory.Delete(cooked, recursive: true);
    }
}
