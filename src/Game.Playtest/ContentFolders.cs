using Game.Boot;

namespace Game.Playtest;

/// <summary>Which content folder a designer's tools work on.</summary>
public static class ContentFolders
{
    /// <summary>
    /// The folder given, else the repository's source folder (src/Game/content) when the game runs
    /// from a build inside a checkout, else the content the build carries.
    /// </summary>
    public static string Choose(string given)
    {
        if (given.Length > 0) return Path.GetFullPath(given);
        return Source(AppContext.BaseDirectory) ?? GameSession.DefaultContentRoot;
    }

    /// <summary>src/Game/content of the checkout above <paramref name="start"/>, or null outside one.</summary>
    public static string? Source(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var source = Path.Combine(dir.FullName, "src", "Game", "content");
            return Directory.Exists(source) ? source : null;
        }
        return null;
    }
}
