namespace Engine.Logging;

/// <summary>
/// A log for work that runs before the log it belongs in exists, or on another thread: its lines
/// wait here, then <see cref="SendTo"/> passes them on in order, and every later line goes straight
/// there. Used from one thread at a time (a worker's lines are sent once the worker is done).
/// </summary>
public sealed class HeldLines : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> held = new();
    private Log? target;

    public HeldLines() => Log.AddSink(this);

    /// <summary>The log to hand to the work whose lines are held.</summary>
    public Log Log { get; } = new();

    public void SendTo(Log log)
    {
        target = log;
        foreach (var (level, message) in held) log.Write(level, message);
        held.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        if (target != null) target.Write(level, message);
        else held.Add((level, message));
    }
}
