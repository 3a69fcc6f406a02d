/*
 * Runs the third-person character and its camera through real physics in a TestWorld, with bot
 * input in place of a player. CharacterRig builds the floor and a character already standing on
 * it; a test adds walls, sets Bot.Move or the camera's look input, runs frames or seconds, and
 * then compares positions, distances or the list of occluding shapes. With no camera given, a
 * forward press moves towards -Z, so walls ahead have a negative z and the camera sits at positive
 * z. The last camera tests also put shapes through ShapeGeometry.CutDown, which lowers, hides,
 * fades or keeps what stands in the view.
 */
using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Character;

/// <summary>A floor, a bot-driven character standing on it at the origin, and helpers to add walls.</summary>
internal sealed class CharacterRig
{
    /// <summary>
    /// Walls stop the character's centre this far from their face, so the expected resting places
    /// are worked out from it.
    /// </summary>
    public const float Radius = 0.35f;

    public readonly TestWorld T;
    public readonly ThirdPersonCharacter Character;
    public readonly BotCharacterInput Bot = new();

    /// <summary>
    /// The frame step is in seconds; a longer one makes each move longer, which is how the
    /// thin-wall test gets big steps.
    /// </summary>
    public CharacterRig(float frameStep = 1f / 60f)
    {
        T = new TestWorld(frameStep);
        // The floor is 1 m thick and centred at -0.5, which puts its top at y = 0. It reaches 20 m
        // from the origin each way.
        Wall("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var player = T.Create("player");
        player.Tag = "Player";
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = 1.8f;
        // Half the height of 1.8, so the capsule's lower end is at the object's own position and a
        // y of 0 means feet on the floor.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Character = player.AddComponent<ThirdPersonCharacter>();
        Character.Input = Bot;
        // Lets the character settle, so that tests begin with it grounded and at rest.
        T.Host.RunFrames(10);
    }

    public Transform Player => Character.Transform;

    /// <summary>
    /// The position is the box's centre, not its foot: a wall 2 m high stands on the floor at y =
    /// 1. The yaw is in degrees, and the collider comes back so that a test can move, fade or
    /// destroy it.
    /// </summary>
    public BoxCollider Wall(string name, Vector3 position, Vector3 size, float yaw = 0f)
    {
        var o = T.Create(name);
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}

public class CharacterTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_solid_that_lets_the_character_through_does_not_stop_him_and_still_meets_rays(bool letThrough)
    {
        var rig = new CharacterRig();
        var wall = rig.Wall("leaf", new Vector3(0f, 1f, -2f), new Vector3(4f, 2f, 0.1f));
        if (letThrough) wall.LetsThrough = rig.Player;

        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(1.5f);

        // Let through, he must be well past the wall. Otherwise he stops at its near face, -1.95,
        // plus his radius: -1.6, with 0.02 allowed beyond that.
        if (letThrough) Assert.True(rig.Player.Position.Z < -3f, $"stopped at z = {rig.Player.Position.Z:0.00}");
        else Assert.InRange(rig.Player.Position.Z, -2f + 0.05f + CharacterRig.Radius - 0.02f, -1.5f);
        var physics = rig.T.World.GetSystem<PhysicsWorld>();
        // The ray runs inside the wall's own plane and enters by its end at x = 2. The character
        // stands clear of that line in both cases, so only the wall can be hit.
        Assert.True(physics.Raycast(new Vector3(5f, 1f, -2f), -Vector3.UnitX, out var hit, 10f));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    public void The_character_stands_on_the_floor_and_walks_forward_at_its_speed()
    {
        var rig = new CharacterRig();
        Assert.True(rig.Character.IsGrounded);
        Assert.Equal(0f, rig.Player.Position.Y, 3);

        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(1f);
        // One second at RunSpeed covers RunSpeed metres. The second part walks on from there, so
        // its distance adds WalkSpeed to this one.
        Assert.Equal(-rig.Character.RunSpeed, rig.Player.Position.Z, 1);
        Assert.Equal(0f, rig.Player.Position.Y, 3);
        rig.Bot.Walk = true;
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(-rig.Character.RunSpeed - rig.Character.WalkSpeed, rig.Player.Position.Z, 1);
        Assert.True(rig.Character.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_the_character_and_it_slides_along_it()
    {
        var rig = new CharacterRig();
        rig.Wall("wall", new Vector3(0f, 1f, -3f), new Vector3(20f, 2f, 0.2f));
        // The wall's near face is at -2.9, and the radius brings the centre to rest at -2.55.
        var stop = -3f + 0.1f + CharacterRig.Radius;

        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(2f);
        Assert.Equal(stop, rig.Player.Position.Z, 2);
        Assert.Equal(0f, rig.Player.Position.X, 3);
        Assert.True(rig.Character.HitWall);

        // Pushing diagonally into it keeps the sideways part of the move.
        rig.Bot.Move = new Vector2(0.7071f, 0.7071f);
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(stop, rig.Player.Position.Z, 2);
        // The sideways part of the press is 0.7071, so a second of free sliding covers about 0.71
        // of RunSpeed; the lower bound of 0.63 leaves room for some loss against the wall.
        Assert.InRange(rig.Player.Position.X, 0.7f * rig.Character.RunSpeed * 0.9f, 0.72f * rig.Character.RunSpeed);
        Assert.Equal(0f, rig.Player.Position.Y, 3);
    }

    /// <summary>
    /// The hardest case is 12 m/s at 20 frames a second: 0.6 m in one step against a wall 0.02 m
    /// thick. A check of the end position alone could miss such a wall.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 4.5f, 60)]
    [InlineData(0.02f, 0f, 4.5f, 60)]
    [InlineData(0.02f, 0f, 12f, 20)]
    [InlineData(0.05f, 30f, 8f, 30)]
    [InlineData(0.05f, 45f, 4.5f, 60)]
    public void Thin_or_turned_walls_are_never_passed_through(float thickness, float yaw, float speed, int fps)
    {
        var rig = new CharacterRig(1f / fps);
        rig.Character.RunSpeed = speed;
        rig.Wall("wall", new Vector3(0f, 1f, -2f), new Vector3(30f, 2f, thickness), yaw);
        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(2f);
        var physics = rig.T.World.GetSystem<PhysicsWorld>();
        // Still on the near side: a ray from the start towards where it stands meets no wall.
        var p = rig.Player.Position + new Vector3(0f, 1f, 0f);
        // The character is ignored because the ray ends inside its own capsule. The side is tested
        // and not a fixed z, since along a turned wall he slides on and has no single resting
        // place.
        Assert.False(physics.Raycast(new Vector3(0f, 1f, 0f), p - new Vector3(0f, 1f, 0f), out _, (p - new Vector3(0f, 1f, 0f)).Length(), ignore: rig.Player));
        // Guards against passing by not moving: he must have come near the wall.
        Assert.True(rig.Player.Position.Z < -1f, $"stopped early at {rig.Player.Position}");
    }

    [Fact]
    public void Moves_follow_the_cameras_yaw_and_the_character_turns_to_face_them()
    {
        var rig = new CharacterRig();
        var cam = rig.T.Create("camera");
        cam.Transform.LocalEulerAngles = new Vector3(-20f, 90f, 0f);
        rig.Character.CameraTransform = cam.Transform;

        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(1f);
        // Yaw 90 turns forward from -Z to -X; the camera's tilt does not slow the walk.
        Assert.Equal(-rig.Character.RunSpeed, rig.Player.Position.X, 1);
        Assert.Equal(0f, rig.Player.Position.Z, 2);
        Assert.Equal(-1f, rig.Player.Forward.X, 3);

        // With the camera looking along -X, its right is -Z, so that is where a sideways press
        // must turn him.
        rig.Bot.Move = new Vector2(1f, 0f);
        rig.T.Host.RunSeconds(0.5f);
        Assert.Equal(-1f, rig.Player.Forward.Z, 3);
    }

    [Fact]
    public void Steps_under_an_orbiting_camera_follow_its_heading_alone_whatever_tilt_frames_the_view()
    {
        // The tilt that frames the view follows the screen and the HUD, which a window has and a
        // headless run does not: the same presses must land the character in the very same place.
        Vector3 WalkUnder(float yaw, float framingPitch)
        {
            var rig = new CharacterRig();
            var cam = rig.T.Create("camera").AddComponent<ThirdPersonCamera>();
            cam.Target = rig.Player;
            // A bot with no look set leaves the yaw as the test sets it below.
            cam.Input = new BotCharacterInput();
            // Once started it has taken its heading from the target; it is turned from there.
            rig.T.Host.RunFrames(1);
            cam.Yaw = yaw;
            cam.FramingPitch = framingPitch;
            rig.Character.CameraTransform = cam.Transform;
            // A slow curve: every frame a slightly different press, as a stick gives.
            for (var frame = 0; frame < 240; frame++)
            {
                // Over 240 frames the angle grows to about 3.1 radians, so the press swings from
                // forward through right to nearly back, at full length throughout.
                var a = frame * 0.013f;
                rig.Bot.Move = new Vector2(MathF.Sin(a), MathF.Cos(a));
                rig.T.Host.RunFrames(1);
            }
            return rig.Player.Position;
        }

        foreach (var yaw in new[] { 89.99999f, 37f, 180.00002f })
        {
            // The walk with no framing tilt is the measure for the others. They are compared with
            // no tolerance, so even a rounding difference caused by the tilt fails. Two of the
            // yaws lie just off a right angle or a half turn, where one part of the heading is
            // almost zero.
            var level = WalkUnder(yaw, 0f);
            // Walks that went nowhere would be equal too, so a real distance is asked for first.
            Assert.True(new Vector2(level.X, level.Z).Length() > 4f, $"hardly moved: {level}");
            foreach (var pitch in new[] { 3.3f, -7.1f, 12.9f, 24.6f })
                Assert.Equal(level, WalkUnder(yaw, pitch));
        }
    }

    [Fact]
    public void Walking_off_a_low_step_keeps_the_feet_down_but_a_ledge_is_fallen_from()
    {
        var rig = new CharacterRig();
        // A platform 0.2 high ends at z = -2; past it the floor is the ground at 0.
        rig.Wall("platform", new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        // The platform was put where he already stands, with its top at 0.2; these frames let him
        // come up onto it.
        rig.T.Host.RunFrames(5);
        Assert.Equal(0.2f, rig.Player.Position.Y, 2);
        rig.Bot.Move = new Vector2(0f, 1f);
        var airborne = 0;
        for (var i = 0; i < 60; i++)
        {
            rig.T.Host.RunFrame();
            if (!rig.Character.IsGrounded) airborne++;
        }
        // Not one frame off the ground on the way down 0.2 m: the feet are kept on the floor
        // instead of starting a fall.
        Assert.Equal(0, airborne);
        Assert.Equal(0f, rig.Player.Position.Y, 3);

        rig.Wall("high ledge", new Vector3(0f, 0.6f, -12f), new Vector3(4f, 1.2f, 4f));
        // Set down in the middle of the ledge, whose top is at 1.2, with the forward press still
        // held: he walks 2 m to the edge at z = -14 and goes over.
        rig.Player.Position = new Vector3(0f, 1.2f, -12f);
        rig.T.Host.RunFrames(3);
        Assert.True(rig.Character.IsGrounded);
        for (var i = 0; i < 60; i++)
        {
            rig.T.Host.RunFrame();
            if (!rig.Character.IsGrounded) airborne++;
        }
        // The count was 0 after the low step, so these airborne frames all belong to the ledge.
        Assert.True(airborne > 3, "a 1.2 m drop should be fallen, not snapped down");
        Assert.Equal(0f, rig.Player.Position.Y, 3);
    }

    [Fact]
    public void Frozen_time_holds_the_character_still()
    {
        var rig = new CharacterRig();
        var before = rig.Player.Position;
        rig.Bot.Move = new Vector2(0f, 1f);
        // The character moves on scaled time, so a scale of 0 gives steps of no length even while
        // forward is pressed.
        rig.T.World.Clock.TimeScale = 0f;
        rig.T.Host.RunFrames(30);
        Assert.Equal(before, rig.Player.Position);
    }

    [Fact]
    public void A_character_without_a_capsule_body_says_so()
    {
        var t = new TestWorld();
        // Only the collider is left out. The error must name both the object and the missing
        // component, so that whoever builds the scene knows what to add and where.
        var c = t.Add<ThirdPersonCharacter>("hero");
        c.Input = new BotCharacterInput { Move = new Vector2(0f, 1f) };
        var ex = t.HookFailure<InvalidOperationException>(() => t.Host.RunFrames(2));
        Assert.Contains("'hero'", ex.Message);
        Assert.Contains("CapsuleCollider", ex.Message);
    }
}

public class ThirdPersonCameraTests
{
    /// <summary>
    /// The camera gets an input of its own, apart from rig.Bot, so a test can turn the view without
    /// moving the character and the reverse. Pitch is 0 to keep the expected positions simple, and
    /// two frames let the camera start and take its place.
    /// </summary>
    private static (CharacterRig Rig, ThirdPersonCamera Camera, BotCharacterInput Look) Setup()
    {
        var rig = new CharacterRig();
        var look = new BotCharacterInput();
        var cam = rig.T.Create("camera").AddComponent<ThirdPersonCamera>();
        cam.Target = rig.Player;
        cam.Pitch = 0f;
        cam.Input = look;
        rig.T.Host.RunFrames(2);
        return (rig, cam, look);
    }

    [Fact]
    public void The_camera_follows_behind_the_target_at_its_distance_and_height()
    {
        var (rig, cam, _) = Setup();
        // The target faces -Z, so behind it is +Z: 4 m back and 1.6 m up.
        Assert.Equal(new Vector3(0f, 1.6f, 4f), cam.Transform.Position, new Physics.Vector3Near(1e-3f));
        Assert.Equal(-1f, cam.Transform.Forward.Z, 3);
        rig.Bot.Move = new Vector2(0f, 1f);
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(rig.Player.Position.Z + 4f, cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_and_it_eases_back_out_when_gone()
    {
        var (rig, cam, _) = Setup();
        var wall = rig.Wall("wall", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.2f));
        rig.T.Host.RunFrame();
        // The wall's near face is at 1.9, and the camera's sphere must fit before it. A single
        // frame has to be enough, or the wall would be seen from inside.
        Assert.Equal(2f - 0.1f - cam.CollisionRadius, cam.CurrentDistance, 3);
        var physics = rig.T.World.GetSystem<PhysicsWorld>();
        var inside = new List<Collider>();
        // Slightly less than the full radius, so that just touching the wall does not count as
        // being in it.
        Assert.Equal(0, physics.OverlapSphere(cam.Transform.Position, cam.CollisionRadius * 0.99f, inside));

        rig.T.World.Destroy(wall.SceneObject);
        rig.T.Host.RunFrame();
        rig.T.Host.RunFrame();
        // Two frames after the wall goes, the camera has begun to move out but is not yet at 4 m;
        // coming in is immediate and going out is gradual.
        Assert.InRange(cam.CurrentDistance, 1.8f, 3.9f);
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(4f, cam.CurrentDistance, 3);
    }

    [Fact]
    public void A_see_through_camera_stays_out_past_a_thin_wall_that_it_lists_to_fade_and_pulls_in_from_a_thick_one()
    {
        var (rig, cam, _) = Setup();
        cam.SeeThroughWalls = true;
        var wall = rig.Wall("wall", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.2f));
        var shape = wall.SceneObject.AddComponent<ShapeRenderer>();
        rig.T.Host.RunFrame();
        // The same wall pulled the camera in above; with SeeThroughWalls it stays at its full 4 m
        // and the wall is listed instead.
        Assert.Equal(4f, cam.CurrentDistance, 3);
        Assert.Equal(new[] { shape }, cam.Occluding);

        // Standing inside a block, the camera comes in until its sphere is clear again.
        wall.Transform.Position = new Vector3(0f, 1.5f, 3.5f);
        // The scale makes the 0.2 m wall 3 m thick, from z = 2 to z = 5, so the camera's usual
        // place at 4 lies inside it.
        wall.Transform.LocalScale = new Vector3(1f, 1f, 15f);
        rig.T.Host.RunFrame();
        Assert.InRange(cam.CurrentDistance, 0.01f, 3.99f);
        var inside = new List<Collider>();
        Assert.Equal(0, rig.T.World.GetSystem<PhysicsWorld>().OverlapSphere(cam.Transform.Position, cam.CollisionRadius * 0.99f, inside));
    }

    [Fact]
    public void Looking_turns_the_camera_and_its_tilt_stays_within_limits()
    {
        var (rig, cam, look) = Setup();
        look.LookPerSecond = new Vector2(90f, 0f);
        rig.T.Host.RunSeconds(1f);
        // Turning right by 90 degrees: the camera now looks along +X, from the target's -X side.
        Assert.Equal(1f, cam.Transform.Forward.X, 1);
        Assert.True(cam.Transform.Position.X < -3.5f);

        // A thousand degrees in a second is far past either limit, so the pitch must be held at
        // exactly the limit and not merely near it.
        look.LookPerSecond = new Vector2(0f, 1000f);
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(cam.MaxPitch, cam.CurrentPitch);
        look.LookPerSecond = new Vector2(0f, -1000f);
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(cam.MinPitch, cam.CurrentPitch);
    }

    [Fact]
    public void Shapes_between_the_camera_and_the_target_are_listed_as_occluding()
    {
        var (rig, cam, _) = Setup();
        const int seeThroughLayer = 5;
        // The camera does not collide with this layer, so the shapes below leave its distance
        // alone and only the occluding list is tested.
        cam.CollisionMask = ~Layers.Mask(seeThroughLayer);
        var pillar = rig.Wall("pillar", new Vector3(0f, 1.5f, 2f), new Vector3(0.5f, 3f, 0.5f));
        pillar.SceneObject.Layer = seeThroughLayer;
        var pillarShape = pillar.SceneObject.AddComponent<ShapeRenderer>();
        // Has no collider of its own; it is listed because it hangs under the pillar, which is
        // hit.
        var trim = rig.T.Create("trim", pillar.Transform).AddComponent<ShapeRenderer>();
        // On the line to the camera like the pillar, but left out of the list because its shape
        // says it does not occlude.
        var glass = rig.Wall("glass", new Vector3(0f, 1.5f, 3f), new Vector3(0.5f, 3f, 0.5f));
        glass.SceneObject.Layer = seeThroughLayer;
        glass.SceneObject.AddComponent<ShapeRenderer>().Occludes = false;
        // 3 m to the side of the line of sight, so it must not be listed. Nor must the target's
        // own shape, added below.
        var aside = rig.Wall("aside", new Vector3(3f, 1.5f, 2f), new Vector3(0.5f, 3f, 0.5f));
        aside.SceneObject.Layer = seeThroughLayer;
        aside.SceneObject.AddComponent<ShapeRenderer>();
        rig.Player.SceneObject.AddComponent<ShapeRenderer>();

        rig.T.Host.RunFrame();
        Assert.Equal(4f, cam.CurrentDistance, 3);
        Assert.Equal(new[] { pillarShape, trim }, cam.Occluding);

        // The list is made anew as things move: with the pillar aside, it and its trim must both
        // go.
        pillar.Transform.Position = new Vector3(-3f, 1.5f, 2f);
        rig.T.Host.RunFrame();
        Assert.Empty(cam.Occluding);
    }

    [Fact]
    public void A_high_camera_lists_the_tall_walls_before_the_players_room_and_keeps_those_beyond_and_the_low_furniture()
    {
        var rig = new CharacterRig();
        var cam = rig.T.Create("camera").AddComponent<ThirdPersonCamera>();
        (cam.Target, cam.Input, cam.SeeThroughWalls, cam.Pitch, cam.Distance) = (rig.Player, new BotCharacterInput(), true, 50f, 6f);
        // Gives the collider and the drawn shape the same size, so what the camera meets is what
        // is drawn.
        ShapeRenderer Shape(string name, Vector3 at, Vector3 size)
        {
            var shape = rig.Wall(name, at, size).SceneObject.AddComponent<ShapeRenderer>();
            shape.Size = size;
            return shape;
        }
        // Beside the player on the camera's side: it hides the floor by him, not the player himself.
        var near = Shape("near", new Vector3(2.5f, 1.4f, 1.5f), new Vector3(3f, 2.8f, 0.1f));
        var beyond = Shape("beyond", new Vector3(0f, 1.4f, -1.5f), new Vector3(8f, 2.8f, 0.1f));
        var table = Shape("table", new Vector3(0f, 0.3f, 1.5f), new Vector3(1f, 0.6f, 1f));
        // Reaches from 2.2 to 2.8 in height, so it hangs wholly above the cut and has no foot to
        // keep.
        var lintel = Shape("lintel", new Vector3(0f, 2.5f, 1f), new Vector3(1.2f, 0.6f, 0.1f));
        rig.T.Host.RunFrames(2);

        Assert.Contains(near, cam.Occluding);
        Assert.Contains(lintel, cam.Occluding);
        Assert.DoesNotContain(beyond, cam.Occluding);
        Assert.DoesNotContain(table, cam.Occluding);
        // The cut is measured from the player's feet and not from the world's zero, so it goes up
        // with him.
        Assert.Equal(rig.Player.Position.Y + cam.CutawayHeight, cam.CutawayTop, 3);

        // As the window draws them: the wall down to a skirting that keeps its foot, the lintel gone.
        var box = ShapeGeometry.BoxMatrix(near);
        // CutDown changes the box in place and returns what it did with it; the bounds are
        // therefore read from the same variable afterwards.
        Assert.Equal(CutawayResult.Lowered, ShapeGeometry.CutDown(near.Shape, ref box, cam.CutawayTop));
        var cut = ShapeGeometry.BoundsOf(box);
        Assert.Equal(0f, cut.Min.Y, 3);
        Assert.Equal(cam.CutawayTop, cut.Max.Y, 3);
        Assert.Equal(3f, cut.Size.X, 3);
        var lintelBox = ShapeGeometry.BoxMatrix(lintel);
        Assert.Equal(CutawayResult.Hidden, ShapeGeometry.CutDown(lintel.Shape, ref lintelBox, cam.CutawayTop));
    }

    /// <summary>
    /// The cube is 1 m high, so a cut at 1.5 passes over it and one at 0.4 goes through it. With
    /// its foot at 3 it is wholly above a cut at 1. A yaw keeps a box upright and so still
    /// lowerable, while a cylinder cut at 0.4 is faded.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Box, 0f, 0f, 1.5f, CutawayResult.Kept)]
    [InlineData(ShapeKind.Box, 0f, 0f, 0.4f, CutawayResult.Lowered)]
    [InlineData(ShapeKind.Box, 45f, 0f, 0.4f, CutawayResult.Lowered)]
    [InlineData(ShapeKind.Box, 0f, 3f, 1f, CutawayResult.Hidden)]
    [InlineData(ShapeKind.Cylinder, 0f, 0f, 0.4f, CutawayResult.Faded)]
    public void Cutting_down_keeps_low_boxes_lowers_tall_upright_ones_hides_those_above_and_fades_the_rest(ShapeKind kind, float yaw, float standsAt, float cut, CutawayResult expected)
    {
        var o = new World().CreateObject("shape");
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        // A 1 m cube with its foot at standsAt.
        o.Transform.Position = new Vector3(0f, standsAt + 0.5f, 0f);
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = ShapeGeometry.BoxMatrix(shape);
        Assert.Equal(expected, ShapeGeometry.CutDown(kind, ref box, cut));
        if (expected == CutawayResult.Lowered)
        {
            var bounds = ShapeGeometry.BoundsOf(box);
            // Only the top comes down: for a cut at 0.4 the box then reaches from 0 to 0.4.
            // Rounding takes out the float error of the matrix.
            Assert.Equal((standsAt, cut), (MathF.Round(bounds.Min.Y, 3), MathF.Round(bounds.Max.Y, 3)));
        }
    }
}
