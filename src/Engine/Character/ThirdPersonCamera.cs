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
/// <para>Every tall shape that stands between the camera and the character or the floor around
/// him (within <see cref="CutawayRadius"/>) is listed in <see cref="Occluding"/>, so the window
/// can cut it down to <see cref="CutawayTop"/> (upright boxes: walls, lintels, cabinets) or fade
/// it: the room he stands in stays in view, not just the piece of wall over him. Only drawing
/// needs that list, so it is worked out when first read after an update, not by every update.</para>
/// </summary>
public sealed partial class ThirdPersonCamera : Component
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

    /// <summary>Metres around the character's feet whose floor walls must not hide either.</summary>
    public float CutawayRadius = 2f;

    /// <summary>Height above the character's feet that walls in the way are cut down to.</summary>
    public float CutawayHeight = 0.45f;

    /// <summary>Shapes whose top is lower than this above the character's feet are furniture he is seen over, and never cut.</summary>
    public float CutawayMinTop = 1.2f;

    /// <summary>
    /// Degrees the view is tilted up from the pivot, so the character sits below the middle of the
    /// screen and more of what lies ahead of him shows under the HUD's top panels.
    /// </summary>
    public float FramingPitch;

    private const int RingPoints = 8;
    private const int SilhouettePoints = 3;
    private readonly List<ShapeRenderer> occluding = new();
    private readonly Vector3[] ring = new Vector3[RingPoints];
    private readonly Bounds[] ringBoxes = new Bounds[RingPoints];

    // Pivot, chest and feet: the points of the character that sight lines run to.
    private readonly Vector3[] silhouette = new Vector3[SilhouettePoints];
    private readonly Bounds[] silhouetteBoxes = new Bounds[SilhouettePoints];
    private readonly List<Collider> overlaps = new();
    private readonly List<Collider> ringSolids = new();
    private readonly List<WorldShape> ringShapes = new();
    private readonly List<Bounds> ringShapeBoxes = new();
    private readonly List<ShapeRenderer> nearShapes = new();
    private float currentPitch;
    private float currentDistance = -1f;
    private bool placed;

    // Where the last update left the camera and the character, for the occluder search it owes.
    private bool occludersDue;
    private Vector3 sightFrom, sightPivot, sightFeet;
    private Transform? sightIgnore;

    public ICharacterInput? Input { get; set; }

    /// <summary>Current turn about the vertical, degrees.</summary>
    public float Yaw { get; set; }

    public float CurrentPitch => currentPitch;

    /// <summary>Distance from the pivot after the last update, shorter than <see cref="Distance"/> when a wall is in the way.</summary>
    public float CurrentDistance => currentDistance;

    /// <summary>
    /// Shapes with <see cref="ShapeRenderer.Occludes"/> set that rise above <see cref="CutawayMinTop"/>
    /// and stand between the camera and the character or the floor around him, in creation order:
    /// seen from where the last update placed the camera and the character, among the shapes and
    /// solids as they stand at the first read after that update. The window cuts them down or
    /// fades them (see <see cref="ShapeGeometry.CutDown"/>).
    /// </summary>
    public IReadOnlyList<ShapeRenderer> Occluding
    {
        get
        {
            if (occludersDue)
            {
                occludersDue = false;
                FindOccluders();
            }
            return occluding;
        }
    }

    /// <summary>World height that the shapes in <see cref="Occluding"/> are cut down to.</summary>
    public float CutawayTop { get; private set; }

    protected internal override void OnStart()
    {
        if (!(Distance >= 0f)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': Distance is {Distance}; it must be 0 or more.");
        if (!(CollisionRadius >= 0f)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': CollisionRadius is {CollisionRadius}; it must be 0 or more.");
        if (!(MinPitch <= MaxPitch)) throw new InvalidOperationException($"ThirdPersonCamera on '{Name}': MinPitch {MinPitch} is above MaxPitch {MaxPitch}.");
        Input ??= new DeviceCharacterInput(World.Input);
        currentPitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        if (Target.Exists()) Yaw = Angles.ToEuler(Target.Rotation).Y;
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
        var pivot = Target.Position + new Vector3(0f, Height, 0f);
        var ignore = Ignored;

        var physics = World.GetSystem<PhysicsWorld>();
        var wanted = Distance;
        if (Distance > 0f && physics.SphereCast(pivot, CollisionRadius, back, out var hit, Distance, CollisionMask, false, ignore))
            wanted = SeeThroughWalls ? ClearDistance(physics, pivot, back, hit.Distance, ignore) : hit.Distance;
        var firstPlacement = !placed;
        if (!placed || wanted <= currentDistance) currentDistance = wanted;
        else currentDistance = MathF.Min(wanted, currentDistance + ReturnSpeed * dt);
        placed = true;

        Transform.Position = pivot + back * currentDistance;
        UpdateFramingShift(Transform.Position, Target.Position, dt, firstPlacement);
        Transform.Rotation = FramingPitch + FramingShift == 0f ? rotation : ViewRotation(FramingShift);
        sightFrom = Transform.Position;
        sightPivot = pivot;
        sightFeet = Target.Position;
        sightIgnore = ignore;
        CutawayTop = sightFeet.Y + CutawayHeight;
        occludersDue = true;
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

    private void FindOccluders()
    {
        occluding.Clear();
        // A camera taken out of the world since its update has nothing left to look through.
        if (IsDestroyed || sightIgnore == null) return;
        var physics = World.GetSystem<PhysicsWorld>();
        var (from, pivot, feet, ignore) = (sightFrom, sightPivot, sightFeet, sightIgnore);
        if (Vector3.DistanceSquared(from, pivot) < 1e-8f) return;
        // The floor round him, up to the first solid thing each way: his room, not the next one.
        var low = feet + new Vector3(0f, CutawayHeight, 0f);
        // One gather of the solids within reach (and a centimetre more, so rounding in a ray's
        // direction can never leave out what the ray itself would test) serves all the ring's rays.
        var around = new Vector3(CutawayRadius + 0.01f, 0.01f, CutawayRadius + 0.01f);
        ringSolids.Clear();
        ringShapes.Clear();
        ringShapeBoxes.Clear();
        physics.CollectSolids(new Bounds(low - around, low + around), CollisionMask, ignore, ringSolids, ringShapes, ringShapeBoxes);
        for (var k = 0; k < RingPoints; k++)
        {
            var angle = k * MathF.Tau / RingPoints;
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var reach = CutawayRadius;
            if (PhysicsWorld.CastAmong(ringShapes, ringShapeBoxes, low, 0f, direction, CutawayRadius, out var hit)) reach = MathF.Max(hit - 0.05f, 0f);
            ring[k] = low + direction * reach;
        }
        // Every sight line lies inside the box round its ends: a shape outside it hides nothing,
        // which spares the segment tests for nearly all of them.
        var sightBox = new Bounds(Vector3.Min(from, Vector3.Min(pivot, low)), Vector3.Max(from, Vector3.Max(pivot, low)));
        for (var k = 0; k < RingPoints; k++) sightBox = new Bounds(Vector3.Min(sightBox.Min, ring[k]), Vector3.Max(sightBox.Max, ring[k]));
        sightBox = sightBox.Expand(OcclusionRadius);
        // The box round each sight line, a little larger than rounding could ever need: a shape
        // outside it cannot cross that line, which spares most of the exact tests.
        var mid = Vector3.Lerp(low, pivot, 0.5f);
        silhouette[0] = pivot;
        silhouette[1] = mid;
        silhouette[2] = low;
        for (var k = 0; k < SilhouettePoints; k++) silhouetteBoxes[k] = LineBox(from, silhouette[k]);
        for (var k = 0; k < RingPoints; k++) ringBoxes[k] = LineBox(from, ring[k]);
        var lowest = feet.Y + MathF.Max(CutawayMinTop, CutawayHeight);
        nearShapes.Clear();
        // Taken in the registry's own order: the few in the way are put in creation order as they are listed.
        World.GetSystem<ShapeRegistry>().Near(sightBox, nearShapes, inCreationOrder: false);
        for (var i = 0; i < nearShapes.Count; i++)
        {
            var s = nearShapes[i];
            // Live shapes only are listed, so a destroyed one is all that is left to skip.
            if (!s.Occludes || s.IsDestroyed) continue;
            var bounds = s.WorldBounds;
            if (bounds.Max.Y <= lowest || !bounds.Intersects(sightBox)) continue;
            if (s.Transform.IsChildOf(ignore) || !Layers.Contains(OcclusionMask, s.SceneObject.Layer)) continue;
            if (!InTheWay(s, bounds, from)) continue;
            var at = occluding.Count;
            while (at > 0 && occluding[at - 1].CreationIndex > s.CreationIndex) at--;
            occluding.Insert(at, s);
        }
    }

    /// <summary>
    /// Whether a shape's box crosses a sight line from the camera to the character's silhouette
    /// (pivot, chest, feet, widened by <see cref="OcclusionRadius"/>) or to the floor on a ring
    /// round him that stops at the walls of his room (scenery only).
    /// </summary>
    private bool InTheWay(ShapeRenderer shape, in Bounds bounds, Vector3 from)
    {
        var wide = bounds.Expand(OcclusionRadius);
        for (var k = 0; k < SilhouettePoints; k++)
            if (wide.Intersects(silhouetteBoxes[k]) && ShapeGeometry.SegmentHitsBounds(wide, from, silhouette[k])) return true;
        for (var k = 0; k < RingPoints; k++)
            if (bounds.Intersects(ringBoxes[k]) && ShapeGeometry.SegmentHitsBounds(bounds, from, ring[k])) return !IsCharacter(shape);
        return false;
    }

    private static Bounds LineBox(Vector3 a, Vector3 b) => new Bounds(Vector3.Min(a, b), Vector3.Max(a, b)).Expand(0.01f);

    /// <summary>Someone walking about near him hides no room: characters are cut only when they cover him.</summary>
    private static bool IsCharacter(ShapeRenderer shape) =>
        shape.SceneObject.GetComponentInParent<Navigation.NavAgent>() != null || shape.SceneObject.GetComponentInParent<ThirdPersonCharacter>() != null;
}
