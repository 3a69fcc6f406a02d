namespace Game.Stealth;

/// <summary>
/// A watcher's growing certainty, 0 to 1: it rises while the player is in view, the faster the
/// closer he is, the nearer the middle of her view and when he runs; it drains while he is not in
/// view. At 1 the player is spotted.
/// </summary>
public sealed class Suspicion
{
    /// <summary>Seconds in view to be spotted at the edge of sight, in the middle of her view, walking.</summary>
    public float SecondsToSpotFar = 1.6f;

    /// <summary>Seconds in view to be spotted right in front of her, walking.</summary>
    public float SecondsToSpotNear = 0.35f;

    /// <summary>Seconds out of view for a full meter to drain.</summary>
    public float SecondsToForget = 3f;

    /// <summary>How much slower the meter fills when he is at the side edge of her view than in its middle.</summary>
    public float EdgeSlowdown = 2f;

    /// <summary>How much faster the meter fills while he runs than while he walks or stands.</summary>
    public float RunningSpeedup = 1.6f;

    public float Level { get; private set; }

    public bool IsSpotted => Level >= 1f;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds. With the player seen at <paramref name="closeness"/>
    /// (0 at the edge of her reach, 1 at her feet) and <paramref name="centred"/> (0 at the side edge
    /// of her view, 1 straight ahead), running or not, the meter rises; with <paramref name="seen"/>
    /// false it drains.
    /// </summary>
    public void Step(float dt, bool seen, float closeness, float centred = 1f, bool running = false)
    {
        if (dt <= 0f) return;
        if (!seen)
        {
            Level = MathF.Max(0f, Level - dt / MathF.Max(SecondsToForget, 1e-3f));
            return;
        }
        Level = MathF.Min(1f, Level + dt / SecondsToSpot(closeness, centred, running));
    }

    /// <summary>Seconds a player held in view like this takes to fill an empty meter.</summary>
    public float SecondsToSpot(float closeness, float centred, bool running)
    {
        var seconds = SecondsToSpotFar + (SecondsToSpotNear - SecondsToSpotFar) * Math.Clamp(closeness, 0f, 1f);
        seconds *= 1f + (MathF.Max(EdgeSlowdown, 1f) - 1f) * (1f - Math.Clamp(centred, 0f, 1f));
        if (running) seconds /= MathF.Max(RunningSpeedup, 1f);
        return MathF.Max(seconds, 1e-3f);
    }

    /// <summary>Raises the meter to at least <paramref name="level"/> (a noise she turned to).</summary>
    public void AtLeast(float level) => Level = MathF.Max(Level, Math.Clamp(level, 0f, 1f));

    public void Set(float level) => Level = Math.Clamp(level, 0f, 1f);
}
