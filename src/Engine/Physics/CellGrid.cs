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

    public readonly long CellCount => None || Large ? 0 : (long)(X1 - X0 + 1) * (Z1 - Z0 + 1);
}

/// <summary>Receives the entries of the cells a query covers, in order, without allocating.</summary>
internal interface ICellVisitor
{
    void Visit(int entry);
}

/// <summary>
/// A uniform grid on the ground plane (x, z), hashed so that the level needs no bounds.
/// Each cell lists the entries (a slot with flag bits) of the shapes whose bounds touch
/// it. Cells are kept once made, so their lists are reused rather than reallocated.
/// Heights are not split: a labyrinth is one storey.
/// </summary>
internal sealed class CellGrid
{
    /// <summary>Shapes covering more cells than this are tested by every query instead.</summary>
    public const int LargeCellLimit = 64;

    private const float CoordinateLimit = 1 << 28;

    private readonly float inverse;
    private long[] keys = new long[256];
    private int[] cellAt = new int[256];
    private int[][] items = new int[64][];
    private int[] counts = new int[64];
    private int cellCount;
    private int[] large = new int[16];
    private int largeCount;

    public CellGrid(float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        CellSize = cellSize;
        inverse = 1f / cellSize;
        Array.Fill(cellAt, -1);
    }

    public float CellSize { get; }

    public int CellCount => cellCount;

    /// <summary>The rectangle of cells made so far, in cell coordinates (empty while there are none).</summary>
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
        for (int x = range.X0; x <= range.X1; x++)
            for (int z = range.Z0; z <= range.Z1; z++)
            {
                int cell = FindOrMake(x, z);
                ref var list = ref items[cell];
                if (counts[cell] == list.Length) Array.Resize(ref list, list.Length * 2);
                list[counts[cell]++] = entry;
            }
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
                int cell = Find(x, z);
                if (cell >= 0) RemoveFrom(items[cell], ref counts[cell], slot);
            }
    }

    private static void RemoveFrom(int[] list, ref int count, int slot)
    {
        for (int i = 0; i < count; i++)
        {
            if ((list[i] & PhysicsEntry.SlotMask) != slot) continue;
            list[i] = list[--count];
            return;
        }
    }

    /// <summary>Visits the large entries, then each covered cell's entries (one shape may come more than once).</summary>
    public void Visit<TVisitor>(in CellRange range, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        for (int i = 0; i < largeCount; i++) visitor.Visit(large[i]);
        if (range.None) return;
        if (range.Large || range.CellCount > cellCount)
        {
            for (int c = 0; c < cellCount; c++) VisitCell(c, ref visitor);
            return;
        }
        for (int x = range.X0; x <= range.X1; x++)
            for (int z = range.Z0; z <= range.Z1; z++)
            {
                int cell = Find(x, z);
                if (cell >= 0) VisitCell(cell, ref visitor);
            }
    }

    public void VisitLarge<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        for (int i = 0; i < largeCount; i++) visitor.Visit(large[i]);
    }

    public void VisitCell<TVisitor>(int cell, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        var list = items[cell];
        int n = counts[cell];
        for (int i = 0; i < n; i++) visitor.Visit(list[i]);
    }

    public int Find(int x, int z)
    {
        long key = Key(x, z);
        int mask = keys.Length - 1;
        for (int i = Hash(key, mask); ; i = (i + 1) & mask)
        {
            int cell = cellAt[i];
            if (cell < 0) return -1;
            if (keys[i] == key) return cell;
        }
    }

    private int FindOrMake(int x, int z)
    {
        int found = Find(x, z);
        if (found >= 0) return found;
        if ((cellCount + 1) * 2 > keys.Length) Grow();
        if (cellCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref counts, counts.Length * 2);
        }
        int cell = cellCount++;
        items[cell] = new int[4];
        MinX = Math.Min(MinX, x);
        MaxX = Math.Max(MaxX, x);
        MinZ = Math.Min(MinZ, z);
        MaxZ = Math.Max(MaxZ, z);
        Place(Key(x, z), cell);
        return cell;
    }

    private void Place(long key, int cell)
    {
        int mask = keys.Length - 1;
        int i = Hash(key, mask);
        while (cellAt[i] >= 0) i = (i + 1) & mask;
        keys[i] = key;
        cellAt[i] = cell;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldCells = cellAt;
        keys = new long[oldKeys.Length * 2];
        cellAt = new int[oldKeys.Length * 2];
        Array.Fill(cellAt, -1);
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldCells[i] >= 0) Place(oldKeys[i], oldCells[i]);
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Hash(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;
}
