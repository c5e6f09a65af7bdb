using System.Numerics;
using System.Text.Json.Nodes;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The level's walls and doors as a player sees them: each merged wall box with a dark base
/// trim and a lighter cap, a pillar where a wall turns, banners where the level hangs them,
/// and doors in wooden frames. Only the wall bodies and the doors' panels are solid.
/// Every piece of a wall is named "Wall…", so what looks for walls by name finds them all.
/// </summary>
internal static class LevelWalls
{
    // The faces a wall shows are thin skins of the body's colour laid on its sides, and the
    // box itself is the lighter cap: a wall in the camera's way is then one see-through
    // layer wherever its top is looked through, as a cap laid over it would not be. The
    // north faces look away from the camera and are left bare.
    private const float SkinThickness = 0.02f;
    private const float TrimHeight = 0.24f;
    private const float TrimOut = 0.04f;
    private const float PillarSide = 0.5f;
    private const float PillarRise = 0.35f;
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
            var wall = Obj($"Wall{++n}", centre + new Vector3(0f, h * 0.5f, 0f), Renderer("Box", size, "wall_cap"), Box(size));
            float t = SkinThickness;
            children.Add(Child(wall,
                Obj("WallSouth", new Vector3(0f, 0f, -(size.Z + t) * 0.5f), Renderer("Box", new Vector3(size.X + t * 2f, h, t), "wall")),
                Obj("WallEast", new Vector3((size.X + t) * 0.5f, 0f, 0f), Renderer("Box", new Vector3(t, h, size.Z), "wall")),
                Obj("WallWest", new Vector3(-(size.X + t) * 0.5f, 0f, 0f), Renderer("Box", new Vector3(t, h, size.Z), "wall")),
                Obj("WallTrim", new Vector3(0f, TrimHeight * 0.5f - h * 0.5f, 0f),
                    Renderer("Box", new Vector3(size.X + TrimOut * 2f, TrimHeight, size.Z + TrimOut * 2f), "wall_trim"))));
        }
        foreach (var pillar in Pillars(level)) children.Add(pillar);
        n = 0;
        foreach (var cell in level.Banners.OrderBy(c => (c.Row, c.Column)))
            if (Banner(level, cell, ++n) is { } banner) children.Add(banner);
        return Group("Walls", children);
    }

    /// <summary>
    /// Posts standing in the inner corners of the rooms: where walls run from a wall cell
    /// along both axes with the floor in the angle between them, a post at that angle.
    /// Blocks of wall standing in a room keep their plain corners.
    /// </summary>
    private static IEnumerable<JsonObject> Pillars(LevelFile level)
    {
        int n = 0;
        float half = level.Tile * 0.5f, height = level.WallHeight + PillarRise;
        foreach (var c in level.Cells())
        {
            if (level[c].Kind != CellKind.Wall) continue;
            foreach (int dr in new[] { -1, 1 })
                foreach (int dc in new[] { -1, 1 })
                {
                    if (!level.IsWall(c.Row + dr, c.Column) || !level.IsWall(c.Row, c.Column + dc)) continue;
                    if (!level.InGrid(c.Row + dr, c.Column + dc) || !level[new Cell(c.Row + dr, c.Column + dc)].IsFloor) continue;
                    // Rows grow southwards (−z), columns eastwards (+x).
                    var corner = level.Centre(c) + new Vector3(dc * half, height * 0.5f, -dr * half);
                    yield return Obj($"WallPillar{++n}", corner, Renderer("Box", new Vector3(PillarSide, height, PillarSide), "wall_pillar"));
                }
        }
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
