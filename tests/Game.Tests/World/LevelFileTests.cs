/*
 * Takes level files from JSON text to a running scene and checks each stage on the way. Level
 * composes the JSON around a default room, and Read passes it to LevelReader, where the fault rows
 * must end in a ContentException with a precise message. Other tests give LevelBuilder and
 * LevelProps a parsed level to check wall merging and prop placement, or give LevelCatalogue files
 * on disk that must not be read. BuiltLevel goes the whole way: it prepares a simulation, a
 * library and a scene, adds the level to a catalogue and instantiates it, so that the registry can
 * be checked against the grid.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.GunParts;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// Level files as a designer writes them: what the reader refuses (naming the file and
/// the cell or wave), and what the builder makes of a good one once it is spawned into a
/// scene with the game's registry and HUD.
/// </summary>
public sealed class LevelFileTests
{
    /// <summary>
    /// The path that error messages must begin with; the JSON itself is passed as a string. Inside
    /// this class the name hides System.IO.File, which therefore has to be written in full.
    /// </summary>
    private const string File = "content/levels/test.json";

    /// <summary>
    /// Must be both accepted by Known and registered as a template by BuiltLevel, since the default
    /// wave spawns it.
    /// </summary>
    private const string Enemy = "test_enemy";

    // A room 9 wide: the player in the south, spawn points in the far corners (more than
    // 10 units away), two pickups, a door in the wall across the middle.
    private static readonly string[] Room =
    [
        "#########",
        "#1.....1#",
        "#.......#",
        "####D####",
        "#.......#",
        "#.a.G.s.#",
        "#.......#",
        "#...P...#",
        "#########",
    ];

    /// <summary>
    /// Puts the arguments into the JSON as raw text, so a test can pass broken values as easily as
    /// good ones. A null grid means Room, and extra has to begin with its own comma because it
    /// follows the waves directly.
    /// </summary>
    private static string Level(string[]? grid = null, string waves = """[ { "spawner": "north", "enemies": [ { "template": "test_enemy", "count": 3, "batch": 2, "pause": 1.5 } ] } ]""",
        string legend = """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" } """, string extra = "") =>
        $$"""
        { "grid": [ {{string.Join(", ", (grid ?? Room).Select(r => $"\"{r}\""))}} ],
          "legend": { {{legend}} },
          "waves": {{waves}} {{extra}} }
        """;

    /// <summary>
    /// The template names the reader is told exist; a wave that asks for another, such as zombie,
    /// is refused.
    /// </summary>
    private static bool Known(string name) => name is Enemy or "player" or "pickup";

    private static LevelFile Read(string json) => LevelReader.Read(File, "test", json, Known);

    /// <summary>
    /// Pairs a level with a fragment of the message it must cause. Rows, columns and waves in the
    /// wording count from 1, but indexes in field paths count from 0, so waves[1] is wave 2. In the
    /// first row the x of "#P.x#" is the fourth cell of the second line, hence row 2, column 4. The
    /// malformed text is 11 characters long, so its error is at column 12, just past the end. Rows
    /// otherwise stay valid, so that the intended fault is the one reported.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Level(grid: ["#####", "#P.x#", "#####"]), "cell (row 2, column 4) 'x': unknown legend symbol" },
        { Level(grid: ["#########", "#1.....1#", "#.......#", "#.......#", "#########"]), "no player start" },
        { Level(waves: """[ { "enemies": [ { "template": "test_enemy", "count": 1 } ] } ]"""), "field waves[0]: wave 1 names no spawner" },
        { Level(waves: """[ { "spawner": "east", "enemies": [ { "template": "test_enemy", "count": 1 } ] } ]"""),
            "field waves[0].spawner: wave 1: no legend symbol spawns for \"east\"" },
        { Level(legend: """ "1": { "spawn": "north" }, "2": { "spawn": "east" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" } """,
            waves: """[ { "spawner": "north", "enemies": [ { "template": "test_enemy", "count": 1 } ] }, { "spawner": "east", "enemies": [ { "template": "test_enemy", "count": 1 } ] } ]"""),
            "field waves[1].spawner: wave 2: spawner \"east\" has no points in the grid" },
        { Level(grid: ["#########", "#1.....1#", "#.......#", "#...D...#", "#...P...#", "#########"]),
            "cell (row 4, column 5): a door stands between two walls" },
        { Level(grid: ["#########", "#...1...#", "#.......#", "#...P...#", "#########"]), "every point of spawner \"north\" is within 10 units of the player start" },
        { Level(grid: ["#########", "#1.....1#", "#..P..#", "#########"]), "field grid[2]: row 3 has 7 cells, row 1 has 9" },
        { Level(waves: """[ { "spawner": "north", "enemies": [ { "template": "zombie", "count": 1 } ] } ]"""),
            "field waves[0].enemies[0].template: missing template \"zombie\"" },
        { Level(waves: """[ { "spawner": "north", "enemies": [ { "template": "test_enemy", "count": 2, "batch": 0 } ] } ]"""),
            "field waves[0].enemies[0].batch: 0 is out of range; at least 1" },
        { Level(legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Laser" }, "s": { "pickup": "Shot" } """), "field legend.a.pickup: unknown gun \"Laser\"" },
        { Level(waves: "[]"), "field waves: expected a list of at least one wave" },
        { Level(extra: """, "delayActiv": 2"""), "field delayActiv: unknown member (did you mean delayActive?)" },
        { Level(extra: """, "delayActive": "soon" """), "field delayActive: expected a number, got \"soon\"" },
        { "{ \"grid\": [", "content/levels/test.json: field grid: malformed JSON at line 1, column 12" },
        // Bounded before anything is built: a 1000×1000 grid once took gigabytes to build.
        { Level(grid: Enumerable.Repeat(new string('#', 1000), 1000).ToArray()), "field grid: 1000 rows; a level has at most 128" },
        { Level(grid: [new string('#', 129), "#P" + new string('.', 126) + "#", new string('#', 129)]), "field grid[0]: 129 cells; a row has at most 128" },
        { Level(extra: """, "tile": 40"""), "field tile: the level is 360 units across (9×9 cells of 40); at most 256" },
        { Level(legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" }, "x": { "prop": "crat" } """),
            "field legend.x.prop: unknown prop \"crat\" (did you mean crate?)" },
        { Level(legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" }, "x": { "prip": "crate" } """),
            "field legend.x: unknown member \"prip\" (did you mean prop?)" },
        // A banner needs a face onto the floor; a corner of the outer wall has none.
        { Level(grid: ["|########", .. Room[1..]], legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" }, "|": { "prop": "banner" } """),
            "field grid: cell (row 1, column 1): a banner hangs on a wall that faces the floor" },
        // A crate in the only way between the rooms shuts the north room off.
        { Level(grid: [.. Room[..3], "####x####", .. Room[4..]], legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" }, "x": { "prop": "crate" } """),
            "field grid: cell (row 4, column 5): a crate here would cut cell (row 2, column 2) off from the rest of the level" },
        // Barrels near a pickup: the second boxes in the floor cell in the corner behind them.
        { Level(grid: [.. Room[..4], "#.b.....#", "#babG.s.#", "#.b.....#", .. Room[7..]],
            legend: """ "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" }, "b": { "prop": "barrel" } """),
            "field grid: cell (row 6, column 2): a barrel here would cut cell (row 5, column 2) off" },
    };

    /// <summary>
    /// The first value is a label that the test's switch turns into a file; a new kind needs a case
    /// there, or it falls into the default and becomes the oversized file. The limit in the last
    /// message is 4 × 1048576 = 4194304 bytes.
    /// </summary>
    public static TheoryData<string, string> OddLevelFiles => new()
    {
        { "pipe", "cannot be read: it is empty, or is not a regular file (pipes and devices are never read)" },
        { "link to /dev/zero", "cannot be read: it is empty, or is not a regular file (pipes and devices are never read)" },
        { "5 MB", "cannot be read: it is 5242880 bytes or more; a file of its kind holds at most 4194304" },
    };

    [Theory]
    [MemberData(nameof(OddLevelFiles))]
    public void A_level_file_that_is_a_pipe_a_device_or_huge_fails_the_load_naming_it_without_waiting_or_reading_it_all(string kind, string expected)
    {
        // Disposed when the test ends, so the special files made below live in a folder of their
        // own.
        using var folder = new TempDataFolder();
        string levels = Path.Combine(folder.Path, LevelCatalogue.Folder);
        Directory.CreateDirectory(levels);
        string path = Path.Combine(levels, "level_01.json");
        // Each kind would trap a plain read: opening a pipe without a writer blocks, /dev/zero
        // never ends, and the large file is 5 × 1048576 = 5242880 bytes, over the limit. A loader
        // that opened the first two and read to the end would hang here, not fail an assertion.
        switch (kind)
        {
            case "pipe": SpecialFiles.Fifo(path); break;
            case "link to /dev/zero": System.IO.File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: SpecialFiles.Sparse(path, 5L << 20); break;
        }
        // Goes through the catalogue's folder scan, as the checks on the file itself come before
        // any JSON is parsed.
        var e = Assert.Throws<ContentException>(() => LevelCatalogue.Load(new ContentLibrary(folder.Path), folder.Path));
        // The whole message is compared. Its path starts at the content folder's own name, not at
        // the root of the disk.
        Assert.Equal($"{Path.GetFileName(folder.Path)}/levels/level_01.json: {expected}", e.Message);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_level_fails_at_load_naming_the_file_and_the_cell_or_wave(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        // The file name must come first and the fault may stand anywhere after it, so text around
        // the expected fragment can change without breaking the rows.
        Assert.StartsWith(File, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    // One wall all round: four boxes, not sixteen cells.
    [InlineData(new[] { "#####", "#...#", "#...#", "#####" }, 4)]
    // A solid block is one box.
    [InlineData(new[] { "###", "###", "###" }, 1)]
    // A pillar in the middle of a room adds one.
    [InlineData(new[] { "#####", "#...#", "#.#.#", "#...#", "#####" }, 5)]
    public void Walls_merge_into_few_boxes_that_cover_every_wall_cell_once(string[] grid, int boxes)
    {
        // Filled in directly, without the reader, which would refuse these grids for having no
        // player start and no waves.
        var level = new LevelFile
        {
            File = File,
            Name = "t",
            Grid = grid,
            Legend = LevelReader.DefaultLegend,
            Waves = [],
        };
        // Turned into a list because the rectangles are counted and then walked again.
        var rectangles = LevelBuilder.Rectangles(level, c => level[c].Kind == CellKind.Wall).ToList();
        Assert.Equal(boxes, rectangles.Count);
        // Counts how many rectangles lie over each cell, so a gap shows as 0 and an overlap as 2.
        // The number of boxes alone would reveal neither.
        var covered = new int[grid.Length, grid[0].Length];
        foreach (var (top, left, rows, columns) in rectangles)
            for (int r = top; r < top + rows; r++)
                for (int c = left; c < left + columns; c++)
                    covered[r, c]++;
        // Floor cells must stay at 0, so a rectangle that spills over the room's edge to save a
        // box fails too.
        foreach (var cell in level.Cells())
            Assert.Equal(level[cell].Kind == CellKind.Wall ? 1 : 0, covered[cell.Row, cell.Column]);
    }

    // Two rooms joined by a staircase of a corridor: each step is a corner the builder likes,
    // and each would shut the far room off.
    private static readonly string[] Staircase =
    [
        "#############",
        "#...#########",
        "#.P.#########",
        "#...#########",
        "##.##########",
        "##..#########",
        "###..########",
        "####..#######",
        "#####..######",
        "######.....##",
        "######......#",
        "######..1..##",
        "#############",
    ];

    [Fact]
    public void The_builder_puts_props_in_corners_but_never_on_a_step_of_the_only_way_through()
    {
        // This grid has its own legend and a small spawn radius, and leaves out the door, the
        // pickups and the G of the default room.
        var level = Read(Level(grid: Staircase, legend: """ "1": { "spawn": "north" } """,
            waves: """[ { "spawner": "north", "radiusSpawn": 0.5, "enemies": [ { "template": "test_enemy", "count": 1 } ] } ]""",
            extra: """, "partsRadius": 0"""));
        // Rows and columns count from 0 here. Rows 4 to 8 are the staircase, and the cell at row
        // 9, column 6 is where its last step enters the far room.
        static bool IsStep(Cell c) => c.Row is >= 4 and <= 8 || (c.Row == 9 && c.Column == 6);
        // Proves that the builder does consider a step of the staircase; otherwise the check that
        // none holds a prop could pass without testing anything.
        Assert.Contains(LevelProps.Candidates(level), IsStep);
        // For the same reason some prop must have been placed, since the checks below would pass
        // on an empty set.
        Assert.NotEmpty(level.FloorProps);
        Assert.DoesNotContain(level.FloorProps.Keys, IsStep);
        // A cell with a prop must not count as a piece as well, or gun parts could be given a
        // place that is already taken.
        Assert.All(level.FloorProps.Keys, c => Assert.False(level.IsPiece(c), $"{c} holds a prop and cannot take gun parts"));
    }

    [Fact]
    public void A_built_level_registers_its_pieces_doors_waves_and_player_where_the_grid_puts_them()
    {
        using var f = new BuiltLevel(Level(extra: """, "delayActive": 1.5, "partsRadius": 3"""));
        var level = f.Level;
        var layout = f.Registry.LevelSetting!;
        // Every walkable cell is a piece (7 + 7 in the north room, 4 × 7 in the south) but
        // those the builder stood its props on.
        var props = f.Catalogue.Levels[0].FloorProps.Keys.Select(f.Catalogue.Levels[0].Centre).ToList();
        // The cells marked 1, a, G, s and P are floor too and are counted, but the door's cell is
        // not: 14 + 28 = 42 pieces before the props are taken off.
        Assert.Equal(2 * 7 + 4 * 7 - props.Count, layout.LabyrinthParts.Count);
        // Heights are dropped before measuring. Cells are 2 units apart, so a distance under 0.1
        // can only mean the same cell.
        Assert.DoesNotContain(layout.LabyrinthParts, p => props.Any(c => Vector3.Distance(Flat(c), Flat(p.Transform.Position)) < 0.1f));
        Assert.Single(layout.AllDoors);
        var door = layout.AllDoors[0];
        // The door sits in the wall row between the rooms: row 4 of 9 is 2 cells north of the middle.
        Assert.Equal(new Vector3(0f, 0f, 2f), door.Transform.Position);
        Assert.Equal(2, new[] { "Left", "Right" }.Count(n => door.SceneObject.Find(n) != null));

        var player = f.Registry.Player!;
        // The grid is centred on the origin, with rows running south and cells 2 units wide. The P
        // is three rows below the middle row, so z is 3 × −2 = −6.
        Assert.Equal(new Vector3(0f, 0f, -6f), player.Transform.Position);
        Assert.Equal("Player", Layers.LayerToName(player.SceneObject.Layer));

        var waves = f.Registry.WaveSetting!;
        Assert.Equal(1.5f, waves.DelayActiveSeconds);
        // Names under Waves and Spawns count from 1, so the first wave is Wave1.
        var spawner = level.Find("Waves/Wave1")!.GetComponent<EnemySpawner>()!;
        Assert.NotNull(spawner);
        var points = level.Find("Spawns/Spawner1")!.Transform.Children.Select(c => c.Position).ToArray();
        // Points come in reading order, left before right. Both are three columns from the middle
        // and three rows north of it, about 13.4 units from the player and so beyond the 10 that
        // the reader demands.
        Assert.Equal([new Vector3(-6f, 0f, 6f), new Vector3(6f, 0f, 6f)], points);

        // The G is one row below the middle, which puts the spawner at z = −2.
        Assert.Equal(new Vector3(0f, 0f, -2f), f.Registry.GunPartsSpawner!.Transform.Position);
        Assert.Equal(3f, f.Registry.GunPartsSpawner.radiusSpawn);
        var guns = level.Find("Pickups")!.Transform.Children.Select(c => c.SceneObject.GetComponent<GunPickUp>()!.typeGun).ToArray();
        // The order matters: a stands left of s in the same row, so the Ak comes first.
        Assert.Equal([TypeGun.Ak, TypeGun.Shot], guns);
    }

    [Fact]
    public void A_built_level_is_walled_for_walkers_until_its_door_unlocks()
    {
        using var f = new BuiltLevel(Level());
        // Frames have to run before a route is asked for, so that the surface has a grid with the
        // walls and the locked door in it.
        f.Sim.RunFrames(3);
        var surface = f.Registry.NavigationSurface!;
        var north = new Vector3(0f, 0f, 5f);
        var south = new Vector3(0f, 0f, -5f);
        // An infinite length is the pathfinder's answer when no way exists.
        Assert.True(float.IsPositiveInfinity(Route(surface, south, north)), "the locked door should close the way between the rooms");
        f.Registry.LevelSetting!.ActiveDoors();
        // Unlocking reaches the walkable grid through later frames, so measuring at once could
        // still see the old one.
        f.Sim.RunFrames(3);
        // The points are 10 units apart in a straight line through the door, so no route can be
        // shorter; the upper bound leaves room for going round props and for paths along the grid.
        Assert.InRange(Route(surface, south, north), 10f, 14f);
    }

    [Fact]
    public void A_wave_gun_whose_parts_the_ring_cannot_hold_fails_at_load_naming_the_wave()
    {
        // The level is 9 × 2 = 18 units across, so a ring 30 units from the G lies wholly outside
        // it and finds no floor. The gun is on the second wave only, so the message must name
        // waves[1].
        using var f = new BuiltLevel(Level(
            waves: """[ { "spawner": "north", "enemies": [ { "template": "test_enemy", "count": 1 } ] }, { "spawner": "north", "gun": "Shot", "enemies": [ { "template": "test_enemy", "count": 1 } ] } ]""",
            extra: """, "partsRadius": 30"""));
        var guns = GunManager.Instance;
        // Adds a parts list only if the content has none for this gun. The enemy template merely
        // fills the two places, as the check needs parts to fit, not real ones.
        if (guns.GetGunPartsConfig(TypeGun.Shot) == null)
            guns.GunPartsConfigs.Add(new GunPartsConfig { typeGunParts = TypeGun.Shot, GunParts = [f.Library.Get(Enemy), f.Library.Get(Enemy)] });
        // Building the level has already succeeded by now. This check is a separate call because
        // it needs the gun manager's parts lists, which the level file does not hold.
        var e = Assert.Throws<ContentException>(() => f.Catalogue.CheckGunParts(guns));
        Assert.StartsWith(File, e.Message);
        Assert.Contains("field waves[1].gun", e.Message);
        Assert.Contains("holds 0 floor pieces", e.Message);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// Makes a new pathfinder from the surface's current grid on each call, so a route asked for
    /// after unlocking does not use an earlier grid. The plane is x and z, and z becomes the second
    /// coordinate. The grid must exist by then.
    /// </summary>
    private static float Route(NavigationSurface surface, Vector3 from, Vector3 to) =>
        new GridPathfinder(surface.Grid!).PathLength(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));

    /// <summary>A level file built and spawned into a scene with the registry, the HUD and the gun catalogue.</summary>
    private sealed class BuiltLevel : IDisposable
    {
        private readonly TempDataFolder folder = new();

        /// <summary>
        /// The order matters: the folder and services go in before objects are loaded, templates
        /// before the level that names them, and the scene before the registry is read and the
        /// level spawned, since the level registers itself there.
        /// </summary>
        public BuiltLevel(string json)
        {
            Sim = Frames.NewSimulation();
            folder.Install(Sim);
            OutsideServices.InstallRecording(Sim);
            Library = GameWorld.Library(GameWorld.FindContentFolder());
            Library.AddTemplate(Enemy, """{ "name": "TestEnemy", "layer": "Enemy", "components": [ { "type": "Enemy" } ] }""");
            // Registers a pickup only if the content folder brings none, so a template already
            // there is kept.
            if (!Library.HasTemplate("pickup"))
                Library.AddTemplate("pickup", """
                    { "name": "Pickup", "components": [ { "type": "GunPickUp" }, { "type": "SphereCollider", "IsTrigger": true, "Radius": 0.6 } ] }
                    """);
            // The surface is 60 units on a side, well beyond the 18 of the default room, so the
            // whole level lies on it.
            Library.LoadSceneText(Sim, """
                { "objects": [
                  { "name": "Game", "components": [ { "type": "GameData" } ] },
                  { "template": "hud" },
                  { "name": "Core", "components": [
                    { "type": "GameManager", "NavigationSurface": "@Surface:NavigationSurface" }, { "type": "GunManager" } ] },
                  { "name": "Surface", "components": [ { "type": "NavigationSurface", "agentRadius": 0.4, "size": [60, 0, 60], "layers": -513 } ] }
                ] }
                """, "level_test_scene.json");
            Catalogue = new LevelCatalogue();
            // Reads and builds the level, keeps it as the catalogue's first entry and adds it to
            // the library as a template under the name test, which the last line of the
            // constructor fetches.
            Catalogue.Add(Library, File, "test", json);
            // Valid only now: the instance comes from the Core object in the scene loaded above.
            Registry = GameManager.Instance;
            Level = Sim.Scene.Instantiate(Library.Get("test"));
        }

        public Simulation Sim { get; }
        public ContentLibrary Library { get; }
        public LevelCatalogue Catalogue { get; }
        public GameManager Registry { get; }
        public SceneObject Level { get; }

        /// <summary>
        /// Tests hold the level in a using declaration, so the folder is released even when an
        /// assertion fails.
        /// </summary>
        public void Dispose() => folder.Dispose();
    }
}
