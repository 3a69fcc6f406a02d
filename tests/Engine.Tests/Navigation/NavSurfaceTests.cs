/*
 * Bakes walking surfaces from small worlds built in code, then checks which points are walkable,
 * how high the floors stand and where paths end. Each test fills its own TestWorld, largely
 * through NavFixture, hands it to NavSurface.Bake and queries the surface that comes back. The
 * objects are placed before the bake, because the world is its input. Where a test passes no
 * settings the defaults apply, so the distances chosen there depend on them.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public class NavSurfaceTests
{
    /// <summary>
    /// Each name picks an arm of the switch in the test below; the flag tells whether the floor's
    /// centre stays walkable. A new row needs an arm of its own, since the switch has no default
    /// and the object would be left without a collider.
    /// </summary>
    public static TheoryData<string, bool> CentreObjects => new()
    {
        { "solid box", false },
        { "solid sphere", false },
        { "solid capsule", false },
        { "trigger box", true },
        { "disabled box", true },
        { "inactive box", true },
        { "box under a NavIgnore parent", true },
        { "box on an agent", true },
        { "low rug", true },
        { "shelf above the head", true },
    };

    [Theory]
    [MemberData(nameof(CentreObjects))]
    public void Only_solid_colliders_within_the_agents_height_block_the_floor(string kind, bool centreWalkable)
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 10f, 10f);
        var obj = t.Create(kind);
        obj.Transform.Position = new Vector3(0f, 0.5f, 0f);
        switch (kind)
        {
            case "solid box": obj.AddComponent<BoxCollider>(); break;
            case "solid sphere": obj.AddComponent<SphereCollider>(); break;
            case "solid capsule": obj.AddComponent<CapsuleCollider>().Height = 1f; break;
            case "trigger box": obj.AddComponent<BoxCollider>().IsTrigger = true; break;
            case "disabled box": obj.AddComponent<BoxCollider>().Enabled = false; break;
            case "inactive box": obj.AddComponent<BoxCollider>(); obj.SetActive(false); break;
            case "box under a NavIgnore parent":
                var leaf = t.Create("leaf", obj.Transform);
                // The collider is on the child and NavIgnore on the parent, so the case holds only
                // if the mark reaches down the hierarchy.
                leaf.AddComponent<BoxCollider>();
                obj.AddComponent<NavIgnore>();
                break;
            case "box on an agent": obj.AddComponent<BoxCollider>(); obj.AddComponent<NavAgent>(); break;
            case "low rug":
                // Replaces the 0.5 height set above: the rug fills heights 0 to 0.1, low enough to
                // step over.
                obj.Transform.Position = new Vector3(0f, 0.05f, 0f);
                obj.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
                break;
            case "shelf above the head":
                obj.Transform.Position = new Vector3(0f, 2.5f, 0f);
                obj.AddComponent<BoxCollider>();
                break;
        }

        var surface = NavSurface.Bake(t.World);

        Assert.Equal(centreWalkable, surface.IsWalkable(Vector3.Zero));
        // A point well away from the object must stay walkable, or an empty surface would satisfy
        // the rows that expect a blocked centre.
        Assert.True(surface.IsWalkable(new Vector3(3f, 0f, 3f)));
    }

    [Fact]
    public void The_agent_radius_is_kept_clear_of_obstacles_and_floor_edges()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 10f, 10f);
        NavFixture.Box(t, Vector3.Zero, new Vector3(2f, 1f, 2f));
        var settings = new NavBakeSettings { AgentRadius = 0.5f };

        var surface = NavSurface.Bake(t.World, settings);

        // The box spans -1..1: its faces are 1 m from the centre, the floor's edges 5 m.
        Assert.False(surface.IsWalkable(new Vector3(1.3f, 0f, 0f)));
        // 1.3 is 0.3 m from the face and blocked, 1.7 is 0.7 m away and clear, so the 0.5 m radius
        // lies between the two probes.
        Assert.True(surface.IsWalkable(new Vector3(1.7f, 0f, 0f)));
        Assert.False(surface.IsWalkable(new Vector3(1.2f, 0f, 1.2f)));
        // The corner is at (1, 1), which leaves 0.45 * 1.414 = 0.64 m, more than the radius. A box
        // grown squarely by 0.5 m would reach 1.5 on both axes and block this point.
        Assert.True(surface.IsWalkable(new Vector3(1.45f, 0f, 1.45f)), "the corner is rounded, not squared");
        Assert.False(surface.IsWalkable(new Vector3(4.7f, 0f, 0f)));
        Assert.True(surface.IsWalkable(new Vector3(4.3f, 0f, 0f)));
        Assert.False(surface.IsWalkable(new Vector3(5.5f, 0f, 0f)));
        // 10 x 10 less 0.5 m all round and the 3 x 3 square around the box (rounded), in 0.25 m cells.
        var expected = (9f * 9f - 3f * 3f + (4f - MathF.PI) * 0.25f) / (0.25f * 0.25f);
        // The area is 81 - 9 + 0.21 = 72.21 square metres, about 1155 cells. The 5% margin absorbs
        // cells cut by the borders. CellSize is not set here, so a change of its default would
        // break the count.
        Assert.InRange(surface.WalkableCellCount, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void A_turned_obstacle_blocks_its_own_shape_not_its_bounding_box()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 12f, 12f);
        var wall = NavFixture.Box(t, Vector3.Zero, new Vector3(6f, 2f, 0.2f), yaw: 45f);
        var bounds = wall.GetComponent<BoxCollider>()!.WorldBounds;
        // Guards the premise: the turned wall's bounds reach (3 + 0.1) * 0.707 = 2.19 on X and Z,
        // so the point probed below really is inside them.
        Assert.True(bounds.Contains(new Vector3(1.8f, 1f, 1.8f)));

        var surface = NavSurface.Bake(t.World);

        // The yaw lays the wall's length along (1, 0, -1). This point is 2.12 m along it, within
        // the half length of 3; the next one is 2.55 m out at right angles to it.
        Assert.False(surface.IsWalkable(new Vector3(1.5f, 0f, -1.5f)), "on the wall");
        Assert.True(surface.IsWalkable(new Vector3(1.8f, 0f, 1.8f)), "inside the bounds but clear of the wall");
    }

    [Fact]
    public void Floors_take_their_height_from_the_top_face_and_may_stand_apart()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, new Vector3(0f, 0f, 0f), 4f, 4f, top: 0.5f, name: "home");
        var plane = t.Create("yard");
        plane.Transform.Position = new Vector3(20f, 0f, 0f);
        // The yard gets a rendered plane and no collider, so its floor must come from the shape.
        var shape = plane.AddComponent<Engine.Rendering.ShapeRenderer>();
        shape.Shape = Engine.Rendering.ShapeKind.Plane;
        shape.Size = new Vector3(4f, 1f, 4f);
        plane.AddComponent<NavWalkable>();
        NavFixture.Box(t, new Vector3(10f, 0f, 0f), Vector3.One, name: "nothing under it");

        var surface = NavSurface.Bake(t.World);

        Assert.Equal(2, surface.RegionCount);
        // The query starts at height 9, far above both floors, so the height returned has to come
        // from the surface and not from the point asked about.
        Assert.True(surface.TryGetFloorHeight(new Vector3(0f, 9f, 0f), out var homeY));
        Assert.Equal(0.5f, homeY, 3);
        Assert.True(surface.TryGetFloorHeight(new Vector3(20f, 9f, 0f), out var yardY));
        Assert.Equal(0f, yardY, 3);
        Assert.False(surface.IsWalkable(new Vector3(10f, 0f, 0f)));

        var path = new NavPath();
        // No floor joins the two regions, yet FindPath returns true with a partial path. It stops
        // on home at height 0.5, just short of the edge at x = 2 that faces the goal.
        Assert.True(surface.FindPath(new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f), path));
        Assert.True(path.IsPartial);
        Assert.Equal(0.5f, path.End.Y, 3);
        Assert.InRange(path.End.X, 1.5f, 1.76f);
    }

    [Fact]
    public void Bad_floors_and_settings_are_named()
    {
        var t = new TestWorld();
        // A NavWalkable with neither shape nor collider gives the bake nothing to measure, and the
        // error must name the object.
        t.Create("bare floor").AddComponent<NavWalkable>();
        var e = Assert.Throws<InvalidOperationException>(() => NavSurface.Bake(t.World));
        Assert.Contains("'bare floor'", e.Message);

        var t2 = new TestWorld();
        NavFixture.Floor(t2, Vector3.Zero, 4f, 4f);
        NavFixture.Floor(t2, new Vector3(5000f, 0f, 5000f), 4f, 4f, name: "stray");
        var tooBig = Assert.Throws<InvalidOperationException>(() => NavSurface.Bake(t2.World));
        Assert.Contains("far from the others", tooBig.Message);

        // This world still holds the stray floor, but ArgumentException is expected, so settings
        // have to be checked before the floors' extent.
        var bad = Assert.Throws<ArgumentException>(() => NavSurface.Bake(t2.World, new NavBakeSettings { CellSize = 0f }));
        Assert.Equal("CellSize", bad.ParamName);
    }

    /// <summary>
    /// Having no floor is a valid input, unlike a floor without a shape: the bake returns a surface
    /// with no cells, and its queries answer false instead of throwing.
    /// </summary>
    [Fact]
    public void A_world_without_floors_bakes_an_empty_surface()
    {
        var t = new TestWorld();
        NavFixture.Box(t, Vector3.Zero, Vector3.One);
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();
        Assert.Equal(0, surface.WalkableCellCount);
        Assert.False(surface.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.False(surface.SamplePosition(Vector3.Zero, out _));
    }
}
