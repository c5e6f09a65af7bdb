namespace Gunwright.Engine.Physics;

/// <summary>
/// Cells of the ground plane beyond the grid's block, found through a hash of their
/// coordinates: where bullets fly out over open ground. A cell that empties is given back
/// and its list reused by the next cell made, so the table stays the size of what is
/// occupied however far things fly.
/// </summary>
internal sealed class HashedCells
{
    // Made ahead for a few hundred cells, so bullets in flight need no new memory.
    private long[] keys = new long[1024];
    private int[] cellAt = new int[1024];
    private int[] xs = new int[512], zs = new int[512];
    private int[][] items = new int[512][];
    private int[] counts = new int[512];
    private int made;
    private int[] freeCells = new int[16];
    private int freeCount;

    public HashedCells()
    {
        Array.Fill(cellAt, -1);
        for (int i = 0; i < items.Length; i++) items[i] = new int[4];
    }

    /// <summary>Cells made so far, in use or kept for reuse; indices below it are valid.</summary>
    public int Made => made;

    public int InUse => made - freeCount;

    public int Count(int cell) => counts[cell];

    public (int X, int Z) Coordinates(int cell) => (xs[cell], zs[cell]);

    public int Find(int x, int z)
    {
        int at = FindIndex(x, z);
        return at < 0 ? -1 : cellAt[at];
    }

    public void Add(int x, int z, int entry)
    {
        int cell = Find(x, z);
        if (cell < 0) cell = Make(x, z);
        ref var list = ref items[cell];
        if (counts[cell] == list.Length) Array.Resize(ref list, list.Length * 2);
        list[counts[cell]++] = entry;
    }

    /// <summary>Takes a slot's entry out of a cell; true when that left the cell empty (it is given back).</summary>
    public bool Remove(int x, int z, int slot)
    {
        int at = FindIndex(x, z);
        if (at < 0) return false;
        int cell = cellAt[at];
        if (!CellGrid.RemoveFrom(items[cell], ref counts[cell], slot) || counts[cell] > 0) return false;
        Release(at, cell);
        return true;
    }

    /// <summary>Empties a cell for good and returns its entries to the caller's list.</summary>
    public void Drain(int cell, List<int> into)
    {
        for (int i = 0; i < counts[cell]; i++) into.Add(items[cell][i]);
        counts[cell] = 0;
        int at = FindIndex(xs[cell], zs[cell]);
        if (at >= 0) Release(at, cell);
    }

    public void VisitCell<TVisitor>(int cell, ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        var list = items[cell];
        int n = counts[cell];
        for (int i = 0; i < n; i++) visitor.Visit(list[i]);
    }

    private int FindIndex(int x, int z)
    {
        long key = Key(x, z);
        int mask = keys.Length - 1;
        for (int i = Hash(key, mask); ; i = (i + 1) & mask)
        {
            if (cellAt[i] < 0) return -1;
            if (keys[i] == key) return i;
        }
    }

    private int Make(int x, int z)
    {
        int cell;
        if (freeCount > 0) cell = freeCells[--freeCount];
        else
        {
            if ((made + 1) * 2 > keys.Length) Grow();
            if (made == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref counts, counts.Length * 2);
                Array.Resize(ref xs, xs.Length * 2);
                Array.Resize(ref zs, zs.Length * 2);
            }
            cell = made++;
            items[cell] ??= new int[4];
        }
        xs[cell] = x;
        zs[cell] = z;
        Place(Key(x, z), cell);
        return cell;
    }

    private void Release(int at, int cell)
    {
        if (freeCount == freeCells.Length) Array.Resize(ref freeCells, freeCells.Length * 2);
        freeCells[freeCount++] = cell;
        cellAt[at] = -1;
        // Backward-shift deletion: pull later members of the probe run into the gap.
        int mask = keys.Length - 1;
        int gap = at;
        for (int i = (at + 1) & mask; cellAt[i] >= 0; i = (i + 1) & mask)
        {
            int home = Hash(keys[i], mask);
            // The entry at i stays unless its home lies cyclically outside (gap, i].
            bool stays = gap <= i ? home > gap && home <= i : home > gap || home <= i;
            if (stays) continue;
            keys[gap] = keys[i];
            cellAt[gap] = cellAt[i];
            cellAt[i] = -1;
            gap = i;
        }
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
