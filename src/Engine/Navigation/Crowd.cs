using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Keeps agents from standing in each other. Each frame the agents on the surface go
/// into a spatial hash of cells as wide as the widest pair of radii; every overlapping
/// pair is pushed apart, each side taking half (all of it when the other side is moved
/// by hand and stands firm). A few relaxation rounds a frame let a packed crowd open up
/// from the middle out within a few frames instead of a layer a frame; the rounds stop
/// as soon as nobody overlaps.
/// </summary>
internal sealed class Crowd
{
    // A crowd dropped on one point spreads faster than anyone walks, but not in one leap.
    private const float MaxPushSpeed = 12f;
    private const int Rounds = 3;
    // Agents this much beyond touching join a queue behind one another, and this much more keep it.
    private const float QueueGap = 0.1f;
    private const float QueueKeepGap = 0.3f;
    // Pairs heading for goals closer than this queue up at the same place.
    private const float SameGoalDistance = 1f;

    private NavigationAgent[] members = new NavigationAgent[64];
    private float[] x = new float[64];
    private float[] z = new float[64];
    private float[] startX = new float[64];
    private float[] startZ = new float[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private int[] next = new int[64];
    private bool[] firm = new bool[64];
    private int[] heads = new int[128];
    private int count;
    private int mask;
    private float cellSize;

    public void Separate(List<NavigationAgent> agents, int frame, float dt)
    {
        count = 0;
        float widest = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Push = Vector2.Zero;
            a.BlockedByArrived = false;
            a.QueueSupported = false;
            if (!a.Attached) continue;
            if (count == members.Length) Grow();
            members[count] = a;
            x[count] = startX[count] = a.Position.X;
            z[count] = startZ[count] = a.Position.Y;
            firm[count] = a.IsHandDriven(frame);
            widest = MathF.Max(widest, MathF.Max(0f, a.Radius));
            count++;
        }
        if (count < 2 || widest <= 0f) return;

        cellSize = 2f * widest + QueueKeepGap;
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

        // Each round moves agents at once (later agents see earlier ones' new places), so pressure
        // in the middle of a crowd reaches its edge within the frame.
        float maxStep = MaxPushSpeed * dt / Rounds;
        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                if (firm[i]) continue;
                Vector2 push = PushOn(i, members[i], queueing: round == 0);
                if (push == Vector2.Zero) continue;
                float length = push.Length();
                if (length > maxStep) push *= maxStep / length;
                x[i] += push.X;
                z[i] += push.Y;
                moved = true;
            }
            if (!moved) break;
        }
        for (int i = 0; i < count; i++) members[i].Push = new Vector2(x[i] - startX[i], z[i] - startZ[i]);
    }

    private Vector2 PushOn(int i, NavigationAgent a, bool queueing)
    {
        Vector2 push = Vector2.Zero;
        float ri = MathF.Max(0f, a.Radius);
        bool mayJoin = queueing && a.HasDestination && !a.Arrived;
        bool mayKeep = queueing && a.Arrived && a.Queued;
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
                float keepReach = reach + QueueKeepGap;
                if (squared >= keepReach * keepReach) continue;

                if ((mayJoin || mayKeep) && b.Arrived && b.HasDestination && b.Remaining < a.Remaining &&
                    Vector2.DistanceSquared(a.GoalPoint, b.GoalPoint) < SameGoalDistance * SameGoalDistance)
                {
                    if (mayKeep) a.QueueSupported = true;
                    float joinReach = reach + QueueGap;
                    // Joining needs running into the other: touching, and heading its way.
                    if (mayJoin && squared < joinReach * joinReach && a.SteerVelocity.X * -dx + a.SteerVelocity.Y * -dz > 0f)
                        a.BlockedByArrived = true;
                }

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
        Array.Resize(ref startX, n);
        Array.Resize(ref startZ, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref next, n);
        Array.Resize(ref firm, n);
    }
}
