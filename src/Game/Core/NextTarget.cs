using System.Diagnostics.CodeAnalysis;

namespace Game.Core;

/// <summary>
/// What the instruction on the HUD asks the player to reach next: of the live guide markers and
/// the live objects of the step that instruction asks for (an item, a place for one, a lock, a
/// step volume), the one nearest to him. Doors are never it: they only stand on the way.
/// </summary>
public sealed class NextTarget
{
    private readonly List<Interactables> interactables = new(64);
    private readonly List<Interaction.Interaction> steps = new(32);
    private readonly List<WaypointCollider> markers = new(16);

    /// <summary>Looks the running level over from <paramref name="from"/>; false when there is no level or nothing of its current step is live.</summary>
    public bool Find(World world, Vector3 from, [NotNullWhen(true)] out SceneObject? target)
    {
        target = null;
        var levels = LevelManager.Instance;
        if (!levels.Exists() || !levels.currentLevel.Exists()) return false;
        var step = levels.currentLevel.CurrentInstruction;
        var best = float.MaxValue;

        markers.Clear();
        world.Objects.FindComponents(markers);
        foreach (var marker in markers) Consider(marker, from, ref target, ref best);

        interactables.Clear();
        world.Objects.FindComponents(interactables);
        foreach (var item in interactables)
            if (item is not DoorManual && item.StepNum == step) Consider(item, from, ref target, ref best);

        steps.Clear();
        world.Objects.FindComponents(steps);
        foreach (var volume in steps)
            if (volume.stepNum == step) Consider(volume, from, ref target, ref best);

        return target != null;
    }

    private static void Consider(Component candidate, Vector3 from, ref SceneObject? target, ref float best)
    {
        if (!candidate.IsActiveAndEnabled) return;
        var distance = Vector3.DistanceSquared(candidate.Transform.Position, from);
        if (distance >= best) return;
        best = distance;
        target = candidate.SceneObject;
    }
}
