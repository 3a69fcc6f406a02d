/*
 * Bakes a navigation surface from boxes and checks the paths found on it: their end points,
 * length, number of corners and whether they are partial. Each test places its geometry first and
 * bakes afterwards, then passes a NavPath that FindPath fills in. Expected numbers come from the
 * box edges moved outward by the 0.25 m clearance. The last test repeats such queries to check
 * that they allocate nothing.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavPathTests
{
    /// <summary>
    /// The box covers x = -1 to 1 and z = -4 to 2 on a floor reaching z = -6 to 6, so both ways
    /// round are open. With clearance the upper corners lie at z = 2.25 and the lower ones at z =
    /// -4.25.
    /// </summary>
    [Fact]
    public void A_path_goes_around_an_obstacle_by_the_short_way_in_a_few_straight_legs()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 12f);
        // Off centre, so that passing above (+z) is shorter than below.
        NavFixture.Box(t, new Vector3(0f, 0f, -1f), new Vector3(2f, 1f, 6f));
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();

        Assert.True(surface.FindPath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), path));

        Assert.False(path.IsPartial);
        Assert.Equal(new Vector3(-8f, 0f, 0f), path[0]);
        Assert.Equal(new Vector3(8f, 0f, 0f), path.End);
        Assert.False(NavFixture.Crosses(path, new Vector2(-1f, -4f), new Vector2(1f, 2f)));
        Assert.True(NavFixture.StaysOnSurface(surface, path));
        // The ideal route has four points: start, two corners and goal. The range allows one fewer
        // or one more.
        Assert.InRange(path.Count, 3, 5);
        Assert.True(path[1].Z > 2f, "goes round the near side");
        // Taut string over the corners (+-1.25, 2.25) with the 0.25 m clearance; a cell of slack.
        var taut = 2f * Vector2.Distance(new Vector2(-8f, 0f), new Vector2(-1.25f, 2.25f)) + 2.5f;
        // Each slanted leg is about 7.12 m, which makes 16.73 m with the 2.5 m between the
        // corners. The lower way would take about 18.45 m and fail here too.
        Assert.InRange(path.Length, taut - 0.01f, taut + 0.3f);
        // A right-angled detour of 3 m up, 16 m across and 3 m down, 22 m in all, which a path
        // with smoothed corners must beat.
        var naive = 3f + 16f + 3f;
        Assert.True(path.Length < naive);
    }

    /// <summary>
    /// The end points are off any round grid line and the direction is oblique, so a path that
    /// still followed cells would have more than two points and be longer than the straight
    /// distance.
    /// </summary>
    [Fact]
    public void Smoothing_leaves_a_straight_line_where_the_way_is_open()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();

        surface.FindPath(new Vector3(-7.1f, 0f, -3.3f), new Vector3(6.4f, 0f, 5.9f), path);

        Assert.Equal(2, path.Count);
        Assert.Equal(Vector2.Distance(new Vector2(-7.1f, -3.3f), new Vector2(6.4f, 5.9f)), path.Length, 3);
    }

    /// <summary>
    /// Each row names what stands in the gap and whether a path should get through. The test
    /// compares these strings literally, so a renamed row must be renamed there as well.
    /// </summary>
    public static TheoryData<string, bool> Doorways => new()
    {
        { "open gap", true },
        { "door leaf marked NavIgnore", true },
        { "solid door leaf", false },
    };

    [Theory]
    [MemberData(nameof(Doorways))]
    public void Two_rooms_join_through_the_gap_in_their_wall(string doorway, bool passes)
    {
        var t = new TestWorld();
        NavFixture.Floor(t, new Vector3(-4f, 0f, 0f), 8f, 8f, name: "west room");
        NavFixture.Floor(t, new Vector3(4f, 0f, 0f), 8f, 8f, name: "east room");
        // A wall along x = 0 with a 1 m gap from z = 1 to z = 2.
        NavFixture.Box(t, new Vector3(0f, 0f, -1.5f), new Vector3(0.2f, 2.5f, 5f), name: "wall south");
        NavFixture.Box(t, new Vector3(0f, 0f, 3f), new Vector3(0.2f, 2.5f, 2f), name: "wall north");
        if (doorway != "open gap")
        {
            var door = t.Create("door");
            door.Transform.Position = new Vector3(0f, 0f, 1f);
            // The leaf is 1 m deep around z = 1.5 and so fills the gap from z = 1 to z = 2.
            NavFixture.Box(t, new Vector3(0f, 0f, 1.5f), new Vector3(0.05f, 2f, 1f), name: "leaf", parent: door.Transform);
            // The marker goes on the parent while the collider sits on the child, so this row
            // passes only if NavIgnore also covers objects below the one carrying it. It has to be
            // added before the bake.
            if (doorway == "door leaf marked NavIgnore") door.AddComponent<NavIgnore>();
        }
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();

        // The return value is not checked here; the path itself shows whether the goal was
        // reached. The straight line at z = -3 runs into the south wall, so success means a detour
        // through the gap.
        surface.FindPath(new Vector3(-3f, 0f, -3f), new Vector3(3f, 0f, -3f), path);

        Assert.True(NavFixture.StaysOnSurface(surface, path));
        Assert.Equal(!passes, path.IsPartial);
        if (passes)
        {
            Assert.Equal(new Vector3(3f, 0f, -3f), path.End);
            Assert.Equal(1, surface.RegionCount);
            var crossing = false;
            for (var i = 1; i < path.Count; i++)
            {
                var a = path[i - 1];
                var b = path[i];
                // Legs that stay on one side are skipped, which also keeps the division below from
                // meeting equal x values. A point exactly on x = 0 has sign 0, so the legs to and
                // from it count as crossings.
                if (MathF.Sign(a.X) == MathF.Sign(b.X)) continue;
                // Finds z where the leg meets x = 0. From (-1, 1) to (1, 2) it gives 1 + 1 * 1 / 2
                // = 1.5. With clearance the free part of the gap is 1.25 to 1.75, and the check
                // allows 0.05 more on each side.
                var z = a.Z + (b.Z - a.Z) * (0f - a.X) / (b.X - a.X);
                crossing = z > 1.2f && z < 1.8f;
            }
            Assert.True(crossing, "the path crosses the wall line inside the gap");
        }
        else
        {
            // With the leaf solid the rooms are separate areas, so the path has to end at a point
            // on the side it started from.
            Assert.Equal(2, surface.RegionCount);
            Assert.True(path.End.X < 0f, "stays in the west room");
        }
    }

    [Fact]
    public void A_destination_inside_an_obstacle_ends_at_the_nearest_clear_point()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 10f, 10f);
        NavFixture.Box(t, new Vector3(2f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();

        surface.FindPath(new Vector3(-4f, 0f, 0f), new Vector3(1.5f, 0f, 0.1f), path);

        Assert.True(path.IsPartial);
        Assert.True(surface.IsWalkable(path.End));
        // The box's near face is at x = 1 and the clearance 0.25 m: the way stops just short of 0.75.
        Assert.InRange(path.End.X, 0.5f, 0.76f);
        // The end moves straight out towards the near face and keeps the goal's z, rather than
        // jumping to the middle of a cell.
        Assert.Equal(0.1f, path.End.Z, 3);
    }

    [Fact]
    public void A_destination_off_the_floor_or_out_of_reach_ends_at_the_nearest_reachable_point()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 10f, 10f);
        // A closed box of walls: its inside is walkable but cannot be reached from outside.
        NavFixture.Box(t, new Vector3(3f, 0f, 2f), new Vector3(2f, 2f, 0.2f));
        NavFixture.Box(t, new Vector3(3f, 0f, 4f), new Vector3(2f, 2f, 0.2f));
        NavFixture.Box(t, new Vector3(2f, 0f, 3f), new Vector3(0.2f, 2f, 2f));
        NavFixture.Box(t, new Vector3(4f, 0f, 3f), new Vector3(0.2f, 2f, 2f));
        var surface = NavSurface.Bake(t.World);
        // Confirms that the enclosed floor is walkable. Otherwise the second query would test a
        // blocked goal instead of an unreachable one.
        Assert.True(surface.IsWalkable(new Vector3(3f, 0f, 3f)));
        var path = new NavPath();

        surface.FindPath(new Vector3(-3f, 0f, -3f), new Vector3(0f, 0f, -40f), path);
        Assert.True(path.IsPartial);
        // The floor ends at z = -5, so with clearance the last walkable point is at about -4.75,
        // straight below the goal's x = 0.
        Assert.InRange(path.End.Z, -4.76f, -4.5f);
        Assert.InRange(path.End.X, -0.2f, 0.2f);

        // Reuses the path object, so the result of the query before it has to be replaced
        // completely.
        surface.FindPath(new Vector3(-3f, 0f, -3f), new Vector3(3f, 0f, 3f), path);
        Assert.True(path.IsPartial);
        Assert.True(surface.IsWalkable(path.End));
        Assert.False(path.End.X > 2f && path.End.X < 4f && path.End.Z > 2f && path.End.Z < 4f, "not inside the walled box");
        // The walls' outer faces are 1.1 m from the goal, and clearance adds 0.25 m, so the
        // nearest reachable point is about 1.35 m away.
        Assert.InRange(Vector2.Distance(new Vector2(path.End.X, path.End.Z), new Vector2(3f, 3f)), 1.1f, 1.6f);
    }

    /// <summary>
    /// The start hangs above a box covering x and z from -1 to 1. From x = 0.3 the nearest clear
    /// edge is x = 1.25, although the goal lies on the other side.
    /// </summary>
    [Fact]
    public void A_start_off_the_surface_begins_at_the_nearest_walkable_point()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 10f, 10f, top: 1f);
        NavFixture.Box(t, Vector3.Zero, new Vector3(2f, 1f, 2f), floorY: 1f);
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();

        surface.FindPath(new Vector3(0.3f, 5f, 0f), new Vector3(-4f, 0f, 0f), path);

        // Moving the start does not make a path partial, and neither does a goal given 1 m below
        // the floor's top.
        Assert.False(path.IsPartial);
        Assert.InRange(path[0].X, 1.24f, 1.5f);
        Assert.Equal(1f, path[0].Y, 3);
        Assert.True(NavFixture.StaysOnSurface(surface, path));
        Assert.Equal(-4f, path.End.X, 3);
    }

    [Fact]
    public void Queries_in_steady_state_allocate_nothing()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        // Seven walls, 2.5 m apart and shifted alternately by 2 m along z, make the route weave
        // instead of running straight.
        for (var i = -3; i <= 3; i++) NavFixture.Box(t, new Vector3(i * 2.5f, 0f, i % 2 == 0 ? 2f : -2f), new Vector3(0.5f, 1f, 12f));
        var surface = NavSurface.Bake(t.World);
        var path = new NavPath();
        var from = new Vector3(-9f, 0f, 0f);
        var to = new Vector3(9f, 0f, 0f);
        // Covers three kinds of query: a reachable goal, a goal off the floor, and a sample point
        // inside the box at x = 2.5.
        void Queries()
        {
            surface.FindPath(from, to, path);
            surface.FindPath(to, new Vector3(40f, 0f, 40f), path);
            surface.SamplePosition(new Vector3(2.5f, 0f, 0f), out _);
        }
        // Warm-up, so that buffers which grow on first use have reached their size before
        // allocations are measured.
        for (var i = 0; i < 50; i++) Queries();

        Assert.Equal(0, SteadyAllocations.LeastPerWindow(Queries, 25));
        // The path now holds the second query's result, since that was the last call to write to
        // it.
        Assert.InRange(path.Count, 2, 20);
    }
}
