namespace Game.Services;

/// <summary>
/// The services made in the first scenes and kept for the whole run: the first one created takes
/// its slot and its object stays across scene loads; a copy that a later scene brings removes its
/// own object.
/// </summary>
internal static class FirstOfRun
{
    /// <summary>True when <paramref name="candidate"/> is the one of the run (now or already); false when it was a copy and its object is gone.</summary>
    public static bool Claim<T>(WorldLocal<T?> slot, T candidate) where T : Component
    {
        var held = slot.ValueOr(default);
        if (held.Exists() && held != candidate)
        {
            candidate.World.Destroy(candidate.SceneObject);
            return false;
        }
        slot.Value = candidate;
        candidate.World.KeepAcrossLoads(candidate.SceneObject);
        return true;
    }
}
