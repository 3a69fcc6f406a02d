using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Pulls the string through a path of cells by line of sight over the grid's walkable cells:
/// from each corner on to the farthest point still in sight, then drops corners whose neighbours
/// see each other. Done from either end, the shorter result kept. Buffers are sized once for the
/// grid, so smoothing allocates nothing.
/// </summary>
internal sealed class PathSmoother
{
    private readonly NavGrid grid;
    private readonly Vector2[] forward;
    private readonly Vector2[] backward;

    public PathSmoother(NavGrid grid)
    {
        this.grid = grid;
        forward = new Vector2[grid.CellCount + 1];
        backward = new Vector2[grid.CellCount + 1];
    }

    /// <summary>Adds the smoothed form of <paramref name="points"/>[0..<paramref name="last"/>] to <paramref name="path"/>, at floor height.</summary>
    public void Smooth(Vector2[] points, int last, NavPath path)
    {
        var forwardCount = Pull(points, last, reverse: false, forward, out var forwardLength);
        var backwardCount = Pull(points, last, reverse: true, backward, out var backwardLength);
        if (backwardLength < forwardLength - 1e-4f)
        {
            for (var i = backwardCount - 1; i >= 0; i--) path.Add(grid.Lift(backward[i]));
        }
        else
        {
            for (var i = 0; i < forwardCount; i++) path.Add(grid.Lift(forward[i]));
        }
    }

    // With reverse it works from the end, and the result runs backwards.
    private int Pull(Vector2[] source, int last, bool reverse, Vector2[] result, out float length)
    {
        var count = 0;
        var anchor = 0;
        result[count++] = At(source, last, anchor, reverse);
        while (anchor < last)
        {
            var j = anchor + 1;
            var from = At(source, last, anchor, reverse);
            while (j < last && LineClear(from, At(source, last, j + 1, reverse))) j++;
            result[count++] = At(source, last, j, reverse);
            anchor = j;
        }

        for (var k = 1; k < count - 1;)
        {
            if (LineClear(result[k - 1], result[k + 1]))
            {
                Array.Copy(result, k + 1, result, k, count - k - 1);
                count--;
                if (k > 1) k--;
            }
            else
            {
                k++;
            }
        }

        length = 0f;
        for (var i = 1; i < count; i++) length += Vector2.Distance(result[i - 1], result[i]);
        return count;
    }

    private static Vector2 At(Vector2[] source, int last, int i, bool reverse) => source[reverse ? last - i : i];

    /// <summary>Whether the segment crosses walkable cells only; where it passes exactly through a corner, both cells beside it must be walkable.</summary>
    public bool LineClear(Vector2 a, Vector2 b)
    {
        var u0 = (a.X - grid.OriginX) * grid.InverseCell;
        var v0 = (a.Y - grid.OriginZ) * grid.InverseCell;
        var u1 = (b.X - grid.OriginX) * grid.InverseCell;
        var v1 = (b.Y - grid.OriginZ) * grid.InverseCell;
        var x = (int)MathF.Floor(u0);
        var z = (int)MathF.Floor(v0);
        var x1 = (int)MathF.Floor(u1);
        var z1 = (int)MathF.Floor(v1);
        if (!grid.IsWalkableCell(x, z) || !grid.IsWalkableCell(x1, z1)) return false;

        var du = u1 - u0;
        var dv = v1 - v0;
        var sx = Math.Sign(x1 - x);
        var sz = Math.Sign(z1 - z);
        var deltaX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var deltaZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        var nextX = sx > 0 ? (x + 1 - u0) * deltaX : sx < 0 ? (u0 - x) * deltaX : float.PositiveInfinity;
        var nextZ = sz > 0 ? (z + 1 - v0) * deltaZ : sz < 0 ? (v0 - z) * deltaZ : float.PositiveInfinity;

        while (x != x1 || z != z1)
        {
            var gap = nextX - nextZ;
            if (MathF.Abs(gap) < 1e-5f && x != x1 && z != z1)
            {
                if (!grid.IsWalkableCell(x + sx, z) || !grid.IsWalkableCell(x, z + sz)) return false;
                x += sx;
                z += sz;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if ((gap < 0f && x != x1) || z == z1)
            {
                x += sx;
                nextX += deltaX;
            }
            else
            {
                z += sz;
                nextZ += deltaZ;
            }
            if (!grid.IsWalkableCell(x, z)) return false;
        }
        return true;
    }
}
