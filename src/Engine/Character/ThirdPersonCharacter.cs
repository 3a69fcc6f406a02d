using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Character;

/// <summary>
/// Walks its object over floors by a two-axis input taken relative to the camera's yaw, turning
/// to face where it goes, falling under gravity and snapping down onto floors it walks off by a
/// little. Its body is the <see cref="CapsuleCollider"/> on the same object: solid colliders stop
/// it and it slides along them. Moves in Update on scaled time, so it stands still while time is frozen.
/// </summary>
public sealed class ThirdPersonCharacter : Component, Content.ICheckedFields
{
    public float WalkSpeed = 2f;
    public float RunSpeed = 4.5f;

    /// <summary>Degrees per second the character turns towards its movement.</summary>
    public float TurnSpeed = 720f;

    /// <summary>Downward acceleration in metres per second squared.</summary>
    public float Gravity = 20f;

    /// <summary>How far below its feet a floor may be and still be stepped down onto when walking on.</summary>
    public float GroundSnapDistance = 0.3f;

    /// <summary>Steepest floor, in degrees, the character stands on without sliding.</summary>
    public float MaxSlope = 50f;

    /// <summary>Layers of the solid colliders that stop the character.</summary>
    public int CollisionMask = Layers.All;

    /// <summary>The camera whose yaw turns "forward"; when unset, the main camera's.</summary>
    public Transform? CameraTransform;

    private readonly List<Collider> nearby = new();
    private readonly List<WorldShape> nearbyShapes = new();
    private CapsuleCollider? body;
    private Transform? orbitOf;
    private ThirdPersonCamera? orbit;
    private float verticalSpeed;

    /// <summary>Where the moves come from; the player's devices unless a bot or a test sets another.</summary>
    public ICharacterInput? Input { get; set; }

    /// <summary>Stood on a walkable floor at the end of the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Met something that is not a floor during the last move.</summary>
    public bool HitWall { get; private set; }

    /// <summary>Velocity over the last frame, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    protected internal override void OnStart()
    {
        // Content has been checked as it was built; a character made in code is checked here.
        CheckFields();
        Input ??= new DeviceCharacterInput(World.Input);
    }

    /// <summary>The speeds, turn, gravity and slope are in range and the body has some width.</summary>
    public void CheckFields()
    {
        Check(WalkSpeed >= 0f, nameof(WalkSpeed), WalkSpeed, "0 or more");
        Check(RunSpeed >= 0f, nameof(RunSpeed), RunSpeed, "0 or more");
        Check(TurnSpeed > 0f, nameof(TurnSpeed), TurnSpeed, "more than 0");
        Check(Gravity >= 0f, nameof(Gravity), Gravity, "0 or more");
        Check(GroundSnapDistance >= 0f, nameof(GroundSnapDistance), GroundSnapDistance, "0 or more");
        Check(MaxSlope > 0f && MaxSlope < 90f, nameof(MaxSlope), MaxSlope, "between 0 and 90 degrees");
        // Its moves are stepped by half the body's radius: a body without width could not move at all.
        var radius = Body.Radius;
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new InvalidOperationException($"The CapsuleCollider of '{Name}' has radius {radius}; a character needs a body with some width.");
    }

    protected internal override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        var input = Input ??= new DeviceCharacterInput(World.Input);
        var axes = input.Move;
        if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);

        CameraBasis(out var forward, out var right);
        var wish = right * axes.X + forward * axes.Y;
        var speed = input.Walk ? WalkSpeed : RunSpeed;
        if (wish.LengthSquared() > 1e-6f)
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, Angles.LookRotation(wish), TurnSpeed * dt);

        if (IsGrounded) verticalSpeed = 0f;
        verticalSpeed -= Gravity * dt;
        var start = Transform.Position;
        Move(wish * speed * dt + new Vector3(0f, verticalSpeed * dt, 0f));
        if (IsGrounded && verticalSpeed < 0f) verticalSpeed = 0f;
        Velocity = (Transform.Position - start) / dt;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> at once, stopped and turned aside by solid colliders, in
    /// steps of under half the body's radius so that no wall is passed through.
    /// </summary>
    public void Move(Vector3 motion)
    {
        var capsule = Body;
        var physics = World.GetSystem<PhysicsWorld>();
        var start = Transform.Position;
        var own = capsule.CurrentShape;
        var offA = own.A - start;
        var offB = own.B - start;
        var r = own.Radius;
        if (!(r > 0f)) throw new InvalidOperationException($"The CapsuleCollider of '{Name}' has radius {r}; a character needs a body with some width.");

        var reach = new Vector3(r + GroundSnapDistance + 0.05f);
        var end = start + motion;
        var area = new Bounds(
            Vector3.Min(Vector3.Min(start + offA, start + offB), Vector3.Min(end + offA, end + offB)) - reach,
            Vector3.Max(Vector3.Max(start + offA, start + offB), Vector3.Max(end + offA, end + offB)) + reach);
        nearby.Clear();
        nearbyShapes.Clear();
        physics.CollectSolids(area, CollisionMask, Transform, nearby, nearbyShapes);

        var wasGrounded = IsGrounded;
        var grounded = false;
        var hitWall = false;
        var steps = Math.Max(1, (int)MathF.Ceiling(motion.Length() / (r * 0.5f)));
        var step = motion / steps;
        var pos = start;
        for (var i = 0; i < steps; i++)
        {
            pos += step;
            Resolve(ref pos, offA, offB, r, ref grounded, ref hitWall);
        }
        if (!grounded && wasGrounded && motion.Y <= 0f && SnapDown(ref pos, offA, offB, r)) grounded = true;

        Transform.Position = pos;
        IsGrounded = grounded;
        HitWall = hitWall;
    }

    private CapsuleCollider Body
    {
        get
        {
            if (body.Exists()) return body;
            body = GetComponent<CapsuleCollider>() ??
                throw new InvalidOperationException($"'{Name}' has a ThirdPersonCharacter but no CapsuleCollider for its body.");
            return body;
        }
    }

    private float MinFloorNormalY => MathF.Cos(MaxSlope * Angles.Deg2Rad);

    private void Resolve(ref Vector3 pos, Vector3 offA, Vector3 offB, float r, ref bool grounded, ref bool hitWall)
    {
        var floorY = MinFloorNormalY;
        for (var pass = 0; pass < 4; pass++)
        {
            var pushed = false;
            for (var k = 0; k < nearbyShapes.Count; k++)
            {
                var me = WorldShape.Round(pos + offA, pos + offB, r);
                if (!Geometry.Penetration(me, nearbyShapes[k], out var n, out var depth)) continue;
                pushed = true;
                if (n.Y >= floorY)
                {
                    // Lift straight up off a floor, so that standing on a slope does not creep down it.
                    pos.Y += depth / n.Y;
                    grounded = true;
                }
                else
                {
                    pos += n * depth;
                    hitWall = true;
                    if (n.Y < -0.5f && verticalSpeed > 0f) verticalSpeed = 0f;
                }
            }
            if (!pushed) break;
        }
    }

    private bool SnapDown(ref Vector3 pos, Vector3 offA, Vector3 offB, float r)
    {
        var foot = pos + (offA.Y <= offB.Y ? offA : offB);
        var best = float.MaxValue;
        var floorY = MinFloorNormalY;
        for (var k = 0; k < nearbyShapes.Count; k++)
        {
            if (!Geometry.Cast(nearbyShapes[k], foot, -Vector3.UnitY, GroundSnapDistance, r, out var d, out _, out var n)) continue;
            if (n.Y >= floorY && d < best) best = d;
        }
        if (best == float.MaxValue) return false;
        pos.Y -= best;
        return true;
    }

    private void CameraBasis(out Vector3 forward, out Vector3 right)
    {
        var cam = CameraTransform.Exists() ? CameraTransform : Camera.MainOf(World)?.Transform;
        forward = Angles.Forward;
        if (cam != orbitOf)
        {
            orbitOf = cam;
            orbit = cam?.SceneObject.GetComponent<ThirdPersonCamera>();
        }
        if (orbit.Exists() && orbit!.IsActiveAndEnabled)
        {
            // An orbiting camera's heading alone: the tilt it takes to frame the view (which follows
            // the screen and the HUD) must not turn the player's steps by a hair, or a run would play
            // differently in a window than without one.
            var heading = Vector3.Transform(Angles.Forward, Angles.FromEuler(0f, orbit.Yaw, 0f));
            heading.Y = 0f;
            if (heading.LengthSquared() > 1e-6f) forward = Vector3.Normalize(heading);
        }
        else if (cam != null)
        {
            var f = cam.Forward;
            f.Y = 0f;
            // Looking straight down, the camera's up is where the screen's forward points.
            if (f.LengthSquared() < 1e-6f)
            {
                f = cam.Up;
                f.Y = 0f;
            }
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        right = Vector3.Cross(forward, Vector3.UnitY);
    }

    private void Check(bool ok, string field, float value, string rule)
    {
        if (!ok) throw new InvalidOperationException($"ThirdPersonCharacter on '{Name}': {field} is {value}; it must be {rule}.");
    }
}
