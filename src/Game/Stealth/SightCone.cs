namespace Game.Stealth;

/// <summary>
/// What a watcher's eyes take in: a cone on the ground plane (its full angle and its reach) and a
/// clear line through the physics world. Pure queries; the watcher decides what they mean.
/// </summary>
public static class SightCone
{
    /// <summary>
    /// Whether <paramref name="target"/> lies within <paramref name="range"/> metres of
    /// <paramref name="eye"/> on the ground and within half of <paramref name="fullAngle"/> degrees
    /// of <paramref name="forward"/>. Heights are ignored: a person ducking is still in the cone.
    /// </summary>
    public static bool Contains(Vector3 eye, Vector3 forward, float fullAngle, float range, Vector3 target)
    {
        var dx = target.X - eye.X;
        var dz = target.Z - eye.Z;
        var distanceSquared = dx * dx + dz * dz;
        if (distanceSquared > range * range) return false;
        if (distanceSquared < 1e-6f) return true;
        var fx = forward.X;
        var fz = forward.Z;
        var forwardLength = MathF.Sqrt(fx * fx + fz * fz);
        if (forwardLength < 1e-6f) return false;
        var cos = (dx * fx + dz * fz) / (MathF.Sqrt(distanceSquared) * forwardLength);
        return cos >= MathF.Cos(fullAngle * 0.5f * Angles.Deg2Rad);
    }

    /// <summary>
    /// Whether nothing solid stands between <paramref name="eye"/> and <paramref name="target"/>,
    /// other than the colliders under <paramref name="targetRoot"/> (the body being looked at).
    /// Walls, closed door leaves and furniture block; trigger volumes never do.
    /// </summary>
    public static bool HasLineOfSight(PhysicsWorld physics, Vector3 eye, Vector3 target, Transform targetRoot)
    {
        var offset = target - eye;
        var distance = offset.Length();
        if (distance < 1e-4f) return true;
        var direction = offset / distance;
        if (!physics.Raycast(eye, direction, out var hit, distance)) return true;
        return hit.Collider.Transform.IsChildOf(targetRoot);
    }
}
