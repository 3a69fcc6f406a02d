/*
 * Checks PhysicsWorld's queries, the motion of Rigidbody and the size checks on colliders, using
 * real objects in a TestWorld. The query tests ask directly after placing objects, with no frame
 * run first, so they also rely on queries seeing current transforms. The body tests drive the host
 * for a number of frames or seconds and then compare positions with the heights at which the
 * shapes should rest. Several tests change the same objects step by step, so the order of their
 * assertions matters.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Time;

namespace Engine.Tests.Physics;

public class QueryAndBodyTests
{
    /// <summary>
    /// Takes the full size, not half extents as in the geometry tests, and returns the collider so
    /// that a test can go on to its object, layer or flags.
    /// </summary>
    private static BoxCollider Box(TestWorld t, string name, Vector3 position, Vector3 size, float yaw = 0f)
    {
        var o = t.Create(name);
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Gathers the solids around a point once, then sends 16 rays through both the gathered lists
    /// and the world's own raycast, which must agree on hit and distance.
    /// </summary>
    [Fact]
    public void A_cast_among_gathered_solids_answers_as_the_full_cast_does()
    {
        var t = new TestWorld();
        var physics = t.World.GetSystem<PhysicsWorld>();
        Box(t, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box(t, "wall", new Vector3(0f, 1f, -1.5f), new Vector3(4f, 2f, 0.2f));
        // An exact copy of the wall makes two hits at the same distance. Only distances are
        // compared, so it does not matter which of the two wins.
        Box(t, "twin", new Vector3(0f, 1f, -1.5f), new Vector3(4f, 2f, 0.2f));
        Box(t, "turned", new Vector3(1.2f, 1f, 1.2f), new Vector3(0.5f, 2f, 0.5f), yaw: 30f);
        Box(t, "around", new Vector3(0f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        // The raycast leaves triggers out by default, so the gathered lists must not contain this
        // one, or the ray along -X would disagree.
        Box(t, "zone", new Vector3(-1f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f)).IsTrigger = true;
        var origin = new Vector3(0f, 1f, 0f);
        // The reach equals the cast length of 2, so whatever a ray can touch overlaps the gathered
        // bounds. A longer cast could hit shapes that were not collected.
        var reach = new Vector3(2f, 0f, 2f);
        var colliders = new List<Collider>();
        var shapes = new List<WorldShape>();
        var boxes = new List<Bounds>();
        physics.CollectSolids(new Bounds(origin - reach, origin + reach), Layers.All, null, colliders, shapes, boxes);

        var hits = 0;
        for (var k = 0; k < 16; k++)
        {
            var angle = k * MathF.Tau / 16;
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var full = physics.Raycast(origin, direction, out var hit, 2f);
            Assert.Equal(full, PhysicsWorld.CastAmong(shapes, boxes, origin, 0f, direction, 2f, out var distance));
            // Compared without a tolerance: both ways must come to the very same number.
            if (full) Assert.Equal(hit.Distance, distance);
            if (full) hits++;
        }
        // The ring passes the wall and its twin, the turned box and open floor; the box round the start is no hit.
        Assert.InRange(hits, 3, 12);
    }

    [Fact]
    public void Raycast_reports_the_first_solid_hit_and_honours_its_filters()
    {
        var t = new TestWorld();
        var physics = t.World.GetSystem<PhysicsWorld>();
        Box(t, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var near = Box(t, "near wall", new Vector3(0f, 1f, -3f), new Vector3(4f, 2f, 0.2f));
        Box(t, "far wall", new Vector3(0f, 1f, -6f), new Vector3(4f, 2f, 0.2f));
        var zone = Box(t, "zone", new Vector3(0f, 1f, -1.5f), new Vector3(1f, 1f, 1f));
        zone.IsTrigger = true;
        var origin = new Vector3(0f, 1f, 0f);

        Assert.True(physics.Raycast(origin, -Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        // The wall is centred at z = -3 and 0.2 thick, so its front face is at -2.9. The zone
        // stands nearer, but as a trigger it is skipped until the next query asks for triggers.
        Assert.Equal(2.9f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 1f, -2.9f), hit.Point);
        Assert.Equal(Vector3.UnitZ, hit.Normal);

        Assert.True(physics.Raycast(origin, -Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Same(zone, hit.Collider);

        // 2.5 ends before the face at 2.9, so the limit alone turns the hit into a miss.
        Assert.False(physics.Raycast(origin, -Vector3.UnitZ, out _, maxDistance: 2.5f));

        near.SceneObject.Layer = 3;
        Assert.True(physics.Raycast(origin, -Vector3.UnitZ, out hit, layerMask: ~Layers.Mask(3)));
        Assert.Equal("far wall", hit.Collider.Name);

        // Back on its old layer, the wall can now be missed only because it is disabled.
        near.SceneObject.Layer = 0;
        near.Enabled = false;
        Assert.True(physics.Raycast(origin, -Vector3.UnitZ, out hit));
        Assert.Equal("far wall", hit.Collider.Name);

        Assert.True(physics.Raycast(origin, new Vector3(0f, -1f, 0f), out hit));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 4);

        // A wall moved in this frame is hit where it now stands, before any physics step.
        near.Enabled = true;
        near.Transform.Position = new Vector3(0f, 1f, -1f);
        Assert.True(physics.Raycast(origin, -Vector3.UnitZ, out hit));
        Assert.Equal(0.9f, hit.Distance, 4);

        // A zero vector has no direction to normalise, so it is refused with an error and not
        // reported as a miss.
        var ex = Assert.Throws<ArgumentException>(() => physics.Raycast(origin, Vector3.Zero, out _));
        Assert.Contains("direction", ex.Message);
    }

    [Fact]
    public void Overlap_queries_and_casts_find_yawed_boxes_by_their_true_shape()
    {
        var t = new TestWorld();
        var physics = t.World.GetSystem<PhysicsWorld>();
        Box(t, "diamond", Vector3.Zero, new Vector3(2f), yaw: 45f);
        var ball = t.Create("ball");
        ball.Transform.Position = new Vector3(0f, 0f, 3f);
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        var found = new List<Collider>();

        // The corner of the turned box reaches x = 1.414, past a plain box's face at 1.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(1.3f, 0f, 0f), 0.2f, found));
        Assert.Equal("diamond", found[0].Name);
        found.Clear();
        // (1.3, 1.3) is inside the diamond's bounding box, which reaches 1.414, but 1.84 from the
        // centre along a face normal. That leaves 0.84 to the face, well beyond the radius of 0.2.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(1.3f, 0f, 1.3f), 0.2f, found));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 3f), 0.1f, found));
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0f, 0f, 3f), 0.1f, found, includeTriggers: true));
        found.Clear();
        // The box covers z from 1 to 3, which takes in both the diamond's corner at 1.414 and the
        // ball's centre at 3.
        Assert.Equal(2, physics.OverlapBox(new Vector3(0f, 0f, 2f), new Vector3(0.2f, 0.2f, 1f), Quaternion.Identity, found, includeTriggers: true));

        Assert.True(physics.SphereCast(new Vector3(5f, 0f, 0f), 0.25f, -Vector3.UnitX, out var hit));
        Assert.Equal(5f - 1.41421f - 0.25f, hit.Distance, 3);
        Assert.Equal(new Vector3(1.41421f, 0f, 0f), hit.Point, new Vector3Near(1e-3f));
    }

    [Fact]
    public void A_released_lock_falls_onto_the_floor_and_stays_there()
    {
        // The step equals the fixed physics step, so a frame advances the simulation by one step
        // and the resting check below samples each of them.
        var t = new TestWorld(step: GameClock.FixedDelta);
        Box(t, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var lockBox = Box(t, "lock", new Vector3(0.2f, 1.5f, 0.1f), new Vector3(0.2f, 0.3f, 0.1f), yaw: 30f);
        var body = lockBox.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        t.Host.RunSeconds(1f);
        // A kinematic body must not drift at all, hence the exact comparison.
        Assert.Equal(1.5f, lockBox.Transform.Position.Y);

        body.IsKinematic = false;
        body.UseGravity = true;
        t.Host.RunSeconds(1.5f);
        Assert.True(body.IsGrounded);
        // The box is 0.3 high and the floor's top is at 0, so its centre rests at 0.15.
        Assert.Equal(0.15f, lockBox.Transform.Position.Y, 3);
        Assert.True(body.Velocity.Length() < 1e-3f, $"still moving at {body.Velocity}");

        // At rest it stays put: no sinking, no creeping, no bouncing.
        var rest = lockBox.Transform.Position;
        var lowest = rest.Y;
        var highest = rest.Y;
        for (var i = 0; i < 100; i++)
        {
            t.Host.RunFrame();
            lowest = MathF.Min(lowest, lockBox.Transform.Position.Y);
            highest = MathF.Max(highest, lockBox.Transform.Position.Y);
        }
        // Comparing only the last frame would miss a bounce that happened to end at the right
        // height, so the extremes over 100 frames are used.
        Assert.True(highest - lowest < 1e-4f, $"y wandered between {lowest} and {highest}");
        Assert.Equal(rest.X, lockBox.Transform.Position.X, 5);
        Assert.Equal(rest.Z, lockBox.Transform.Position.Z, 5);
    }

    [Fact]
    public void A_fast_falling_body_lands_on_a_thin_shelf()
    {
        var t = new TestWorld(step: GameClock.FixedDelta);
        Box(t, "shelf", new Vector3(0f, 0f, 0f), new Vector3(2f, 0.3f, 2f));
        var ball = t.Create("ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0f, -6f, 0f);
        t.Host.RunSeconds(1f);
        // The shelf's top is at 0.15 and the radius is 0.25. Even without gravity, 6 m/s covers
        // the 2.6 m drop in under half a second, so the ball has time to settle.
        Assert.Equal(0.15f + 0.25f, ball.Transform.Position.Y, 3);
        Assert.True(body.IsGrounded);
    }

    [Fact]
    public void Frozen_time_holds_bodies_still()
    {
        var t = new TestWorld();
        var ball = t.Create("ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        t.World.Clock.TimeScale = 0f;
        t.Host.RunFrames(30);
        Assert.Equal(3f, ball.Transform.Position.Y);
        // Letting time run again shows that the clock held the ball, and not a body unable to
        // fall.
        t.World.Clock.TimeScale = 1f;
        t.Host.RunFrames(30);
        Assert.True(ball.Transform.Position.Y < 3f);
    }
}

public class ColliderSetupTests
{
    [Theory]
    [InlineData("box", "Size")]
    [InlineData("sphere", "Radius")]
    [InlineData("capsule", "Height")]
    public void A_collider_without_a_proper_size_names_its_object_and_field(string kind, string field)
    {
        var t = new TestWorld();
        // Created inactive so that the bad size can be set first; the check is expected on
        // activation.
        var o = t.Create("crate", active: false);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(1f, -1f, 1f); break;
            // NaN makes ordinary comparisons false, so a test such as radius <= 0 would not catch
            // it.
            case "sphere": o.AddComponent<SphereCollider>().Radius = float.NaN; break;
            default: o.AddComponent<CapsuleCollider>().Height = -2f; break;
        }
        var ex = t.HookFailure<InvalidOperationException>(() => o.SetActive(true));
        Assert.Contains("'crate'", ex.Message);
        Assert.Contains(field, ex.Message);
    }
}
