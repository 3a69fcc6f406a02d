using System.Text;

namespace Engine.Logging;

/// <summary>Text fit for a log line or the console: no folder of the machine the game was built or runs on.</summary>
public static class LogText
{
    private const string Marker = ":line";

    /// <summary>
    /// <paramref name="text"/> with source file paths cut to their file names (a stack trace's
    /// "in /home/dev/src/Door.cs:line 40" reads "in Door.cs:line 40", and so does
    /// "in C:\src\Door.cs:line 40") and the game's own install folder left out.
    /// </summary>
    public static string WithoutFolders(string text)
    {
        var installed = AppContext.BaseDirectory;
        if (installed.Length > 1) text = text.Replace(installed, "", StringComparison.Ordinal);
        // Plain code rather than a pattern: only failures are reported through here, and the
        // regular expression library would otherwise be loaded into every run for them.
        StringBuilder? result = null;
        var copied = 0;
        for (var at = text.IndexOf(Marker, StringComparison.Ordinal); at >= 0; at = text.IndexOf(Marker, at + Marker.Length, StringComparison.Ordinal))
        {
            if (SourcePathBefore(text, at) is not { } path) continue;
            result ??= new StringBuilder(text.Length);
            result.Append(text, copied, path.PathStart - copied);
            copied = path.NameStart;
        }
        if (result == null) return text;
        return result.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// Where the source path that ends at <paramref name="end"/> (the ":line" after it) starts and
    /// where its file name starts, when it is one: it follows "in " (with a drive letter or not),
    /// holds a folder, and names a .cs file.
    /// </summary>
    private static (int PathStart, int NameStart)? SourcePathBefore(string text, int end)
    {
        var start = end;
        var nameStart = -1;
        while (start > 0 && !char.IsWhiteSpace(text[start - 1]) && text[start - 1] != ':')
        {
            start--;
            if (nameStart < 0 && text[start] is '/' or '\\') nameStart = start + 1;
        }
        // A file name of at least one character before ".cs", inside a folder.
        if (nameStart < 0 || end - nameStart < 4 || !text.AsSpan(nameStart, end - nameStart).EndsWith(".cs", StringComparison.Ordinal)) return null;
        var pathStart = start;
        if (pathStart >= 2 && text[pathStart - 1] == ':' && char.IsAsciiLetter(text[pathStart - 2])) pathStart -= 2;
        return pathStart >= 3 && text.AsSpan(pathStart - 3, 3).SequenceEqual("in ") ? (pathStart, nameStart) : null;
    }
}
