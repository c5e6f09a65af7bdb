using System.Numerics;
using System.Runtime.Intrinsics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Keeps agents from standing in each other. Agents on the surface are added each frame
/// once they have steered; they go into a grid of cells a little wider than the widest
/// pair of radii, each agent lists the few nearest others close enough to touch, and a
/// few relaxation rounds push every agent out of the neighbours it overlaps. However
/// tightly a crowd packs, an agent looks at no more than a few of each cell's agents and
/// answers to no more than its nearest handful, so a frame's work grows with the number of
/// agents alone. Moving agents one by one within a round lets a packed crowd open up from
/// the middle out within a few frames instead of a layer a frame. The same pass notes who
/// queues behind an agent that has arrived; who gives way to whom is
/// <see cref="RightOfWay"/>'s to say.
/// </summary>
internal sealed partial class Crowd
{
    // A crowd dropped on one point spreads faster than anyone walks, but not in one leap.
    private const float MaxPushSpeed = 12f;
    private const int Rounds = 3;
    // A push smaller than this is no push: the agent has settled.
    private const float SettledPush = 1e-4f;
    // Agents of equal size packed edge to edge touch six others; past that the nearest are the ones that push.
    private const int MostNeighbours = 8;
    // A cell packed past its room holds more agents than can touch one point: only its first few are looked at.
    private const int CellLooks = 8;

    private CrowdFacts[] facts = [];
    private float[] x = [];
    private float[] z = [];
    private float[] startX = [];
    private float[] startZ = [];
    private float[] radius = [];
    private bool[] blocked = [];
    private bool[] supported = [];
    private bool[] movedIn = [];
    private int[] cell = [];
    // Agents sorted by cell: cell h holds the agents listed from cellStart[h] to cellStart[h + 1],
    // later agents first, each with its position and radius beside it for the neighbour search.
    private int[] byCell = [];
    private float[] cellX = [];
    private float[] cellZ = [];
    private float[] cellRadius = [];
    // Agent i's neighbours are entries i * MostNeighbours to i * MostNeighbours + degree[i], nearest first.
    private int[] degree = [];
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
        var s = a.State;
        int k = count++;
        s.CrowdIndex = k;
        x[k] = startX[k] = s.Position.X;
        z[k] = startZ[k] = s.Position.Y;
        radius[k] = MathF.Max(0f, a.radius);
        widest = MathF.Max(widest, radius[k]);
        facts[k] = CrowdFacts.Of(s, a.IsHandDriven(frame));
        blocked[k] = false;
        supported[k] = false;
    }

    /// <summary>Works out everyone's push from where they stand now.</summary>
    public void Resolve(float dt)
    {
        if (count < 2 || widest <= 0f) return;
        Bin();
        for (int i = 0; i < count; i++) ListNeighbours(i);
        Relax(dt);
    }

    /// <summary>Hands an agent its push and what the crowd noticed about its queueing.</summary>
    public void Apply(AgentState s, float dt)
    {
        int k = s.CrowdIndex;
        var push = new Vector2(x[k] - startX[k], z[k] - startZ[k]);
        float length = push.Length();
        float maxPush = MaxPushSpeed * dt;
        if (length > maxPush) push *= maxPush / length;
        s.Push = push;
        s.BlockedByArrived = blocked[k];
        s.QueueSupported = supported[k];
    }

    /// <summary>Sorts agents into cells over the surface's extent.</summary>
    private void Bin()
    {
        var g = grid!;
        cellSize = 2f * widest + RightOfWay.QueueKeepGap;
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
    /// Agent i's nearest few neighbours near enough to touch, from the cells round its own,
    /// with what stays fixed through the frame (the pair's reach and the share of its
    /// overlap agent i gives way by), so the rounds work nothing out twice; and what the
    /// neighbours say about its queue.
    /// </summary>
    private void ListNeighbours(int i)
    {
        Span<int> who = stackalloc int[MostNeighbours];
        Span<float> apart = stackalloc float[MostNeighbours];
        int found = 0;
        int h = cell[i];
        int cx = h % columns, cz = h / columns;
        int lastRow = Math.Min(rows - 1, cz + 1), lastColumn = Math.Min(columns - 1, cx + 1);
        int firstColumn = Math.Max(0, cx - 1);
        for (int row = Math.Max(0, cz - 1); row <= lastRow; row++)
        {
            // A row's cells lie side by side in the list: unless one of them is packed past its room, they are looked at in one run.
            int first = row * columns + firstColumn, last = row * columns + lastColumn;
            bool packed = false;
            for (int c = first; c <= last; c++) packed |= cellStart[c + 1] - cellStart[c] > CellLooks;
            if (!packed)
            {
                found = Look(i, cellStart[first], cellStart[last + 1], who, apart, found);
                continue;
            }
            for (int c = first; c <= last; c++) found = Look(i, cellStart[c], Math.Min(cellStart[c + 1], cellStart[c] + CellLooks), who, apart, found);
        }
        degree[i] = found;
        float xi = x[i], zi = z[i], ri = radius[i];
        ref readonly var mine = ref facts[i];
        for (int n = 0; n < found; n++)
        {
            int j = who[n];
            float reach = ri + radius[j];
            int entry = i * MostNeighbours + n;
            neighbours[entry] = j;
            neighbourReach[entry] = reach;
            neighbourShare[entry] = RightOfWay.ShareOf(mine, facts[j], i < j);
            var toJ = new Vector2(x[j] - xi, z[j] - zi);
            var note = RightOfWay.Queue(mine, facts[j], toJ, MathF.Sqrt(apart[n]) - reach);
            if (note == QueueNote.Supported) supported[i] = true;
            else if (note == QueueNote.Blocked) blocked[i] = true;
        }
    }

    /// <summary>
    /// Agent i against the agents listed in [at, end) of the cells' list: those near enough
    /// to touch go among its nearest. A crowded cell is looked at eight agents at a time.
    /// </summary>
    private int Look(int i, int at, int end, Span<int> who, Span<float> apart, int found)
    {
        float xi = x[i], zi = z[i], ri = radius[i];
        if (Vector256.IsHardwareAccelerated && end - at >= Lanes)
        {
            var atX = Vector256.Create(xi);
            var atZ = Vector256.Create(zi);
            var reach = Vector256.Create(ri + RightOfWay.QueueKeepGap);
            for (; at + Lanes <= end; at += Lanes)
            {
                var dx = Vector256.Create<float>(cellX.AsSpan(at, Lanes)) - atX;
                var dz = Vector256.Create<float>(cellZ.AsSpan(at, Lanes)) - atZ;
                var keepReach = reach + Vector256.Create<float>(cellRadius.AsSpan(at, Lanes));
                var squared = dx * dx + dz * dz;
                uint near = ~Vector256.GreaterThanOrEqual(squared, keepReach * keepReach).ExtractMostSignificantBits() & 0xFFu;
                for (; near != 0; near &= near - 1)
                {
                    int lane = BitOperations.TrailingZeroCount(near);
                    int j = byCell[at + lane];
                    if (j != i) found = Nearest(who, apart, found, j, squared.GetElement(lane));
                }
            }
        }
        for (; at < end; at++)
        {
            float dx = cellX[at] - xi, dz = cellZ[at] - zi;
            float keepReach = ri + cellRadius[at] + RightOfWay.QueueKeepGap;
            float squared = dx * dx + dz * dz;
            if (squared >= keepReach * keepReach || byCell[at] == i) continue;
            found = Nearest(who, apart, found, byCell[at], squared);
        }
        return found;
    }

    /// <summary>Puts neighbour j, <paramref name="squared"/> away, among the nearest found so far (a nearer one first, an equal one after); returns how many are held.</summary>
    private static int Nearest(Span<int> who, Span<float> apart, int found, int j, float squared)
    {
        int at;
        if (found < who.Length) at = found++;
        else if (squared < apart[^1]) at = who.Length - 1;
        else return found;
        for (; at > 0 && apart[at - 1] > squared; at--)
        {
            apart[at] = apart[at - 1];
            who[at] = who[at - 1];
        }
        apart[at] = squared;
        who[at] = j;
        return found;
    }

    /// <summary>Room for this many agents and their neighbours, made once rather than as they come.</summary>
    private void Grow(int agents)
    {
        int n = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)agents));
        Array.Resize(ref facts, n);
        Array.Resize(ref x, n);
        Array.Resize(ref z, n);
        Array.Resize(ref startX, n);
        Array.Resize(ref startZ, n);
        Array.Resize(ref radius, n);
        Array.Resize(ref blocked, n);
        Array.Resize(ref supported, n);
        Array.Resize(ref movedIn, n);
        Array.Resize(ref cell, n);
        Array.Resize(ref byCell, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        Array.Resize(ref cellRadius, n);
        Array.Resize(ref degree, n);
        Array.Resize(ref neighbours, n * MostNeighbours);
        Array.Resize(ref neighbourReach, n * MostNeighbours);
        Array.Resize(ref neighbourShare, n * MostNeighbours);
    }
}
