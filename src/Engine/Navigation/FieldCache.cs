using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// A few distance fields kept by goal cell and bake version. Agents ask for the field of
/// their goal. A ready field whose goal is within <see cref="ReuseDistance"/> of it and in
/// plain sight of it serves as well (agents see the true goal before they reach the
/// field's), so a goal that moves a little costs no new field. Otherwise the goal most
/// asked for this frame gets a field, filled over the next frames within a budget of
/// cells, while its askers steer by the nearest field already made. At most one new field
/// is begun per frame. The answer for a goal is worked out once a frame, however many
/// agents ask.
/// </summary>
internal sealed class FieldCache
{
    public const int SlotCount = 8;
    public const float ReuseDistance = 1f;
    private const int MinServeFrames = 60;
    private const int MaxRequests = 32;

    private readonly DistanceField?[] slots = new DistanceField?[SlotCount];
    private readonly FieldBuilder builder = new();
    private readonly int[] requestGoal = new int[MaxRequests];
    private readonly int[] requestCount = new int[MaxRequests];
    private int requestLength;
    private NavigationGrid? grid;
    private int bakeVersion;
    private int askedFrame = int.MinValue;
    private int askedGoal = -1;
    private DistanceField? answer;
    private bool answerRequested;

    /// <summary>Fields completed since the simulation began.</summary>
    public int FieldsBuilt { get; private set; }

    /// <summary>Forgets every field; a new grid with a different size gets new buffers.</summary>
    public void Reset(NavigationGrid? newGrid, int version)
    {
        builder.Abandon();
        requestLength = 0;
        askedFrame = int.MinValue;
        answer = null;
        bool sameSize = grid != null && newGrid != null && grid.CellCount == newGrid.CellCount;
        grid = newGrid;
        bakeVersion = version;
        for (int i = 0; i < SlotCount; i++)
        {
            if (sameSize) slots[i]?.Clear();
            else slots[i] = null;
        }
    }

    /// <summary>
    /// The ready field that serves the goal: its own, or one for a goal close by and in
    /// sight of it. None while the goal's own field is still to be made; it is then asked
    /// for, unless the asker has arrived and can do without.
    /// </summary>
    public DistanceField? Serving(int goalCell, Vector2 goalPoint, int frame, bool arrived)
    {
        if (askedFrame != frame || askedGoal != goalCell)
        {
            askedFrame = frame;
            askedGoal = goalCell;
            var own = Find(goalCell);
            answer = own is { IsReady: true } ? own : Nearby(goalPoint);
            answerRequested = answer == null && own == null;
        }
        if (answer != null) answer.Use(frame, arrived);
        else if (answerRequested && !arrived) Request(goalCell);
        return answer;
    }

    private DistanceField? Nearby(Vector2 goalPoint)
    {
        var near = NearestReady(goalPoint, ReuseDistance);
        return near != null && grid!.HasLineOfSight(goalPoint, near.GoalCenter) ? near : null;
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
            float d = Vector2.DistanceSquared(f.GoalCenter, goal);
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
            var slot = FreeSlot(frame, requestCount[pick]);
            if (slot != null) builder.Begin(grid, slot, requestGoal[pick], bakeVersion);
        }
        requestLength = 0;
        askedFrame = int.MinValue;
        var building = builder.Field;
        if (building != null && builder.Run(cellBudget))
        {
            building.ReadyFrame = frame;
            FieldsBuilt++;
        }
    }

    /// <summary>
    /// An empty slot; else the least recently used ready field nobody used this frame; else,
    /// when every field is in use, the one with the fewest users if the goal waiting for a
    /// field has as many askers and that field has served <see cref="MinServeFrames"/>, so
    /// goals take turns rather than some going without for ever.
    /// </summary>
    private DistanceField? FreeSlot(int frame, int askers)
    {
        int idle = -1, busy = -1;
        for (int i = 0; i < SlotCount; i++)
        {
            var f = slots[i];
            if (f == null) return slots[i] = new DistanceField(grid!.CellCount);
            if (f.GoalCell < 0 || f.BakeVersion != bakeVersion) return f;
            if (!f.IsReady) continue;
            if (f.LastUsedFrame < frame)
            {
                if (idle < 0 || f.LastUsedFrame < slots[idle]!.LastUsedFrame) idle = i;
            }
            else if (f.Users <= askers && frame - f.ReadyFrame >= MinServeFrames &&
                (busy < 0 || f.Users < slots[busy]!.Users || (f.Users == slots[busy]!.Users && f.ReadyFrame < slots[busy]!.ReadyFrame)))
            {
                busy = i;
            }
        }
        return idle >= 0 ? slots[idle] : busy >= 0 ? slots[busy] : null;
    }
}
