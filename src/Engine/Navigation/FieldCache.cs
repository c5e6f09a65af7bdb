using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// A few distance fields kept by goal cell and bake version. Agents ask for the field of
/// their goal; when it is missing, the goal most asked for this frame gets one, filled
/// over the next frames within a budget of cells, while the askers steer by the nearest
/// field already made. At most one new field is begun per frame.
/// </summary>
internal sealed class FieldCache
{
    public const int SlotCount = 8;
    private const int MaxRequests = 32;

    private readonly DistanceField?[] slots = new DistanceField?[SlotCount];
    private readonly FieldBuilder builder = new();
    private readonly int[] requestGoal = new int[MaxRequests];
    private readonly int[] requestCount = new int[MaxRequests];
    private int requestLength;
    private NavigationGrid? grid;
    private int bakeVersion;

    /// <summary>Fields completed since the simulation began.</summary>
    public int FieldsBuilt { get; private set; }

    public bool IsBuilding => builder.Field != null;

    /// <summary>Forgets every field; a new grid with a different size gets new buffers.</summary>
    public void Reset(NavigationGrid? newGrid, int version)
    {
        builder.Abandon();
        requestLength = 0;
        bool sameSize = grid != null && newGrid != null && grid.CellCount == newGrid.CellCount;
        grid = newGrid;
        bakeVersion = version;
        for (int i = 0; i < SlotCount; i++)
        {
            if (sameSize) slots[i]?.Clear();
            else slots[i] = null;
        }
    }

    /// <summary>The field kept for the goal, ready or still being filled; none when there is none.</summary>
    public DistanceField? Find(int goalCell)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            var f = slots[i];
            if (f != null && f.GoalCell == goalCell && f.BakeVersion == bakeVersion) return f;
        }
        return null;
    }

    /// <summary>The ready field whose goal is nearest to <paramref name="goal"/>, within <paramref name="maxDistance"/>.</summary>
    public DistanceField? NearestReady(Vector2 goal, float maxDistance)
    {
        if (grid == null) return null;
        DistanceField? best = null;
        float bestSquared = maxDistance * maxDistance;
        for (int i = 0; i < SlotCount; i++)
        {
            var f = slots[i];
            if (f == null || !f.IsReady || f.BakeVersion != bakeVersion) continue;
            float d = Vector2.DistanceSquared(f.GoalPoint(grid), goal);
            if (d > bestSquared) continue;
            best = f;
            bestSquared = d;
        }
        return best;
    }

    /// <summary>Notes that an agent wants a field for the goal this frame.</summary>
    public void Request(int goalCell)
    {
        for (int i = 0; i < requestLength; i++)
        {
            if (requestGoal[i] != goalCell) continue;
            requestCount[i]++;
            return;
        }
        if (requestLength == MaxRequests) return;
        requestGoal[requestLength] = goalCell;
        requestCount[requestLength++] = 1;
    }

    /// <summary>Begins the most wanted missing field, if the builder is free, then fills within the budget.</summary>
    public void Step(int frame, int cellBudget)
    {
        if (grid == null) return;
        if (builder.Field == null && requestLength > 0)
        {
            int pick = 0;
            for (int i = 1; i < requestLength; i++)
                if (requestCount[i] > requestCount[pick]) pick = i;
            var slot = FreeSlot(frame);
            if (slot != null) builder.Begin(grid, slot, requestGoal[pick], bakeVersion);
        }
        requestLength = 0;
        if (builder.Field != null && builder.Run(cellBudget)) FieldsBuilt++;
    }

    /// <summary>An empty slot, else the least recently used ready field that nobody used this frame.</summary>
    private DistanceField? FreeSlot(int frame)
    {
        int victim = -1;
        for (int i = 0; i < SlotCount; i++)
        {
            var f = slots[i];
            if (f == null) return slots[i] = new DistanceField(grid!.CellCount);
            if (f.GoalCell < 0 || f.BakeVersion != bakeVersion) return f;
            if (!f.IsReady || f.LastUsedFrame >= frame) continue;
            if (victim < 0 || f.LastUsedFrame < slots[victim]!.LastUsedFrame) victim = i;
        }
        return victim < 0 ? null : slots[victim];
    }
}
