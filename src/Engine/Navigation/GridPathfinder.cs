using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// One shortest route on a grid by A* with the octile estimate, over the same eight-way
/// steps and costs as the distance fields. For one-off questions ("how far by road?");
/// agents share distance fields instead. Reuses its buffers: no allocation per search.
/// </summary>
public sealed class GridPathfinder
{
    private const int Straight = NavigationGrid.StraightCost;
    private const int DiagonalExtra = NavigationGrid.DiagonalCost - NavigationGrid.StraightCost;

    private readonly NavigationGrid grid;
    private readonly int[] cost;
    private readonly int[] parent;
    private readonly int[] openedIn;
    private readonly int[] closedIn;
    private (long Key, int Cell)[] heap;
    private int heapCount;
    private int search;

    public GridPathfinder(NavigationGrid grid)
    {
        this.grid = grid;
        cost = new int[grid.CellCount];
        parent = new int[grid.CellCount];
        openedIn = new int[grid.CellCount];
        closedIn = new int[grid.CellCount];
        // Open entries rarely outnumber half the cells, so a search seldom has to grow the heap.
        heap = new (long, int)[Math.Max(256, grid.CellCount / 2)];
    }

    public NavigationGrid Grid => grid;

    /// <summary>Cells expanded by the last search, to compare searches by their work.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Cost of the cheapest route between two cells in <see cref="NavigationGrid.StraightCost"/> units; -1 when there is none.</summary>
    public int FindCost(int start, int goal) => Search(start, goal) ? cost[goal] : -1;

    /// <summary>The cells of the cheapest route from start to goal, both included; false when there is none.</summary>
    public bool FindPath(int start, int goal, List<int> cells)
    {
        cells.Clear();
        if (!Search(start, goal)) return false;
        for (int c = goal; c != start; c = parent[c]) cells.Add(c);
        cells.Add(start);
        cells.Reverse();
        return true;
    }

    /// <summary>World length of the cheapest route between two points; infinity when there is none.</summary>
    public float PathLength(Vector2 from, Vector2 to)
    {
        int start = grid.CellAt(from), goal = grid.CellAt(to);
        int c = start < 0 || goal < 0 ? -1 : FindCost(start, goal);
        return c < 0 ? float.PositiveInfinity : c * (grid.CellSize / Straight);
    }

    private bool Search(int start, int goal)
    {
        LastExpanded = 0;
        if (!grid.IsWalkable(start) || !grid.IsWalkable(goal)) return false;
        if (++search == int.MaxValue)
        {
            Array.Clear(openedIn);
            Array.Clear(closedIn);
            search = 1;
        }
        int goalX = grid.CellX(goal), goalZ = grid.CellZ(goal);
        heapCount = 0;
        Open(start, 0, start, goalX, goalZ);
        var stepCost = NavigationGrid.StepCost;
        while (heapCount > 0)
        {
            int cell = PopCell();
            if (closedIn[cell] == search) continue;
            closedIn[cell] = search;
            LastExpanded++;
            if (cell == goal) return true;
            int moves = grid.Moves(cell);
            int here = cost[cell];
            for (int k = 0; k < 8; k++)
            {
                if ((moves & (1 << k)) == 0) continue;
                int n = cell + grid.StepOffset(k);
                if (closedIn[n] == search) continue;
                int c = here + stepCost[k];
                if (openedIn[n] == search && c >= cost[n]) continue;
                Open(n, c, cell, goalX, goalZ);
            }
        }
        return false;
    }

    private void Open(int cell, int c, int from, int goalX, int goalZ)
    {
        openedIn[cell] = search;
        cost[cell] = c;
        parent[cell] = from;
        int dx = Math.Abs(grid.CellX(cell) - goalX), dz = Math.Abs(grid.CellZ(cell) - goalZ);
        int estimate = Straight * Math.Max(dx, dz) + DiagonalExtra * Math.Min(dx, dz);
        // Equal totals go to the entry nearer the goal: fewer cells opened on open ground.
        Push(((long)(c + estimate) << 32) | (uint)estimate, cell);
    }

    private void Push(long key, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heap[up].Key <= key) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = (key, cell);
    }

    private int PopCell()
    {
        int top = heap[0].Cell;
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heap[child + 1].Key < heap[child].Key) child++;
            if (heap[child].Key >= last.Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
