namespace Engine.Routines;

public enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Until,
    Routine,
}

/// <summary>
/// What a routine waits for before it resumes. A value type, so yielding one allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, object? payload = null, int generation = 0)
    {
        Kind = kind;
        Duration = seconds;
        Payload = payload;
        Generation = generation;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }
    internal object? Payload { get; }
    internal int Generation { get; }

    /// <summary>Resume on the routine pass of the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Resume on the first routine pass at which this many scaled seconds have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume after this many unscaled seconds; runs while the time scale is 0.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume after this frame's late work and drawing, before deferred destruction.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);

    /// <summary>Resume on the first routine pass at which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);

    /// <summary>Resume once another routine has finished or been stopped.</summary>
    public static Wait For(RoutineHandle routine) => new(WaitKind.Routine, 0f, routine.Record, routine.Generation);
}
