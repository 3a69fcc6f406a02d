using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Character;

/// <summary>
/// Orbits <see cref="Target"/> at <see cref="Distance"/> behind a pivot <see cref="Height"/> above
/// it, turned by the look input with its tilt clamped. A sphere cast from the pivot back to the
/// wanted place pulls the camera in front of any solid collider, so it never ends inside a wall;
/// it eases back out when the way clears. Runs in late update, after the character has moved.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    public Transform? Target;
    public float Distance = 4f;
    public float Height = 1.6f;

    /// <summary>Starting tilt, degrees looking down at the pivot.</summary>
    public float Pitch = 15f;
    public float MinPitch = -20f;
    public float MaxPitch = 70f;

    /// <summary>Radius of the sphere the camera keeps clear of walls.</summary>
    public float CollisionRadius = 0.2f;

    /// <summary>Metres per second the camera moves back out once a wall no longer holds it in.</summary>
    public float ReturnSpeed = 6f;

    public int CollisionMask = Layers.All;

    /// <summary>
    /// When set, walls between the camera and the pivot do not pull the camera in: they are listed
    /// in <see cref="Occluding"/> for the window to fade, and the camera moves in only as far as it
    /// must to stand clear of solid colliders. Suits a high camera looking over low walls.
    /// </summary>
    public bool SeeThroughWalls;

    /// <summary>Layers whose shapes are listed in <see cref="Occluding"/> when they stand between the camera and the target.</summary>
    public int OcclusionMask = Layers.All;

    /// <summary>Half the width of the character's silhouette that walls must not hide.</summary>
    public float OcclusionRadius = 0.35f;

    private readonly List<ShapeRenderer> occluding = new();
    private readonly List<Collider> overlaps = new();
    private float currentPitch;
    private float currentDistance = -1f;
    private bool placed;

    public ICharacterInput? Input { get; set; }

    /// <summary>Current turn about the vertical, degrees.</summary>
    public float Yaw { get; set; }

    public float CurrentPitch => currentPitch;

    /// <summary>Distance from the pivot after the last update, shorter than <see cref="Distance"/> when a wall is in the way.</summary>
    public float CurrentDistance => currentDistance;

    /// <summary>
    /// Shapes with <see cref="ShapeRenderer.Occludes"/> set whose objects carry a solid collider
    /// between the camera and the pivot after the last update; the window may fade them.
    /// </summary>
    public IReadOnlyList<ShapeRenderer> Occluding => occluding;

    protected internal override void OnStart()
    {
        if (!(Distance >= 0f)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': Distance is {Distance}; it must be 0 or more.");
        if (!(CollisionRadius >= 0f)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': CollisionRadius is {CollisionRadius}; it must be 0 or more.");
        if (!(MinPitch <= MaxPitch)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': MinPitch {MinPitch} is above MaxPitch {MaxPitch}.");
        Input ??= new DeviceCharacterInput(World.Input);
        currentPitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        if (Target.Exists()) Yaw = Angles.ToEuler(Target!.Rotation).Y;
    }

    protected internal override void OnLateUpdate()
    {
        if (!Target.Exists()) return;
        var dt = World.Clock.DeltaTime;
        if (dt > 0f)
        {
            var look = (Input ??= new DeviceCharacterInput(World.Input)).Look(dt);
            Yaw = Angles.Wrap360(Yaw - look.X);
            currentPitch = Math.Clamp(currentPitch + look.Y, MinPitch, MaxPitch);
        }
        var rotation = Angles.FromEuler(-currentPitch, Yaw, 0f);
        var back = -Vector3.Transform(Angles.Forward, rotation);
        var pivot = Target!.Position + new Vector3(0f, Height, 0f);
        var ignore = Ignored;

        var physics = World.GetSystem<PhysicsWorld>();
        var wanted = Distance;
        if (Distance > 0f && physics.SphereCast(pivot, CollisionRadius, back, out var hit, Distance, CollisionMask, false, ignore))
            wanted = SeeThroughWalls ? ClearDistance(physics, pivot, back, hit.Distance, ignore) : hit.Distance;
        if (!placed || wanted <= currentDistance) currentDistance = wanted;
        else currentDistance = MathF.Min(wanted, currentDistance + ReturnSpeed * dt);
        placed = true;

        Transform.Position = pivot + back * currentDistance;
        Transform.Rotation = rotation;
        FindOccluders(physics, pivot, ignore);
    }

    /// <summary>
    /// The farthest distance up to <see cref="Distance"/>, in steps back towards the first hit,
    /// at which the camera's sphere overlaps no solid collider.
    /// </summary>
    private float ClearDistance(PhysicsWorld physics, Vector3 pivot, Vector3 back, float firstHit, Transform ignore)
    {
        const int Steps = 16;
        for (var i = 0; i <= Steps; i++)
        {
            var d = Distance - (Distance - firstHit) * i / Steps;
            overlaps.Clear();
            if (physics.OverlapSphere(pivot + back * d, CollisionRadius, overlaps, CollisionMask, false, ignore) == 0) return d;
        }
        return firstHit;
    }

    /// <summary>The character the target belongs to, else the target itself: never a wall to the camera.</summary>
    private Transform Ignored => Target!.SceneObject.GetComponentInParent<ThirdPersonCharacter>()?.Transform ?? Target!;

    private void FindOccluders(PhysicsWorld physics, Vector3 pivot, Transform ignore)
    {
        occluding.Clear();
        var from = Transform.Position;
        if (Vector3.DistanceSquared(from, pivot) < 1e-8f) return;
        // A body-wide sweep down to the feet: a low wall can hide the legs while the head stays in view.
        var feet = Target!.Position + new Vector3(0f, OcclusionRadius, 0f);
        overlaps.Clear();
        physics.OverlapCapsule(Vector3.Lerp(from, pivot, 0.05f), pivot, OcclusionRadius, overlaps, OcclusionMask, false, ignore);
        physics.OverlapCapsule(Vector3.Lerp(from, feet, 0.05f), feet, OcclusionRadius, overlaps, OcclusionMask, false, ignore);
        for (var i = 0; i < overlaps.Count; i++) AddShapes(overlaps[i].Transform);
    }

    private void AddShapes(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ShapeRenderer { Occludes: true } s && s.IsActiveAndEnabled && !occluding.Contains(s)) occluding.Add(s);
        for (var i = 0; i < t.ChildCount; i++) AddShapes(t.GetChild(i));
    }
}
