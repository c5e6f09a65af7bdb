using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Fills a <see cref="DistanceField"/> outward from its goal, a bounded number of cells
/// per call, so a new field can spread over a few frames and no frame pays for a whole
/// one. With only two step costs, Dijkstra's open set is two first-in first-out queues,
/// one per cost: cells settle in cost order, so each queue is filled in cost order too,
/// and the cheaper head is always next. Each cell costs a constant amount of work.
/// </summary>
internal sealed class FieldBuilder
{
    private readonly Queue straight = new(1 << 10);
    private readonly Queue diagonal = new(1 << 10);
    private NavigationGrid? grid;

    /// <summary>The field being filled; none when idle.</summary>
    public DistanceField? Field { get; private set; }

    public void Begin(NavigationGrid onGrid, DistanceField field, int goalCell, int bakeVersion)
    {
        grid = onGrid;
        Field = field;
        field.Reset(goalCell, bakeVersion, onGrid.CellCenter(goalCell));
        // A wave's front is about as long as the grid's outline; room for that, once, up front.
        int front = 4 * (onGrid.Width + onGrid.Depth);
        straight.Clear(front);
        diagonal.Clear(front);
        field.Cost[goalCell] = 0;
        straight.Push(0, goalCell);
    }

    /// <summary>Drops the field under way without finishing it.</summary>
    public void Abandon()
    {
        Field?.Clear();
        Field = null;
        grid = null;
    }

    /// <summary>Settles up to <paramref name="budget"/> cells; true when the field is complete.</summary>
    public bool Run(int budget)
    {
        var field = Field ?? throw new InvalidOperationException("no field is being built");
        int[] cost = field.Cost;
        byte[] masks = grid!.MoveMasks;
        int[] offsets = grid.StepOffsets;
        while (!straight.IsEmpty || !diagonal.IsEmpty)
        {
            long entry = diagonal.IsEmpty || (!straight.IsEmpty && straight.PeekCost() <= diagonal.PeekCost())
                ? straight.Pop()
                : diagonal.Pop();
            int cell = (int)entry;
            int here = (int)(entry >> 32);
            // A cell is queued again whenever its cost drops; only its cheapest entry counts.
            if (cost[cell] != here) continue;
            uint moves = masks[cell];
            while (moves != 0)
            {
                int k = BitOperations.TrailingZeroCount(moves);
                moves &= moves - 1;
                int next = cell + offsets[k];
                if (k < 4)
                {
                    int c = here + NavigationGrid.StraightCost;
                    if (c >= cost[next]) continue;
                    cost[next] = c;
                    straight.Push(c, next);
                }
                else
                {
                    int c = here + NavigationGrid.DiagonalCost;
                    if (c >= cost[next]) continue;
                    cost[next] = c;
                    diagonal.Push(c, next);
                }
            }
            if (--budget <= 0 && (!straight.IsEmpty || !diagonal.IsEmpty)) return false;
        }
        field.IsReady = true;
        Field = null;
        grid = null;
        return true;
    }

    /// <summary>A ring of (cost, cell) entries that doubles when full.</summary>
    private sealed class Queue(int capacity)
    {
        private long[] items = new long[capacity];
        private int head;
        private int tail;

        public bool IsEmpty => head == tail;

        public void Clear(int room)
        {
            head = tail = 0;
            if (items.Length < room) items = new long[(int)BitOperations.RoundUpToPowerOf2((uint)room)];
        }

        public int PeekCost() => (int)(items[head & (items.Length - 1)] >> 32);

        public long Pop() => items[head++ & (items.Length - 1)];

        public void Push(int cost, int cell)
        {
            if (tail - head == items.Length) Grow();
            items[tail++ & (items.Length - 1)] = ((long)cost << 32) | (uint)cell;
        }

        private void Grow()
        {
            var bigger = new long[items.Length * 2];
            int count = tail - head;
            for (int i = 0; i < count; i++) bigger[i] = items[(head + i) & (items.Length - 1)];
            items = bigger;
            head = 0;
            tail = count;
        }
    }
}
