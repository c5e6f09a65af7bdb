using System.Numerics;
using System.Text.Json.Nodes;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The land round the labyrinth, so the camera never looks into a void near an edge: dark
/// ground that steps down in bands, shade by shade, into the fog colour, with rocks, tufts
/// and a few trees scattered on it by hash. Nothing here is solid: the walkable surface is
/// baked from colliders and must end at the walls.
/// </summary>
internal static class LevelScenery
{
    /// <summary>
    /// Outer edge of each band beyond the grid, its top and its look: each a step lower and
    /// a shade nearer the fog than the one inside it, so the land falls away into it rather
    /// than stopping at one edge. Past the last the camera's own background, the fog colour,
    /// shows: a band of it would cost a software renderer a screenful of pixels and look the
    /// same. More bands cost a few boxes and no pixels.
    /// </summary>
    private static readonly (float Reach, float Top, string Look)[] Bands =
        [(6f, -0.02f, "ground"), (11f, -0.12f, "ground_mid"), (16f, -0.24f, "ground_far"), (22f, -0.36f, "ground_fog")];

    /// <summary>How far out rocks and tufts lie, and trees.</summary>
    private const float LowReach = 11f, TreeReach = 20f;

    private const float SlabDepth = 0.2f;

    public static JsonObject Build(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        // Holes in the grid itself (cells outside the labyrinth) are ground too.
        foreach (var (top, left, rows, columns) in LevelBuilder.Rectangles(level, c => level[c].Kind == CellKind.Empty))
            children.Add(Slab($"Hole{++n}", Middle(level, top, left, rows, columns),
                new Vector3(columns * level.Tile, SlabDepth, rows * level.Tile), Bands[0].Top, Bands[0].Look));
        float x0 = level.Columns * level.Tile * 0.5f, z0 = level.Rows * level.Tile * 0.5f;
        float inner = 0f;
        n = 0;
        foreach (var (reach, top, look) in Bands)
        {
            // Four slabs frame the band: north and south the whole width, east and west between them.
            float depth = reach - inner, wide = (x0 + reach) * 2f, tall = (z0 + inner) * 2f;
            children.Add(Slab($"Band{++n}", new Vector3(0f, 0f, z0 + inner + depth * 0.5f), new Vector3(wide, SlabDepth, depth), top, look));
            children.Add(Slab($"Band{++n}", new Vector3(0f, 0f, -(z0 + inner + depth * 0.5f)), new Vector3(wide, SlabDepth, depth), top, look));
            children.Add(Slab($"Band{++n}", new Vector3(x0 + inner + depth * 0.5f, 0f, 0f), new Vector3(depth, SlabDepth, tall), top, look));
            children.Add(Slab($"Band{++n}", new Vector3(-(x0 + inner + depth * 0.5f), 0f, 0f), new Vector3(depth, SlabDepth, tall), top, look));
            inner = reach;
        }
        float perimeter = 4f * (x0 + z0);
        Scatter(level, children, "Rock", (int)(perimeter / 6f), 0.6f, LowReach, Rock);
        Scatter(level, children, "Tuft", (int)(perimeter / 6f), 0.5f, LowReach, Tuft);
        Scatter(level, children, "Tree", (int)(perimeter / 14f), 4f, TreeReach, Tree);
        return Group("Scenery", children);
    }

    private static JsonObject Slab(string name, Vector3 centre, Vector3 size, float top, string look) =>
        Obj(name, centre + new Vector3(0f, top - size.Y * 0.5f, 0f), Renderer("Box", size, look, shadows: false));

    /// <summary>
    /// Places <paramref name="count"/> things round the grid, each on a side picked by hash,
    /// between <paramref name="near"/> and <paramref name="far"/> metres beyond its edge, on
    /// the ground of the band it lands in.
    /// </summary>
    private static void Scatter(LevelFile level, JsonArray into, string kind, int count, float near, float far,
        Func<string, Vector3, float, float, JsonObject> make)
    {
        float x0 = level.Columns * level.Tile * 0.5f, z0 = level.Rows * level.Tile * 0.5f;
        int salt = kind.Length * 1000 + kind[0];
        for (int i = 0; i < count; i++)
        {
            var key = new Cell(i, salt);
            // Squared, so most things lie close to the walls, where the camera sees the ground most.
            float u = CellHash.Unit(level.Name, key, 30);
            float distance = near + u * u * (far - near);
            float along = CellHash.Unit(level.Name, key, 31) * 2f - 1f;
            uint side = CellHash.Of(level.Name, key, 32) % 4;
            var at = side switch
            {
                0 => new Vector3(along * (x0 + distance), 0f, z0 + distance),
                1 => new Vector3(along * (x0 + distance), 0f, -(z0 + distance)),
                2 => new Vector3(x0 + distance, 0f, along * (z0 + distance)),
                _ => new Vector3(-(x0 + distance), 0f, along * (z0 + distance)),
            };
            float beyond = MathF.Max(MathF.Abs(at.X) - x0, MathF.Abs(at.Z) - z0);
            at.Y = Bands.First(b => beyond <= b.Reach).Top;
            into.Add(make($"{kind}{i + 1}", at, CellHash.Unit(level.Name, key, 33), CellHash.Unit(level.Name, key, 34)));
        }
    }

    private static JsonObject Rock(string name, Vector3 at, float a, float b)
    {
        var size = new Vector3(0.5f + a * 0.9f, 0.3f + b * 0.5f, 0.4f + b * 0.7f);
        return Turned(Obj(name, at + new Vector3(0f, size.Y * 0.35f, 0f), Renderer("Box", size, "rock")), a * 360f, (b - 0.5f) * 20f);
    }

    private static JsonObject Tuft(string name, Vector3 at, float a, float b)
    {
        var size = new Vector3(0.35f + a * 0.3f, 0.4f + b * 0.4f, 0.35f + a * 0.3f);
        return Obj(name, at + new Vector3(0f, size.Y * 0.5f, 0f), Renderer("Cone", size, "tuft"));
    }

    private static JsonObject Tree(string name, Vector3 at, float a, float b)
    {
        float s = 0.8f + a * 0.6f;
        return Child(Turned(Obj(name, at, Renderer("Cylinder", new Vector3(0.3f, 0.8f, 0.3f) * s, "door_frame", offset: new Vector3(0f, 0.4f * s, 0f))), b * 360f),
            Obj("Crown", new Vector3(0f, 1.7f * s, 0f), Renderer("Cone", new Vector3(1.9f, 1.9f, 1.9f) * s, "tree")),
            Obj("Top", new Vector3(0f, 2.7f * s, 0f), Renderer("Cone", new Vector3(1.3f, 1.4f, 1.3f) * s, "tree")));
    }
}
