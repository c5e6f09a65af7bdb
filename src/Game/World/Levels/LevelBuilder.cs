using System.Numerics;
using System.Text.Json.Nodes;
using Gunwright.Engine.Content;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// Turns a checked level file into the level's template, written in the same template
/// format as every other, so the content loader binds and checks it like hand-made content:
/// the layout and the wave sequencer on the root; floor tiles that are the labyrinth's
/// pieces; walls merged into as few solid boxes as cover them; double doors; the props;
/// the land round the labyrinth; the spawn points and one spawner per wave; the parts
/// spawner; the pickups; the decorations; the "Choose Weapon" caption; the player.
/// </summary>
public static class LevelBuilder
{
    public const string PlayerTemplate = "player";

    /// <summary>A gun's own pickup is "pickup_" and its type; otherwise the plain one is told its gun.</summary>
    public const string PickupPrefix = "pickup_";

    public const string PlainPickup = "pickup";

    public const string PlayerLayer = "Player";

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
                LevelFloor.Build(level),
                LevelWalls.Walls(level),
                LevelWalls.Doors(level),
                LevelPropShapes.Build(level),
                LevelScenery.Build(level),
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
            string template = PickupTemplate(level, cell, hasTemplate);
            pickup["template"] = template;
            if (template == PlainPickup)
                pickup["components"] = new JsonArray(new JsonObject { ["type"] = "GunPickUp", ["typeGun"] = gun.ToString() });
            children.Add(pickup);
        }
        return Group("Pickups", children);
    }

    /// <summary>The pickup of a cell: the gun's own when there is one, else the plain one told its gun.</summary>
    public static string PickupTemplate(LevelFile level, Cell cell, Func<string, bool> hasTemplate)
    {
        var gun = level[cell].Gun;
        if (hasTemplate(PickupPrefix + gun)) return PickupPrefix + gun;
        if (hasTemplate(PlainPickup)) return PlainPickup;
        throw new ContentException(level.File, null, null, "grid",
            $"{cell}: no pickup template for {gun}: neither \"{PickupPrefix}{gun}\" nor \"{PlainPickup}\" exists");
    }

    /// <summary>
    /// Every template the level's template copies or names (the player, the pickups, the
    /// decorations, the enemies of its waves), each once; <paramref name="hasTemplate"/>
    /// chooses the pickups, and a pickup no template serves is refused as in the build.
    /// </summary>
    public static IReadOnlyList<string> TemplatesNamed(LevelFile level, Func<string, bool> hasTemplate)
    {
        var names = new List<string> { PlayerTemplate };
        foreach (var cell in level.CellsOf(CellKind.Pickup)) names.Add(PickupTemplate(level, cell, hasTemplate));
        foreach (var cell in level.CellsOf(CellKind.Decoration)) names.Add(level[cell].Name!);
        foreach (var wave in level.Waves)
            foreach (var enemies in wave.Enemies) names.Add(enemies.Template);
        return names.Distinct(StringComparer.Ordinal).ToArray();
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
}
