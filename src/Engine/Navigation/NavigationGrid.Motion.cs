using System.Numerics;

namespace Gunwright.Engine.Navigation;

public sealed partial class NavigationGrid
{
    /// <summary>
    /// Whether the straight segment between two world points stays on walkable cells.
    /// Where it passes exactly through a cell corner both cells beside the corner must be
    /// walkable, so a line never slips diagonally between two blocked cells.
    /// </summary>
    public bool HasLineOfSight(Vector2 from, Vector2 to)
    {
        int cell = CellAt(from), end = CellAt(to);
        if (cell < 0 || end < 0 || !walkable[cell] || !walkable[end]) return false;
        if (cell == end) return true;

        double fx = (from.X - Origin.X) / CellSize, fz = (from.Y - Origin.Y) / CellSize;
        double dx = (to.X - Origin.X) / CellSize - fx, dz = (to.Y - Origin.Y) / CellSize - fz;
        int x = CellX(cell), z = CellZ(cell);
        int endX = CellX(end), endZ = CellZ(end);
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        double deltaX = sx != 0 ? 1.0 / Math.Abs(dx) : double.PositiveInfinity;
        double deltaZ = sz != 0 ? 1.0 / Math.Abs(dz) : double.PositiveInfinity;
        double nextX = sx > 0 ? (Math.Floor(fx) + 1.0 - fx) * deltaX : sx < 0 ? (fx - Math.Floor(fx)) * deltaX : double.PositiveInfinity;
        double nextZ = sz > 0 ? (Math.Floor(fz) + 1.0 - fz) * deltaZ : sz < 0 ? (fz - Math.Floor(fz)) * deltaZ : double.PositiveInfinity;

        int steps = Math.Abs(endX - x) + Math.Abs(endZ - z);
        while (steps > 0)
        {
            if (Math.Abs(nextX - nextZ) < 1e-9)
            {
                if (!WalkableAt(x + sx, z) || !WalkableAt(x, z + sz)) return false;
                x += sx;
                z += sz;
                nextX += deltaX;
                nextZ += deltaZ;
                steps -= 2;
            }
            else if (nextX < nextZ)
            {
                x += sx;
                nextX += deltaX;
                steps--;
            }
            else
            {
                z += sz;
                nextZ += deltaZ;
                steps--;
            }
            if (!WalkableAt(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves a point that stands on a walkable cell by <paramref name="offset"/>, sliding
    /// along blocked cells instead of entering them: each axis of each short sub-step
    /// goes as far as the walkable cells allow. The result is always on a walkable cell.
    /// </summary>
    public Vector2 Slide(Vector2 from, Vector2 offset)
    {
        int cell = CellAt(from);
        if (cell < 0 || !walkable[cell]) return from;
        float length = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
        if (!(length > 0f)) return from;
        // Sub-steps of at most half a cell per axis cross at most one cell edge each.
        int count = (int)MathF.Ceiling(length / (CellSize * 0.5f));
        Vector2 step = offset / count;
        Vector2 p = from;
        int x = CellX(cell), z = CellZ(cell);
        float inset = CellSize * 1e-3f;
        for (int i = 0; i < count; i++)
        {
            if (step.X != 0f)
            {
                float nx = p.X + step.X;
                int cx = CellOf(nx, Origin.X);
                if (cx == x || WalkableAt(cx, z))
                {
                    p.X = nx;
                    x = cx;
                }
                else
                {
                    float minX = Origin.X + x * CellSize;
                    p.X = step.X > 0f ? minX + CellSize - inset : minX + inset;
                }
            }
            if (step.Y != 0f)
            {
                float nz = p.Y + step.Y;
                int cz = CellOf(nz, Origin.Y);
                if (cz == z || WalkableAt(x, cz))
                {
                    p.Y = nz;
                    z = cz;
                }
                else
                {
                    float minZ = Origin.Y + z * CellSize;
                    p.Y = step.Y > 0f ? minZ + CellSize - inset : minZ + inset;
                }
            }
        }
        return p;
    }
}
