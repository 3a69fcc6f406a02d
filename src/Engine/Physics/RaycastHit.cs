using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a ray or a cast sphere first met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>The contact point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the contact, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray (or the sphere's centre) travelled to the contact.</summary>
    public float Distance;
}

/// <summary>Layer masks for queries: bit n stands for objects of layer n.</summary>
public static class Layers
{
    public const int All = -1;

    public static int Mask(int layer)
    {
        if ((uint)layer > 31u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        return 1 << layer;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31u && (mask & (1 << layer)) != 0;
}
