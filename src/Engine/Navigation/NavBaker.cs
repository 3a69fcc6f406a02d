using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// Turns the floors and solid obstacles of a world's active objects into a <see cref="NavGrid"/>:
/// floors are the objects with an enabled <see cref="NavWalkable"/>; obstacles are the enabled
/// solid colliders of the other active objects that reach into the agent's height above the floor,
/// except under a <see cref="NavIgnore"/> or a <see cref="NavAgent"/>. The agent's radius is kept
/// clear of floor edges and obstacles.
/// </summary>
internal static class NavBaker
{
    /// <summary>The grid of <paramref name="world"/>; null when it has no floor.</summary>
    /// <exception cref="InvalidOperationException">A floor has no shape to walk on, or the floors span more cells than the settings allow.</exception>
    public static NavGrid? Bake(World world, NavBakeSettings settings)
    {
        var floors = new List<Footprint>();
        var obstacles = new List<Footprint>();
        Gather(world, floors, obstacles);
        if (floors.Count == 0) return null;

        var cs = settings.CellSize;
        var min = floors[0].Min;
        var max = floors[0].Max;
        foreach (var f in floors)
        {
            min = Vector2.Min(min, f.Min);
            max = Vector2.Max(max, f.Max);
        }
        // One empty cell all round keeps every neighbour of a walkable cell inside the grid.
        var ox = MathF.Floor(min.X / cs) * cs - cs;
        var oz = MathF.Floor(min.Y / cs) * cs - cs;
        var width = (long)MathF.Floor((max.X - ox) / cs) + 2;
        var depth = (long)MathF.Floor((max.Y - oz) / cs) + 2;
        if (width * depth > settings.MaxCells)
            throw new InvalidOperationException(
                $"The floors span {max.X - min.X:0.##} m x {max.Y - min.Y:0.##} m, {width} x {depth} cells of {cs} m: more than the {settings.MaxCells} cells a bake allows. Is a floor far from the others?");

        var grid = new NavGrid(ox, oz, (int)width, (int)depth, cs);
        Rasterize(grid, floors, obstacles, settings);
        grid.Finish();
        return grid;
    }

    private static void Gather(World world, List<Footprint> floors, List<Footprint> obstacles)
    {
        var all = world.Objects.All;
        for (var o = 0; o < all.Count; o++)
        {
            var obj = all[o];
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) continue;
            if (obj.GetComponent<NavWalkable>() is { Enabled: true })
            {
                floors.Add(FloorOf(obj));
                continue;
            }
            var skipChecked = false;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Collider { IsTrigger: false } collider || !collider.IsActiveAndEnabled) continue;
                if (!skipChecked)
                {
                    if (obj.GetComponentInParent<NavIgnore>() != null || obj.GetComponentInParent<NavAgent>() != null) break;
                    skipChecked = true;
                }
                obstacles.Add(ObstacleOf(collider));
            }
        }
    }

    private static Footprint FloorOf(SceneObject obj)
    {
        var m = obj.Transform.LocalToWorld;
        if (obj.GetComponent<BoxCollider>() is { } box) return Footprint.OfBox(m, box.Center, box.Size);
        if (obj.GetComponent<ShapeRenderer>() is { } shape)
        {
            if (shape.Shape == ShapeKind.Box) return Footprint.OfBox(m, shape.Center, shape.Size);
            if (shape.Shape == ShapeKind.Plane) return Footprint.OfBox(m, shape.Center, new Vector3(shape.Size.X, 0f, shape.Size.Z));
        }
        throw new InvalidOperationException(
            $"Walkable floor '{obj.Name}' needs a BoxCollider or a box or plane ShapeRenderer whose top face is walked on.");
    }

    private static Footprint ObstacleOf(Collider collider)
    {
        switch (collider)
        {
            case BoxCollider box:
                return Footprint.OfBox(box.Transform.LocalToWorld, box.Center, box.Size);
            case SphereCollider sphere:
                var c = sphere.Transform.TransformPoint(sphere.Center);
                return Footprint.OfCapsule(c, c, sphere.WorldRadius);
            case CapsuleCollider capsule:
                var (a, b, r) = capsule.WorldSegment;
                return Footprint.OfCapsule(a, b, r);
            default:
                var bounds = collider.WorldBounds;
                return Footprint.OfBox(Matrix4x4.Identity, bounds.Center, bounds.Size);
        }
    }

    private static void Rasterize(NavGrid grid, List<Footprint> floors, List<Footprint> obstacles, NavBakeSettings settings)
    {
        var width = grid.Width;
        var onFloor = new bool[grid.CellCount];
        foreach (var floor in floors)
        {
            grid.CellsIn(floor.Min, floor.Max, 0f, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                if (floor.Distance(grid.Center2(x, z)) > 1e-4f) continue;
                var i = z * width + x;
                onFloor[i] = true;
                grid.FloorY[i] = MathF.Max(grid.FloorY[i], floor.MaxY);
            }
        }

        ErodeFloorEdges(grid, onFloor, settings.AgentRadius);

        var r = settings.AgentRadius;
        foreach (var obstacle in obstacles)
        {
            grid.CellsIn(obstacle.Min, obstacle.Max, r, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * width + x;
                if (!grid.Walkable[i]) continue;
                var y = grid.FloorY[i];
                if (obstacle.MaxY <= y + settings.StepHeight || obstacle.MinY >= y + settings.AgentHeight) continue;
                var d = obstacle.Distance(grid.Center2(x, z));
                if (d <= 0f || d < r) grid.Walkable[i] = false;
            }
        }
    }

    /// <summary>Keeps the agent's radius from the floor's edge, judged from the centres of the cells off the floor.</summary>
    private static void ErodeFloorEdges(NavGrid grid, bool[] onFloor, float radius)
    {
        var walkable = grid.Walkable;
        int width = grid.Width, depth = grid.Depth;
        Array.Copy(onFloor, walkable, onFloor.Length);
        if (radius <= 0f) return;
        // An off-floor cell's centre lies about half a cell beyond the floor's edge.
        var reach = (radius + grid.CellSize * 0.5f) * grid.InverseCell;
        var k = (int)MathF.Ceiling(reach);
        var reachSquared = reach * reach;
        for (var z = 0; z < depth; z++)
        for (var x = 0; x < width; x++)
        {
            if (!onFloor[z * width + x]) continue;
            var clear = true;
            for (var dz = -k; dz <= k && clear; dz++)
            for (var dx = -k; dx <= k; dx++)
            {
                if (dx * dx + dz * dz >= reachSquared) continue;
                var nx = x + dx;
                var nz = z + dz;
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth || !onFloor[nz * width + nx])
                {
                    clear = false;
                    break;
                }
            }
            if (!clear) walkable[z * width + x] = false;
        }
    }
}
