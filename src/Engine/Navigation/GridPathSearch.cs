using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Shortest grid paths by A* over jump points: a straight or diagonal run is followed without
/// queueing the cells along it until something forces a turn, which gives the same shortest path
/// as cell-by-cell search at a fraction of the queue work. Scratch is sized once for its grid; a
/// generation stamp marks what the current search has touched, so searches allocate nothing.
/// </summary>
internal sealed class GridPathSearch
{
    private readonly NavGrid grid;
    private readonly SearchNode[] nodes;
    private readonly SearchHeap open;
    private readonly int[] chain;
    private int generation;

    public GridPathSearch(NavGrid grid)
    {
        this.grid = grid;
        var n = grid.CellCount;
        nodes = new SearchNode[n];
        open = new SearchHeap(n);
        chain = new int[n];
        Points = new Vector2[n + 1];
    }

    /// <summary>The cells of the last path, start point first and goal point last (see <see cref="Find"/>).</summary>
    public Vector2[] Points { get; }

    /// <summary>
    /// Searches from <paramref name="startCell"/> to <paramref name="goalCell"/>, walkable cells of
    /// one region, and lays every cell along the path into <see cref="Points"/> with the exact
    /// <paramref name="startPoint"/> and <paramref name="goalPoint"/> at either end, so that the
    /// string can be pulled at any cell. Returns the index of the last point.
    /// </summary>
    public int Find(int startCell, int goalCell, Vector2 startPoint, Vector2 goalPoint)
    {
        var jumpPoints = Search(startCell, goalCell);
        return Unroll(jumpPoints, startPoint, goalPoint);
    }

    // Leaves the jump points, consecutive ones joined by a straight or diagonal run, in chain.
    private int Search(int start, int goal)
    {
        var width = grid.Width;
        if (++generation == int.MaxValue)
        {
            Array.Clear(nodes);
            generation = 1;
        }
        var gx = goal % width;
        var gz = goal / width;
        open.Clear();
        ref var first = ref nodes[start];
        first.Stamp = generation;
        first.Closed = false;
        first.Cost = 0f;
        first.Parent = -1;
        open.Push(start, Heuristic(start % width, start / width, gx, gz), 0f);

        while (open.Count > 0)
        {
            var top = open.Pop();
            var cur = top.Cell;
            ref var node = ref nodes[cur];
            // A cell is queued again whenever its cost drops; only its cheapest entry counts.
            if (node.Closed || top.Cost > node.Cost) continue;
            if (cur == goal) break;
            node.Closed = true;
            var cx = cur % width;
            var cz = cur / width;
            var directions = Successors(cur, cx, cz, node.Parent);
            while (directions != 0)
            {
                var d = BitOperations.TrailingZeroCount(directions);
                directions &= directions - 1;
                var jump = d < 4 ? JumpStraight(cur, d, goal) : JumpDiagonal(cur, d, goal);
                if (jump < 0) continue;
                var jx = jump % width;
                var jz = jump / width;
                var run = Math.Max(Math.Abs(jx - cx), Math.Abs(jz - cz));
                var g = node.Cost + run * (d >= 4 ? NavGrid.Diagonal : 1f);
                ref var next = ref nodes[jump];
                if (next.Stamp == generation && (next.Closed || g >= next.Cost - 1e-5f)) continue;
                next.Stamp = generation;
                next.Closed = false;
                next.Cost = g;
                next.Parent = cur;
                open.Push(jump, g + Heuristic(jx, jz, gx, gz), g);
            }
        }

        var length = 0;
        for (var c = goal; c >= 0; c = nodes[c].Parent) length++;
        var at = length;
        for (var c = goal; c >= 0; c = nodes[c].Parent) chain[--at] = c;
        return length;
    }

    /// <summary>
    /// The directions worth searching from <paramref name="cell"/> reached from
    /// <paramref name="parent"/>: all from the start; after a diagonal step, on along it and along
    /// both of its sides; after a straight step, on along it, plus towards a side that opens up
    /// where the cell behind it on that side is blocked.
    /// </summary>
    private int Successors(int cell, int x, int z, int parent)
    {
        var open = grid.Moves[cell];
        if (parent < 0) return open;
        var width = grid.Width;
        var walkable = grid.Walkable;
        var dx = Math.Sign(x - parent % width);
        var dz = Math.Sign(z - parent / width);
        int wanted;
        if (dx != 0 && dz != 0)
        {
            wanted = Bit(dx, 0) | Bit(0, dz) | Bit(dx, dz);
        }
        else if (dx != 0)
        {
            wanted = Bit(dx, 0);
            if (walkable[cell + width] && !walkable[cell - dx + width]) wanted |= Bit(0, 1) | Bit(dx, 1);
            if (walkable[cell - width] && !walkable[cell - dx - width]) wanted |= Bit(0, -1) | Bit(dx, -1);
        }
        else
        {
            wanted = Bit(0, dz);
            if (walkable[cell + 1] && !walkable[cell + 1 - dz * width]) wanted |= Bit(1, 0) | Bit(1, dz);
            if (walkable[cell - 1] && !walkable[cell - 1 - dz * width]) wanted |= Bit(-1, 0) | Bit(-1, dz);
        }
        return open & wanted;
    }

    private static int Bit(int dx, int dz) => 1 << Direction(dx, dz);

    private static int Direction(int dx, int dz)
    {
        if (dz == 0) return dx > 0 ? 0 : 1;
        if (dx == 0) return dz > 0 ? 2 : 3;
        if (dx > 0) return dz > 0 ? 4 : 5;
        return dz > 0 ? 6 : 7;
    }

    /// <summary>Runs straight from <paramref name="cell"/> in direction <paramref name="d"/> to the goal or the first cell where a side opens up; -1 at a dead end.</summary>
    private int JumpStraight(int cell, int d, int goal)
    {
        var walkable = grid.Walkable;
        var moves = grid.Moves;
        var step = grid.StepOffset[d];
        // The two sides across the run.
        var side = d < 2 ? grid.Width : 1;
        while ((moves[cell] & (1 << d)) != 0)
        {
            cell += step;
            if (cell == goal) return cell;
            if ((walkable[cell + side] && !walkable[cell - step + side]) || (walkable[cell - side] && !walkable[cell - step - side])) return cell;
        }
        return -1;
    }

    /// <summary>Runs diagonally to the goal or the first cell from which a straight run along one of its sides finds something; -1 at a dead end.</summary>
    private int JumpDiagonal(int cell, int d, int goal)
    {
        var moves = grid.Moves;
        var step = grid.StepOffset[d];
        var alongX = NavGrid.StepX[d] > 0 ? 0 : 1;
        var alongZ = NavGrid.StepZ[d] > 0 ? 2 : 3;
        while ((moves[cell] & (1 << d)) != 0)
        {
            cell += step;
            if (cell == goal) return cell;
            if (JumpStraight(cell, alongX, goal) >= 0 || JumpStraight(cell, alongZ, goal) >= 0) return cell;
        }
        return -1;
    }

    private int Unroll(int jumpPoints, Vector2 startPoint, Vector2 goalPoint)
    {
        var width = grid.Width;
        var points = Points;
        var count = 0;
        points[count++] = startPoint;
        for (var i = 1; i < jumpPoints; i++)
        {
            var from = chain[i - 1];
            var to = chain[i];
            var dx = Math.Sign(to % width - from % width);
            var dz = Math.Sign(to / width - from / width);
            var step = dz * width + dx;
            for (var c = from + step; c != to; c += step) points[count++] = grid.Center2(c);
            points[count++] = grid.Center2(to);
        }
        if (count == 1) count++;
        points[count - 1] = goalPoint;
        return count - 1;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx + dz + (NavGrid.Diagonal - 2f) * Math.Min(dx, dz);
    }

    private struct SearchNode
    {
        public float Cost;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }
}
