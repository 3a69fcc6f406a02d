using System.Reflection;

namespace Engine.Hosting;

/// <summary>
/// The version and commit a build was made from. The build writes both into each assembly's
/// informational version as "VERSION+COMMIT"; sources built outside a git checkout have no commit
/// there, and <see cref="Commit"/> reads <see cref="UnknownCommit"/>.
/// </summary>
public sealed record BuildStamp(string Version, string Commit)
{
    public const string UnknownCommit = "unknown";

    /// <summary>The stamp the build wrote into <paramref name="assembly"/>.</summary>
    public static BuildStamp Of(Assembly assembly) =>
        Parse(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// Reads an informational version. A version that already carried build metadata gets the
    /// commit appended after a dot ("1.0+ci.7.COMMIT"), so the commit is the last hexadecimal part.
    /// </summary>
    public static BuildStamp Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return new BuildStamp("0.0.0", UnknownCommit);
        var plus = informational.IndexOf('+');
        if (plus < 0) return new BuildStamp(informational, UnknownCommit);
        var version = informational[..plus];
        var metadata = informational[(plus + 1)..];
        var commit = metadata[(metadata.LastIndexOf('.') + 1)..];
        return new BuildStamp(version, IsCommit(commit) ? commit : UnknownCommit);
    }

    /// <summary>The commit as people quote it: its first twelve digits.</summary>
    public string ShortCommit => Commit.Length > 12 ? Commit[..12] : Commit;

    public override string ToString() => $"{Version} (commit {ShortCommit})";

    private static bool IsCommit(string text)
    {
        if (text.Length < 7 || text.Length > 64) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
