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
/// What the window draws for an object: a primitive of <see cref="Size"/> (metres, before the
/// object's scale) in <see cref="Color"/>, centred on the object, or a mesh file from content.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Box;

    /// <summary>Box: full extents. Plane: x and z extents. Sphere: x is the diameter. Cylinder and capsule: x diameter, y height.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in its local space.</summary>
    public Vector3 Center;

    public Color Color = Color.White;

    /// <summary>Content path of a mesh for <see cref="ShapeKind.Mesh"/>.</summary>
    public string Mesh = "";

    /// <summary>Whether the camera may fade this out when it stands between the camera and the player.</summary>
    public bool Occludes = true;
}
