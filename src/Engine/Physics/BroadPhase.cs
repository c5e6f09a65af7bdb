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

/// <summary>
/// Where a registered collider is, as the tests read it. Kept apart from its bookkeeping
/// (<see cref="Proxy"/>) so that a test of many candidates touches little memory.
/// </summary>
internal struct Placement
{
    // What the first look at a candidate reads comes first, within one cache line.

    /// <summary>Bounds as filed in the grid: around the whole move while a body sweeps.</summary>
    public Vector3 Min, Max;

    /// <summary>The step in which it last moved or changed.</summary>
    public int ActiveStep;

    /// <summary>Last query that looked at the slot, so a shape in several cells is tested once.</summary>
    public int Stamp;

    public bool Trigger;
    public bool HasBody;

    public Shape Shape;
}

/// <summary>One registered collider and where it is filed.</summary>
internal struct Proxy
{
    /// <summary>None while the slot is free.</summary>
    public Collider? Collider;
    public Transform Transform;
    public SceneObject Owner;

    /// <summary>Unique per registration, so a pair remembered from before can tell the slot was reused.</summary>
    public int Id;

    /// <summary>In <see cref="BroadPhase.Changed"/>, to be made again at the next refresh.</summary>
    public bool Queued;

    public CellRange Cells;
    public int Entry;
    public bool InGrid;
}

/// <summary>
/// The registered colliders and the grid that finds them. A collider costs nothing while
/// it rests: its transform tells this when it moves (<see cref="IPlacementWatcher"/>), and
/// only the colliders so told are made again.
/// </summary>
internal sealed class BroadPhase : IPlacementWatcher
{
    private int[] free = new int[16];
    private int freeCount;
    private int nextId = 1;
    private int stamp;

    public BroadPhase(float cellSize) => Grid = new CellGrid(cellSize);

    public CellGrid Grid { get; }

    public Proxy[] Proxies = new Proxy[64];

    public Placement[] Placements = new Placement[64];

    /// <summary>
    /// The straight move a body's collider made in this step (its shape is at the end of
    /// it); zero for every other. Read only where <see cref="Placement.HasBody"/> is set.
    /// </summary>
    public Vector3[] Sweeps = new Vector3[64];

    /// <summary>Slots below this may be in use.</summary>
    public int HighWater;

    public int Count;

    /// <summary>Slots that moved or changed since their last refresh (an entry whose slot is no longer queued is stale).</summary>
    public readonly List<int> Changed = new(256);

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
                Array.Resize(ref Placements, Placements.Length * 2);
                Array.Resize(ref Sweeps, Sweeps.Length * 2);
            }
            slot = HighWater++;
        }
        Count++;
        var transform = collider.Transform;
        Proxies[slot] = new Proxy
        {
            Collider = collider,
            Transform = transform,
            Owner = collider.SceneObject,
            Id = nextId++,
        };
        transform.Watcher = this;
        Refresh(slot);
        // The next step looks for the pairs it starts with.
        MarkChanged(slot);
        return slot;
    }

    public void Remove(int slot)
    {
        ref var p = ref Proxies[slot];
        if (p.InGrid) Grid.Remove(slot, p.Cells);
        var owner = p.Owner;
        var transform = p.Transform;
        p = default;
        Placements[slot] = default;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = slot;
        Count--;
        if (FirstSlotOf(owner) < 0 && transform.Watcher == this) transform.Watcher = null;
    }

    public bool IsCurrent(int slot, int id) => Proxies[slot].Id == id && id != 0;

    public void MarkChanged(int slot)
    {
        ref var p = ref Proxies[slot];
        if (p.Queued || p.Collider == null) return;
        p.Queued = true;
        Changed.Add(slot);
    }

    void IPlacementWatcher.PlacementChanged(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Slot: >= 0 } c && Proxies[c.Slot].Collider == c) MarkChanged(c.Slot);
    }

    private int FirstSlotOf(SceneObject owner)
    {
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Slot: >= 0 } c && Proxies[c.Slot].Collider == c) return c.Slot;
        return -1;
    }

    /// <summary>Makes a slot's shape again from its collider and object, and files it.</summary>
    public void Refresh(int slot)
    {
        ref var p = ref Proxies[slot];
        var collider = p.Collider!;
        ref var at = ref Placements[slot];
        at.Trigger = collider.IsTrigger;
        at.HasBody = collider.Body != null;
        Sweeps[slot] = Vector3.Zero;
        // Reading the placement also arms the transform to tell of its next move.
        at.Shape = collider.WorldShape(p.Transform.LocalToWorld);
        File(slot, at.Shape.Min, at.Shape.Max);
    }

    /// <summary>Files a slot under new bounds; the grid is touched only when its cells or kind change.</summary>
    public void File(int slot, Vector3 min, Vector3 max)
    {
        ref var p = ref Proxies[slot];
        ref var at = ref Placements[slot];
        at.Min = min;
        at.Max = max;
        var cells = Grid.RangeOf(min, max);
        int entry = slot | (at.Trigger ? PhysicsEntry.Trigger : 0) | (at.HasBody ? PhysicsEntry.Body : 0);
        if (p.InGrid && entry == p.Entry && cells.SameAs(p.Cells)) return;
        if (p.InGrid) Grid.Remove(slot, p.Cells);
        Grid.Insert(entry, cells);
        p.Cells = cells;
        p.Entry = entry;
        p.InGrid = true;
    }

    /// <summary>
    /// Fills <see cref="Candidates"/> with the slots filed in the cells of a box, each once,
    /// whose entry has one of the flags in <paramref name="anyOf"/> (0: every entry) and
    /// whose object's layer, as it is now, is a bit of <paramref name="layers"/>.
    /// </summary>
    public void Gather(Vector3 min, Vector3 max, int anyOf = 0, int layers = -1)
    {
        Candidates.Clear();
        var visitor = new Gatherer { Broad = this, Stamp = NextStamp(), AnyOf = anyOf, Layers = layers };
        Grid.Visit(Grid.RangeOf(min, max), ref visitor);
    }

    public int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            for (int i = 0; i < HighWater; i++) Placements[i].Stamp = 0;
            stamp = 1;
        }
        return stamp;
    }

    private struct Gatherer : ICellVisitor
    {
        public BroadPhase Broad;
        public int Stamp;
        public int AnyOf;
        public int Layers;

        public void Visit(int entry)
        {
            if (AnyOf != 0 && (entry & AnyOf) == 0) return;
            int slot = entry & PhysicsEntry.SlotMask;
            if (Layers != -1 && (Layers & (1 << Broad.Proxies[slot].Owner.Layer)) == 0) return;
            ref int seen = ref Broad.Placements[slot].Stamp;
            if (seen == Stamp) return;
            seen = Stamp;
            Broad.Candidates.Add(slot);
        }
    }
}
