using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Keeps agents from standing in each other. Each frame the agents on the surface go
/// into a spatial hash of cells as wide as the widest pair of radii; every overlapping
/// pair is pushed apart, each side taking half (all of it when the other side is moved
/// by hand and stands firm). Pushes are worked out from where everyone stood at the
/// start of the step, so the order of agents does not matter.
/// </summary>
internal sealed class Crowd
{
    // A crowd dropped on one point spreads faster than anyone walks, but not in one leap.
    private const float MaxPushSpeed = 10f;
    // Agents this much beyond touching still count as queued behind one another.
    private const float QueueGap = 0.1f;
    // Pairs heading for goals closer than this queue up at the same place.
    private const float SameGoalDistance = 1f;

    private NavigationAgent[] members = new NavigationAgent[64];
    private float[] x = new float[64];
    private float[] z = new float[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private int[] next = new int[64];
    private bool[] firm = new bool[64];
    private int[] heads = new int[128];
    private int count;
    private int mask;
    private float cellSize;

    public void Prepare(List<NavigationAgent> agents, int frame, float dt)
    {
        count = 0;
        float widest = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Push = Vector2.Zero;
            a.BlockedByArrived = false;
            if (!a.Attached) continue;
            if (count == members.Length) Grow();
            members[count] = a;
            x[count] = a.Position.X;
            z[count] = a.Position.Y;
            firm[count] = a.IsHandDriven(frame);
            widest = MathF.Max(widest, MathF.Max(0f, a.Radius));
            count++;
        }
        if (count < 2 || widest <= 0f) return;

        cellSize = 2f * widest + QueueGap;
        int tableSize = heads.Length;
        while (tableSize < 2 * count) tableSize *= 2;
        if (tableSize != heads.Length) heads = new int[tableSize];
        mask = tableSize - 1;
        Array.Fill(heads, -1);
        for (int i = 0; i < count; i++)
        {
            cellX[i] = (int)MathF.Floor(x[i] / cellSize);
            cellZ[i] = (int)MathF.Floor(z[i] / cellSize);
            int h = Hash(cellX[i], cellZ[i]);
            next[i] = heads[h];
            heads[h] = i;
        }

        float maxPush = MaxPushSpeed * dt;
        for (int i = 0; i < count; i++)
        {
            if (firm[i]) continue;
            var a = members[i];
            Vector2 push = PushOn(i, a);
            float length = push.Length();
            if (length > maxPush) push *= maxPush / length;
            a.Push = push;
        }
    }

    private Vector2 PushOn(int i, NavigationAgent a)
    {
        Vector2 push = Vector2.Zero;
        float ri = MathF.Max(0f, a.Radius);
        bool mayQueue = a.HasDestination && !a.Arrived;
        for (int qz = cellZ[i] - 1; qz <= cellZ[i] + 1; qz++)
        for (int qx = cellX[i] - 1; qx <= cellX[i] + 1; qx++)
        {
            for (int j = heads[Hash(qx, qz)]; j >= 0; j = next[j])
            {
                // Cells that share a hash slot meet in one list; take only this cell's agents.
                if (j == i || cellX[j] != qx || cellZ[j] != qz) continue;
                var b = members[j];
                float reach = ri + MathF.Max(0f, b.Radius);
                float dx = x[i] - x[j], dz = z[i] - z[j];
                float squared = dx * dx + dz * dz;
                float queueReach = reach + QueueGap;
                if (squared >= queueReach * queueReach) continue;

                if (mayQueue && b.Arrived && b.HasDestination && b.Remaining < a.Remaining &&
                    Vector2.DistanceSquared(a.GoalPoint, b.GoalPoint) < SameGoalDistance * SameGoalDistance &&
                    a.SteerVelocity.X * -dx + a.SteerVelocity.Y * -dz > 0f)
                    a.BlockedByArrived = true;

                if (squared >= reach * reach) continue;
                float distance = MathF.Sqrt(squared);
                Vector2 away = distance > 1e-5f ? new Vector2(dx, dz) / distance : Apart(i, j);
                push += away * ((reach - distance) * (firm[j] ? 1f : 0.5f));
            }
        }
        return push;
    }

    /// <summary>A direction that parts two agents standing on the same point, the same each time, opposite for the other one.</summary>
    private static Vector2 Apart(int i, int j)
    {
        int lo = Math.Min(i, j), hi = Math.Max(i, j);
        uint h = (uint)(lo * 73856093) ^ (uint)(hi * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        float angle = h * (MathF.Tau / uint.MaxValue);
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return i == lo ? d : -d;
    }

    private int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;

    private void Grow()
    {
        int n = members.Length * 2;
        Array.Resize(ref members, n);
        Array.Resize(ref x, n);
        Array.Resize(ref z, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref next, n);
        Array.Resize(ref firm, n);
    }
}
