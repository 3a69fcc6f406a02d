using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// A walkable grid baked from the floors (<see cref="NavWalkable"/>) and solid obstacles of the
/// active objects, with the agent's radius kept clear, and the path queries on it: A* over eight
/// neighbours without cutting corners (searched by jump points), then string pulling by line of
/// sight from either end, the shorter result kept. A surface is a
/// snapshot: it does not follow objects that move after the bake. Queries reuse the surface's
/// own buffers and allocate nothing; they are not safe to run from several threads at once.
/// </summary>
public sealed class NavSurface
{
    private const float Diagonal = 1.41421356f;
    private static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly float originX;
    private readonly float originZ;
    private readonly float inverseCell;
    private readonly bool[] walkable;
    private readonly float[] floorY;
    private readonly int[] region;

    // Bit d set: the step in direction d from this cell is allowed (walkable, no corner cut).
    private readonly byte[] moves;
    private readonly int[] stepOffset = new int[8];

    // Search scratch, sized once per bake; a generation stamp marks what this query has touched.
    private readonly SearchNode[] nodes;
    private HeapEntry[] heap;
    private readonly int[] chain;
    private readonly Vector2[] points;
    private readonly Vector2[] forward;
    private readonly Vector2[] backward;
    private int heapCount;
    private int generation;

    private NavSurface(float originX, float originZ, int width, int depth, NavBakeSettings settings)
    {
        this.originX = originX;
        this.originZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        AgentRadius = settings.AgentRadius;
        inverseCell = 1f / settings.CellSize;
        var n = width * depth;
        walkable = new bool[n];
        floorY = new float[n];
        region = new int[n];
        moves = new byte[n];
        nodes = new SearchNode[n];
        heap = new HeapEntry[Math.Max(16, n)];
        chain = new int[n];
        for (var d = 0; d < 8; d++) stepOffset[d] = StepZ[d] * width + StepX[d];
        points = new Vector2[n + 1];
        forward = new Vector2[n + 1];
        backward = new Vector2[n + 1];
        Array.Fill(floorY, float.NegativeInfinity);
        Array.Fill(region, -1);
    }

    /// <summary>A surface with no walkable cell: every query fails.</summary>
    public static NavSurface Empty { get; } = new(0f, 0f, 0, 0, new NavBakeSettings());

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }
    public int WalkableCellCount { get; private set; }

    /// <summary>Number of separate walkable areas; no path joins two of them.</summary>
    public int RegionCount { get; private set; }

    /// <summary>World x and z of the grid's corner with the smallest coordinates.</summary>
    public Vector2 Origin => new(originX, originZ);

    public bool IsWalkableCell(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && walkable[z * Width + x];

    /// <summary>The centre of a cell at its floor's height (0 off the floors).</summary>
    public Vector3 CellCenter(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} x {Depth} grid.");
        var y = floorY[z * Width + x];
        return new Vector3(originX + (x + 0.5f) * CellSize, float.IsNegativeInfinity(y) ? 0f : y, originZ + (z + 0.5f) * CellSize);
    }

    /// <summary>Whether the cell under <paramref name="point"/> (its y ignored) is walkable.</summary>
    public bool IsWalkable(Vector3 point) => TryCell(new Vector2(point.X, point.Z), out var i) && walkable[i];

    /// <summary>The nearest walkable point to <paramref name="point"/>, at floor height; false on a surface with nothing walkable.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest)
    {
        var p = new Vector2(point.X, point.Z);
        if (TryCell(p, out var cell) && walkable[cell])
        {
            nearest = new Vector3(p.X, floorY[cell], p.Y);
            return true;
        }
        if (!Nearest(p, -1, out cell, out p))
        {
            nearest = point;
            return false;
        }
        nearest = new Vector3(p.X, floorY[cell], p.Y);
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
        if (WalkableCellCount == 0) return false;

        var startPoint = new Vector2(start.X, start.Z);
        if (!TryCell(startPoint, out var startCell) || !walkable[startCell])
            Nearest(startPoint, -1, out startCell, out startPoint);

        var goalPoint = new Vector2(destination.X, destination.Z);
        var partial = false;
        if (!TryCell(goalPoint, out var goalCell) || !walkable[goalCell] || region[goalCell] != region[startCell])
        {
            Nearest(goalPoint, region[startCell], out goalCell, out goalPoint);
            partial = true;
        }

        var cells = Search(startCell, goalCell);
        var last = Unroll(cells, startPoint, goalPoint);

        var forwardCount = Smooth(points, last, reverse: false, forward, out var forwardLength);
        var backwardCount = Smooth(points, last, reverse: true, backward, out var backwardLength);
        if (backwardLength < forwardLength - 1e-4f)
        {
            for (var i = backwardCount - 1; i >= 0; i--) path.Add(Lift(backward[i]));
        }
        else
        {
            for (var i = 0; i < forwardCount; i++) path.Add(Lift(forward[i]));
        }
        path.IsPartial = partial;
        return true;
    }

    /// <summary>The floor's height under <paramref name="point"/>; false off the floors.</summary>
    public bool TryGetFloorHeight(Vector3 point, out float height)
    {
        height = 0f;
        if (!TryCell(new Vector2(point.X, point.Z), out var i) || float.IsNegativeInfinity(floorY[i])) return false;
        height = floorY[i];
        return true;
    }

    /// <summary>
    /// Bakes the surface of the active objects of <paramref name="world"/>: floors are the objects
    /// with an enabled <see cref="NavWalkable"/>; obstacles are the enabled solid colliders of the
    /// other active objects that reach into the agent's height above the floor, except under a
    /// <see cref="NavIgnore"/> or a <see cref="NavAgent"/>.
    /// </summary>
    public static NavSurface Bake(World world, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        settings.Validate();
        var floors = new List<Footprint>();
        var obstacles = new List<Footprint>();
        Gather(world, floors, obstacles);
        if (floors.Count == 0) return Empty;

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

        var surface = new NavSurface(ox, oz, (int)width, (int)depth, settings);
        surface.Rasterize(floors, obstacles, settings);
        return surface;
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

    private void Rasterize(List<Footprint> floors, List<Footprint> obstacles, NavBakeSettings settings)
    {
        var onFloor = new bool[walkable.Length];
        foreach (var floor in floors)
        {
            ForCellsIn(floor.Min, floor.Max, 0f, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                if (floor.Distance(Center2(x, z)) > 1e-4f) continue;
                var i = z * Width + x;
                onFloor[i] = true;
                floorY[i] = MathF.Max(floorY[i], floor.MaxY);
            }
        }

        ErodeFloorEdges(onFloor, settings.AgentRadius);

        var r = settings.AgentRadius;
        foreach (var obstacle in obstacles)
        {
            ForCellsIn(obstacle.Min, obstacle.Max, r, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * Width + x;
                if (!walkable[i]) continue;
                var y = floorY[i];
                if (obstacle.MaxY <= y + settings.StepHeight || obstacle.MinY >= y + settings.AgentHeight) continue;
                var d = obstacle.Distance(Center2(x, z));
                if (d <= 0f || d < r) walkable[i] = false;
            }
        }

        for (var x = 0; x < Width; x++) walkable[x] = walkable[(Depth - 1) * Width + x] = false;
        for (var z = 0; z < Depth; z++) walkable[z * Width] = walkable[z * Width + Width - 1] = false;

        var count = 0;
        foreach (var w in walkable)
            if (w) count++;
        WalkableCellCount = count;
        for (var i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i]) continue;
            var bits = 0;
            for (var d = 0; d < 8; d++)
                if (Open(i, d)) bits |= 1 << d;
            moves[i] = (byte)bits;
        }
        LabelRegions();
    }

    /// <summary>Keeps the agent's radius from the floor's edge, judged from the centres of the cells off the floor.</summary>
    private void ErodeFloorEdges(bool[] onFloor, float radius)
    {
        Array.Copy(onFloor, walkable, onFloor.Length);
        if (radius <= 0f) return;
        // An off-floor cell's centre lies about half a cell beyond the floor's edge.
        var reach = (radius + CellSize * 0.5f) * inverseCell;
        var k = (int)MathF.Ceiling(reach);
        var reachSquared = reach * reach;
        for (var z = 0; z < Depth; z++)
        for (var x = 0; x < Width; x++)
        {
            if (!onFloor[z * Width + x]) continue;
            var clear = true;
            for (var dz = -k; dz <= k && clear; dz++)
            for (var dx = -k; dx <= k; dx++)
            {
                if (dx * dx + dz * dz >= reachSquared) continue;
                var nx = x + dx;
                var nz = z + dz;
                if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth || !onFloor[nz * Width + nx])
                {
                    clear = false;
                    break;
                }
            }
            if (!clear) walkable[z * Width + x] = false;
        }
    }

    private void LabelRegions()
    {
        var regions = 0;
        for (var seed = 0; seed < walkable.Length; seed++)
        {
            if (!walkable[seed] || region[seed] >= 0) continue;
            var head = 0;
            var tail = 0;
            chain[tail++] = seed;
            region[seed] = regions;
            while (head < tail)
            {
                var cur = chain[head++];
                var bits = moves[cur];
                for (var d = 0; d < 8; d++)
                {
                    if ((bits & (1 << d)) == 0) continue;
                    var n = cur + stepOffset[d];
                    if (region[n] >= 0) continue;
                    region[n] = regions;
                    chain[tail++] = n;
                }
            }
            regions++;
        }
        RegionCount = regions;
    }

    /// <summary>Whether a walker may step from <paramref name="cell"/> in direction <paramref name="d"/>; diagonals need both sides open.</summary>
    private bool Open(int cell, int d)
    {
        var dx = StepX[d];
        var dz = StepZ[d];
        if (!walkable[cell + dz * Width + dx]) return false;
        return d < 4 || (walkable[cell + dx] && walkable[cell + dz * Width]);
    }

    /// <summary>
    /// A* from one walkable cell to another in the same region, over jump points: a straight or
    /// diagonal run is followed without queueing the cells along it until something forces a
    /// turn, which gives the same shortest grid path as cell-by-cell search at a fraction of the
    /// queue work. Leaves the jump points, consecutive ones joined by a straight or diagonal run,
    /// in <see cref="chain"/> and returns their count.
    /// </summary>
    private int Search(int start, int goal)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(nodes);
            generation = 1;
        }
        var gx = goal % Width;
        var gz = goal / Width;
        heapCount = 0;
        ref var first = ref nodes[start];
        first.Stamp = generation;
        first.Closed = false;
        first.Cost = 0f;
        first.Parent = -1;
        Push(start, Heuristic(start % Width, start / Width, gx, gz), 0f);

        while (heapCount > 0)
        {
            var top = Pop();
            var cur = top.Cell;
            ref var node = ref nodes[cur];
            // A cell is queued again whenever its cost drops; only its cheapest entry counts.
            if (node.Closed || top.Cost > node.Cost) continue;
            if (cur == goal) break;
            node.Closed = true;
            var cx = cur % Width;
            var cz = cur / Width;
            var directions = Successors(cur, cx, cz, node.Parent);
            while (directions != 0)
            {
                var d = BitOperations.TrailingZeroCount(directions);
                directions &= directions - 1;
                var jump = d < 4 ? JumpStraight(cur, d, goal) : JumpDiagonal(cur, d, goal);
                if (jump < 0) continue;
                var jx = jump % Width;
                var jz = jump / Width;
                var run = Math.Max(Math.Abs(jx - cx), Math.Abs(jz - cz));
                var g = node.Cost + run * (d >= 4 ? Diagonal : 1f);
                ref var next = ref nodes[jump];
                if (next.Stamp == generation && (next.Closed || g >= next.Cost - 1e-5f)) continue;
                next.Stamp = generation;
                next.Closed = false;
                next.Cost = g;
                next.Parent = cur;
                Push(jump, g + Heuristic(jx, jz, gx, gz), g);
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
        var open = moves[cell];
        if (parent < 0) return open;
        var dx = Math.Sign(x - parent % Width);
        var dz = Math.Sign(z - parent / Width);
        int wanted;
        if (dx != 0 && dz != 0)
        {
            wanted = Bit(dx, 0) | Bit(0, dz) | Bit(dx, dz);
        }
        else if (dx != 0)
        {
            wanted = Bit(dx, 0);
            if (walkable[cell + Width] && !walkable[cell - dx + Width]) wanted |= Bit(0, 1) | Bit(dx, 1);
            if (walkable[cell - Width] && !walkable[cell - dx - Width]) wanted |= Bit(0, -1) | Bit(dx, -1);
        }
        else
        {
            wanted = Bit(0, dz);
            if (walkable[cell + 1] && !walkable[cell + 1 - dz * Width]) wanted |= Bit(1, 0) | Bit(1, dz);
            if (walkable[cell - 1] && !walkable[cell - 1 - dz * Width]) wanted |= Bit(-1, 0) | Bit(-1, dz);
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
        var step = stepOffset[d];
        // The two sides across the run.
        var side = d < 2 ? Width : 1;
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
        var step = stepOffset[d];
        var alongX = StepX[d] > 0 ? 0 : 1;
        var alongZ = StepZ[d] > 0 ? 2 : 3;
        while ((moves[cell] & (1 << d)) != 0)
        {
            cell += step;
            if (cell == goal) return cell;
            if (JumpStraight(cell, alongX, goal) >= 0 || JumpStraight(cell, alongZ, goal) >= 0) return cell;
        }
        return -1;
    }

    /// <summary>
    /// Lays the cells of every run between consecutive jump points into <see cref="points"/>, so
    /// that the string can be pulled at any cell, with the exact start and end points at either
    /// end. Returns the index of the last point.
    /// </summary>
    private int Unroll(int jumpPoints, Vector2 startPoint, Vector2 goalPoint)
    {
        var count = 0;
        points[count++] = startPoint;
        for (var i = 1; i < jumpPoints; i++)
        {
            var from = chain[i - 1];
            var to = chain[i];
            var dx = Math.Sign(to % Width - from % Width);
            var dz = Math.Sign(to / Width - from / Width);
            var step = dz * Width + dx;
            for (var c = from + step; c != to; c += step) points[count++] = Center2(c);
            points[count++] = Center2(to);
        }
        if (count == 1) count++;
        points[count - 1] = goalPoint;
        return count - 1;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx + dz + (Diagonal - 2f) * Math.Min(dx, dz);
    }

    // Ties go to the deeper node, which heads straight for the goal instead of widening the front.
    private static bool Before(in HeapEntry a, in HeapEntry b) => a.Estimate < b.Estimate || (a.Estimate == b.Estimate && a.Cost > b.Cost);

    private void Push(int cell, float estimate, float cost)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        var entry = new HeapEntry { Cell = cell, Estimate = estimate, Cost = cost };
        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 2;
            if (!Before(entry, heap[up])) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = entry;
    }

    private HeapEntry Pop()
    {
        var top = heap[0];
        if (--heapCount == 0) return top;
        var entry = heap[heapCount];
        var i = 0;
        while (true)
        {
            var child = 4 * i + 1;
            if (child >= heapCount) break;
            var best = child;
            var end = Math.Min(child + 4, heapCount);
            for (var c = child + 1; c < end; c++)
                if (Before(heap[c], heap[best])) best = c;
            if (!Before(heap[best], entry)) break;
            heap[i] = heap[best];
            i = best;
        }
        heap[i] = entry;
        return top;
    }

    private struct SearchNode
    {
        public float Cost;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }

    private struct HeapEntry
    {
        public float Estimate;
        public float Cost;
        public int Cell;
    }

    /// <summary>
    /// Pulls the string through <paramref name="source"/>[0..<paramref name="last"/>]: from each
    /// corner, on to the farthest point still in sight, then drops corners whose neighbours see
    /// each other. With <paramref name="reverse"/> it works from the end (the result runs backwards).
    /// </summary>
    private int Smooth(Vector2[] source, int last, bool reverse, Vector2[] result, out float length)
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
    private bool LineClear(Vector2 a, Vector2 b)
    {
        var u0 = (a.X - originX) * inverseCell;
        var v0 = (a.Y - originZ) * inverseCell;
        var u1 = (b.X - originX) * inverseCell;
        var v1 = (b.Y - originZ) * inverseCell;
        var x = (int)MathF.Floor(u0);
        var z = (int)MathF.Floor(v0);
        var x1 = (int)MathF.Floor(u1);
        var z1 = (int)MathF.Floor(v1);
        if (!IsWalkableCell(x, z) || !IsWalkableCell(x1, z1)) return false;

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
                if (!IsWalkableCell(x + sx, z) || !IsWalkableCell(x, z + sz)) return false;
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
            if (!IsWalkableCell(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (in <paramref name="requiredRegion"/>
    /// unless it is -1) and the point of that cell nearest to p, searched in growing rings.
    /// </summary>
    private bool Nearest(Vector2 p, int requiredRegion, out int cell, out Vector2 point)
    {
        cell = -1;
        point = p;
        if (WalkableCellCount == 0) return false;
        var cx = Math.Clamp((int)MathF.Floor((p.X - originX) * inverseCell), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor((p.Y - originZ) * inverseCell), 0, Depth - 1);
        // Distance to the grid's rectangle: every cell is at least this far, plus the ring's own gap.
        var gridMin = new Vector2(originX, originZ);
        var gridMax = gridMin + new Vector2(Width, Depth) * CellSize;
        var outside = Vector2.DistanceSquared(p, Vector2.Clamp(p, gridMin, gridMax));
        var best = float.PositiveInfinity;
        var rings = Math.Max(Width, Depth);
        for (var k = 0; k <= rings; k++)
        {
            var gap = Math.Max(0, k - 1) * CellSize;
            if (outside + gap * gap > best) break;
            if (k == 0)
            {
                Consider(cx, cz, p, requiredRegion, ref best, ref cell, ref point);
                continue;
            }
            for (var x = cx - k; x <= cx + k; x++)
            {
                Consider(x, cz - k, p, requiredRegion, ref best, ref cell, ref point);
                Consider(x, cz + k, p, requiredRegion, ref best, ref cell, ref point);
            }
            for (var z = cz - k + 1; z <= cz + k - 1; z++)
            {
                Consider(cx - k, z, p, requiredRegion, ref best, ref cell, ref point);
                Consider(cx + k, z, p, requiredRegion, ref best, ref cell, ref point);
            }
        }
        return cell >= 0;
    }

    private void Consider(int x, int z, Vector2 p, int requiredRegion, ref float best, ref int cell, ref Vector2 point)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        var i = z * Width + x;
        if (!walkable[i] || (requiredRegion >= 0 && region[i] != requiredRegion)) return;
        // Stay a hair inside the cell so that the point maps back to it.
        var inset = CellSize * 1e-3f;
        var lo = new Vector2(originX + x * CellSize + inset, originZ + z * CellSize + inset);
        var hi = lo + new Vector2(CellSize - 2f * inset);
        var q = Vector2.Clamp(p, lo, hi);
        var d = Vector2.DistanceSquared(p, q);
        if (d >= best) return;
        best = d;
        cell = i;
        point = q;
    }

    private bool TryCell(Vector2 p, out int index)
    {
        var u = (p.X - originX) * inverseCell;
        var v = (p.Y - originZ) * inverseCell;
        index = -1;
        if (!(u >= 0f && u < Width && v >= 0f && v < Depth)) return false;
        index = (int)v * Width + (int)u;
        return true;
    }

    private Vector3 Lift(Vector2 p)
    {
        var y = TryCell(p, out var i) && !float.IsNegativeInfinity(floorY[i]) ? floorY[i] : 0f;
        return new Vector3(p.X, y, p.Y);
    }

    private Vector2 Center2(int x, int z) => new(originX + (x + 0.5f) * CellSize, originZ + (z + 0.5f) * CellSize);

    private Vector2 Center2(int cell) => Center2(cell % Width, cell / Width);

    private void ForCellsIn(Vector2 min, Vector2 max, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - margin - originX) * inverseCell), 0, Width - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - margin - originZ) * inverseCell), 0, Depth - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X + margin - originX) * inverseCell), 0, Width - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y + margin - originZ) * inverseCell), 0, Depth - 1);
    }
}
