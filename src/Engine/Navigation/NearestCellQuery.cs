using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable point of a grid nearest to a point of the plane, optionally within one connected
/// area: cells are searched in growing rings round the point, and the search stops once a ring
/// cannot hold anything nearer than the best found.
/// </summary>
internal static class NearestCellQuery
{
    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (in <paramref name="requiredRegion"/>
    /// unless it is -1) and the point of that cell nearest to p; false when there is none.
    /// </summary>
    public static bool Find(NavGrid grid, Vector2 p, int requiredRegion, out int cell, out Vector2 point)
    {
        cell = -1;
        point = p;
        if (grid.WalkableCellCount == 0) return false;
        int width = grid.Width, depth = grid.Depth;
        var cx = Math.Clamp((int)MathF.Floor((p.X - grid.OriginX) * grid.InverseCell), 0, width - 1);
        var cz = Math.Clamp((int)MathF.Floor((p.Y - grid.OriginZ) * grid.InverseCell), 0, depth - 1);
        // Distance to the grid's rectangle: every cell is at least this far, plus the ring's own gap.
        var gridMin = new Vector2(grid.OriginX, grid.OriginZ);
        var gridMax = gridMin + new Vector2(width, depth) * grid.CellSize;
        var outside = Vector2.DistanceSquared(p, Vector2.Clamp(p, gridMin, gridMax));
        var best = float.PositiveInfinity;
        var rings = Math.Max(width, depth);
        for (var k = 0; k <= rings; k++)
        {
            var gap = Math.Max(0, k - 1) * grid.CellSize;
            if (outside + gap * gap > best) break;
            if (k == 0)
            {
                Consider(grid, cx, cz, p, requiredRegion, ref best, ref cell, ref point);
                continue;
            }
            for (var x = cx - k; x <= cx + k; x++)
            {
                Consider(grid, x, cz - k, p, requiredRegion, ref best, ref cell, ref point);
                Consider(grid, x, cz + k, p, requiredRegion, ref best, ref cell, ref point);
            }
            for (var z = cz - k + 1; z <= cz + k - 1; z++)
            {
                Consider(grid, cx - k, z, p, requiredRegion, ref best, ref cell, ref point);
                Consider(grid, cx + k, z, p, requiredRegion, ref best, ref cell, ref point);
            }
        }
        return cell >= 0;
    }

    private static void Consider(NavGrid grid, int x, int z, Vector2 p, int requiredRegion, ref float best, ref int cell, ref Vector2 point)
    {
        if ((uint)x >= (uint)grid.Width || (uint)z >= (uint)grid.Depth) return;
        var i = z * grid.Width + x;
        if (!grid.Walkable[i] || (requiredRegion >= 0 && grid.Region[i] != requiredRegion)) return;
        // Stay a hair inside the cell so that the point maps back to it.
        var size = grid.CellSize;
        var inset = size * 1e-3f;
        var lo = new Vector2(grid.OriginX + x * size + inset, grid.OriginZ + z * size + inset);
        var hi = lo + new Vector2(size - 2f * inset);
        var q = Vector2.Clamp(p, lo, hi);
        var d = Vector2.DistanceSquared(p, q);
        if (d >= best) return;
        best = d;
        cell = i;
        point = q;
    }
}
