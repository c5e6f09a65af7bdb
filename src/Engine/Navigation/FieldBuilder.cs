namespace Gunwright.Engine.Navigation;

/// <summary>
/// Fills a <see cref="DistanceField"/> outward from its goal, a bounded number of cells
/// per call, so a new field can spread over a few frames and no frame pays for a whole
/// one. Step costs are small integers, so the open set is a ring of buckets, one per
/// cost value (Dial's method): each cell is settled in constant time.
/// </summary>
internal sealed class FieldBuilder
{
    // More buckets than the dearest step, so one ring holds every cost still open.
    private const int Ring = 128;

    private readonly int[][] buckets = new int[Ring][];
    private readonly int[] counts = new int[Ring];
    private NavigationGrid? grid;
    private int current;
    private int pending;

    public FieldBuilder()
    {
        for (int i = 0; i < Ring; i++) buckets[i] = new int[16];
    }

    /// <summary>The field being filled; none when idle.</summary>
    public DistanceField? Field { get; private set; }

    public void Begin(NavigationGrid onGrid, DistanceField field, int goalCell, int bakeVersion)
    {
        grid = onGrid;
        Field = field;
        field.Reset(goalCell, bakeVersion);
        Array.Clear(counts);
        current = 0;
        pending = 0;
        field.Cost[goalCell] = 0;
        Push(goalCell, 0);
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
        var g = grid!;
        var cost = field.Cost;
        var stepCost = NavigationGrid.StepCost;
        while (pending > 0)
        {
            int bucket = current & (Ring - 1);
            if (counts[bucket] == 0)
            {
                current++;
                continue;
            }
            int cell = buckets[bucket][--counts[bucket]];
            pending--;
            // A cell is queued again whenever its cost drops; only its cheapest entry counts.
            if (cost[cell] != current) continue;
            int moves = g.Moves(cell);
            for (int k = 0; k < 8; k++)
            {
                if ((moves & (1 << k)) == 0) continue;
                int n = cell + g.StepOffset(k);
                int c = current + stepCost[k];
                if (c >= cost[n]) continue;
                cost[n] = c;
                Push(n, c);
            }
            if (--budget <= 0 && pending > 0) return false;
        }
        field.IsReady = true;
        Field = null;
        grid = null;
        return true;
    }

    private void Push(int cell, int cost)
    {
        int bucket = cost & (Ring - 1);
        var list = buckets[bucket];
        if (counts[bucket] == list.Length) buckets[bucket] = list = GrowTo(list, list.Length * 2);
        list[counts[bucket]++] = cell;
        pending++;
    }

    private static int[] GrowTo(int[] list, int length)
    {
        Array.Resize(ref list, length);
        return list;
    }
}
