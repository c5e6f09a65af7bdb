using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Navigation;

/// <summary>Small grids drawn as text, and scenes of box walls, surfaces and agents.</summary>
internal static class NavFixtures
{
    public const float Cell = 0.25f;

    /// <summary>
    /// A grid from rows of text, row r at z = r: '#' blocked, anything else free. With
    /// <paramref name="walkable"/>, 'o' marks the free cells the drawing expects walkable.
    /// </summary>
    public static NavigationGrid FromArt(string[] rows, float radius, out bool[] walkable)
    {
        int width = rows[0].Length, depth = rows.Length;
        var blocked = new bool[width * depth];
        walkable = new bool[width * depth];
        for (int z = 0; z < depth; z++)
        {
            Assert.Equal(width, rows[z].Length);
            for (int x = 0; x < width; x++)
            {
                blocked[z * width + x] = rows[z][x] == '#';
                walkable[z * width + x] = rows[z][x] == 'o';
            }
        }
        return new NavigationGrid(width, depth, Cell, Vector2.Zero, blocked, radius);
    }

    public static NavigationGrid FromArt(string[] rows, float radius = 0f) => FromArt(rows, radius, out _);

    /// <summary>A grid of random blocked cells.</summary>
    public static NavigationGrid RandomGrid(Random random, int width, int depth, double blockedShare, float radius)
    {
        var blocked = new bool[width * depth];
        for (int i = 0; i < blocked.Length; i++) blocked[i] = random.NextDouble() < blockedShare;
        return new NavigationGrid(width, depth, Cell, new Vector2(-1.5f, 2f), blocked, radius);
    }

    /// <summary>A maze of corridors on a grid of rooms, with a few walls knocked out so routes can loop.</summary>
    public static NavigationGrid MazeGrid(Random random, int rooms, int roomCells, float radius)
    {
        int size = rooms * (roomCells + 1) + 1;
        var blocked = new bool[size * size];
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
                blocked[z * size + x] = x % (roomCells + 1) == 0 || z % (roomCells + 1) == 0;
        var seen = new bool[rooms * rooms];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            int room = stack.Peek();
            int rx = room % rooms, rz = room / rooms;
            var options = new List<(int Nx, int Nz)>();
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = rx + dx, nz = rz + dz;
                if (nx >= 0 && nz >= 0 && nx < rooms && nz < rooms && !seen[nz * rooms + nx]) options.Add((nx, nz));
            }
            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (ox, oz) = options[random.Next(options.Count)];
            OpenBetween(blocked, size, roomCells, rx, rz, ox, oz);
            seen[oz * rooms + ox] = true;
            stack.Push(oz * rooms + ox);
        }
        for (int k = 0; k < rooms; k++)
        {
            int rx = random.Next(rooms - 1), rz = random.Next(rooms);
            OpenBetween(blocked, size, roomCells, rx, rz, rx + 1, rz);
        }
        return new NavigationGrid(size, size, Cell, Vector2.Zero, blocked, radius);
    }

    private static void OpenBetween(bool[] blocked, int size, int roomCells, int ax, int az, int bx, int bz)
    {
        int step = roomCells + 1;
        if (ax != bx)
        {
            int wallX = Math.Max(ax, bx) * step;
            for (int c = 1; c <= roomCells; c++) blocked[(az * step + c) * size + wallX] = false;
        }
        else
        {
            int wallZ = Math.Max(az, bz) * step;
            for (int c = 1; c <= roomCells; c++) blocked[wallZ * size + ax * step + c] = false;
        }
    }

    /// <summary>A random walkable cell.</summary>
    public static int RandomWalkable(Random random, NavigationGrid grid)
    {
        while (true)
        {
            int c = random.Next(grid.CellCount);
            if (grid.IsWalkable(c)) return c;
        }
    }

    /// <summary>A random point inside a random walkable cell.</summary>
    public static Vector2 RandomWalkablePoint(Random random, NavigationGrid grid)
    {
        int c = RandomWalkable(random, grid);
        var center = grid.CellCenter(c);
        return center + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * (grid.CellSize * 0.98f);
    }

    /// <summary>A solid box wall standing on the ground between two corners of the plan.</summary>
    public static SceneObject Wall(Simulation sim, float x0, float z0, float x1, float z1, float height = 2f, int layer = 0)
    {
        var o = sim.Scene.CreateObject("Wall");
        o.Layer = layer;
        o.Transform.Position = new Vector3((x0 + x1) / 2f, height / 2f, (z0 + z1) / 2f);
        o.AddComponent(new BoxCollider { Size = new Vector3(MathF.Abs(x1 - x0), height, MathF.Abs(z1 - z0)) });
        return o;
    }

    /// <summary>Four walls of one unit's thickness around the square from (0, 0) to (size, size).</summary>
    public static void Room(Simulation sim, float size)
    {
        Wall(sim, -1f, -1f, size + 1f, 0f);
        Wall(sim, -1f, size, size + 1f, size + 1f);
        Wall(sim, -1f, 0f, 0f, size);
        Wall(sim, size, 0f, size + 1f, size);
    }

    /// <summary>
    /// A maze of box walls over rooms x rooms square rooms of <paramref name="room"/> units,
    /// carved from a seed; a corridor is as wide as a room less the walls.
    /// </summary>
    public static void MazeWalls(Simulation sim, int rooms, float room, int seed)
    {
        var (east, north) = Maze.Carve(rooms, new Random(seed));
        Room(sim, rooms * room);
        for (int x = 0; x < rooms; x++)
            for (int z = 0; z < rooms; z++)
            {
                float x0 = x * room, z0 = z * room;
                if (x + 1 < rooms && !east[x, z]) Wall(sim, x0 + room - 0.25f, z0, x0 + room + 0.25f, z0 + room + 0.25f);
                if (z + 1 < rooms && !north[x, z]) Wall(sim, x0, z0 + room - 0.25f, x0 + room + 0.25f, z0 + room + 0.25f);
            }
    }

    public static Vector3 RoomCenter(int x, int z, float room) => new((x + 0.5f) * room, 0f, (z + 0.5f) * room);

    public static NavigationSurface Surface(Simulation sim, float agentRadius = 0.5f, bool build = true)
    {
        var surface = sim.Scene.CreateObject("Surface").AddComponent(new NavigationSurface { agentRadius = agentRadius });
        if (build) surface.BuildNavMesh();
        return surface;
    }

    public static NavigationAgent Agent(Simulation sim, Vector3 position, float speed = 3.5f, float radius = 0.4f,
        float stoppingDistance = 0f, Transform? parent = null)
    {
        var o = sim.Scene.CreateObject("Agent", parent);
        o.Transform.Position = position;
        return o.AddComponent(new NavigationAgent { speed = speed, radius = radius, stoppingDistance = stoppingDistance });
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
