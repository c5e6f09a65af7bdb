using System.Numerics;

namespace Gunwright.Engine.Physics;

/// <summary>The cells of the ground plane that a box covers; a huge or broken one is kept aside.</summary>
internal struct CellRange
{
    public int X0, Z0, X1, Z1;

    /// <summary>Too many cells to list: kept in the grid's list of large entries instead.</summary>
    public bool Large;

    /// <summary>Not placed at all (a position that is not a number).</summary>
    public bool None;

    public readonly bool SameAs(in CellRange other) =>
        None == other.None && Large == other.Large
        && (None || Large || (X0 == other.X0 && Z0 == other.Z0 && X1 == other.X1 && Z1 == other.Z1));
}

/// <summary>Receives the entries of the cells a query covers, in order, without allocating.</summary>
internal interface ICellVisitor
{
    void Visit(int entry);
}

/// <summary>
/// A uniform grid on the ground plane (x, z). Each cell lists the entries (a slot with
/// flag bits) of the shapes whose bounds touch it. Around the level the cells form one
/// block, found by index and holding their first entries inline, so that a query reads
/// neighbouring cells from neighbouring memory; the block grows to take in whatever
/// stands or walks, and bullets flying beyond it go to hashed cells. Heights are not
/// split: a labyrinth is one storey.
/// </summary>
internal sealed class CellGrid
{
    /// <summary>Shapes covering more cells than this are tested by every query instead.</summary>
    public const int LargeCellLimit = 64;

    /// <summary>A block cell: its entry count, then its first entries.</summary>
    private const int Stride = 8;
    private const int Inline = Stride - 1;
    private const int MaxBlockCells = 1 << 16;
    private const float CoordinateLimit = 1 << 28;

    private readonly float inverse;
    private readonly HashedCells outside = new();
    private readonly List<int> moving = new();
    private int blockX, blockZ, blockWidth, blockDepth;
    private int[] block = [];
    private int[]?[] overflow = [];
    private readonly Stack<int[]> spareOverflow = new();
    private int[] large = new int[16];
    private int largeCount;

    public CellGrid(float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        CellSize = cellSize;
        inverse = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Whether any cell exists to look in.</summary>
    public bool IsEmpty => blockWidth == 0 && outside.Made == 0;

    /// <summary>Cells holding at least one entry.</summary>
    public int CellsInUse { get; private set; }

    public int HashedCellsMade => outside.Made;

    /// <summary>
    /// A rectangle, in cell coordinates, around every cell made so far (empty while there
    /// are none). It never shrinks: casts use it only to skip ground that never had a cell.
    /// </summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxZ { get; private set; } = int.MinValue;

    public int Coordinate(float v) => (int)MathF.Floor(v * inverse);

    public CellRange RangeOf(Vector3 min, Vector3 max)
    {
        var r = new CellRange();
        float x0 = MathF.Floor(min.X * inverse), z0 = MathF.Floor(min.Z * inverse);
        float x1 = MathF.Floor(max.X * inverse), z1 = MathF.Floor(max.Z * inverse);
        if (!float.IsFinite(x0 + z0 + x1 + z1 + min.Y + max.Y))
        {
            r.None = true;
            return r;
        }
        if (x0 < -CoordinateLimit || z0 < -CoordinateLimit || x1 > CoordinateLimit || z1 > CoordinateLimit
            || (double)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellLimit)
        {
            r.Large = true;
            return r;
        }
        r.X0 = (int)x0;
        r.Z0 = (int)z0;
        r.X1 = (int)x1;
        r.Z1 = (int)z1;
        return r;
    }

    public void Insert(int entry, in CellRange range)
    {
        if (range.None) return;
        if (range.Large)
        {
            if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2);
            large[largeCount++] = entry;
            return;
        }
        if ((entry & PhysicsEntry.Body) == 0 && !Covers(range)) GrowBlock(range);
        MinX = Math.Min(MinX, range.X0);
        MaxX = Math.Max(MaxX, range.X1);
        MinZ = Math.Min(MinZ, range.Z0);
        MaxZ = Math.Max(MaxZ, range.Z1);
        for (int x = range.X0; x <= range.X1; x++)
            for (int z = range.Z0; z <= range.Z1; z++) Add(x, z, entry);
    }

    /// <summary>Takes out the entry of a slot from the cells it was put in.</summary>
    public void Remove(int slot, in CellRange range)
    {
        if (range.None) return;
        if (range.Large)
        {
            RemoveFrom(large, ref largeCount, slot);
            return;
        }
        for (int x = range.X0; x <= range.X1; x++)
            for (int z = range.Z0; z <= range.Z1; z++)
            {
                int index = BlockIndex(x, z);
                if (index >= 0)
                {
                    if (RemoveFromBlock(index, slot) && block[index * Stride] == 0) CellsInUse--;
                }
                else if (outside.Remove(x, z, slot)) CellsInUse--;
            }
    }

    /// <summary>Takes a slot's entry out of a list, filling the gap with the last; false when it was not there.</summary>
    public static bool RemoveFrom(int[] list, ref int count, int slot)
    {
        for (int i = 0; i < count; i++)
        {
            if ((list[i] & PhysicsEntry.SlotMask) != slot) continue;
            list[i] = list[--count];
            return true;
        }
        return false;
    }

    /// <summary>Visits the large entries, then each covered cell's entries (one shape may come more than once).</summary>
    public void Visit<TVisitor>(in CellRange range, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        for (int i = 0; i < largeCount; i++) visitor.Visit(large[i]);
        if (range.None || IsEmpty) return;
        int x0 = range.X0, z0 = range.Z0, x1 = range.X1, z1 = range.Z1;
        if (range.Large)
        {
            x0 = MinX;
            z0 = MinZ;
            x1 = MaxX;
            z1 = MaxZ;
        }
        else
        {
            x0 = Math.Max(x0, MinX);
            z0 = Math.Max(z0, MinZ);
            x1 = Math.Min(x1, MaxX);
            z1 = Math.Min(z1, MaxZ);
        }
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > (long)blockWidth * blockDepth + outside.Made)
        {
            VisitEverything(ref visitor);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++) VisitAt(x, z, ref visitor);
    }

    public void VisitLarge<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        for (int i = 0; i < largeCount; i++) visitor.Visit(large[i]);
    }

    /// <summary>Visits the entries of one cell, if it exists.</summary>
    public void VisitAt<TVisitor>(int x, int z, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        int index = BlockIndex(x, z);
        if (index >= 0) VisitBlock(index, ref visitor);
        else if (outside.Made > 0)
        {
            int cell = outside.Find(x, z);
            if (cell >= 0) outside.VisitCell(cell, ref visitor);
        }
    }

    private void VisitEverything<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        for (int index = 0; index < blockWidth * blockDepth; index++) VisitBlock(index, ref visitor);
        for (int cell = 0; cell < outside.Made; cell++) outside.VisitCell(cell, ref visitor);
    }

    private void VisitBlock<TVisitor>(int index, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        int at = index * Stride;
        int count = block[at];
        int inline = Math.Min(count, Inline);
        for (int i = 1; i <= inline; i++) visitor.Visit(block[at + i]);
        if (count <= Inline) return;
        var more = overflow[index]!;
        for (int i = 0; i < count - Inline; i++) visitor.Visit(more[i]);
    }

    private int BlockIndex(int x, int z)
    {
        int dx = x - blockX, dz = z - blockZ;
        if ((uint)dx >= (uint)blockWidth || (uint)dz >= (uint)blockDepth) return -1;
        return dz * blockWidth + dx;
    }

    private bool Covers(in CellRange r) =>
        r.X0 >= blockX && r.Z0 >= blockZ && r.X1 < blockX + blockWidth && r.Z1 < blockZ + blockDepth;

    private void Add(int x, int z, int entry)
    {
        int index = BlockIndex(x, z);
        if (index < 0)
        {
            if (outside.Find(x, z) < 0) CellsInUse++;
            outside.Add(x, z, entry);
            return;
        }
        int at = index * Stride;
        int count = block[at];
        if (count == 0) CellsInUse++;
        if (count < Inline) block[at + 1 + count] = entry;
        else
        {
            ref var more = ref overflow[index];
            more ??= spareOverflow.Count > 0 ? spareOverflow.Pop() : new int[8];
            if (count - Inline == more.Length) Array.Resize(ref more, more.Length * 2);
            more[count - Inline] = entry;
        }
        block[at] = count + 1;
    }

    private bool RemoveFromBlock(int index, int slot)
    {
        int at = index * Stride;
        int count = block[at];
        for (int i = 0; i < count; i++)
        {
            ref int item = ref i < Inline ? ref block[at + 1 + i] : ref overflow[index]![i - Inline];
            if ((item & PhysicsEntry.SlotMask) != slot) continue;
            int last = count - 1;
            item = last < Inline ? block[at + 1 + last] : overflow[index]![last - Inline];
            block[at] = last;
            if (last == Inline)
            {
                // Crowds pass: the few lists for crowded cells go round instead of piling up.
                spareOverflow.Push(overflow[index]!);
                overflow[index] = null;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Makes the block take in a range, with room to spare so that growth is rare, and
    /// moves into it the hashed cells it now covers. Past its size limit the rest stays hashed.
    /// </summary>
    private void GrowBlock(in CellRange r)
    {
        int x0 = blockWidth == 0 ? r.X0 : Math.Min(blockX, r.X0);
        int z0 = blockWidth == 0 ? r.Z0 : Math.Min(blockZ, r.Z0);
        int x1 = blockWidth == 0 ? r.X1 : Math.Max(blockX + blockWidth - 1, r.X1);
        int z1 = blockWidth == 0 ? r.Z1 : Math.Max(blockZ + blockDepth - 1, r.Z1);
        int marginX = Math.Max(8, (x1 - x0 + 1) / 4), marginZ = Math.Max(8, (z1 - z0 + 1) / 4);
        long width = (long)x1 - x0 + 1 + 2 * marginX, depth = (long)z1 - z0 + 1 + 2 * marginZ;
        if (width * depth > MaxBlockCells) return;

        var oldBlock = block;
        var oldOverflow = overflow;
        int oldX = blockX, oldZ = blockZ, oldWidth = blockWidth, oldDepth = blockDepth;
        blockX = x0 - marginX;
        blockZ = z0 - marginZ;
        blockWidth = (int)width;
        blockDepth = (int)depth;
        block = new int[blockWidth * blockDepth * Stride];
        overflow = new int[blockWidth * blockDepth][];
        for (int dz = 0; dz < oldDepth; dz++)
        {
            int from = dz * oldWidth;
            int to = BlockIndex(oldX, oldZ + dz);
            Array.Copy(oldBlock, from * Stride, block, to * Stride, oldWidth * Stride);
            Array.Copy(oldOverflow, from, overflow, to, oldWidth);
        }
        MinX = Math.Min(MinX, blockX);
        MaxX = Math.Max(MaxX, blockX + blockWidth - 1);
        MinZ = Math.Min(MinZ, blockZ);
        MaxZ = Math.Max(MaxZ, blockZ + blockDepth - 1);

        for (int cell = 0; cell < outside.Made; cell++)
        {
            if (outside.Count(cell) == 0) continue;
            var (x, z) = outside.Coordinates(cell);
            if (BlockIndex(x, z) < 0) continue;
            moving.Clear();
            outside.Drain(cell, moving);
            CellsInUse--;
            foreach (int entry in moving) Add(x, z, entry);
        }
    }
}
