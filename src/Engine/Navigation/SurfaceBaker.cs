/*
 * Baking runs in a fixed order: check the settings, gather footprints, settle the bounds, snap
 * them to cells, mark the blocked cells and hand the flags to a new grid. `Gather` must come
 * first, because both `ColliderBounds` and the marking loop read the footprints it leaves in a
 * shared list. Both lists are reused from bake to bake, so one baker can run only one bake at a
 * time. The surface is only read, and a failed check throws before a grid exists.
 */
using System.Numerics;
using Gunwright.Engine.Physics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Turns the scene's static solid colliders into a <see cref="NavigationGrid"/>. Static
/// means the collider's object and its parents carry neither a <see cref="Rigidbody"/>
/// nor a <see cref="NavigationAgent"/>: what moves does not belong in the ground plan.
/// Colliders lying under the step height (floors) or above the agent height (beams)
/// block nothing.
/// </summary>
internal sealed class SurfaceBaker
{
    private readonly List<Collider> colliders = new();
    private readonly List<Footprint> footprints = new();

    public NavigationGrid Bake(NavigationSurface surface)
    {
        float cellSize = surface.cellSize;
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // too.
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new InvalidOperationException($"{surface.Path}: cellSize must be a positive number, not {cellSize}");
        if (!(surface.agentRadius >= 0f) || !float.IsFinite(surface.agentRadius))
            throw new InvalidOperationException($"{surface.Path}: agentRadius must be 0 or more, not {surface.agentRadius}");
        if (!float.IsFinite(surface.agentHeight) || !float.IsFinite(surface.stepHeight) || surface.agentHeight <= surface.stepHeight)
            throw new InvalidOperationException(
                $"{surface.Path}: agentHeight ({surface.agentHeight}) must be above stepHeight ({surface.stepHeight})");

        float height = surface.Transform.Position.Y;
        Gather(surface, height);

        Vector2 min, max;
        // Both extents must be positive; with only one set, the size and the centre are ignored
        // and the colliders decide the area.
        if (surface.size.X > 0f && surface.size.Z > 0f)
        {
            Vector3 c = surface.Transform.Position + surface.center;
            Vector2 half = new(surface.size.X * 0.5f, surface.size.Z * 0.5f);
            min = new Vector2(c.X, c.Z) - half;
            max = new Vector2(c.X, c.Z) + half;
        }
        else if (!ColliderBounds(out min, out max))
        {
            throw new InvalidOperationException(
                $"{surface.Path}: nothing to bake from: give the surface a size or add static solid colliders to the scene");
        }
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            throw new InvalidOperationException($"{surface.Path}: the bounds are not finite ({min} to {max})");

        // Cell lines fall on multiples of the cell size, so walls laid on whole units cover whole cells.
        float x0 = MathF.Floor(min.X / cellSize) * cellSize, z0 = MathF.Floor(min.Y / cellSize) * cellSize;
        // The 1e-4 absorbs rounding that would add an empty column. With cells of 0.25 and x from
        // 0.6 to 1.5, x0 is 0.5 and the quotient 4, giving 4 columns; a quotient of 4.00001 still
        // gives 4.
        double width = Math.Ceiling((max.X - x0) / cellSize - 1e-4), depth = Math.Ceiling((max.Y - z0) / cellSize - 1e-4);
        // Bounds without extent on a cell line come out as 0 cells, and the grid refuses fewer
        // than one.
        width = Math.Max(width, 1);
        depth = Math.Max(depth, 1);
        // The product is taken in doubles, so huge bounds cannot overflow before this check; the
        // casts to int rely on it.
        if (width * depth > NavigationGrid.MaxCells)
            throw new InvalidOperationException(
                $"{surface.Path}: bounds of {max.X - min.X} by {max.Y - min.Y} at cell size {cellSize} need {width * depth} cells, " +
                $"more than the {NavigationGrid.MaxCells} allowed; shrink the bounds or use larger cells");

        int w = (int)width, d = (int)depth;
        var origin = new Vector2(x0, z0);
        var blocked = new bool[w * d];
        foreach (var f in footprints) Rasterize(f, blocked, w, d, origin, cellSize);
        // The flags cover only the footprints themselves. The grid applies the agent radius
        // through clearance, so widening walls here would count it twice.
        return new NavigationGrid(w, d, cellSize, origin, blocked, surface.agentRadius, height);
    }

    private void Gather(NavigationSurface surface, float height)
    {
        colliders.Clear();
        footprints.Clear();
        surface.Scene.FindAll(colliders);
        float floorTop = height + surface.stepHeight, ceiling = height + surface.agentHeight;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if (!surface.layers.Contains(c.SceneObject.Layer)) continue;
            if (c.GetComponentInParent<Rigidbody>() != null || c.GetComponentInParent<NavigationAgent>() != null) continue;
            if (!Footprint.Of(c, out var f)) continue;
            // Touching either limit counts as clear. Whatever is skipped here is also missing from
            // `ColliderBounds`, so a floor alone gives the bake no area.
            if (f.Top <= floorTop || f.Bottom >= ceiling) continue;
            footprints.Add(f);
        }
        colliders.Clear();
    }

    private bool ColliderBounds(out Vector2 min, out Vector2 max)
    {
        // Inverted infinities let the first footprint replace both corners; they survive only when
        // there is none, and then the result is false.
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        foreach (var f in footprints)
        {
            f.Bounds(out var a, out var b);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return footprints.Count > 0;
    }

    private static void Rasterize(in Footprint f, bool[] blocked, int width, int depth, Vector2 origin, float cellSize)
    {
        f.Bounds(out var min, out var max);
        // Clamping keeps the indices inside the array; a footprint wholly outside the area gets a
        // first index above its last, and the loops do nothing.
        int xa = Math.Max(0, (int)MathF.Floor((min.X - origin.X) / cellSize));
        int za = Math.Max(0, (int)MathF.Floor((min.Y - origin.Y) / cellSize));
        int xb = Math.Min(width - 1, (int)MathF.Floor((max.X - origin.X) / cellSize));
        int zb = Math.Min(depth - 1, (int)MathF.Floor((max.Y - origin.Y) / cellSize));
        float half = cellSize * 0.5f;
        for (int z = za; z <= zb; z++)
            for (int x = xa; x <= xb; x++)
            {
                int i = z * width + x;
                // Flags only ever turn true, so the order of footprints does not matter and
                // overlapping ones skip the costlier test.
                if (blocked[i]) continue;
                var center = new Vector2(origin.X + (x + 0.5f) * cellSize, origin.Y + (z + 0.5f) * cellSize);
                if (f.Overlaps(center, half)) blocked[i] = true;
            }
    }
}
