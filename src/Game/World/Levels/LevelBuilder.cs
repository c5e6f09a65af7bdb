using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Gunwright.Engine.Content;
using Gunwright.Game.Core;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// Turns a checked level file into the level's template, written in the same template
/// format as every other, so the content loader binds and checks it like hand-made content:
/// the layout and the wave sequencer on the root; floor tiles that are the labyrinth's
/// pieces; walls merged into as few solid boxes as cover them; double doors; the spawn
/// points and one spawner per wave; the parts spawner; the pickups; the decorations; the
/// "Choose Weapon" caption; the player.
/// </summary>
public static class LevelBuilder
{
    public const string PlayerTemplate = "player";

    /// <summary>A gun's own pickup is "pickup_" and its type; otherwise the plain one is told its gun.</summary>
    public const string PickupPrefix = "pickup_";

    public const string PlainPickup = "pickup";

    public const string PlayerLayer = "Player";

    /// <summary>Gap between floor tiles, as a share of a tile: the grout that makes the grid readable.</summary>
    private const float TileGap = 0.05f;

    private const float LeafThickness = 0.16f;

    public static string Build(LevelFile level, Func<string, bool> hasTemplate)
    {
        var root = new JsonObject
        {
            ["name"] = level.Name,
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "LevelSetting" },
                new JsonObject
                {
                    ["type"] = "WaveSetting",
                    ["_enemySpawners"] = Array(level.Waves.Select((_, i) => (JsonNode)$"@Waves/Wave{i + 1}:EnemySpawner")),
                    ["_typeGuns"] = Array(level.Waves.Select(w => (JsonNode)w.Gun.ToString())),
                    ["delayActive"] = level.DelayActive,
                }),
            ["children"] = new JsonArray(
                Floor(level),
                Walls(level),
                Doors(level),
                Spawns(level, out var spawnerPaths),
                Waves(level, spawnerPaths),
                PartsSpawner(level),
                Pickups(level, hasTemplate),
                Decorations(level),
                Caption(level),
                Player(level)),
        };
        return root.ToJsonString();
    }

    private static JsonObject Floor(LevelFile level)
    {
        var children = new JsonArray();
        // The grout: one dark slab under each run of floor, the tiles stand on it.
        int n = 0;
        foreach (var (top, left, rows, columns) in Rectangles(level, c => level[c].IsFloor))
        {
            var centre = (level.Centre(new Cell(top, left)) + level.Centre(new Cell(top + rows - 1, left + columns - 1))) * 0.5f;
            children.Add(Obj($"Base{++n}", centre, Renderer("Plane", new Vector3(columns * level.Tile, 1f, rows * level.Tile), "floor_grout", shadows: false)));
        }
        float size = level.Tile * (1f - TileGap);
        foreach (var cell in level.Cells())
        {
            if (!level[cell].IsFloor) continue;
            string material = (cell.Row + cell.Column) % 2 == 0 ? "floor" : "floor_alt";
            var tile = Obj($"Tile{cell.Row + 1}_{cell.Column + 1}", level.Centre(cell) + new Vector3(0f, 0.01f, 0f),
                Renderer("Plane", new Vector3(size, 1f, size), material, shadows: false),
                new JsonObject { ["type"] = "LabyrinthPart" });
            children.Add(tile);
        }
        return Group("Floor", children);
    }

    private static JsonObject Walls(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        foreach (var (top, left, rows, columns) in Rectangles(level, c => level[c].Kind == CellKind.Wall))
        {
            var centre = (level.Centre(new Cell(top, left)) + level.Centre(new Cell(top + rows - 1, left + columns - 1))) * 0.5f;
            var size = new Vector3(columns * level.Tile, level.WallHeight, rows * level.Tile);
            children.Add(Obj($"Wall{++n}", centre + new Vector3(0f, level.WallHeight * 0.5f, 0f),
                Renderer("Box", size, "wall"),
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(size) }));
        }
        return Group("Walls", children);
    }

    /// <summary>
    /// A double door filling its cell between two walls: two leaf pivots at the jambs, each
    /// leaf reaching to the middle; a solid panel that blocks walkers and bullets while the
    /// door is shut; a red bar across it while the door is locked.
    /// </summary>
    private static JsonObject Doors(LevelFile level)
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
                ["layerDetect"] = new JsonArray(PlayerLayer, GameLayers.EnemyName),
                ["pointRotation"] = new JsonArray($"@Doors/{name}/Left", $"@Doors/{name}/Right"),
                ["colliderCanShoot"] = $"@Doors/{name}/Shoot",
                ["unlocks"] = new JsonArray($"@Doors/{name}/Lock"),
            });
            door["rotation"] = Vec(new Vector3(0f, yaw, 0f));
            var leafSize = new Vector3(half - 0.04f, h * 0.92f, LeafThickness);
            door["children"] = new JsonArray(
                Child(Obj("Left", new Vector3(-half, 0f, 0f)),
                    Obj("Leaf", new Vector3(half * 0.5f, h * 0.46f, 0f), Renderer("Box", leafSize, "door"))),
                Child(Obj("Right", new Vector3(half, 0f, 0f)),
                    Obj("Leaf", new Vector3(-half * 0.5f, h * 0.46f, 0f), Renderer("Box", leafSize, "door"))),
                Obj("Shoot", new Vector3(0f, h * 0.5f, 0f),
                    new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(new Vector3(level.Tile, h, 0.3f)) }),
                Obj("Lock", new Vector3(0f, h * 0.55f, 0f),
                    Renderer("Box", new Vector3(level.Tile * 1.02f, 0.22f, 0.4f), "lock")));
            children.Add(door);
        }
        return Group("Doors", children);
    }

    private static JsonObject Spawns(LevelFile level, out Dictionary<string, string[]> paths)
    {
        var children = new JsonArray();
        paths = new Dictionary<string, string[]>(StringComparer.Ordinal);
        int n = 0;
        foreach (var spawner in level.Waves.Select(w => w.Spawner).Distinct())
        {
            string group = $"Spawner{++n}";
            var points = level.SpawnPoints(spawner).ToArray();
            var pointObjects = new JsonArray();
            for (int i = 0; i < points.Length; i++)
                pointObjects.Add(Obj($"Point{i + 1}", level.Centre(points[i])));
            paths[spawner] = points.Select((_, i) => $"@Spawns/{group}/Point{i + 1}").ToArray();
            children.Add(Group(group, pointObjects));
        }
        return Group("Spawns", children);
    }

    private static JsonObject Waves(LevelFile level, Dictionary<string, string[]> spawnerPaths)
    {
        var children = new JsonArray();
        for (int i = 0; i < level.Waves.Count; i++)
        {
            var wave = level.Waves[i];
            children.Add(Obj($"Wave{i + 1}", Vector3.Zero, new JsonObject
            {
                ["type"] = "EnemySpawner",
                ["typeEnemies"] = Array(wave.Enemies.Select(e => (JsonNode)new JsonObject
                {
                    ["typeBotTemplate"] = e.Template,
                    ["countSpawn"] = e.Count,
                    ["spawnBotsInOneIteration"] = e.Batch,
                    ["delayActiveBots"] = e.Pause,
                })),
                ["pointsSpawn"] = Array(spawnerPaths[wave.Spawner].Select(p => (JsonNode)p)),
                ["radiusSpawn"] = wave.RadiusSpawn,
                ["activateInTurn"] = wave.ActivateInTurn,
                ["delayActiveNewTypeBots"] = wave.DelayActiveNewTypeBots,
            }));
        }
        return Group("Waves", children);
    }

    private static JsonObject PartsSpawner(LevelFile level) =>
        Obj("GunParts", level.PartsCentre, new JsonObject { ["type"] = "GunPartsSpawner", ["radiusSpawn"] = level.PartsRadius });

    private static JsonObject Pickups(LevelFile level, Func<string, bool> hasTemplate)
    {
        var children = new JsonArray();
        int n = 0;
        foreach (var cell in level.CellsOf(CellKind.Pickup))
        {
            var gun = level[cell].Gun;
            var pickup = new JsonObject { ["name"] = $"Pickup{++n}", ["position"] = Vec(level.Centre(cell)) };
            if (hasTemplate(PickupPrefix + gun)) pickup["template"] = PickupPrefix + gun;
            else if (hasTemplate(PlainPickup))
            {
                pickup["template"] = PlainPickup;
                pickup["components"] = new JsonArray(new JsonObject { ["type"] = "GunPickUp", ["typeGun"] = gun.ToString() });
            }
            else
                throw new ContentException(level.File, null, null, "grid",
                    $"{cell}: no pickup template for {gun}: neither \"{PickupPrefix}{gun}\" nor \"{PlainPickup}\" exists");
            children.Add(pickup);
        }
        return Group("Pickups", children);
    }

    private static JsonObject Decorations(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        foreach (var cell in level.CellsOf(CellKind.Decoration))
            children.Add(new JsonObject
            {
                ["template"] = level[cell].Name,
                ["name"] = $"Decoration{++n}",
                ["position"] = Vec(level.Centre(cell)),
            });
        return Group("Decorations", children);
    }

    /// <summary>
    /// The caption stands over its cell, or over the player start when the level marks none.
    /// It is drawn under the fog that dims the level until the first gun, so it is gold with
    /// a dark edge, as the HUD's own captions are.
    /// </summary>
    private static JsonObject Caption(LevelFile level)
    {
        var cell = level.FirstOf(CellKind.Caption) ?? level.PlayerStart;
        var caption = Obj("Caption", level.Centre(cell) + new Vector3(0f, level.CaptionHeight, 0f),
            new JsonObject { ["type"] = "WorldText", ["Size"] = 1.1f, ["Color"] = "#FFD75A", ["OutlineColor"] = "#0A0E16E0" },
            new JsonObject { ["type"] = "TextGun", ["_worldText"] = "@Caption:WorldText" });
        // It wakes visible so that it tells the HUD it is this level's caption; the spawn hides it.
        return caption;
    }

    private static JsonObject Player(LevelFile level) => new()
    {
        ["template"] = PlayerTemplate,
        ["name"] = "Player",
        ["layer"] = PlayerLayer,
        ["position"] = Vec(level.Centre(level.PlayerStart)),
    };

    /// <summary>
    /// The cells matching <paramref name="take"/> as few rectangles as a greedy sweep finds:
    /// each row's runs, each run grown down while the rows below repeat it exactly.
    /// </summary>
    internal static IEnumerable<(int Top, int Left, int Rows, int Columns)> Rectangles(LevelFile level, Func<Cell, bool> take)
    {
        var used = new bool[level.Rows, level.Columns];
        for (int r = 0; r < level.Rows; r++)
        {
            int c = 0;
            while (c < level.Columns)
            {
                if (used[r, c] || !take(new Cell(r, c)))
                {
                    c++;
                    continue;
                }
                int end = c;
                while (end + 1 < level.Columns && !used[r, end + 1] && take(new Cell(r, end + 1))) end++;
                int bottom = r;
                while (bottom + 1 < level.Rows && RunRepeats(level, take, used, bottom + 1, c, end)) bottom++;
                for (int y = r; y <= bottom; y++)
                    for (int x = c; x <= end; x++)
                        used[y, x] = true;
                yield return (r, c, bottom - r + 1, end - c + 1);
                c = end + 1;
            }
        }
    }

    // The row below continues the rectangle only if the run covers exactly the same columns,
    // so no rectangle ever takes half of a longer run.
    private static bool RunRepeats(LevelFile level, Func<Cell, bool> take, bool[,] used, int row, int left, int right)
    {
        for (int x = left; x <= right; x++)
            if (used[row, x] || !take(new Cell(row, x))) return false;
        bool leftEdge = left == 0 || used[row, left - 1] || !take(new Cell(row, left - 1));
        bool rightEdge = right == level.Columns - 1 || used[row, right + 1] || !take(new Cell(row, right + 1));
        return leftEdge && rightEdge;
    }

    private static JsonObject Group(string name, JsonArray children) => new() { ["name"] = name, ["children"] = children };

    private static JsonObject Child(JsonObject parent, JsonObject child)
    {
        parent["children"] = new JsonArray(child);
        return parent;
    }

    private static JsonObject Obj(string name, Vector3 position, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name };
        if (position != Vector3.Zero) o["position"] = Vec(position);
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    private static JsonObject Renderer(string shape, Vector3 size, string material, bool shadows = true)
    {
        var r = new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = shape, ["Size"] = Vec(size), ["Material"] = material };
        if (!shadows) r["CastShadows"] = false;
        return r;
    }

    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Positions read back exactly as a designer would have typed them.
    private static JsonNode Round(float value) =>
        JsonValue.Create(double.Parse(value.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))!;

    private static JsonArray Array(IEnumerable<JsonNode> items) => new(items.ToArray());
}
