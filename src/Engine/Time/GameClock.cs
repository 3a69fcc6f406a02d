namespace Engine.Time;

/// <summary>
/// The world's clocks. The frame delta is the real delta clamped to <see cref="MaxDelta"/>, times
/// <see cref="TimeScale"/>; a time scale of 0 freezes every scaled clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game will simulate; a stall beyond it is dropped.</summary>
    public const float MaxDelta = 1f / 3f;

    /// <summary>Physics runs at 50 Hz of scaled time.</summary>
    public const float FixedDelta = 0.02f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale is 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Clamped real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began, in double so that long runs keep their precision.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxDelta);
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
