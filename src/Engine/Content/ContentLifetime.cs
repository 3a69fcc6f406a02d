namespace Engine.Content;

/// <summary>
/// How long content stays loaded: a loaded scene's lifetime holds what the scene's objects use and
/// ends when the scene is replaced; the library's <see cref="ContentLibrary.Global"/> lifetime never
/// ends. An asset is released once no lifetime holds it.
/// </summary>
public sealed class ContentLifetime
{
    internal readonly List<ContentAsset> Assets = new();

    internal ContentLifetime(string name) => Name = name;

    /// <summary>Names the lifetime in messages: the scene's name, or "global".</summary>
    public string Name { get; }

    /// <summary>True once ended: it holds nothing and takes nothing more.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>How many assets it holds.</summary>
    public int Count => Assets.Count;

    public override string ToString() => IsEnded ? $"{Name} (ended)" : $"{Name} ({Assets.Count} assets)";
}
