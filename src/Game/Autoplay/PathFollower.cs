using System.Numerics;
using Gunwright.Engine.Navigation;

namespace Gunwright.Game.Autoplay;

/// <summary>
/// The way to a goal over the walkable grid, as a player would read the map: the route is
/// searched again only when the goal moves or a while has passed, and the stick points at
/// the furthest route cell in plain sight, so the walk cuts corners instead of zigzagging.
/// </summary>
internal sealed class PathFollower
{
    /// <summary>Seconds a route is trusted before it is searched again.</summary>
    public const float ReplanSeconds = 0.3f;

    /// <summary>Route cells looked along for the furthest one in sight.</summary>
    private const int LookAhead = 24;

    private readonly List<int> route = new();
    private GridPathfinder? finder;
    private int goalCell = -1;
    private float age = float.PositiveInfinity;

    /// <summary>Forgets the route, e.g. when the level changed.</summary>
    public void Reset()
    {
        route.Clear();
        goalCell = -1;
        age = float.PositiveInfinity;
    }

    /// <summary>
    /// The unit direction (x, z) to walk from <paramref name="from"/> towards <paramref name="goal"/>,
    /// or zero when there is no route (or the goal is reached).
    /// </summary>
    public Vector2 Steer(NavigationGrid grid, Vector2 from, Vector2 goal, float deltaSeconds)
    {
        if (finder == null || finder.Grid != grid)
        {
            finder = new GridPathfinder(grid);
            Reset();
        }
        if (Vector2.DistanceSquared(from, goal) < 0.01f) return Vector2.Zero;
        if (grid.HasLineOfSight(from, goal)) return Vector2.Normalize(goal - from);

        int start = WalkableCell(grid, from);
        int end = WalkableCell(grid, goal);
        if (start < 0 || end < 0) return Vector2.Zero;
        age += deltaSeconds;
        if (end != goalCell || age >= ReplanSeconds || route.Count == 0)
        {
            goalCell = end;
            age = 0f;
            if (!finder.FindPath(start, end, route)) route.Clear();
        }
        if (route.Count == 0) return Vector2.Zero;

        // The route may have been found from a cell a few steps back: start from the nearest one.
        int nearest = 0;
        float best = float.PositiveInfinity;
        int scan = Math.Min(route.Count, LookAhead);
        for (int i = 0; i < scan; i++)
        {
            float d = Vector2.DistanceSquared(grid.CellCenter(route[i]), from);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        int target = Math.Min(nearest + 1, route.Count - 1);
        for (int i = Math.Min(route.Count - 1, nearest + LookAhead); i > nearest; i--)
        {
            if (grid.HasLineOfSight(from, grid.CellCenter(route[i])))
            {
                target = i;
                break;
            }
        }
        var towards = grid.CellCenter(route[target]) - from;
        return towards.LengthSquared() > 1e-6f ? Vector2.Normalize(towards) : Vector2.Zero;
    }

    /// <summary>World length of the route between two points; infinity when there is none.</summary>
    public float RouteLength(NavigationGrid grid, Vector2 from, Vector2 to)
    {
        if (finder == null || finder.Grid != grid)
        {
            finder = new GridPathfinder(grid);
            Reset();
        }
        int start = WalkableCell(grid, from), end = WalkableCell(grid, to);
        if (start < 0 || end < 0) return float.PositiveInfinity;
        int cost = finder.FindCost(start, end);
        return cost < 0 ? float.PositiveInfinity : cost * (grid.CellSize / NavigationGrid.StraightCost);
    }

    private static int WalkableCell(NavigationGrid grid, Vector2 point)
    {
        int cell = grid.ClampedCellAt(point);
        return grid.IsWalkable(cell) ? cell : grid.NearestWalkableCell(cell);
    }
}
