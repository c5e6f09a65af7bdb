using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Keeps agents from standing in each other. Each frame the agents on the surface go
/// into a spatial hash of cells a little wider than the widest pair of radii; pairs close
/// enough to touch are listed once, and a few relaxation rounds push every overlapping
/// pair apart, each side taking half (all of it when the other is moved by hand and
/// stands firm). Moving agents one by one within a round lets a packed crowd open up from
/// the middle out within a few frames instead of a layer a frame. The same pass notes who
/// queues behind an agent that has arrived.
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
    // Between agents for the same goal, this much farther to go is full right of way for the nearer one.
    private const float RightOfWayDistance = 0.5f;
    // Each second an agent is held up counts as this much nearer the goal when giving way.
    private const float StallPriority = 2f;

    private const byte Heading = 1;
    private const byte HasArrived = 2;
    private const byte InQueue = 4;
    private const byte Firm = 8;

    private NavigationAgent[] members = [];
    private float[] x = [];
    private float[] z = [];
    private float[] startX = [];
    private float[] startZ = [];
    private float[] radius = [];
    private byte[] flags = [];
    private float[] remaining = [];
    private Vector2[] goal = [];
    private Vector2[] velocity = [];
    private float[] priority = [];
    private bool[] blocked = [];
    private bool[] supported = [];
    private int[] cellX = [];
    private int[] cellZ = [];
    private int[] next = [];
    private int[] neighbourStart = [0];
    private int[] fill = [];
    private int[] neighbours = [];
    private int[] pairA = [];
    private int[] pairB = [];
    private int[] heads = new int[128];
    private int count;
    private int pairCount;
    private int mask;
    private float cellSize;

    public void Separate(List<NavigationAgent> agents, int frame, float dt)
    {
        Gather(agents, frame, out float widest);
        if (count >= 2 && widest > 0f)
        {
            Hash(widest);
            pairCount = 0;
            for (int i = 0; i < count; i++) FindPairs(i);
            ListNeighbours();
            Relax(dt);
        }
        float maxPush = MaxPushSpeed * dt;
        for (int i = 0; i < count; i++)
        {
            var a = members[i];
            var push = new Vector2(x[i] - startX[i], z[i] - startZ[i]);
            float length = push.Length();
            if (length > maxPush) push *= maxPush / length;
            a.Push = push;
            a.BlockedByArrived = blocked[i];
            a.QueueSupported = supported[i];
        }
    }

    private void Gather(List<NavigationAgent> agents, int frame, out float widest)
    {
        // Let go of agents that have left since the last frame.
        Array.Clear(members, 0, count);
        count = 0;
        widest = 0f;
        if (members.Length < agents.Count) Grow(agents.Count);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Push = Vector2.Zero;
            a.BlockedByArrived = false;
            a.QueueSupported = false;
            if (!a.Attached) continue;
            int k = count++;
            members[k] = a;
            x[k] = startX[k] = a.Position.X;
            z[k] = startZ[k] = a.Position.Y;
            radius[k] = MathF.Max(0f, a.Radius);
            widest = MathF.Max(widest, radius[k]);
            flags[k] = (byte)((a.HasDestination ? Heading : 0) | (a.Arrived ? HasArrived : 0) | (a.Queued ? InQueue : 0) |
                (a.IsHandDriven(frame) ? Firm : 0));
            remaining[k] = a.Remaining;
            goal[k] = a.GoalPoint;
            velocity[k] = a.SteerVelocity;
            // Nearer the goal goes first; waiting without headway counts as getting nearer, so nobody waits for ever.
            priority[k] = a.Remaining - StallPriority * a.Stalled;
            blocked[k] = false;
            supported[k] = false;
        }
    }

    private void Hash(float widest)
    {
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
            int h = Slot(cellX[i], cellZ[i]);
            next[i] = heads[h];
            heads[h] = i;
        }
    }

    /// <summary>
    /// Pairs of agent i near enough to touch: with the later agents of its own cell and
    /// with everyone in four of the eight cells around, so each pair of cells meets once.
    /// </summary>
    private void FindPairs(int i)
    {
        int cx = cellX[i], cz = cellZ[i];
        Visit(i, cx, cz, sameCell: true);
        Visit(i, cx + 1, cz - 1, sameCell: false);
        Visit(i, cx + 1, cz, sameCell: false);
        Visit(i, cx + 1, cz + 1, sameCell: false);
        Visit(i, cx, cz + 1, sameCell: false);
    }

    private void Visit(int i, int qx, int qz, bool sameCell)
    {
        for (int j = heads[Slot(qx, qz)]; j >= 0; j = next[j])
        {
            // Cells that share a hash slot meet in one list; take only this cell's agents.
            if (cellX[j] != qx || cellZ[j] != qz || (sameCell && j <= i)) continue;
            float reach = radius[i] + radius[j];
            float dx = x[i] - x[j], dz = z[i] - z[j];
            float squared = dx * dx + dz * dz;
            float keepReach = reach + QueueKeepGap;
            if (squared >= keepReach * keepReach) continue;
            NoteQueue(i, j, -dx, -dz, squared, reach);
            NoteQueue(j, i, dx, dz, squared, reach);
            if (pairCount == pairA.Length)
            {
                Array.Resize(ref pairA, pairA.Length * 2);
                Array.Resize(ref pairB, pairB.Length * 2);
            }
            pairA[pairCount] = i;
            pairB[pairCount++] = j;
        }
    }

    /// <summary>
    /// Whether agent a queues behind agent b: b has arrived nearer the same goal and a
    /// touches it (to join, also heading its way). (toX, toZ) points from a to b.
    /// </summary>
    private void NoteQueue(int a, int b, float toX, float toZ, float squared, float reach)
    {
        byte fa = flags[a], fb = flags[b];
        if ((fa & Heading) == 0 || (fb & (Heading | HasArrived)) != (Heading | HasArrived) || remaining[b] >= remaining[a]) return;
        if (Vector2.DistanceSquared(goal[a], goal[b]) >= SameGoalDistance * SameGoalDistance) return;
        if ((fa & HasArrived) != 0)
        {
            if ((fa & InQueue) != 0) supported[a] = true;
            return;
        }
        float joinReach = reach + QueueGap;
        if (squared < joinReach * joinReach && velocity[a].X * toX + velocity[a].Y * toZ > 0f) blocked[a] = true;
    }

    /// <summary>Each agent's neighbours in one run of an array, so the rounds read no hash.</summary>
    private void ListNeighbours()
    {
        Array.Clear(neighbourStart, 0, count + 1);
        for (int p = 0; p < pairCount; p++)
        {
            neighbourStart[pairA[p] + 1]++;
            neighbourStart[pairB[p] + 1]++;
        }
        for (int i = 0; i < count; i++) neighbourStart[i + 1] += neighbourStart[i];
        if (neighbours.Length < 2 * pairCount) neighbours = new int[2 * pairA.Length];
        Array.Copy(neighbourStart, fill, count);
        for (int p = 0; p < pairCount; p++)
        {
            neighbours[fill[pairA[p]]++] = pairB[p];
            neighbours[fill[pairB[p]]++] = pairA[p];
        }
    }

    private void Relax(float dt)
    {
        // Each agent moves by at most a share of the frame's push per round.
        float maxStep = MaxPushSpeed * dt / Rounds;
        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                if ((flags[i] & Firm) != 0) continue;
                float px = 0f, pz = 0f;
                for (int n = neighbourStart[i]; n < neighbourStart[i + 1]; n++)
                {
                    int j = neighbours[n];
                    float dx = x[i] - x[j], dz = z[i] - z[j];
                    float reach = radius[i] + radius[j];
                    float squared = dx * dx + dz * dz;
                    if (squared >= reach * reach) continue;
                    float distance = MathF.Sqrt(squared);
                    Vector2 away = distance > 1e-5f ? new Vector2(dx, dz) / distance : Apart(i, j);
                    float share = (reach - distance) * ShareOf(i, j);
                    px += away.X * share;
                    pz += away.Y * share;
                }
                float squaredPush = px * px + pz * pz;
                if (squaredPush == 0f) continue;
                if (squaredPush > maxStep * maxStep)
                {
                    float scale = maxStep / MathF.Sqrt(squaredPush);
                    px *= scale;
                    pz *= scale;
                }
                x[i] += px;
                z[i] += pz;
                moved = true;
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// The part of a pair's overlap that agent i gives way by. Heading for the same goal,
    /// the one with the lower priority figure (nearer the goal, or longer held up) keeps
    /// its place and the other yields, so a jam at a doorway files through from the front
    /// instead of locking into an arch; otherwise they share evenly.
    /// </summary>
    private float ShareOf(int i, int j)
    {
        if ((flags[j] & Firm) != 0) return 1f;
        if ((flags[i] & flags[j] & Heading) == 0 ||
            Vector2.DistanceSquared(goal[i], goal[j]) >= SameGoalDistance * SameGoalDistance) return 0.5f;
        return 0.5f + 0.4f * Math.Clamp((priority[i] - priority[j]) / RightOfWayDistance, -1f, 1f);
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

    private int Slot(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;

    /// <summary>Room for this many agents, and for the pairs a packed crowd of them makes, made once rather than as they come.</summary>
    private void Grow(int agents)
    {
        int n = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)agents));
        Array.Resize(ref members, n);
        Array.Resize(ref x, n);
        Array.Resize(ref z, n);
        Array.Resize(ref startX, n);
        Array.Resize(ref startZ, n);
        Array.Resize(ref radius, n);
        Array.Resize(ref flags, n);
        Array.Resize(ref remaining, n);
        Array.Resize(ref goal, n);
        Array.Resize(ref velocity, n);
        Array.Resize(ref priority, n);
        Array.Resize(ref blocked, n);
        Array.Resize(ref supported, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref next, n);
        Array.Resize(ref fill, n);
        Array.Resize(ref neighbourStart, n + 1);
        // Agents of equal size packed edge to edge touch six others: three pairs each, and room to spare.
        if (pairA.Length < 8 * n)
        {
            Array.Resize(ref pairA, 8 * n);
            Array.Resize(ref pairB, 8 * n);
        }
        if (neighbours.Length < 2 * pairA.Length) neighbours = new int[2 * pairA.Length];
    }
}
