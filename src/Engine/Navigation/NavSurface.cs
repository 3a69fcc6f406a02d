using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A walkable grid baked from the floors (<see cref="NavWalkable"/>) and solid obstacles of the
/// active objects, with the agent's radius kept clear (<see cref="NavBaker"/>), and the path
/// queries on it: A* over eight neighbours without cutting corners (<see cref="GridPathSearch"/>),
/// then string pulling by line of sight from either end, the shorter result kept
/// (<see cref="PathSmoother"/>), and nearest walkable points (<see cref="NearestCellQuery"/>). A
/// surface is a snapshot: it does not follow objects that move after the bake. Queries reuse the
/// surface's own buffers and allocate nothing; they are not safe to run from several threads at once.
/// </summary>
public sealed class NavSurface
{
    private readonly NavGrid grid;
    private readonly GridPathSearch search;
    private readonly PathSmoother smoother;

    private NavSurface(NavGrid grid, NavBakeSettings settings)
    {
        this.grid = grid;
        search = new GridPathSearch(grid);
        smoother = new PathSmoother(grid);
        AgentRadius = settings.AgentRadius;
    }

    /// <summary>A new surface with no walkable cell: every query fails. New each time, since queries write the surface's buffers.</summary>
    public static NavSurface Empty => Of(new NavGrid(0f, 0f, 0, 0, new NavBakeSettings().CellSize), new NavBakeSettings());

    public int Width => grid.Width;
    public int Depth => grid.Depth;
    public float CellSize => grid.CellSize;
    public float AgentRadius { get; }
    public int WalkableCellCount => grid.WalkableCellCount;

    /// <summary>Number of separate walkable areas; no path joins two of them.</summary>
    public int RegionCount => grid.RegionCount;

    /// <summary>World x and z of the grid's corner with the smallest coordinates.</summary>
    public Vector2 Origin => new(grid.OriginX, grid.OriginZ);

    public bool IsWalkableCell(int x, int z) => grid.IsWalkableCell(x, z);

    /// <summary>The centre of a cell at its floor's height (0 off the floors).</summary>
    public Vector3 CellCenter(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} x {Depth} grid.");
        var y = grid.FloorY[z * Width + x];
        var c = grid.Center2(x, z);
        return new Vector3(c.X, float.IsNegativeInfinity(y) ? 0f : y, c.Y);
    }

    /// <summary>Whether the cell under <paramref name="point"/> (its y ignored) is walkable.</summary>
    public bool IsWalkable(Vector3 point) => grid.TryCell(new Vector2(point.X, point.Z), out var i) && grid.Walkable[i];

    /// <summary>The nearest walkable point to <paramref name="point"/>, at floor height; false on a surface with nothing walkable.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest)
    {
        var p = new Vector2(point.X, point.Z);
        if (grid.TryCell(p, out var cell) && grid.Walkable[cell])
        {
            nearest = new Vector3(p.X, grid.FloorY[cell], p.Y);
            return true;
        }
        if (!NearestCellQuery.Find(grid, p, -1, out cell, out p))
        {
            nearest = point;
            return false;
        }
        nearest = new Vector3(p.X, grid.FloorY[cell], p.Y);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with a shortest smoothed path from <paramref name="start"/> to
    /// <paramref name="destination"/>. A start off the surface begins at the nearest walkable
    /// point; a destination off the surface, or in an area the start cannot reach, ends at the
    /// nearest point the start can reach (and the path is marked partial). False, with an empty
    /// path, only when nothing is walkable.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 destination, NavPath path)
    {
        path.Clear();
        if (grid.WalkableCellCount == 0) return false;

        var startPoint = new Vector2(start.X, start.Z);
        if (!grid.TryCell(startPoint, out var startCell) || !grid.Walkable[startCell])
            NearestCellQuery.Find(grid, startPoint, -1, out startCell, out startPoint);

        var goalPoint = new Vector2(destination.X, destination.Z);
        var partial = false;
        if (!grid.TryCell(goalPoint, out var goalCell) || !grid.Walkable[goalCell] || grid.Region[goalCell] != grid.Region[startCell])
        {
            NearestCellQuery.Find(grid, goalPoint, grid.Region[startCell], out goalCell, out goalPoint);
            partial = true;
        }

        var last = search.Find(startCell, goalCell, startPoint, goalPoint);
        smoother.Smooth(search.Points, last, path);
        path.IsPartial = partial;
        return true;
    }

    /// <summary>The floor's height under <paramref name="point"/>; false off the floors.</summary>
    public bool TryGetFloorHeight(Vector3 point, out float height)
    {
        height = 0f;
        if (!grid.TryCell(new Vector2(point.X, point.Z), out var i) || float.IsNegativeInfinity(grid.FloorY[i])) return false;
        height = grid.FloorY[i];
        return true;
    }

    /// <summary>Bakes the surface of the active objects of <paramref name="world"/>; see <see cref="NavBaker"/> for what counts.</summary>
    /// <exception cref="ArgumentException">The settings are out of range.</exception>
    /// <exception cref="InvalidOperationException">A floor has no shape to walk on, or the floors span too many cells.</exception>
    public static NavSurface Bake(World world, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        settings.Validate();
        return NavBaker.Bake(world, settings) is { } grid ? Of(grid, settings) : Empty;
    }

    internal static NavSurface Of(NavGrid grid, NavBakeSettings settings) => new(grid, settings);
}
