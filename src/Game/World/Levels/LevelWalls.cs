using System.Numerics;
using System.Text.Json.Nodes;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The level's walls and doors as a player sees them: each merged wall box with a dark base
/// trim and a lighter cap, a pillar where a wall turns, banners where the level hangs them,
/// and doors in wooden frames. Only the wall bodies and the doors' panels are solid.
/// </summary>
internal static class LevelWalls
{
    private const float CapHeight = 0.14f;
    private const float CapOverhang = 0.05f;
    private const float TrimHeight = 0.24f;
    private const float TrimOut = 0.04f;
    private const float PillarOut = 0.1f;
    private const float PillarRise = 0.3f;
    private const float LeafThickness = 0.16f;

    public static JsonObject Walls(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        float h = level.WallHeight;
        foreach (var (top, left, rows, columns) in LevelBuilder.Rectangles(level, c => level[c].Kind == CellKind.Wall))
        {
            var centre = Middle(level, top, left, rows, columns);
            var size = new Vector3(columns * level.Tile, h, rows * level.Tile);
            var wall = Obj($"Wall{++n}", centre + new Vector3(0f, h * 0.5f, 0f), Renderer("Box", size, "wall"), Box(size));
            children.Add(Child(wall,
                Obj("Cap", new Vector3(0f, h * 0.5f - CapHeight * 0.5f + 0.02f, 0f),
                    Renderer("Box", new Vector3(size.X + CapOverhang * 2f, CapHeight, size.Z + CapOverhang * 2f), "wall_cap")),
                Obj("Trim", new Vector3(0f, TrimHeight * 0.5f - h * 0.5f, 0f),
                    Renderer("Box", new Vector3(size.X + TrimOut * 2f, TrimHeight, size.Z + TrimOut * 2f), "wall_trim"))));
        }
        n = 0;
        foreach (var cell in level.Cells().Where(c => IsCorner(level, c)))
            children.Add(Pillar(level, cell, ++n));
        n = 0;
        foreach (var cell in level.Banners.OrderBy(c => (c.Row, c.Column)))
            if (Banner(level, cell, ++n) is { } banner) children.Add(banner);
        return Group("Walls", children);
    }

    /// <summary>
    /// A wall cell at the inner corner of a room: walls run from it along both axes and the
    /// floor lies in the angle between them. Blocks of wall standing in a room keep their
    /// plain corners.
    /// </summary>
    private static bool IsCorner(LevelFile level, Cell c)
    {
        if (level[c].Kind != CellKind.Wall) return false;
        foreach (int dr in new[] { -1, 1 })
            foreach (int dc in new[] { -1, 1 })
                if (level.IsWall(c.Row + dr, c.Column) && level.IsWall(c.Row, c.Column + dc)
                    && level.InGrid(c.Row + dr, c.Column + dc) && level[new Cell(c.Row + dr, c.Column + dc)].IsFloor)
                    return true;
        return false;
    }

    private static JsonObject Pillar(LevelFile level, Cell cell, int n)
    {
        float side = level.Tile + PillarOut * 2f;
        float height = level.WallHeight + PillarRise;
        return Child(Obj($"Pillar{n}", level.Centre(cell) + new Vector3(0f, height * 0.5f, 0f),
                Renderer("Box", new Vector3(side, height, side), "wall_pillar")),
            Obj("Cap", new Vector3(0f, height * 0.5f, 0f), Renderer("Box", new Vector3(side + 0.14f, 0.16f, side + 0.14f), "wall_cap")));
    }

    /// <summary>A cloth on a rod, hung on the first face of the wall that looks onto the floor.</summary>
    private static JsonObject? Banner(LevelFile level, Cell cell, int n)
    {
        (int dr, int dc)[] faces = [(1, 0), (0, 1), (0, -1), (-1, 0)];
        foreach (var (dr, dc) in faces)
        {
            if (!level.InGrid(cell.Row + dr, cell.Column + dc) || !level[new Cell(cell.Row + dr, cell.Column + dc)].IsFloor) continue;
            // Rows grow southwards (−z), columns eastwards (+x).
            var outward = new Vector3(dc, 0f, -dr);
            float yaw = dr != 0 ? 0f : 90f;
            float h = level.WallHeight;
            var at = level.Centre(cell) + outward * (level.Tile * 0.5f + TrimOut + 0.03f) + new Vector3(0f, h - 0.2f, 0f);
            return Child(Turned(Obj($"Banner{n}", at, Renderer("Box", new Vector3(0.95f, 0.06f, 0.06f), "wall_trim")), yaw),
                Obj("Cloth", new Vector3(0f, -0.5f, 0f), Renderer("Box", new Vector3(0.7f, 0.95f, 0.04f), "banner")),
                Obj("Stripe", new Vector3(0f, -0.78f, 0f), Renderer("Box", new Vector3(0.72f, 0.1f, 0.05f), "banner_trim")));
        }
        return null;
    }

    /// <summary>
    /// A double door filling its cell between two walls: two leaf pivots at the jambs, each
    /// leaf reaching to the middle; a frame of two posts and a lintel; a solid panel that
    /// blocks walkers and bullets while the door is shut; a red bar across it while locked.
    /// </summary>
    public static JsonObject Doors(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        float half = level.Tile * 0.5f;
        float h = level.WallHeight;
        foreach (var cell in level.CellsOf(CellKind.Door))
        {
            string name = $"Door{++n}";
            float yaw = level.DoorSpansRow(cell) ? 0f : 90f;
            var door = Obj(name, level.Centre(cell), new JsonObject
            {
                ["type"] = "Door",
                // Reaches a tile's length to either side, so the leaves open before anyone walks into them.
                ["sizeDetect"] = Vec(new Vector3(level.Tile, 2f, level.Tile * 2.4f)),
                ["layerDetect"] = new JsonArray(LevelBuilder.PlayerLayer, Core.GameLayers.EnemyName),
                ["pointRotation"] = new JsonArray($"@Doors/{name}/Left", $"@Doors/{name}/Right"),
                ["colliderCanShoot"] = $"@Doors/{name}/Shoot",
                ["unlocks"] = new JsonArray($"@Doors/{name}/Lock"),
            });
            door["rotation"] = Vec(new Vector3(0f, yaw, 0f));
            var leafSize = new Vector3(half - 0.04f, h * 0.92f, LeafThickness);
            var postSize = new Vector3(0.26f, h + 0.12f, 0.5f);
            Child(door,
                Child(Obj("Left", new Vector3(-half, 0f, 0f)),
                    Obj("Leaf", new Vector3(half * 0.5f, h * 0.46f, 0f), Renderer("Box", leafSize, "door"))),
                Child(Obj("Right", new Vector3(half, 0f, 0f)),
                    Obj("Leaf", new Vector3(-half * 0.5f, h * 0.46f, 0f), Renderer("Box", leafSize, "door"))),
                Obj("Shoot", new Vector3(0f, h * 0.5f, 0f), Box(new Vector3(level.Tile, h, 0.3f))),
                Obj("Lock", new Vector3(0f, h * 0.55f, 0f),
                    Renderer("Box", new Vector3(level.Tile * 1.02f, 0.22f, 0.4f), "lock")),
                Obj("FrameLeft", new Vector3(-half, postSize.Y * 0.5f, 0f), Renderer("Box", postSize, "door_frame")),
                Obj("FrameRight", new Vector3(half, postSize.Y * 0.5f, 0f), Renderer("Box", postSize, "door_frame")),
                Obj("Lintel", new Vector3(0f, h + 0.06f, 0f), Renderer("Box", new Vector3(level.Tile + 0.26f, 0.2f, 0.5f), "door_frame")));
            children.Add(door);
        }
        return Group("Doors", children);
    }
}
