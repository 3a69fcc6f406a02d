using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Logging;

/// <summary>Text fit for a log line or the console: no folder of the machine the game was built or runs on, no control character a terminal would obey.</summary>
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

    /// <summary>
    /// <paramref name="text"/> with every control character but the line break and the tab written
    /// out as <c>\u001B</c>, so that a name or value taken from a file (an escape sequence, a bell,
    /// a carriage return) is shown on the console and in the log rather than acted on. Text without
    /// one comes back as it is.
    /// </summary>
    public static string Printable(string text)
    {
        var i = 0;
        while (i < text.Length && !Escaped(text[i])) i++;
        if (i == text.Length) return text;
        var printable = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (Escaped(c)) printable.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else printable.Append(c);
        }
        return printable.ToString();
    }

    private static bool Escaped(char c) => char.IsControl(c) && c != '\n' && c != '\t';

    [GeneratedRegex(@"in (?:[A-Za-z]:)?[^\s:]*[/\\]([^/\\\s:]+\.cs):line")]
    private static partial Regex SourcePath();
}
