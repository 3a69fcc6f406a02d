namespace Game.Stealth;

/// <summary>
/// A watcher's growing certainty, 0 to 1: it rises while the player is in view, the faster the
/// closer he is, and drains while he is not. At 1 the player is spotted.
/// </summary>
public sealed class Suspicion
{
    /// <summary>Seconds in view to be spotted at the edge of sight.</summary>
    public float SecondsToSpotFar = 1.6f;

    /// <summary>Seconds in view to be spotted right in front of her.</summary>
    public float SecondsToSpotNear = 0.35f;

    /// <summary>Seconds out of view for a full meter to drain.</summary>
    public float SecondsToForget = 3f;

    public float Level { get; private set; }

    public bool IsSpotted => Level >= 1f;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: with the player seen at <paramref name="closeness"/>
    /// (0 at the edge of sight, 1 at her feet) the meter rises, with <paramref name="seen"/> false it drains.
    /// </summary>
    public void Step(float dt, bool seen, float closeness)
    {
        if (dt <= 0f) return;
        if (seen)
        {
            var seconds = SecondsToSpotFar + (SecondsToSpotNear - SecondsToSpotFar) * Math.Clamp(closeness, 0f, 1f);
            Level = MathF.Min(1f, Level + dt / MathF.Max(seconds, 1e-3f));
        }
        else
        {
            Level = MathF.Max(0f, Level - dt / MathF.Max(SecondsToForget, 1e-3f));
        }
    }

    /// <summary>Raises the meter to at least <paramref name="level"/> (a noise she turned to).</summary>
    public void AtLeast(float level) => Level = MathF.Max(Level, Math.Clamp(level, 0f, 1f));

    public void Set(float level) => Level = Math.Clamp(level, 0f, 1f);
}
