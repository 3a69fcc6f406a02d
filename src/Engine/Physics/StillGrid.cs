namespace Engine.Physics;

/// <summary>
/// Things that stand still, filed by the squares of a flat grid (x and z, <see cref="CellSize"/>
/// metres a side) that their boxes cover, so a question about one place reads only what stands
/// near it. An item is filed once, when it comes to rest, and taken out when it moves again; a
/// query lists each item whose filed box meets the asked box once, in no particular order (the
/// caller sorts what it keeps).
/// </summary>
internal sealed class StillGrid<T> where T : class
{
    public const float CellSize = 4f;

    // More cells than this along a side and the item is kept apart and met by every query:
    // boxes that size (or not finite) would fill the grid for nothing.
    private const int MaxSpan = 128;

    // Cells the filed extent may cover (before its margin); an item far from all the others is kept apart instead.
    private const long MaxCells = 1 << 16;

    private struct Item
    {
        public T? Value;
        public Bounds Box;
        public int MinX, MaxX, MinZ, MaxZ;
        public bool Oversize;
        public int Stamp;
        public int OversizeIndex;
    }

    private struct Cell
    {
        public int[] Handles;
        public int Count;
    }

    private Item[] items = new Item[64];
    private int itemSlots;
    private readonly Stack<int> freeHandles = new();
    // The cells of the extent laid out row by row: x from originX, z from originZ. An item beyond
    // the extent grows it (with room to spare) and files everything again.
    private Cell[] cells = [];
    private int originX, originZ, width, depth;
    private readonly List<int> oversize = new();
    private int stamp;
    private int minCellX = int.MaxValue, maxCellX = int.MinValue, minCellZ = int.MaxValue, maxCellZ = int.MinValue;

    /// <summary>Items filed now.</summary>
    public int Count { get; private set; }

    /// <summary>Files <paramref name="value"/> under <paramref name="box"/>; the handle takes it out again.</summary>
    public int Add(T value, in Bounds box)
    {
        var handle = freeHandles.Count > 0 ? freeHandles.Pop() : itemSlots++;
        if (handle == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var item = ref items[handle];
        item = new Item { Value = value, Box = box, Stamp = stamp };
        Count++;
        if (!CellRange(box, out item.MinX, out item.MaxX, out item.MinZ, out item.MaxZ) || !FitsBeside(item))
        {
            item.Oversize = true;
            item.OversizeIndex = oversize.Count;
            oversize.Add(handle);
            return handle;
        }
        minCellX = Math.Min(minCellX, item.MinX);
        maxCellX = Math.Max(maxCellX, item.MaxX);
        minCellZ = Math.Min(minCellZ, item.MinZ);
        maxCellZ = Math.Max(maxCellZ, item.MaxZ);
        if (minCellX < originX || minCellZ < originZ || maxCellX >= originX + width || maxCellZ >= originZ + depth) Regrow();
        else File(handle);
        return handle;
    }

    public void Remove(int handle)
    {
        ref var item = ref items[handle];
        if (item.Oversize)
        {
            var last = oversize[^1];
            oversize[item.OversizeIndex] = last;
            items[last].OversizeIndex = item.OversizeIndex;
            oversize.RemoveAt(oversize.Count - 1);
        }
        else
        {
            for (var x = item.MinX; x <= item.MaxX; x++)
                for (var z = item.MinZ; z <= item.MaxZ; z++)
                    RemoveFromCell(CellOf(x, z), handle);
        }
        item = default;
        freeHandles.Push(handle);
        if (--Count == 0) Clear();
    }

    /// <summary>Adds to <paramref name="results"/> every item whose filed box meets <paramref name="area"/>, each once.</summary>
    public void Query(in Bounds area, List<T> results)
    {
        if (Count == 0) return;
        if (++stamp == int.MaxValue)
        {
            for (var i = 0; i < itemSlots; i++) items[i].Stamp = 0;
            stamp = 1;
        }
        for (var i = 0; i < oversize.Count; i++) Take(oversize[i], area, results);
        if (!CellRange(area, out var x0, out var x1, out var z0, out var z1))
        {
            // An endless ray or a huge box: every item is a candidate.
            x0 = int.MinValue;
            x1 = int.MaxValue;
            z0 = int.MinValue;
            z1 = int.MaxValue;
        }
        x0 = Math.Max(x0, minCellX);
        x1 = Math.Min(x1, maxCellX);
        z0 = Math.Max(z0, minCellZ);
        z1 = Math.Min(z1, maxCellZ);
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > itemSlots)
        {
            // Fewer items than cells to visit: reading the items is quicker.
            for (var i = 0; i < itemSlots; i++)
                if (items[i].Value != null && !items[i].Oversize) Take(i, area, results);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var cell = ref cells[CellOf(x, z)];
                for (var k = 0; k < cell.Count; k++) Take(cell.Handles[k], area, results);
            }
        }
    }

    private void Take(int handle, in Bounds area, List<T> results)
    {
        ref var item = ref items[handle];
        if (item.Stamp == stamp) return;
        item.Stamp = stamp;
        if (item.Box.Intersects(area)) results.Add(item.Value!);
    }

    private void Clear()
    {
        // Empty cells keep their arrays for the next items; only the searched extent starts over.
        minCellX = minCellZ = int.MaxValue;
        maxCellX = maxCellZ = int.MinValue;
    }

    private static bool CellRange(in Bounds box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        var minX = MathF.Floor(box.Min.X / CellSize);
        var maxX = MathF.Floor(box.Max.X / CellSize);
        var minZ = MathF.Floor(box.Min.Z / CellSize);
        var maxZ = MathF.Floor(box.Max.Z / CellSize);
        // Written so that NaN fails too.
        if (!(maxX - minX < MaxSpan && maxZ - minZ < MaxSpan && MathF.Abs(minX) < 1e7f && MathF.Abs(minZ) < 1e7f)) return false;
        x0 = (int)minX;
        x1 = (int)maxX;
        z0 = (int)minZ;
        z1 = (int)maxZ;
        return true;
    }

    /// <summary>Whether the cells over everything filed and <paramref name="item"/> stay few enough to lay out.</summary>
    private bool FitsBeside(in Item item)
    {
        var x = (long)Math.Max(maxCellX, item.MaxX) - Math.Min(minCellX, item.MinX) + 1;
        var z = (long)Math.Max(maxCellZ, item.MaxZ) - Math.Min(minCellZ, item.MinZ) + 1;
        return x * z <= MaxCells;
    }

    private int CellOf(int x, int z) => (x - originX) * depth + (z - originZ);

    private void File(int handle)
    {
        ref var item = ref items[handle];
        for (var x = item.MinX; x <= item.MaxX; x++)
            for (var z = item.MinZ; z <= item.MaxZ; z++)
                AddToCell(CellOf(x, z), handle);
    }

    /// <summary>Lays the cells out again over everything filed and a margin round it, and files every item again.</summary>
    private void Regrow()
    {
        var marginX = Math.Max(4, (maxCellX - minCellX + 1) / 2);
        var marginZ = Math.Max(4, (maxCellZ - minCellZ + 1) / 2);
        originX = minCellX - marginX;
        originZ = minCellZ - marginZ;
        width = maxCellX - minCellX + 1 + 2 * marginX;
        depth = maxCellZ - minCellZ + 1 + 2 * marginZ;
        var old = cells;
        cells = new Cell[width * depth];
        // The old cells' arrays are handed on, so a regrow allocates little more than the new layout.
        for (int i = 0, j = 0; i < cells.Length; i++)
        {
            while (j < old.Length && old[j].Handles == null) j++;
            cells[i] = new Cell { Handles = j < old.Length ? old[j++].Handles : new int[4] };
        }
        for (var h = 0; h < itemSlots; h++)
            if (items[h].Value != null && !items[h].Oversize) File(h);
    }

    private void AddToCell(int c, int handle)
    {
        ref var cell = ref cells[c];
        if (cell.Count == cell.Handles.Length) Array.Resize(ref cell.Handles, cell.Count * 2);
        cell.Handles[cell.Count++] = handle;
    }

    private void RemoveFromCell(int c, int handle)
    {
        ref var cell = ref cells[c];
        for (var k = 0; k < cell.Count; k++)
        {
            if (cell.Handles[k] != handle) continue;
            cell.Handles[k] = cell.Handles[--cell.Count];
            return;
        }
    }
}
