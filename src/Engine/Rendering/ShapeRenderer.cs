using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum ShapeKind
{
    Box,
    Plane,
    Sphere,
    Cylinder,
    Capsule,
    Mesh,
}

/// <summary>
/// A surface drawn over a shape's colour: a pattern in world metres on each face (so a long wall
/// and a short one show the same boards or tiles), or a glow that ignores the light and lights
/// what is near it.
/// </summary>
public enum SurfaceMaterial
{
    Plain,

    /// <summary>Floor boards, 18 cm wide, with staggered ends and grain.</summary>
    Wood,

    /// <summary>40 cm tiles with grout lines.</summary>
    Tiles,

    /// <summary>A fine speckled pile.</summary>
    Carpet,

    /// <summary>Painted plaster: a faint roller cloud.</summary>
    Paint,

    /// <summary>Stripes with a small dot.</summary>
    Wallpaper,

    /// <summary>Wipe-clean wall panels: seams every 1.2 m and a rail at waist height.</summary>
    Panels,

    /// <summary>30 cm squares, light and dark.</summary>
    Checker,

    /// <summary>Brushed streaks.</summary>
    Metal,

    /// <summary>A woven cloth.</summary>
    Fabric,

    /// <summary>Lit from within: drawn at full colour, and it lights the room around it (screens, lamps).</summary>
    Glow,
}

/// <summary>
/// What the window draws for an object: a primitive of <see cref="Size"/> (metres, before the
/// object's scale) in <see cref="Color"/>, centred on the object, or a mesh file from content.
/// </summary>
public sealed class ShapeRenderer : Component, ITransformListener
{
    // What the shape's box is made of is set through properties, so that the shapes' index hears
    // of a change to a shape it keeps filed as standing still.
    [Content.DesignerField(Name = nameof(Shape))] private ShapeKind shape = ShapeKind.Box;
    [Content.DesignerField(Name = nameof(Size))] private Vector3 size = Vector3.One;
    [Content.DesignerField(Name = nameof(Center))] private Vector3 center;

    public ShapeKind Shape
    {
        get => shape;
        set
        {
            var changed = shape != value;
            shape = value;
            if (changed) StillIn?.Moved(this);
        }
    }

    /// <summary>Box: full extents. Plane: x and z extents. Sphere: x is the diameter. Cylinder and capsule: x diameter, y height.</summary>
    public Vector3 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    /// <summary>Offset of the shape's centre from the object, in its local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => Set(ref center, value);
    }

    private void Set(ref Vector3 field, Vector3 value)
    {
        var changed = field != value;
        field = value;
        if (changed) StillIn?.Moved(this);
    }

    public Color Color = Color.White;

    /// <summary>Content path of a mesh for <see cref="ShapeKind.Mesh"/>.</summary>
    public string Mesh = "";

    /// <summary>Whether the camera may fade this out when it stands between the camera and the player.</summary>
    public bool Occludes = true;

    public SurfaceMaterial Material = SurfaceMaterial.Plain;

    /// <summary>Size of the material's pattern against its design (0.5 draws boards or tiles half as big).</summary>
    public float MaterialScale = 1f;

    // The box round the shape in world space, redone only when the transform or a size field
    // changed: the camera asks every shape for it every frame, and most never move.
    private Physics.Bounds worldBounds;
    private int boundsVersion = -1;
    private ShapeKind boundsShape;
    private Vector3 boundsSize, boundsCenter;

    /// <summary>The registry that keeps this shape filed as still, while it does.</summary>
    internal ShapeRegistry? StillIn { get; set; }

    /// <summary>Where the registry keeps this shape while it is filed as still, or -1.</summary>
    internal int StillHandle { get; set; } = -1;

    /// <summary>Where the registry lists this shape among those not filed, or -1.</summary>
    internal int MovingIndex { get; set; } = -1;

    /// <summary>Looks in a row in which the registry saw the shape's box unchanged, while it is not filed.</summary>
    internal int QuietFrames { get; set; }

    /// <summary>The box the registry last saw, while it is not filed.</summary>
    internal Physics.Bounds SeenBounds { get; set; }

    void ITransformListener.TransformMoved() => StillIn?.Moved(this);

    protected internal override void OnEnabled() => World.GetSystem<ShapeRegistry>().Add(this);
    protected internal override void OnDisabled() => World.GetSystem<ShapeRegistry>().Remove(this);

    /// <summary>The world-space box round the shape as it stands now.</summary>
    public Physics.Bounds WorldBounds
    {
        get
        {
            var version = Transform.WorldVersion;
            if (version != boundsVersion || Shape != boundsShape || Size != boundsSize || Center != boundsCenter) RedoBounds(version);
            return worldBounds;
        }
    }

    private void RedoBounds(int version)
    {
        worldBounds = ShapeGeometry.WorldBounds(this);
        boundsVersion = version;
        boundsShape = Shape;
        boundsSize = Size;
        boundsCenter = Center;
    }
}
