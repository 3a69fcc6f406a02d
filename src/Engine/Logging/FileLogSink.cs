using System.Globalization;

namespace Engine.Logging;

/// <summary>
/// Appends each line, stamped with the UTC time and its level, to a log file, flushing it at once
/// so that the last lines before a crash are there. The game never sees a disk error from it: the
/// first failure (opening or writing) prints one warning to the console and the sink falls silent.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly TimeProvider time;
    private readonly TextWriter console;
    private StreamWriter? writer;

    /// <param name="path">The log file; created, with its folder, when absent, and appended to otherwise.</param>
    /// <param name="time">Stamps the lines; the system clock when null.</param>
    /// <param name="console">Where the one warning goes when the disk refuses; standard error when null.</param>
    public FileLogSink(string path, TimeProvider? time = null, TextWriter? console = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        this.time = time ?? TimeProvider.System;
        this.console = console ?? Console.Error;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            FallSilent(ex);
        }
    }

    public string Path { get; }

    /// <summary>False once the disk refused a write; from then on lines are dropped.</summary>
    public bool IsWriting => writer != null;

    public void Write(LogLevel level, string message)
    {
        if (writer == null) return;
        try
        {
            writer.Write(time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.Write(level switch
            {
                LogLevel.Warning => " [warning] ",
                LogLevel.Error => " [error] ",
                _ => " [info] ",
            });
            writer.WriteLine(message);
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            FallSilent(ex);
        }
    }

    public void Dispose()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            // The last flush failed as the game closes; there is nobody left to tell.
        }
    }

    private void FallSilent(Exception ex)
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception disposeFailure) when (IsDiskFailure(disposeFailure))
        {
            // Already failing; the warning below says so.
        }
        console.WriteLine($"warning: the log file '{Path}' cannot be written ({ex.Message}); file logging is off for this run.");
    }

    private static bool IsDiskFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;
}
