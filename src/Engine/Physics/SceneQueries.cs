using System.Numerics;

namespace Gunwright.Engine.Physics;

/// <summary>What a line or ray cast met first.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>Where the cast entered the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The collider's outward surface direction there.</summary>
    public Vector3 Normal { get; }

    /// <summary>From the start of the cast to <see cref="Point"/>.</summary>
    public float Distance { get; }
}

/// <summary>Whether a query reports triggers.</summary>
public enum TriggerQuery
{
    Ignore,
    Collide,
}

/// <summary>
/// Overlap and cast queries over the grid. Shapes are as of the last step (or of their
/// registration); layers are read from the objects as the query runs.
/// </summary>
internal sealed class SceneQueries
{
    private readonly BroadPhase broad;

    public SceneQueries(BroadPhase broad) => this.broad = broad;

    /// <summary>Colliders overlapping a shape, into a list (cleared first) or, up to its length, an array.</summary>
    public int Overlap(in Shape query, LayerMask mask, bool triggers, List<Collider>? list, Collider[]? array)
    {
        list?.Clear();
        if (mask.Value == 0) return 0;
        var min = query.Min;
        var max = query.Max;
        broad.Gather(min, max);
        var candidates = broad.Candidates;
        var placements = broad.Placements;
        int count = 0;
        for (int n = 0; n < candidates.Count; n++)
        {
            int slot = candidates[n];
            ref var p = ref placements[slot];
            if (!triggers && p.Trigger) continue;
            if (p.Min.X > max.X || min.X > p.Max.X || p.Min.Y > max.Y || min.Y > p.Max.Y
                || p.Min.Z > max.Z || min.Z > p.Max.Z) continue;
            if (!Intersections.Overlap(query, p.Shape)) continue;
            ref var proxy = ref broad.Proxies[slot];
            if (!mask.Contains(proxy.Owner.Layer)) continue;
            if (list != null) list.Add(proxy.Collider!);
            else if (array != null)
            {
                if (count == array.Length) break;
                array[count] = proxy.Collider!;
            }
            count++;
        }
        return count;
    }

    /// <summary>The first collider a ray (unit direction) enters within a distance; any one at all when <paramref name="anyHit"/>.</summary>
    public bool Cast(Vector3 origin, Vector3 dir, float maxDistance, LayerMask mask, bool triggers, bool anyHit, out RaycastHit hit)
    {
        hit = default;
        if (mask.Value == 0 || !(maxDistance >= 0f)) return false;
        var ray = new RayVisitor
        {
            Broad = broad,
            Stamp = broad.NextStamp(),
            Origin = origin,
            Direction = dir,
            Best = maxDistance,
            BestSlot = -1,
            Mask = mask,
            Triggers = triggers,
        };
        var grid = broad.Grid;
        grid.VisitLarge(ref ray);
        if (!grid.IsEmpty && !(anyHit && ray.BestSlot >= 0)) Walk(grid, ref ray, anyHit);
        if (ray.BestSlot < 0) return false;
        hit = new RaycastHit(broad.Proxies[ray.BestSlot].Collider!, origin + dir * ray.Best, ray.Normal, ray.Best);
        return true;
    }

    /// <summary>
    /// Visits the cells under the ray in the order it crosses them, from where it enters
    /// the rectangle of cells that exist, and stops once no later cell can hold a nearer hit.
    /// </summary>
    private static void Walk(CellGrid grid, ref RayVisitor ray, bool anyHit)
    {
        float size = grid.CellSize;
        var o = ray.Origin;
        var d = ray.Direction;
        float enter = 0f, exit = ray.Best;
        if (!Clip(o.X, d.X, grid.MinX * size, (grid.MaxX + 1) * size, ref enter, ref exit)
            || !Clip(o.Z, d.Z, grid.MinZ * size, (grid.MaxZ + 1) * size, ref enter, ref exit)) return;
        var start = o + d * enter;
        int ix = Math.Clamp(grid.Coordinate(start.X), grid.MinX, grid.MaxX);
        int iz = Math.Clamp(grid.Coordinate(start.Z), grid.MinZ, grid.MaxZ);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? ix + 1 : ix) * size - o.X) / d.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((stepZ > 0 ? iz + 1 : iz) * size - o.Z) / d.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(d.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : size / MathF.Abs(d.Z);
        while (true)
        {
            grid.VisitAt(ix, iz, ref ray);
            if (anyHit && ray.BestSlot >= 0) return;
            float leave = MathF.Min(nextX, nextZ);
            if (leave >= ray.Best || leave > exit) return;
            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
                if (ix < grid.MinX || ix > grid.MaxX) return;
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
                if (iz < grid.MinZ || iz > grid.MaxZ) return;
            }
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float enter, ref float exit)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    private struct RayVisitor : ICellVisitor
    {
        public BroadPhase Broad;
        public int Stamp;
        public Vector3 Origin, Direction;
        public float Best;
        public int BestSlot;
        public Vector3 Normal;
        public LayerMask Mask;
        public bool Triggers;

        public void Visit(int entry)
        {
            if (!Triggers && (entry & PhysicsEntry.Trigger) != 0) return;
            int slot = entry & PhysicsEntry.SlotMask;
            ref var at = ref Broad.Placements[slot];
            if (at.Stamp == Stamp) return;
            at.Stamp = Stamp;
            if (!Intersections.Ray(at.Shape, Origin, Direction, Best, out float t, out var normal)) return;
            if (BestSlot >= 0 && t >= Best) return;
            if (!Mask.Contains(Broad.Proxies[slot].Owner.Layer)) return;
            Best = t;
            BestSlot = slot;
            Normal = normal;
        }
    }
}
