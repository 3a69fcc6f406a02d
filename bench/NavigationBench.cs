/*
 * Times path queries and the navigation bake over a generated house, then measures what moving
 * agents allocate. BuildHouse makes the colliders, the bake turns them into a surface, and that
 * surface supplies the walkable points and answers the queries. The agents come last, in the same
 * world and on the same point pairs, so they cannot disturb the earlier figures. Fixed random
 * seeds keep the house and the pairs comparable between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// A 40 m x 40 m house at 0.25 m cells (160 x 160): outer walls, a 4 x 4 grid of rooms joined by
/// doorways, and furniture in every room. Path queries between random points across the house,
/// and the bake itself.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = BuildHouse();
        var settings = new NavBakeSettings();
        // The first bake is thrown away, so that just-in-time compilation and other first-use
        // costs stay out of the timed one, which is a single sample and not a median.
        NavSurface.Bake(world, settings);
        var bakeStart = Stopwatch.GetTimestamp();
        var surface = NavSurface.Bake(world, settings);
        var bakeMs = Stopwatch.GetElapsedTime(bakeStart).TotalMilliseconds;

        var random = new Random(7);
        var pairs = new (Vector3 From, Vector3 To)[256];
        for (var i = 0; i < pairs.Length; i++)
            pairs[i] = (RandomWalkable(surface, random), RandomWalkable(surface, random));

        var path = new NavPath();
        var next = 0;
        void Query()
        {
            var (from, to) = pairs[next];
            next = (next + 1) % pairs.Length;
            surface.FindPath(from, to, path);
        }
        // 2000 queries go through the 256 pairs seven times and 208 pairs further, so the buffers
        // have met all the routes before timing starts, at pair 208.
        for (var i = 0; i < 2000; i++) Query();

        var us = Measure.MedianMicroseconds(4001, Query);
        var bytes = Measure.BytesPerRun(4000, Query);
        report($"nav.path.160x160: {us:F1} us");
        report($"nav.path.160x160.alloc: {bytes} bytes");
        report($"nav.bake.160x160: {bakeMs:F1} ms ({surface.Width} x {surface.Depth} cells, {surface.WalkableCellCount} walkable)");

        // Twenty agents walking across the house: the per-frame cost of moving them.
        var host = new HeadlessHost(world);
        for (var i = 0; i < 20; i++)
        {
            var walker = world.CreateObject("walker");
            walker.Transform.Position = pairs[i].From;
            var agent = walker.AddComponent<NavAgent>();
            agent.Speed = 0.5f;
            agent.SetDestination(pairs[i].To);
        }
        host.RunFrames(10);
        report($"nav.agents20.frame.alloc: {Measure.BytesPerRun(600, host.RunFrame)} bytes");
    }

    /// <summary>
    /// Draws points with x and z from -20 up to 20, on the floor's top at y = 0, until one is
    /// walkable. The surface must have a walkable cell, or the loop would not end.
    /// </summary>
    private static Vector3 RandomWalkable(NavSurface surface, Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f);
            if (surface.IsWalkable(p)) return p;
        }
    }

    private static World BuildHouse()
    {
        var world = new World(seed: 1);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.1f, 40f);
        floor.AddComponent<NavWalkable>();

        Wall(world, new Vector3(0f, 0f, -20f), new Vector3(40f, 3f, 0.2f));
        Wall(world, new Vector3(0f, 0f, 20f), new Vector3(40f, 3f, 0.2f));
        Wall(world, new Vector3(-20f, 0f, 0f), new Vector3(0.2f, 3f, 40f));
        Wall(world, new Vector3(20f, 0f, 0f), new Vector3(0.2f, 3f, 40f));

        // Inner walls on the 10 m lines, each room side with a 1 m doorway at a varying place.
        for (var line = -1; line <= 1; line++)
        for (var room = 0; room < 4; room++)
        {
            var c = line * 10f;
            var from = -20f + room * 10f;
            var door = from + 2f + (room * 3 + line + 1) % 6;
            // Two pieces stand on x = c and two mirror them on z = c. In the same example the
            // first is 6 m long, centred on -7, and the second 3 m long, centred on -1.5.
            Wall(world, new Vector3(c, 0f, (from + door) * 0.5f), new Vector3(0.2f, 3f, door - from));
            Wall(world, new Vector3(c, 0f, (door + 1f + from + 10f) * 0.5f), new Vector3(0.2f, 3f, from + 10f - door - 1f));
            Wall(world, new Vector3((from + door) * 0.5f, 0f, c), new Vector3(door - from, 3f, 0.2f));
            Wall(world, new Vector3((door + 1f + from + 10f) * 0.5f, 0f, c), new Vector3(from + 10f - door - 1f, 3f, 0.2f));
        }

        var random = new Random(3);
        for (var rx = 0; rx < 4; rx++)
        for (var rz = 0; rz < 4; rz++)
        for (var k = 0; k < 4; k++)
        {
            // Centres keep 2 m from the room's edges. The largest piece, just under 2 m by 1.6 m,
            // reaches less than 1.3 m from its centre at any angle, so furniture cannot touch a
            // wall or block a doorway. Reordering the random draws changes the house.
            var x = -20f + rx * 10f + 2f + random.NextSingle() * 6f;
            var z = -20f + rz * 10f + 2f + random.NextSingle() * 6f;
            var piece = world.CreateObject("furniture");
            piece.Transform.Position = new Vector3(x, 0.4f, z);
            piece.Transform.EulerAngles = new Vector3(0f, random.NextSingle() * 90f, 0f);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.6f + random.NextSingle() * 1.4f, 0.8f, 0.6f + random.NextSingle());
        }
        return world;
    }

    private static void Wall(World world, Vector3 centreOnFloor, Vector3 size)
    {
        // A piece without length adds no object, so a doorway may sit at the very end of its span.
        if (size.X <= 0f || size.Z <= 0f) return;
        var wall = world.CreateObject("wall");
        wall.Transform.Position = centreOnFloor + new Vector3(0f, size.Y * 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = size;
    }
}
