using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// A baked navigation surface: square cells on the ground plane, each blocked or free,
/// with its clearance (distance from the cell's centre to the nearest blocked cell's
/// centre, less half a cell; the world outside the grid counts as blocked) and walkable
/// where that clearance is at least the agent radius. Positions are world (x, z) pairs.
/// </summary>
public sealed partial class NavigationGrid
{
    /// <summary>Cost of one step to a side neighbour in the integer costs of paths and fields.</summary>
    public const int StraightCost = 70;

    /// <summary>Cost of one diagonal step: 99/70 is √2 to four places.</summary>
    public const int DiagonalCost = 99;

    /// <summary>Largest number of cells a grid may hold, so a mistaken bound fails at once instead of eating memory.</summary>
    public const int MaxCells = 1 << 22;

    // Neighbour order of the move masks: E, W, N (+z), S, NE, NW, SE, SW.
    internal static readonly int[] StepX = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly int[] StepZ = [0, 0, 1, -1, 1, 1, -1, -1];
    internal static readonly int[] StepCost =
        [StraightCost, StraightCost, StraightCost, StraightCost, DiagonalCost, DiagonalCost, DiagonalCost, DiagonalCost];

    private readonly bool[] blocked;
    private readonly bool[] walkable;
    private readonly float[] clearance;
    private readonly int[] nearestWalkable;
    private readonly byte[] moves;
    private readonly int[] stepOffset = new int[8];
    private readonly float perCell;

    /// <param name="width">Cells along x.</param>
    /// <param name="depth">Cells along z.</param>
    /// <param name="origin">World (x, z) of the outer corner of cell (0, 0).</param>
    /// <param name="blockedCells">Row by row from z = 0, <paramref name="width"/> cells a row.</param>
    public NavigationGrid(int width, int depth, float cellSize, Vector2 origin, ReadOnlySpan<bool> blockedCells,
        float agentRadius, float height = 0f)
    {
        if (width <= 0 || depth <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a grid needs at least one cell each way, not {width} by {depth}");
        if ((long)width * depth > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} by {depth} cells is more than the {MaxCells} a grid may hold");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius))
            throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "the agent radius must be 0 or more");
        if (blockedCells.Length != width * depth)
            throw new ArgumentException($"{blockedCells.Length} blocked flags for {width} by {depth} cells", nameof(blockedCells));
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(height))
            throw new ArgumentException("the grid's origin and height must be finite", nameof(origin));

        Width = width;
        Depth = depth;
        CellSize = cellSize;
        perCell = 1f / cellSize;
        Origin = origin;
        AgentRadius = agentRadius;
        Height = height;
        int count = width * depth;
        blocked = blockedCells.ToArray();
        walkable = new bool[count];
        clearance = new float[count];
        nearestWalkable = new int[count];
        moves = new byte[count];
        for (int k = 0; k < 8; k++) stepOffset[k] = StepZ[k] * width + StepX[k];

        ComputeClearance();
        DistanceTransform.Nearest(walkable, width, depth, nearestWalkable);
        ComputeMoves();
    }

    public int Width { get; }

    public int Depth { get; }

    public int CellCount => Width * Depth;

    public float CellSize { get; }

    public Vector2 Origin { get; }

    /// <summary>World height of the surface; agents stand at it.</summary>
    public float Height { get; }

    /// <summary>The clearance a cell needs to be walkable.</summary>
    public float AgentRadius { get; }

    public int WalkableCount { get; private set; }

    public bool IsBlocked(int cell) => blocked[cell];

    public bool IsWalkable(int cell) => (uint)cell < (uint)walkable.Length && walkable[cell];

    /// <summary>Whether the cell under the world point is walkable; false outside the grid.</summary>
    public bool IsWalkable(Vector2 point) => IsWalkable(CellAt(point));

    /// <summary>World distance from the cell's centre to the nearest blocked cell's centre, less half a cell; 0 for a blocked cell.</summary>
    public float Clearance(int cell) => clearance[cell];

    /// <summary>The walkable cell nearest to this one (itself when walkable); -1 when no cell is walkable.</summary>
    public int NearestWalkableCell(int cell) => nearestWalkable[cell];

    public int CellIndex(int x, int z) => z * Width + x;

    public int CellX(int cell) => cell % Width;

    public int CellZ(int cell) => cell / Width;

    /// <summary>The cell under a world point; -1 outside the grid.</summary>
    public int CellAt(Vector2 point)
    {
        float fx = (point.X - Origin.X) * perCell;
        float fz = (point.Y - Origin.Y) * perCell;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return -1;
        return (int)fz * Width + (int)fx;
    }

    /// <summary>The cell under a world point, or the nearest cell on the grid's edge when the point is outside it.</summary>
    public int ClampedCellAt(Vector2 point)
    {
        float fx = (point.X - Origin.X) * perCell;
        float fz = (point.Y - Origin.Y) * perCell;
        int x = float.IsNaN(fx) ? 0 : (int)Math.Clamp(MathF.Floor(fx), 0f, Width - 1);
        int z = float.IsNaN(fz) ? 0 : (int)Math.Clamp(MathF.Floor(fz), 0f, Depth - 1);
        return z * Width + x;
    }

    public Vector2 CellCenter(int cell) =>
        new(Origin.X + (CellX(cell) + 0.5f) * CellSize, Origin.Y + (CellZ(cell) + 0.5f) * CellSize);

    /// <summary>The point of a cell nearest to <paramref name="point"/>, kept a hair inside so it maps back to that cell.</summary>
    public Vector2 ClosestPointInCell(int cell, Vector2 point)
    {
        float inset = CellSize * 1e-3f;
        float minX = Origin.X + CellX(cell) * CellSize, minZ = Origin.Y + CellZ(cell) * CellSize;
        return new Vector2(
            Math.Clamp(point.X, minX + inset, minX + CellSize - inset),
            Math.Clamp(point.Y, minZ + inset, minZ + CellSize - inset));
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (the point itself when it is
    /// walkable), if it is within <paramref name="maxDistance"/>.
    /// </summary>
    public bool SamplePosition(Vector2 point, float maxDistance, out Vector2 hit)
    {
        hit = point;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return false;
        int cell = CellAt(point);
        if (cell >= 0 && walkable[cell]) return true;
        int nearest = nearestWalkable[ClampedCellAt(point)];
        if (nearest < 0) return false;
        hit = ClosestPointInCell(nearest, point);
        return Vector2.DistanceSquared(hit, point) <= maxDistance * maxDistance;
    }

    /// <summary>Bit k set: the step of <see cref="StepX"/>[k], <see cref="StepZ"/>[k] leads to a walkable cell without cutting a corner.</summary>
    internal byte Moves(int cell) => moves[cell];

    internal int StepOffset(int direction) => stepOffset[direction];

    /// <summary>The move masks of every cell, for the loops that run over whole grids.</summary>
    internal byte[] MoveMasks => moves;

    /// <summary>Index change of each step of the move masks.</summary>
    internal int[] StepOffsets => stepOffset;

    private void ComputeClearance()
    {
        int count = CellCount;
        var squared = new float[count];
        DistanceTransform.SquaredDistance(blocked, Width, Depth, squared);
        float half = CellSize * 0.5f;
        int walkableCount = 0;
        for (int z = 0; z < Depth; z++)
        {
            // Outside the grid is blocked: the nearest outside cell is straight across the nearest edge.
            int edgeZ = Math.Min(z + 1, Depth - z);
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (blocked[i])
                {
                    clearance[i] = 0f;
                    continue;
                }
                float edge = Math.Min(edgeZ, Math.Min(x + 1, Width - x));
                float cells = MathF.Min(MathF.Sqrt(squared[i]), edge);
                clearance[i] = MathF.Max(0f, cells * CellSize - half);
                if (clearance[i] >= AgentRadius)
                {
                    walkable[i] = true;
                    walkableCount++;
                }
            }
        }
        WalkableCount = walkableCount;
    }

    private void ComputeMoves()
    {
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!walkable[i]) continue;
                int mask = 0;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + StepX[k], nz = z + StepZ[k];
                    if (!WalkableAt(nx, nz)) continue;
                    // A diagonal step may not squeeze past a corner: both side cells must be free.
                    if (k >= 4 && (!WalkableAt(nx, z) || !WalkableAt(x, nz))) continue;
                    mask |= 1 << k;
                }
                moves[i] = (byte)mask;
            }
    }

    /// <summary>Cell column or row of a world coordinate along an axis starting at <paramref name="origin"/>, as <see cref="CellAt"/> reckons it.</summary>
    private int CellOf(float coordinate, float origin) => (int)MathF.Floor((coordinate - origin) * perCell);

    private bool WalkableAt(int x, int z) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && walkable[z * Width + x];
}
