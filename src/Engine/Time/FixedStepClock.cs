namespace Engine.Time;

/// <summary>A frame source that always reports the same step, so headless runs replay exactly.</summary>
public sealed class FixedStepClock
{
    public FixedStepClock(float step = 1f / 60f)
    {
        if (!(step > 0f)) throw new ArgumentOutOfRangeException(nameof(step), step, "A step is more than 0 seconds.");
        Step = step;
    }

    public float Step { get; }

    public float NextDelta() => Step;
}
