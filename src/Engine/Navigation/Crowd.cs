using System.Numerics;
using System.Runtime.Intrinsics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Keeps agents from standing in each other. Agents on the surface are added each frame
/// once they have steered; they go into a grid of cells a little wider than the widest
/// pair of radii, pairs close enough to touch are listed once, and a few relaxation
/// rounds push every overlapping pair apart. Moving agents one by one within a round lets
/// a packed crowd open up from the middle out within a few frames instead of a layer a
/// frame. The same pass notes who queues behind an agent that has arrived.
/// </summary>
internal sealed partial class Crowd
{
    // A crowd dropped on one point spreads faster than anyone walks, but not in one leap.
    private const float MaxPushSpeed = 12f;
    private const int Rounds = 3;
    // A push smaller than this is no push: the agent has settled.
    private const float SettledPush = 1e-4f;
    // Agents this much beyond touching join a queue behind one another, and this much more keep it.
    private const float QueueGap = 0.1f;
    private const float QueueKeepGap = 0.3f;
    // Pairs heading for goals closer than this queue up at the same place.
    private const float SameGoalDistance = 1f;
    // Between agents for the same goal, this much less to go is full right of way.
    private const float RightOfWayDistance = 0.5f;
    // Each second an agent is held up counts as this much nearer the goal when giving way.
    private const float StallPriority = 2f;
    // Two agents both caught this long in a jam: the one nearer the goal gets all of the right of way.
    private const float JamSeconds = 0.5f;

    private const byte Heading = 1;
    private const byte HasArrived = 2;
    private const byte InQueue = 4;
    private const byte Firm = 8;

    private float[] x = [];
    private float[] z = [];
    private float[] startX = [];
    private float[] startZ = [];
    private float[] radius = [];
    private byte[] flags = [];
    private float[] remaining = [];
    private float[] priority = [];
    private float[] jammed = [];
    private Vector2[] goal = [];
    private Vector2[] velocity = [];
    private bool[] blocked = [];
    private bool[] supported = [];
    private bool[] movedIn = [];
    private int[] cell = [];
    // Agents sorted by cell: cell h holds the agents listed from cellStart[h] to cellStart[h + 1],
    // later agents first, each with its position and radius beside it for the pair search.
    private int[] byCell = [];
    private float[] cellX = [];
    private float[] cellZ = [];
    private float[] cellRadius = [];
    // Agent i's neighbours are entries i * stride to i * stride + degree[i], listed in the order
    // the pair search met them; a crowd packed tighter than ever before widens the stride.
    private int[] degree = [];
    private int stride = 16;
    private int[] neighbours = [];
    private float[] neighbourReach = [];
    private float[] neighbourShare = [];
    private int[] cellStart = [];
    private int[] cellFill = [];
    private int count;
    private float widest;
    private int frame;
    private NavigationGrid? grid;
    private int columns;
    private int rows;
    private float cellSize;

    /// <summary>Starts a frame's crowd with room for <paramref name="capacity"/> agents.</summary>
    public void Begin(NavigationGrid onGrid, int thisFrame, int capacity)
    {
        grid = onGrid;
        frame = thisFrame;
        count = 0;
        widest = 0f;
        if (x.Length < capacity) Grow(capacity);
    }

    /// <summary>Takes an agent that has steered this frame; its push comes from <see cref="Apply"/>.</summary>
    public void Add(NavigationAgent a)
    {
        int k = count++;
        a.CrowdIndex = k;
        x[k] = startX[k] = a.Position.X;
        z[k] = startZ[k] = a.Position.Y;
        radius[k] = MathF.Max(0f, a.radius);
        widest = MathF.Max(widest, radius[k]);
        flags[k] = (byte)((a.HasDestination ? Heading : 0) | (a.Arrived ? HasArrived : 0) | (a.Queued ? InQueue : 0) |
            (a.IsHandDriven(frame) ? Firm : 0));
        remaining[k] = a.Remaining;
        // Nearer the goal goes first; waiting without headway counts as getting nearer, so nobody waits for ever.
        priority[k] = a.Remaining - StallPriority * a.Stalled;
        jammed[k] = a.Jammed;
        goal[k] = a.GoalPoint;
        velocity[k] = a.SteerVelocity;
        blocked[k] = false;
        supported[k] = false;
    }

    /// <summary>Works out everyone's push from where they stand now.</summary>
    public void Resolve(float dt)
    {
        if (count < 2 || widest <= 0f) return;
        Bin();
        ListNeighbours();
        Relax(dt);
    }

    /// <summary>Hands an agent its push and what the crowd noticed about its queueing.</summary>
    public void Apply(NavigationAgent a, float dt)
    {
        int k = a.CrowdIndex;
        var push = new Vector2(x[k] - startX[k], z[k] - startZ[k]);
        float length = push.Length();
        float maxPush = MaxPushSpeed * dt;
        if (length > maxPush) push *= maxPush / length;
        a.Push = push;
        a.BlockedByArrived = blocked[k];
        a.QueueSupported = supported[k];
    }

    /// <summary>Sorts agents into cells over the surface's extent.</summary>
    private void Bin()
    {
        var g = grid!;
        cellSize = 2f * widest + QueueKeepGap;
        int c = (int)MathF.Ceiling(g.Width * g.CellSize / cellSize) + 1;
        int r = (int)MathF.Ceiling(g.Depth * g.CellSize / cellSize) + 1;
        columns = c;
        rows = r;
        int cells = c * r;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[cells + 1];
            cellFill = new int[cells];
        }
        Array.Clear(cellStart, 0, cells + 1);
        float perCell = 1f / cellSize;
        for (int i = 0; i < count; i++)
        {
            int cx = Math.Clamp((int)((x[i] - g.Origin.X) * perCell), 0, columns - 1);
            int cz = Math.Clamp((int)((z[i] - g.Origin.Y) * perCell), 0, rows - 1);
            int h = cz * columns + cx;
            cell[i] = h;
            cellStart[h + 1]++;
        }
        for (int h = 0; h < cells; h++) cellStart[h + 1] += cellStart[h];
        // Filled from the last agent down, each cell lists its later agents first.
        Array.Copy(cellStart, cellFill, cells);
        for (int i = count - 1; i >= 0; i--)
        {
            int at = cellFill[cell[i]]++;
            byCell[at] = i;
            cellX[at] = x[i];
            cellZ[at] = z[i];
            cellRadius[at] = radius[i];
        }
    }

    /// <summary>
    /// Pairs of agent i near enough to touch: with the later agents of its own cell and
    /// with everyone in four of the eight cells around, so each pair of cells meets once.
    /// </summary>
    private void FindPairs(int i)
    {
        int h = cell[i];
        int cx = h % columns;
        Visit(i, h, sameCell: true);
        if (cx + 1 < columns)
        {
            if (h >= columns) Visit(i, h - columns + 1, sameCell: false);
            Visit(i, h + 1, sameCell: false);
            if (h + columns < columns * rows) Visit(i, h + columns + 1, sameCell: false);
        }
        if (h + columns < columns * rows) Visit(i, h + columns, sameCell: false);
    }

    /// <summary>
    /// Agent i against the agents of cell h (in its own cell, only those after it), eight at
    /// a time where a cell is crowded; pairs are listed in the cell's order either way.
    /// </summary>
    private void Visit(int i, int h, bool sameCell)
    {
        int at = cellStart[h], end = cellStart[h + 1];
        // Later agents come first in a cell: in its own, agent i stops at itself.
        if (sameCell)
        {
            int own = at;
            while (own < end && byCell[own] > i) own++;
            end = own;
        }
        float xi = x[i], zi = z[i], ri = radius[i];
        if (Vector256.IsHardwareAccelerated && end - at >= Lanes)
        {
            var atX = Vector256.Create(xi);
            var atZ = Vector256.Create(zi);
            var atRadius = Vector256.Create(ri);
            var gap = Vector256.Create(QueueKeepGap);
            for (; at + Lanes <= end; at += Lanes)
            {
                var dx = atX - Vector256.Create<float>(cellX.AsSpan(at, Lanes));
                var dz = atZ - Vector256.Create<float>(cellZ.AsSpan(at, Lanes));
                var keepReach = atRadius + Vector256.Create<float>(cellRadius.AsSpan(at, Lanes)) + gap;
                uint near = ~Vector256.GreaterThanOrEqual(dx * dx + dz * dz, keepReach * keepReach).ExtractMostSignificantBits() & 0xFFu;
                for (; near != 0; near &= near - 1) Pair(i, byCell[at + BitOperations.TrailingZeroCount(near)]);
            }
        }
        for (; at < end; at++)
        {
            int j = byCell[at];
            float reach = ri + radius[j];
            float dx = xi - x[j], dz = zi - z[j];
            float keepReach = reach + QueueKeepGap;
            if (dx * dx + dz * dz >= keepReach * keepReach) continue;
            Pair(i, j);
        }
    }

    /// <summary>
    /// Lists a pair near enough to touch with each of the two, with what stays fixed through
    /// the frame (the pair's reach and the share of its overlap each gives way by), so the
    /// rounds work nothing out twice; and notes who queues behind whom.
    /// </summary>
    private void Pair(int i, int j)
    {
        float reach = radius[i] + radius[j];
        float dx = x[i] - x[j], dz = z[i] - z[j];
        float squared = dx * dx + dz * dz;
        NoteQueue(i, j, -dx, -dz, squared, reach);
        NoteQueue(j, i, dx, dz, squared, reach);
        int di = degree[i]++, dj = degree[j]++;
        if (di >= stride || dj >= stride) return;
        var (shareI, shareJ) = SharesOf(i, j);
        int ni = i * stride + di, nj = j * stride + dj;
        neighbours[ni] = j;
        neighbourReach[ni] = reach;
        neighbourShare[ni] = shareI;
        neighbours[nj] = i;
        neighbourReach[nj] = reach;
        neighbourShare[nj] = shareJ;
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

    /// <summary>
    /// Every pair near enough to touch, listed with both agents. When some agent has more
    /// neighbours than its run holds, the runs widen and the search runs again: noting a
    /// queue twice notes the same.
    /// </summary>
    private void ListNeighbours()
    {
        while (true)
        {
            Array.Clear(degree, 0, count);
            for (int i = 0; i < count; i++) FindPairs(i);
            int most = 0;
            for (int i = 0; i < count; i++) most = Math.Max(most, degree[i]);
            if (most <= stride) return;
            stride = (int)BitOperations.RoundUpToPowerOf2((uint)most);
            GrowNeighbours(x.Length * stride);
        }
    }

    /// <summary>
    /// The parts of a pair's overlap that agents i and j give way by: none for one moved by
    /// hand, all for the other one then. Heading for the same goal, the one with the lower
    /// priority figure (nearer the goal, or longer held up) keeps more of its place; once
    /// both are caught in a jam, the one nearer the goal keeps all of it and the other
    /// yields wholly, so a jam at a doorway files through from the front instead of locking
    /// into an arch; otherwise they share evenly.
    /// </summary>
    private (float I, float J) SharesOf(int i, int j)
    {
        byte fi = flags[i], fj = flags[j];
        if (((fi | fj) & Firm) != 0) return ((fi & Firm) != 0 ? 0f : 1f, (fj & Firm) != 0 ? 0f : 1f);
        if ((fi & fj & Heading) == 0 ||
            Vector2.DistanceSquared(goal[i], goal[j]) >= SameGoalDistance * SameGoalDistance) return (0.5f, 0.5f);
        // Jammed agents are all held up alike, so waiting long says nothing about who should
        // go: the one nearer the goal goes and the other yields wholly, else two pressed
        // across a door each give way by part of their overlap and hold each other there.
        if (MathF.Min(jammed[i], jammed[j]) >= JamSeconds)
            return remaining[i] < remaining[j] || (remaining[i] == remaining[j] && i < j) ? (0f, 1f) : (1f, 0f);
        // Min and max rather than a clamp: which side a packed crowd's pairs fall is anyone's guess, and a branch would keep guessing wrong.
        float lead = MathF.Min(MathF.Max((priority[i] - priority[j]) / RightOfWayDistance, -1f), 1f);
        return (0.5f + 0.4f * lead, 0.5f + 0.4f * -lead);
    }

    /// <summary>Room for this many agents, and for the pairs a packed crowd of them makes, made once rather than as they come.</summary>
    private void Grow(int agents)
    {
        int n = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)agents));
        Array.Resize(ref x, n);
        Array.Resize(ref z, n);
        Array.Resize(ref startX, n);
        Array.Resize(ref startZ, n);
        Array.Resize(ref radius, n);
        Array.Resize(ref flags, n);
        Array.Resize(ref remaining, n);
        Array.Resize(ref priority, n);
        Array.Resize(ref jammed, n);
        Array.Resize(ref goal, n);
        Array.Resize(ref velocity, n);
        Array.Resize(ref blocked, n);
        Array.Resize(ref supported, n);
        Array.Resize(ref movedIn, n);
        Array.Resize(ref cell, n);
        Array.Resize(ref byCell, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref cellRadius, n);
        Array.Resize(ref degree, n);
        // Agents of equal size packed edge to edge touch six others: the first runs hold sixteen.
        GrowNeighbours(n * stride);
    }

    private void GrowNeighbours(int length)
    {
        neighbours = new int[length];
        neighbourReach = new float[length];
        neighbourShare = new float[length];
    }
}
