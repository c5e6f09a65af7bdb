namespace Gunwright.Engine.Tests.Support;

/// <summary>
/// A maze carved depth-first over a square of rooms: which walls between neighbouring
/// rooms are opened. The navigation tests and the navigation benchmark build their walls
/// from it (the benchmark links this file).
/// </summary>
public static class Maze
{
    /// <summary>east[x, z]: the wall east of room (x, z) is open; north[x, z]: the wall north of it.</summary>
    public static (bool[,] East, bool[,] North) Carve(int rooms, Random random)
    {
        var east = new bool[rooms, rooms];
        var north = new bool[rooms, rooms];
        var seen = new bool[rooms, rooms];
        var stack = new Stack<(int X, int Z)>();
        var options = new List<(int X, int Z)>(4);
        stack.Push((0, 0));
        seen[0, 0] = true;
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            options.Clear();
            if (x + 1 < rooms && !seen[x + 1, z]) options.Add((x + 1, z));
            if (x > 0 && !seen[x - 1, z]) options.Add((x - 1, z));
            if (z + 1 < rooms && !seen[x, z + 1]) options.Add((x, z + 1));
            if (z > 0 && !seen[x, z - 1]) options.Add((x, z - 1));
            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (nx, nz) = options[random.Next(options.Count)];
            if (nx != x) east[Math.Min(x, nx), z] = true;
            else north[x, Math.Min(z, nz)] = true;
            seen[nx, nz] = true;
            stack.Push((nx, nz));
        }
        return (east, north);
    }
}
