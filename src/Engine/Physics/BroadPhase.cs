using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>How a slot is filed in the grid: its index and what kind of collider it holds.</summary>
internal static class PhysicsEntry
{
    public const int SlotMask = (1 << 28) - 1;
    public const int Trigger = 1 << 28;
    public const int Body = 1 << 29;
}

/// <summary>One registered collider as the world sees it at the last refresh.</summary>
internal struct Proxy
{
    /// <summary>None while the slot is free.</summary>
    public Collider? Collider;
    public Transform Transform;
    public SceneObject Owner;

    /// <summary>Unique per registration, so a pair remembered from before can tell the slot was reused.</summary>
    public int Id;

    // What the shape was made from; a difference on the next refresh means it changed.
    public uint Version;
    public Vector3 ShapeA, ShapeB;
    public bool Trigger;
    public bool HasBody;
    public int Layer;
    public bool Dirty;

    public Shape Shape;

    /// <summary>The straight move its rigid body made in this step; the shape is at the end of it.</summary>
    public Vector3 Sweep;

    /// <summary>Bounds as filed in the grid: around the whole move while a body sweeps.</summary>
    public Vector3 Min, Max;
    public CellRange Cells;
    public int Entry;
    public bool InGrid;

    /// <summary>The step in which it last moved or changed.</summary>
    public int ActiveStep;
}

/// <summary>
/// The registered colliders and the grid that finds them. Slots are reused; a collider
/// that did not move since the last refresh costs one comparison of its transform's
/// version and its authored values.
/// </summary>
internal sealed class BroadPhase
{
    private int[] free = new int[16];
    private int freeCount;
    private int nextId = 1;
    private int stamp;

    public BroadPhase(float cellSize) => Grid = new CellGrid(cellSize);

    public CellGrid Grid { get; }

    public Proxy[] Proxies = new Proxy[64];

    /// <summary>Last query that looked at a slot, so a shape in several cells is tested once.</summary>
    public int[] Stamps = new int[64];

    /// <summary>Slots below this may be in use.</summary>
    public int HighWater;

    public int Count;

    /// <summary>Candidates gathered by the last call of <see cref="Gather"/>.</summary>
    public readonly List<int> Candidates = new(256);

    public int Add(Collider collider)
    {
        int slot;
        if (freeCount > 0) slot = free[--freeCount];
        else
        {
            if (HighWater == Proxies.Length)
            {
                Array.Resize(ref Proxies, Proxies.Length * 2);
                Array.Resize(ref Stamps, Stamps.Length * 2);
            }
            slot = HighWater++;
        }
        Count++;
        Proxies[slot] = new Proxy
        {
            Collider = collider,
            Transform = collider.Transform,
            Owner = collider.SceneObject,
            Id = nextId++,
            Dirty = true,
        };
        Refresh(slot);
        // Still marked, so the next step looks for the pairs it starts with.
        Proxies[slot].Dirty = true;
        return slot;
    }

    public void Remove(int slot)
    {
        ref var p = ref Proxies[slot];
        if (p.InGrid) Grid.Remove(slot, p.Cells);
        p = default;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = slot;
        Count--;
    }

    public bool IsCurrent(int slot, int id) => Proxies[slot].Id == id && id != 0;

    /// <summary>Brings a slot up to date with its collider; true when anything changed.</summary>
    public bool Refresh(int slot)
    {
        ref var p = ref Proxies[slot];
        var collider = p.Collider!;
        collider.ReadShape(out var a, out var b);
        uint version = p.Transform.Version;
        int layer = p.Owner.Layer;
        bool trigger = collider.IsTrigger;
        bool hasBody = collider.Body != null;
        if (!p.Dirty && version == p.Version && a == p.ShapeA && b == p.ShapeB && trigger == p.Trigger
            && hasBody == p.HasBody && layer == p.Layer && p.Sweep == Vector3.Zero) return false;
        p.Dirty = false;
        p.Version = version;
        p.ShapeA = a;
        p.ShapeB = b;
        p.Trigger = trigger;
        p.HasBody = hasBody;
        p.Layer = layer;
        p.Sweep = Vector3.Zero;
        p.Shape = collider.WorldShape(p.Transform.LocalToWorld);
        File(slot, p.Shape.Min, p.Shape.Max);
        return true;
    }

    /// <summary>Files a slot under new bounds; the grid is touched only when its cells or kind change.</summary>
    public void File(int slot, Vector3 min, Vector3 max)
    {
        ref var p = ref Proxies[slot];
        p.Min = min;
        p.Max = max;
        var cells = Grid.RangeOf(min, max);
        int entry = slot | (p.Trigger ? PhysicsEntry.Trigger : 0) | (p.HasBody ? PhysicsEntry.Body : 0);
        if (p.InGrid && entry == p.Entry && cells.SameAs(p.Cells)) return;
        if (p.InGrid) Grid.Remove(slot, p.Cells);
        Grid.Insert(entry, cells);
        p.Cells = cells;
        p.Entry = entry;
        p.InGrid = true;
    }

    /// <summary>
    /// Fills <see cref="Candidates"/> with the slots filed in the cells of a box, each once,
    /// whose entry has one of the flags in <paramref name="anyOf"/> (0: every entry).
    /// </summary>
    public void Gather(Vector3 min, Vector3 max, int anyOf = 0)
    {
        Candidates.Clear();
        var visitor = new Gatherer { Broad = this, Stamp = NextStamp(), AnyOf = anyOf };
        Grid.Visit(Grid.RangeOf(min, max), ref visitor);
    }

    public int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(Stamps);
            stamp = 1;
        }
        return stamp;
    }

    private struct Gatherer : ICellVisitor
    {
        public BroadPhase Broad;
        public int Stamp;
        public int AnyOf;

        public void Visit(int entry)
        {
            if (AnyOf != 0 && (entry & AnyOf) == 0) return;
            int slot = entry & PhysicsEntry.SlotMask;
            ref int seen = ref Broad.Stamps[slot];
            if (seen == Stamp) return;
            seen = Stamp;
            Broad.Candidates.Add(slot);
        }
    }
}
