using System.Text;

namespace Engine.Logging;

/// <summary>
/// A console writer that writes control characters out (<see cref="LogText.Printable"/>) rather
/// than passing them to the terminal, whatever prints: a launcher sets it over standard output and
/// standard error, so a name or value read from a file or typed on the command line can never
/// move the cursor, recolour or clear the player's terminal.
/// </summary>
public sealed class PrintableWriter : TextWriter
{
    private readonly TextWriter inner;

    public PrintableWriter(TextWriter inner) => this.inner = inner;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>Sets the writer over the process's standard output and standard error.</summary>
    public static void Install()
    {
        Console.SetOut(new PrintableWriter(Console.Out));
        Console.SetError(new PrintableWriter(Console.Error));
    }

    public override void Write(char value)
    {
        if (value is '\n' or '\t' || !char.IsControl(value)) inner.Write(value);
        else inner.Write(LogText.Printable(value.ToString()));
    }

    public override void Write(string? value)
    {
        if (value != null) inner.Write(LogText.Printable(value));
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine(string? value)
    {
        Write(value);
        WriteLine();
    }

    // The line break itself goes through as it is.
    public override void WriteLine() => inner.Write(CoreNewLine);

    public override void Flush() => inner.Flush();
}
