namespace Engine.Routines;

/// <summary>
/// Refers to one run of a routine. Records are pooled, so the handle keeps the generation it was
/// issued for and goes stale when that run ends.
/// </summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(RoutineRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    internal RoutineRecord? Record { get; }
    internal int Generation { get; }

    public bool IsRunning => Record != null && Record.Generation == Generation && Record.Alive;
}
