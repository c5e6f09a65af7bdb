using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Cost of the shortest route from every walkable cell to one goal cell, over the same
/// eight-way steps as <see cref="GridPathfinder"/>, in <see cref="NavigationGrid.StraightCost"/>
/// units. Agents heading for that goal read it instead of searching a path each.
/// </summary>
internal sealed class DistanceField
{
    public const int Unreached = int.MaxValue;

    public DistanceField(int cellCount)
    {
        Cost = new int[cellCount];
        Array.Fill(Cost, Unreached);
    }

    public int[] Cost { get; }

    public int GoalCell { get; private set; } = -1;

    public int BakeVersion { get; private set; } = -1;

    /// <summary>Grows each time the field is given a new goal, so holders can tell a reused field from theirs.</summary>
    public int Stamp { get; private set; }

    public bool IsReady { get; internal set; }

    public int LastUsedFrame { get; private set; } = int.MinValue;

    /// <summary>Agents still on their way that steered by the field in <see cref="LastUsedFrame"/>.</summary>
    public int Users { get; private set; }

    /// <summary>The frame the field was completed in.</summary>
    public int ReadyFrame { get; internal set; }

    /// <summary>Notes that an agent steers by the field this frame; one that has arrived only keeps it warm.</summary>
    public void Use(int frame, bool arrived)
    {
        if (LastUsedFrame != frame)
        {
            LastUsedFrame = frame;
            Users = 0;
        }
        if (!arrived) Users++;
    }

    internal void Reset(int goalCell, int bakeVersion, Vector2 goalCenter)
    {
        GoalCell = goalCell;
        GoalCenter = goalCenter;
        BakeVersion = bakeVersion;
        Stamp++;
        IsReady = false;
        Array.Fill(Cost, Unreached);
    }

    internal void Clear()
    {
        GoalCell = -1;
        BakeVersion = -1;
        Stamp++;
        IsReady = false;
    }

    /// <summary>World distance from the cell to the goal along the field; infinity when the goal cannot be reached from it.</summary>
    public float DistanceFrom(int cell, float cellSize)
    {
        int c = Cost[cell];
        return c == Unreached ? float.PositiveInfinity : c * (cellSize / NavigationGrid.StraightCost);
    }

    /// <summary>The neighbour one step down the field from the cell; -1 at the goal or where the field does not reach.</summary>
    public int Descend(NavigationGrid grid, int cell)
    {
        int here = Cost[cell];
        if (here == 0 || here == Unreached) return -1;
        int moves = grid.Moves(cell);
        // Any neighbour whose cost plus the step equals ours lies on a shortest route; side
        // steps come first in the move order, so a route takes no diagonal it does not need.
        for (int k = 0; k < 8; k++)
        {
            if ((moves & (1 << k)) == 0) continue;
            int n = cell + grid.StepOffset(k);
            int c = Cost[n];
            if (c != Unreached && c + NavigationGrid.StepCost[k] == here) return n;
        }
        return -1;
    }

    /// <summary>Centre of the goal cell in the world.</summary>
    public Vector2 GoalCenter { get; private set; }
}
