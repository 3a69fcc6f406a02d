using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A volume on an object: solid colliders stop the player's character and the camera; triggers
/// block nothing and report enter and exit to the components of both objects.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>
    /// A body (an object and what is under it) whose moves this solid collider does not stop, as
    /// if it were not there for that body and what follows it; rays and every other mover still meet it.
    /// </summary>
    public Transform? LetsThrough { get; set; }

    /// <summary>Offset of the volume's centre from the object, in its local space.</summary>
    public Vector3 Center;

    private protected Collider() { }

    /// <summary>The world-space box around the volume.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether the collider takes part in physics now: enabled on an active object.</summary>
    public bool IsRegistered => PhysicsId != 0;

    /// <summary>
    /// Nonzero while registered with the physics world; a fresh number at each registration, so
    /// an overlap that began before a disable is never mistaken for one that goes on after it.
    /// </summary>
    internal int PhysicsId { get; set; }

    internal abstract WorldShape GetWorldShape();

    // The shape in world space and the box round it, redone only when the transform or a size
    // field changed: most colliders are walls and furniture that never move, and physics reads
    // each one every step and at every query.
    private WorldShape shape;
    private Bounds shapeBounds;
    private int shapeVersion = -1;
    private Vector4 shapeInputA, shapeInputB;

    /// <summary>The volume in world space as it stands now; cached while nothing it depends on changes.</summary>
    internal WorldShape CurrentShape
    {
        get
        {
            RefreshShape();
            return shape;
        }
    }

    /// <summary>The box round <see cref="CurrentShape"/>; what queries test first, without copying the shape.</summary>
    internal Bounds CurrentBounds
    {
        get
        {
            RefreshShape();
            return shapeBounds;
        }
    }

    /// <summary>The shape as the last read of <see cref="CurrentShape"/> or <see cref="CurrentBounds"/> found it.</summary>
    internal ref readonly WorldShape LastShape => ref shape;

    private void RefreshShape()
    {
        var version = Transform.WorldVersion;
        ShapeInputs(out var a, out var b);
        if (version == shapeVersion && a == shapeInputA && b == shapeInputB) return;
        shape = GetWorldShape();
        shapeBounds = shape.Bounds;
        ShapeVersion++;
        shapeVersion = version;
        shapeInputA = a;
        shapeInputB = b;
    }

    /// <summary>Counts the times <see cref="CurrentShape"/> was redone: unchanged, the collider has not moved or changed.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The collider's own fields that its shape depends on, packed for comparison.</summary>
    private protected abstract void ShapeInputs(out Vector4 a, out Vector4 b);

    protected internal override void OnEnabled()
    {
        var problem = CheckDimensions();
        if (problem != null) throw new InvalidOperationException($"{GetType().Name} on '{Name}': {problem}");
        World.GetSystem<PhysicsWorld>().Register(this);
    }

    /// <summary>What is wrong with the collider's size fields, or null when they make a volume.</summary>
    private protected abstract string? CheckDimensions();

    private protected static bool IsSize(float v) => v >= 0f && float.IsFinite(v);

    protected internal override void OnDisabled() => World.GetSystem<PhysicsWorld>().Unregister(this);
}

/// <summary>A box of <see cref="Size"/> (before the object's scale), turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Content.NotNegative]
    public Vector3 Size = Vector3.One;

    private protected override string? CheckDimensions() =>
        IsSize(Size.X) && IsSize(Size.Y) && IsSize(Size.Z) ? null : $"Size is {Size}; each side must be 0 or more.";

    private protected override void ShapeInputs(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Center, 0f);
        b = new Vector4(Size, 0f);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var h = Size * 0.5f;
            // Half extents of a rotated, scaled box along the world axes.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c - e, c + e);
        }
    }

    internal override WorldShape GetWorldShape()
    {
        var m = Transform.LocalToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        var h = Size * 0.5f;
        return new WorldShape
        {
            Type = ShapeType.Box,
            A = Vector3.Transform(Center, m),
            AxisX = sx > 0f ? x / sx : Vector3.UnitX,
            AxisY = sy > 0f ? y / sy : Vector3.UnitY,
            AxisZ = sz > 0f ? z / sz : Vector3.UnitZ,
            Half = Vector3.Abs(new Vector3(h.X * sx, h.Y * sy, h.Z * sz)),
        };
    }
}

public sealed class SphereCollider : Collider
{
    [Content.NotNegative]
    public float Radius = 0.5f;

    private protected override string? CheckDimensions() => IsSize(Radius) ? null : $"Radius is {Radius}; it must be 0 or more.";

    private protected override void ShapeInputs(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Center, Radius);
        b = Vector4.Zero;
    }

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var r = WorldRadius;
            return new Bounds(c - new Vector3(r), c + new Vector3(r));
        }
    }

    internal override WorldShape GetWorldShape()
    {
        var c = Transform.TransformPoint(Center);
        return new WorldShape { Type = ShapeType.Sphere, A = c, B = c, Radius = MathF.Abs(WorldRadius) };
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule of <see cref="Height"/> end to end along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [Content.NotNegative]
    public float Radius = 0.5f;
    [Content.NotNegative]
    public float Height = 2f;
    public CapsuleAxis Direction = CapsuleAxis.Y;

    private protected override string? CheckDimensions() =>
        !IsSize(Radius) ? $"Radius is {Radius}; it must be 0 or more." :
        !IsSize(Height) ? $"Height is {Height}; it must be 0 or more." : null;

    private protected override void ShapeInputs(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Center, Radius);
        b = new Vector4(Height, (float)Direction, 0f, 0f);
    }

    /// <summary>The centres of the two end spheres and the radius, in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            var axis = Direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
            var along = Direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
            var across = Direction switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
            var r = Radius * across;
            var half = MathF.Max(0f, Height * along * 0.5f - r);
            var c = Transform.TransformPoint(Center);
            var dir = Transform.TransformDirection(axis);
            return (c - dir * half, c + dir * half, r);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var (a, b, r) = WorldSegment;
            return new Bounds(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    internal override WorldShape GetWorldShape()
    {
        var (a, b, r) = WorldSegment;
        return new WorldShape { Type = a == b ? ShapeType.Sphere : ShapeType.Capsule, A = a, B = b, Radius = MathF.Abs(r) };
    }
}
