using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>Time since the operating system started this process, for start-up figures that include the runtime's own start.</summary>
public static class ProcessClock
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>Milliseconds from the process's start to now.</summary>
    public static double SinceStartMilliseconds => (DateTime.UtcNow - Started).TotalMilliseconds;

    /// <summary>The process's resident memory now, in bytes.</summary>
    public static long ResidentBytes => Environment.WorkingSet;
}
