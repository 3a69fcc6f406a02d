using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// The window's log before the world's exists: lines wait here, then go to the world's log, and
/// every later line goes straight there. Used from the window's thread only.
/// </summary>
internal sealed class HeldLines : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> held = new();
    private Log? target;

    public HeldLines() => Log.AddSink(this);

    /// <summary>The log to hand to what the window makes before the world exists.</summary>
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
