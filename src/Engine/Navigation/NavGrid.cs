using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The baked cells of a walkable surface: which are walkable, the floor's height in each, which
/// steps between neighbours are allowed (eight directions, no corner cutting) and which connected
/// area each cell belongs to. Fill <see cref="Walkable"/> and <see cref="FloorY"/>, then call
/// <see cref="Finish"/> once; after that the grid is read-only and shared by the queries.
/// </summary>
internal sealed class NavGrid
{
    public const float Diagonal = 1.41421356f;
    public static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    public static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public NavGrid(float originX, float originZ, int width, int depth, float cellSize)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        InverseCell = 1f / cellSize;
        var n = width * depth;
        Walkable = new bool[n];
        FloorY = new float[n];
        Region = new int[n];
        Moves = new byte[n];
        for (var d = 0; d < 8; d++) StepOffset[d] = StepZ[d] * width + StepX[d];
        Array.Fill(FloorY, float.NegativeInfinity);
        Array.Fill(Region, -1);
    }

    public readonly float OriginX;
    public readonly float OriginZ;
    public readonly float CellSize;
    public readonly float InverseCell;
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Walkable.Length;

    public readonly bool[] Walkable;

    /// <summary>Height of the floor's top in each cell; negative infinity off the floors.</summary>
    public readonly float[] FloorY;

    /// <summary>The connected area of each walkable cell; -1 elsewhere.</summary>
    public readonly int[] Region;

    /// <summary>Bit d set: the step in direction d from this cell is allowed.</summary>
    public readonly byte[] Moves;

    /// <summary>Index offset of one step in each direction.</summary>
    public readonly int[] StepOffset = new int[8];

    public int WalkableCellCount { get; private set; }
    public int RegionCount { get; private set; }

    /// <summary>
    /// Closes the border (so every neighbour of a walkable cell is inside the grid), then derives
    /// the allowed steps, the walkable count and the connected areas.
    /// </summary>
    public void Finish()
    {
        for (var x = 0; x < Width; x++) Walkable[x] = Walkable[(Depth - 1) * Width + x] = false;
        for (var z = 0; z < Depth; z++) Walkable[z * Width] = Walkable[z * Width + Width - 1] = false;

        var count = 0;
        for (var i = 0; i < Walkable.Length; i++)
        {
            if (!Walkable[i]) continue;
            count++;
            var bits = 0;
            for (var d = 0; d < 8; d++)
                if (Open(i, d)) bits |= 1 << d;
            Moves[i] = (byte)bits;
        }
        WalkableCellCount = count;
        LabelRegions();
    }

    public bool IsWalkableCell(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];

    /// <summary>The cell under a point of the plane; false outside the grid.</summary>
    public bool TryCell(Vector2 p, out int index)
    {
        var u = (p.X - OriginX) * InverseCell;
        var v = (p.Y - OriginZ) * InverseCell;
        index = -1;
        if (!(u >= 0f && u < Width && v >= 0f && v < Depth)) return false;
        index = (int)v * Width + (int)u;
        return true;
    }

    /// <summary>The point at the floor's height under it (0 off the floors).</summary>
    public Vector3 Lift(Vector2 p)
    {
        var y = TryCell(p, out var i) && !float.IsNegativeInfinity(FloorY[i]) ? FloorY[i] : 0f;
        return new Vector3(p.X, y, p.Y);
    }

    public Vector2 Center2(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    public Vector2 Center2(int cell) => Center2(cell % Width, cell / Width);

    /// <summary>The cells a rectangle of the plane, grown by <paramref name="margin"/>, covers, clamped to the grid.</summary>
    public void CellsIn(Vector2 min, Vector2 max, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - margin - OriginX) * InverseCell), 0, Width - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - margin - OriginZ) * InverseCell), 0, Depth - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X + margin - OriginX) * InverseCell), 0, Width - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y + margin - OriginZ) * InverseCell), 0, Depth - 1);
    }

    /// <summary>Whether a walker may step from <paramref name="cell"/> in direction <paramref name="d"/>; diagonals need both sides open.</summary>
    private bool Open(int cell, int d)
    {
        var dx = StepX[d];
        var dz = StepZ[d];
        if (!Walkable[cell + dz * Width + dx]) return false;
        return d < 4 || (Walkable[cell + dx] && Walkable[cell + dz * Width]);
    }

    private void LabelRegions()
    {
        var queue = new int[Walkable.Length];
        var regions = 0;
        for (var seed = 0; seed < Walkable.Length; seed++)
        {
            if (!Walkable[seed] || Region[seed] >= 0) continue;
            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            Region[seed] = regions;
            while (head < tail)
            {
                var cur = queue[head++];
                var bits = Moves[cur];
                for (var d = 0; d < 8; d++)
                {
                    if ((bits & (1 << d)) == 0) continue;
                    var n = cur + StepOffset[d];
                    if (Region[n] >= 0) continue;
                    Region[n] = regions;
                    queue[tail++] = n;
                }
            }
            regions++;
        }
        RegionCount = regions;
    }
}
