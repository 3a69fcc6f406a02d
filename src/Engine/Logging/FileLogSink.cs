using System.Globalization;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Sinks.File;

namespace Engine.Logging;

/// <summary>
/// Appends each line, stamped with the UTC time and its level, to a log file, flushing it at once
/// so that the last lines before a crash are there. The file is capped: past
/// <see cref="DefaultSizeLimit"/> it rolls over to a new one (game_001.log, game_002.log...) and
/// only the newest older file is kept, so a long run cannot fill the disk. Serilog's file sink does
/// the writing and the rolling. The game never sees a disk error from it: the first failure
/// (opening or writing) prints one warning to the console and the sink falls silent. So does a log
/// file that is not a plain file of the folder (a link to some other file, a FIFO, a folder): the
/// log is never written through it. Control characters in a line are escaped.
/// </summary>
/// <remarks>
/// Readying the logger and its first write take tens of milliseconds, which a start cannot spare,
/// so they happen on a worker: lines written meanwhile wait, in order and with the time they were
/// written, and reach the file as soon as it is open. Writing never waits for the file.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable, ILoggingFailureListener
{
    /// <summary>How big one log file may grow before the next one starts.</summary>
    public const long DefaultSizeLimit = 5 * 1024 * 1024;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly TimeProvider time;
    private readonly TextWriter console;
    private readonly long sizeLimit;
    private readonly object gate = new();
    private readonly object writing = new();
    private readonly List<string> waiting = new();
    private readonly Task opening;
    private volatile Logger? writer;
    private volatile bool open;
    private volatile bool failed;

    /// <param name="path">The log file; created, with its folder, when absent, and appended to otherwise.</param>
    /// <param name="time">Stamps the lines; the system clock when null.</param>
    /// <param name="console">Where the one warning goes when the disk refuses; standard error when null.</param>
    /// <param name="sizeLimit">The cap of one file in bytes.</param>
    public FileLogSink(string path, TimeProvider? time = null, TextWriter? console = null, long sizeLimit = DefaultSizeLimit)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        this.time = time ?? TimeProvider.System;
        this.console = console ?? Console.Error;
        this.sizeLimit = sizeLimit;
        opening = Task.Run(Open);
    }

    public string Path { get; }

    /// <summary>False once the disk refused the file or a write; from then on lines are dropped. Waits for the file to open.</summary>
    public bool IsWriting
    {
        get
        {
            WaitUntilOpen();
            return writer != null && !failed;
        }
    }

    /// <summary>True once lines go straight to the file (or are dropped after a failure).</summary>
    internal bool IsOpen => open;

    /// <summary>Waits until the file is open and the lines written before are in it, or opening it failed.</summary>
    public void WaitUntilOpen() => opening.Wait(CloseWait);

    public void Write(LogLevel level, string message)
    {
        if (failed) return;
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var tag = level switch
        {
            LogLevel.Warning => " [warning] ",
            LogLevel.Error => " [error] ",
            LogLevel.Debug => " [debug] ",
            _ => " [info] ",
        };
        var line = stamp + tag + LogText.Printable(message);
        if (!open)
        {
            lock (gate)
            {
                if (!open)
                {
                    waiting.Add(line);
                    return;
                }
            }
        }
        // Behind the lines that waited, should they still be going in.
        lock (writing) writer?.Write(LogEventLevel.Information, "{Line:l}", line);
    }

    private void Open()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Directory.Exists(Path)) throw new IOException("a folder stands where the file should be");
            CheckExistingFiles();
            writer = new LoggerConfiguration()
                .MinimumLevel.Verbose()
                .WriteTo.Fallible(
                    to => to.File(Path, outputTemplate: "{Message:l}{NewLine}", formatProvider: CultureInfo.InvariantCulture,
                        fileSizeLimitBytes: sizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: 2, hooks: PlainFilesOnly.Instance),
                    this)
                .CreateLogger();
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            FallSilent(ex.Message);
        }
        // The lines that came meanwhile go first; later ones go straight in, after them.
        lock (writing)
        {
            string[] lines;
            lock (gate)
            {
                lines = waiting.ToArray();
                waiting.Clear();
                open = true;
            }
            foreach (var line in lines)
                if (!failed) writer?.Write(LogEventLevel.Information, "{Line:l}", line);
        }
    }

    /// <summary>
    /// Refuses a start when any file the roller may go on with (the log, or its numbered older
    /// files: it continues the newest) is not a plain file, before the sink opens one by its name.
    /// </summary>
    private void CheckExistingFiles()
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        var extension = System.IO.Path.GetExtension(Path);
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, stem + "*" + extension))
            if (Storage.DataFile.Problem(file) is { } problem) throw Storage.DataFile.Refused(file, problem, "the log is not written to it");
    }

    /// <summary>Each file the sink opens (the first and every roll) must be the plain file at its name, or nothing is written to it.</summary>
    private sealed class PlainFilesOnly : FileLifecycleHooks
    {
        public static readonly PlainFilesOnly Instance = new();

        public override Stream OnFileOpened(string path, Stream underlyingStream, System.Text.Encoding encoding)
        {
            try
            {
                if (underlyingStream is FileStream file) Storage.DataFile.CheckOpened(path, file.SafeFileHandle);
                return underlyingStream;
            }
            catch
            {
                underlyingStream.Dispose();
                throw;
            }
        }
    }

    public void Dispose()
    {
        WaitUntilOpen();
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

    void ILoggingFailureListener.OnLoggingFailed(object sender, LoggingFailureKind kind, string message, IReadOnlyCollection<LogEvent>? events, Exception? exception)
    {
        if (failed || kind == LoggingFailureKind.Temporary && exception == null) return;
        failed = true;
        FallSilent(exception?.Message ?? message);
    }

    private void FallSilent(string reason)
    {
        failed = true;
        lock (console) console.WriteLine($"warning: the log file '{Path}' cannot be written ({reason}); file logging is off for this run.");
    }

    private static bool IsDiskFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;
}
