namespace Engine.Logging;

public enum LogLevel
{
    /// <summary>Plain tracing lines (what a trigger touched, an animation state's number): the log file only, unless verbose.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Lines fan out to every sink; with no sink they are dropped.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var s in sinks) s.Write(level, message);
    }
}

/// <summary>Writes lines to standard output (errors to standard error), control characters escaped; debug lines only when verbose.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? output;
    private readonly TextWriter? errors;

    /// <param name="verbose">Debug lines too (the --verbose flag).</param>
    /// <param name="output">Where lines go; standard output when null.</param>
    /// <param name="errors">Where errors go; standard error when null.</param>
    public ConsoleLogSink(bool verbose = false, TextWriter? output = null, TextWriter? errors = null)
    {
        Verbose = verbose;
        this.output = output;
        this.errors = errors;
    }

    public bool Verbose { get; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !Verbose) return;
        message = LogText.Printable(message);
        if (level == LogLevel.Error) (errors ?? Console.Error).WriteLine(message);
        else (output ?? Console.Out).WriteLine(message);
    }
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Write(LogLevel level, string message) => lines.Add((level, message));

    public bool Contains(string text) => lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => lines.Clear();
}
