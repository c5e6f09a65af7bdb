using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Bench;

/// <summary>
/// A labyrinth of box walls on a grid of square rooms, carved as a maze from a seed with
/// some extra openings so that routes loop, the way a level's tiles make one.
/// </summary>
internal static class NavLabyrinth
{
    public const float Room = 4f;
    public const float Thickness = 0.5f;

    public static void Build(Simulation sim, int rooms, int seed)
    {
        var random = new Random(seed);
        var (east, north) = Maze.Carve(rooms, random);
        for (int k = 0; k < rooms * rooms / 4; k++)
        {
            int x = random.Next(rooms - 1), z = random.Next(rooms - 1);
            if (random.Next(2) == 0) east[x, z] = true;
            else north[x, z] = true;
        }

        float size = rooms * Room;
        Wall(sim, -Thickness, -Thickness, size + Thickness, 0f);
        Wall(sim, -Thickness, size, size + Thickness, size + Thickness);
        Wall(sim, -Thickness, 0f, 0f, size);
        Wall(sim, size, 0f, size + Thickness, size);
        for (int x = 0; x < rooms; x++)
            for (int z = 0; z < rooms; z++)
            {
                float x0 = x * Room, z0 = z * Room;
                if (x + 1 < rooms && !east[x, z]) Wall(sim, x0 + Room - Thickness / 2, z0, x0 + Room + Thickness / 2, z0 + Room);
                if (z + 1 < rooms && !north[x, z]) Wall(sim, x0, z0 + Room - Thickness / 2, x0 + Room, z0 + Room + Thickness / 2);
            }
    }

    public static Vector3 RoomCenter(int x, int z) => new((x + 0.5f) * Room, 0f, (z + 0.5f) * Room);

    private static void Wall(Simulation sim, float x0, float z0, float x1, float z1)
    {
        var o = sim.Scene.CreateObject("Wall");
        o.Transform.Position = new Vector3((x0 + x1) / 2f, 1f, (z0 + z1) / 2f);
        o.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0, 2f, z1 - z0) });
    }
}

/// <summary>Heads for the target every frame while on the surface, as a chasing enemy does.</summary>
internal sealed class BenchChaser : Behaviour
{
    public Transform? Target;
    private NavigationAgent? agent;

    protected override void Start() => agent = GetComponent<NavigationAgent>();

    protected override void Update()
    {
        if (agent != null && Target != null && agent.IsOnNavMesh) agent.SetDestination(Target.Position);
    }
}

/// <summary>
/// Runs the player through the labyrinth by relative moves, as the joystick does: to a
/// random room by the shortest route, then to another.
/// </summary>
internal sealed class BenchRunnerTarget : Behaviour
{
    public float Speed = 3f;
    public int Rooms;
    private readonly List<int> cells = new();
    private readonly List<Vector3> route = new();
    private GridPathfinder? search;
    private NavigationGrid? searchGrid;
    private int next;
    private readonly Random random = new(5);
    private NavigationAgent? agent;

    protected override void Start() => agent = GetComponent<NavigationAgent>();

    protected override void Update()
    {
        var grid = Simulation.Navigation.Grid;
        if (agent == null || grid == null || !agent.IsOnNavMesh) return;
        if (next >= route.Count) PlanRoute(grid);
        if (next >= route.Count) return;
        var to = route[next] - Transform.Position;
        to.Y = 0f;
        float step = Speed * Time.DeltaTime, length = to.Length();
        if (length <= step) next++;
        agent.Move(length > 1e-5f ? to * (MathF.Min(step, length) / length) : Vector3.Zero);
    }

    private void PlanRoute(NavigationGrid grid)
    {
        if (searchGrid != grid)
        {
            search = new GridPathfinder(grid);
            searchGrid = grid;
            // A route never holds more cells than the grid: room for the longest, once.
            cells.Capacity = Math.Max(cells.Capacity, grid.CellCount);
            route.Capacity = Math.Max(route.Capacity, grid.CellCount / 4 + 2);
        }
        var here = grid.CellAt(new Vector2(Transform.Position.X, Transform.Position.Z));
        var goal = NavLabyrinth.RoomCenter(random.Next(Rooms), random.Next(Rooms));
        int goalCell = grid.NearestWalkableCell(grid.ClampedCellAt(new Vector2(goal.X, goal.Z)));
        route.Clear();
        next = 0;
        if (!search!.FindPath(here, goalCell, cells)) return;
        for (int i = 4; i < cells.Count; i += 4) Add(grid, cells[i]);
        Add(grid, cells[^1]);
    }

    private void Add(NavigationGrid grid, int cell)
    {
        var c = grid.CellCenter(cell);
        route.Add(new Vector3(c.X, 0f, c.Y));
    }
}
