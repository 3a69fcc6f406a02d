using System.Text.RegularExpressions;

namespace Engine.Logging;

/// <summary>Text fit for a log line or the console: no folder of the machine the game was built or runs on.</summary>
public static partial class LogText
{
    /// <summary>
    /// <paramref name="text"/> with source file paths cut to their file names (a stack trace's
    /// "in /home/dev/src/Door.cs:line 40" reads "in Door.cs:line 40", and so does
    /// "in C:\src\Door.cs:line 40") and the game's own install folder left out.
    /// </summary>
    public static string WithoutFolders(string text)
    {
        var installed = AppContext.BaseDirectory;
        if (installed.Length > 1) text = text.Replace(installed, "", StringComparison.Ordinal);
        return SourcePath().Replace(text, "in $1:line");
    }

    [GeneratedRegex(@"in (?:[A-Za-z]:)?[^\s:]*[/\\]([^/\\\s:]+\.cs):line")]
    private static partial Regex SourcePath();
}
