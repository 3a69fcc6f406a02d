using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>The navigation surface's parts, each on a grid drawn by hand: '.' walkable, '#' not, row 0 at z = 0.</summary>
public class NavGridPartsTests
{
    private static NavGrid Grid(params string[] rows)
    {
        var grid = new NavGrid(0f, 0f, rows[0].Length, rows.Length, 1f);
        for (var z = 0; z < rows.Length; z++)
        for (var x = 0; x < rows[z].Length; x++)
        {
            grid.Walkable[z * grid.Width + x] = rows[z][x] == '.';
            grid.FloorY[z * grid.Width + x] = 0f;
        }
        grid.Finish();
        return grid;
    }

    private static Vector2 Cell(int x, int z) => new(x + 0.5f, z + 0.5f);

    [Fact]
    public void Finishing_closes_the_border_forbids_corner_cuts_and_labels_separate_areas()
    {
        var grid = Grid(
            "......",
            ".#..#.",
            "..#...",
            "......",
            "######",
            "......",
            "......");
        // The border row and column are closed, whatever the map said.
        Assert.False(grid.IsWalkableCell(0, 0));
        Assert.False(grid.IsWalkableCell(5, 3));
        // (1,2) to (2,1) is a diagonal between two blocked cells: no corner cutting.
        var diagonal = -1;
        for (var d = 0; d < 8; d++)
            if (NavGrid.StepX[d] == 1 && NavGrid.StepZ[d] == -1) diagonal = d;
        Assert.Equal(0, grid.Moves[2 * grid.Width + 1] & (1 << diagonal));
        // Row 4 is a wall: the rows above and below are two areas.
        Assert.Equal(2, grid.RegionCount);
        Assert.NotEqual(grid.Region[1 * grid.Width + 2], grid.Region[5 * grid.Width + 2]);
    }

    [Fact]
    public void The_heap_pops_by_estimate_and_prefers_the_deeper_entry_on_a_tie()
    {
        var heap = new SearchHeap(2);
        float[] estimates = { 5f, 1f, 3f, 3f, 9f, 0.5f, 7f, 2f, 8f, 4f, 6f, 1.5f, 3f, 2.5f, 11f, 10f, 12f, 13f };
        for (var i = 0; i < estimates.Length; i++) heap.Push(i, estimates[i], cost: i);
        var previous = float.NegativeInfinity;
        var previousCost = float.PositiveInfinity;
        while (heap.Count > 0)
        {
            var e = heap.Pop();
            Assert.True(e.Estimate > previous || (e.Estimate == previous && e.Cost < previousCost), $"popped {e.Estimate}/{e.Cost} after {previous}/{previousCost}");
            previous = e.Estimate;
            previousCost = e.Cost;
        }
    }

    [Fact]
    public void The_search_lays_every_cell_of_a_shortest_path_between_the_exact_end_points()
    {
        var grid = Grid(
            "#######",
            "#.....#",
            "#.###.#",
            "#.#...#",
            "#######");
        var search = new GridPathSearch(grid);
        var start = new Vector2(1.2f, 3.7f);
        var goal = new Vector2(3.5f, 3.5f);
        var last = search.Find(3 * grid.Width + 1, 3 * grid.Width + 3, start, goal);
        Assert.Equal(start, search.Points[0]);
        Assert.Equal(goal, search.Points[last]);
        // Up the left side, along the top, down the right and back in: every step is to a neighbour.
        for (var i = 1; i < last; i++)
        {
            Assert.True(grid.TryCell(search.Points[i], out var c) && grid.Walkable[c], $"point {i} is off the walkable cells");
            Assert.True(Vector2.Distance(search.Points[i - 1], search.Points[i]) < 1.5f);
        }
        Assert.Equal(10, last);
    }

    [Theory]
    [InlineData(1, 1, 4, 1, true)]   // along an open row
    [InlineData(1, 1, 1, 3, false)]  // through the blocked cell (1,2)
    [InlineData(2, 1, 1, 2, false)]  // exactly through a corner beside a blocked cell
    [InlineData(3, 1, 4, 2, true)]   // diagonal with both sides open
    [InlineData(2, 3, 4, 1, false)]  // diagonal past the blocked cell (2,2)
    public void A_line_is_clear_only_over_walkable_cells(int x0, int z0, int x1, int z1, bool clear)
    {
        var grid = Grid(
            "######",
            "#....#",
            "#.#..#",
            "#....#",
            "######");
        grid.Walkable[2 * grid.Width + 1] = false;
        Assert.Equal(clear, new PathSmoother(grid).LineClear(Cell(x0, z0), Cell(x1, z1)));
    }

    [Fact]
    public void The_nearest_point_keeps_to_the_required_area_and_stays_inside_its_cell()
    {
        var grid = Grid(
            "#######",
            "#..#..#",
            "#..#..#",
            "#######");
        var left = grid.Region[1 * grid.Width + 1];
        var right = grid.Region[1 * grid.Width + 4];
        var onTheWall = new Vector2(3.6f, 1.5f);

        Assert.True(NearestCellQuery.Find(grid, onTheWall, -1, out var anyCell, out var any));
        Assert.Equal(right, grid.Region[anyCell]);
        Assert.True(NearestCellQuery.Find(grid, onTheWall, left, out var leftCell, out var inLeft));
        Assert.Equal(left, grid.Region[leftCell]);
        Assert.True(grid.TryCell(inLeft, out var back) && back == leftCell);
        Assert.True(inLeft.X < 3f && any.X >= 4f);
    }
}
