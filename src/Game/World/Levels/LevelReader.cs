/*
 * Turns the JSON text of one level into a LevelFile, or throws at the first problem found. Read
 * parses the text and hands the root to a private Reader, which holds the file name for its errors
 * and the template lookup. Level first converts each field on its own, through helpers that check
 * type and range and build a path such as waves[1].enemies[0].count. Checks that compare cells,
 * waves and distances then run on the assembled level, and their order matters because later ones
 * rely on the known symbols and the single player start that CheckCells proves. LevelProps.Place
 * comes last, fills in the props and banners, and can still refuse the level.
 */
using System.Globalization;
using System.Text.Json;
using Gunwright.Engine.Content;
using Gunwright.Game.Core;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// Reads a level file and checks it whole before anything is built, so a designer's
/// mistake shows at load naming the file and the cell, wave or field, never as a level that
/// plays wrong. The checks that need the gun catalogue (how many parts a gun has) come
/// later, in <see cref="LevelCatalogue"/>.
/// </summary>
public static class LevelReader
{
    /// <summary>Symbols every level knows; a file's legend adds to them or redraws them.</summary>
    public static readonly IReadOnlyDictionary<char, LegendEntry> DefaultLegend = new Dictionary<char, LegendEntry>
    {
        [' '] = new(CellKind.Empty),
        ['.'] = new(CellKind.Floor),
        ['#'] = new(CellKind.Wall),
        ['D'] = new(CellKind.Door),
        ['P'] = new(CellKind.Player),
        ['G'] = new(CellKind.Parts),
        ['C'] = new(CellKind.Caption),
    };

    /// <summary>
    /// Passed to the parser. The deepest shape read here is five levels: root, waves, wave,
    /// enemies, one kind of enemy.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The root fields Known lets through. A new field has to be added here as well as read in
    /// Level, or files that use it are refused before it is read.
    /// </summary>
    private static readonly string[] Members =
        ["grid", "legend", "waves", "tile", "wallHeight", "delayActive", "partsRadius", "captionHeight"];

    /// <summary>
    /// The same list for one wave; Waves reads each of these.
    /// </summary>
    private static readonly string[] WaveMembers =
        ["spawner", "enemies", "gun", "radiusSpawn", "activateInTurn", "delayActiveNewTypeBots"];

    /// <summary>
    /// The same list for one entry of a wave's enemies; template and count are required, batch and
    /// pause have defaults.
    /// </summary>
    private static readonly string[] EnemyMembers = ["template", "count", "batch", "pause"];

    /// <summary>
    /// Serves only the "did you mean" hint; the switch in Entry decides what is accepted, so the
    /// two must be changed together.
    /// </summary>
    private static readonly string[] ObjectSymbols = ["pickup", "spawn", "decoration", "prop"];

    /// <param name="file">The file as errors name it.</param>
    /// <param name="name">The level's template name.</param>
    /// <param name="hasTemplate">Whether the content has a template of that name (enemy kinds, decorations).</param>
    public static LevelFile Read(string file, string name, string json, Func<string, bool> hasTemplate)
    {
        // Elements are only readable until the document is disposed, so Reader copies strings and
        // numbers out of them and the returned level keeps no JsonElement.
        using (var document = JsonText.Parse(json, file, MaxDepth))
        {
            var reader = new Reader(file, hasTemplate);
            return reader.Level(document.RootElement, name);
        }
    }

    private sealed class Reader(string file, Func<string, bool> hasTemplate)
    {
        /// <summary>
        /// Builds the exception without throwing it. Callers write the throw themselves, which lets
        /// the compiler see that the path ends there, also inside switch expressions.
        /// </summary>
        private ContentException Fault(string? field, string problem) => new(file, null, null, field, problem);

        public LevelFile Level(JsonElement root, string name)
        {
            // Looking up or enumerating members throws InvalidOperationException on anything but
            // an object, so the kind is checked before Known and Required touch the root.
            if (root.ValueKind != JsonValueKind.Object) throw Fault(null, "a level is a JSON object");
            // Runs before any value is read, so a misspelt optional field is reported instead of
            // silently falling back to its default.
            Known(root, Members, null);
            var grid = Grid(Required(root, "grid", null));
            var legend = Legend(root);
            var level = new LevelFile
            {
                File = file,
                Name = name,
                Grid = grid,
                Legend = legend,
                Waves = Waves(Required(root, "waves", null)),
                Tile = Number(root, "tile", null, LevelFile.DefaultTile, min: 0.5f),
                WallHeight = Number(root, "wallHeight", null, LevelFile.DefaultWallHeight, min: 0.1f),
                DelayActive = Number(root, "delayActive", null, 1f, min: 0f),
                PartsRadius = Number(root, "partsRadius", null, 5f, min: 0f),
                CaptionHeight = Number(root, "captionHeight", null, 2.6f, min: 0f),
            };
            // The grid's size is tested before the per-cell and path checks, whose work grows with
            // the number of cells.
            CheckExtent(level);
            // Has to precede the wave check and Place: both look cells up by symbol and start from
            // the player's cell, and this is where unknown symbols and a missing player are
            // refused.
            CheckCells(level);
            CheckWaves(level);
            // Reached only by a level that passed the checks above. It throws too, when a
            // designer's prop cuts off part of the floor.
            LevelProps.Place(level);
            return level;
        }

        // The navigation surface and the built walls grow with the level's area, so a level
        // far larger than any designed one is refused before anything is built for it.
        private void CheckExtent(LevelFile level)
        {
            // The longer side counts: 25 rows of 40 cells with a tile of 2 measure 40 × 2 = 80
            // units. Grid has already refused an empty list, so the first row exists.
            float across = Math.Max(level.Grid.Length, level.Grid[0].Length) * level.Tile;
            if (across > LevelFile.MaxExtent)
                throw Fault("tile", $"the level is {across.ToString(CultureInfo.InvariantCulture)} units across ({level.Grid[0].Length}×{level.Grid.Length} cells of {level.Tile.ToString(CultureInfo.InvariantCulture)}); at most {LevelFile.MaxExtent}");
        }

        /// <summary>
        /// Returns a non-empty rectangle of symbols, which is what lets the other code index any
        /// row by the first row's width. A cell is one UTF-16 char, so its column is its index in
        /// the string.
        /// </summary>
        private string[] Grid(JsonElement value)
        {
            // The kind is tested first because GetArrayLength throws on a value that is not an
            // array.
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
                throw Fault("grid", "expected a list of rows, one string per row, top row north");
            if (value.GetArrayLength() > LevelFile.MaxSide)
                throw Fault("grid", $"{value.GetArrayLength()} rows; a level has at most {LevelFile.MaxSide}");
            var rows = new string[value.GetArrayLength()];
            int i = 0;
            foreach (var row in value.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.String) throw Fault($"grid[{i}]", "a row is a string of symbols");
                rows[i] = row.GetString()!;
                if (rows[i].Length == 0) throw Fault($"grid[{i}]", "a row needs at least one cell");
                if (rows[i].Length > LevelFile.MaxSide) throw Fault($"grid[{i}]", $"{rows[i].Length} cells; a row has at most {LevelFile.MaxSide}");
                // Each row is held against the first, whose own comparison is trivially true. The
                // field path counts from zero and the message from one, so the third row is
                // grid[2] and "row 3".
                if (rows[i].Length != rows[0].Length)
                    throw Fault($"grid[{i}]", $"row {i + 1} has {rows[i].Length} cells, row 1 has {rows[0].Length}; every row is as wide as the first");
                i++;
            }
            return rows;
        }

        /// <summary>
        /// Without a legend in the file the defaults stand alone. Each entry is validated, even if
        /// the grid never uses its symbol.
        /// </summary>
        private Dictionary<char, LegendEntry> Legend(JsonElement root)
        {
            // A copy, because the file's entries are written into it and DefaultLegend is shared
            // by all levels.
            var legend = new Dictionary<char, LegendEntry>(DefaultLegend);
            if (!root.TryGetProperty("legend", out var value)) return legend;
            if (value.ValueKind != JsonValueKind.Object) throw Fault("legend", "expected an object of symbols");
            foreach (var entry in value.EnumerateObject())
            {
                string field = $"legend.{entry.Name}";
                // Length counts UTF-16 units, so an emoji stored as a surrogate pair has length 2
                // and is refused; the grid could not hold it in one cell either.
                if (entry.Name.Length != 1) throw Fault(field, "a symbol is one character");
                // Assigning through the indexer lets a file redefine a default such as '#', where
                // Add would throw.
                legend[entry.Name[0]] = Entry(entry.Value, field);
            }
            return legend;
        }

        /// <summary>
        /// A symbol comes in two forms: a plain string for kinds that need no further data, and an
        /// object whose single member names the kind and whose value carries the data.
        /// </summary>
        private LegendEntry Entry(JsonElement value, string field)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                // Matched exactly, case included: "wall" is accepted and "Wall" is refused.
                string kind = value.GetString()!;
                return kind switch
                {
                    "empty" => new(CellKind.Empty),
                    "floor" => new(CellKind.Floor),
                    "wall" => new(CellKind.Wall),
                    "door" => new(CellKind.Door),
                    "player" => new(CellKind.Player),
                    "parts" => new(CellKind.Parts),
                    "caption" => new(CellKind.Caption),
                    _ => throw Fault(field,
                        $"unknown kind \"{kind}\"; a symbol is one of empty, floor, wall, door, player, parts, caption, or an object {{\"pickup\": gun}}, {{\"spawn\": spawner}}, {{\"decoration\": template}}, {{\"prop\": kind}}"),
                };
            }
            if (value.ValueKind != JsonValueKind.Object)
                throw Fault(field, "expected a kind name or an object");
            var members = value.EnumerateObject().ToArray();
            // The one member's name picks the kind, so none leaves nothing to choose and two would
            // be ambiguous.
            if (members.Length != 1)
                throw Fault(field, "an object symbol has exactly one of pickup, spawn, decoration, prop");
            var member = members[0];
            string inner = $"{field}.{member.Name}";
            switch (member.Name)
            {
                case "pickup":
                    return new(CellKind.Pickup, Gun(member.Value, inner, allowNone: false));
                case "spawn":
                    // Only the form of the name is checked here; CheckWaves later pairs it with
                    // the spawner each wave asks for.
                    return new(CellKind.Spawn, Name: Text(member.Value, inner));
                case "decoration":
                    string template = Text(member.Value, inner);
                    // Checked at load, so the fault can name the legend symbol that asked for the
                    // template.
                    if (!hasTemplate(template)) throw Fault(inner, $"missing template \"{template}\"");
                    return new(CellKind.Decoration, Name: template);
                case "prop":
                    return Prop(member.Value, inner);
                default:
                    string near = NameMatch.Closest(member.Name, ObjectSymbols) is { } n ? $" (did you mean {n}?)" : "";
                    throw Fault(field, $"unknown member \"{member.Name}\"{near}; expected pickup, spawn, decoration or prop");
            }
        }

        /// <summary>
        /// Names are the lowercase enum names, compared exactly. The result may be a wall instead
        /// of a prop: {"prop": "banner"} gives a Wall entry that carries the banner, so wall checks
        /// treat it like any other wall.
        /// </summary>
        private LegendEntry Prop(JsonElement value, string field)
        {
            string name = Text(value, field);
            if (!LevelProps.TryParse(name, out var kind))
            {
                var names = Enum.GetValues<PropKind>().Select(LevelProps.Name).ToArray();
                string near = NameMatch.Closest(name, names) is { } n ? $" (did you mean {n}?)" : "";
                throw Fault(field, $"unknown prop \"{name}\"{near}; one of {string.Join(", ", names)}");
            }
            // A banner hangs on its wall; the others stand on the floor and are solid.
            return kind == PropKind.Banner ? new(CellKind.Wall, Prop: kind) : new(CellKind.Prop, Prop: kind);
        }

        /// <summary>
        /// Keeps file order, since the index is how faults refer to a wave. A wave with only
        /// spawner and enemies gets no gun, a spawn radius of 5, activateInTurn false and a delay
        /// of 10.
        /// </summary>
        private List<WavePlan> Waves(JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
                throw Fault("waves", "expected a list of at least one wave");
            var waves = new List<WavePlan>();
            int i = 0;
            foreach (var wave in value.EnumerateArray())
            {
                string field = $"waves[{i}]";
                if (wave.ValueKind != JsonValueKind.Object) throw Fault(field, "a wave is an object");
                Known(wave, WaveMembers, field);
                // Looked up by hand instead of through Required so the message can give the wave's
                // number, counted from one.
                if (!wave.TryGetProperty("spawner", out var spawner))
                    throw Fault(field, $"wave {i + 1} names no spawner");
                waves.Add(new WavePlan(
                    Text(spawner, $"{field}.spawner"),
                    Enemies(Required(wave, "enemies", field), $"{field}.enemies"),
                    wave.TryGetProperty("gun", out var gun) ? Gun(gun, $"{field}.gun", allowNone: true) : TypeGun.None,
                    Number(wave, "radiusSpawn", field, 5f, min: 0f),
                    Bool(wave, "activateInTurn", field),
                    Number(wave, "delayActiveNewTypeBots", field, 10f, min: 0f)));
                i++;
            }
            return waves;
        }

        /// <summary>
        /// Field is the path of the list itself, so nested faults read like
        /// waves[0].enemies[1].count. A count of 0 is allowed, but a batch is at least 1 and
        /// defaults to 1.
        /// </summary>
        private List<WaveEnemies> Enemies(JsonElement value, string field)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
                throw Fault(field, "expected a list of at least one kind of enemy");
            var kinds = new List<WaveEnemies>();
            int i = 0;
            foreach (var kind in value.EnumerateArray())
            {
                string at = $"{field}[{i}]";
                if (kind.ValueKind != JsonValueKind.Object) throw Fault(at, "a kind of enemy is an object");
                Known(kind, EnemyMembers, at);
                string template = Text(Required(kind, "template", at), $"{at}.template");
                if (!hasTemplate(template)) throw Fault($"{at}.template", $"missing template \"{template}\"");
                int count = Whole(Required(kind, "count", at), $"{at}.count", min: 0);
                int batch = kind.TryGetProperty("batch", out var b) ? Whole(b, $"{at}.batch", min: 1) : 1;
                kinds.Add(new WaveEnemies(template, count, batch, Number(kind, "pause", at, 1f, min: 0f)));
                i++;
            }
            return kinds;
        }

        /// <summary>
        /// Proves what needs neighbouring cells or a count over the grid: symbols are known, there
        /// is exactly one player start and at most one parts centre, and doors and banners have the
        /// walls or floor they need.
        /// </summary>
        private void CheckCells(LevelFile level)
        {
            int players = 0;
            foreach (var cell in level.Cells())
            {
                char symbol = level.Grid[cell.Row][cell.Column];
                if (!level.Legend.TryGetValue(symbol, out var entry))
                    throw Fault("grid", $"{cell} '{symbol}': unknown legend symbol");
                switch (entry.Kind)
                {
                    case CellKind.Player:
                        players++;
                        if (players > 1) throw Fault("grid", $"{cell}: a second player start; a level has one");
                        break;
                    // The guard matches only a banner without floor on any of its four sides;
                    // diagonal floor does not count. Other walls match no case and pass.
                    case CellKind.Wall when entry.Prop == PropKind.Banner && !LevelProps.FacesFloor(level, cell):
                        throw Fault("grid", $"{cell}: a banner hangs on a wall that faces the floor; this one has no floor beside it");
                    case CellKind.Door:
                        bool row = level.DoorSpansRow(cell);
                        // A door needs walls on both sides along one axis; a wall above and none
                        // below does not count. Either axis will do.
                        bool column = level.IsWall(cell.Row - 1, cell.Column) && level.IsWall(cell.Row + 1, cell.Column);
                        if (!row && !column)
                            throw Fault("grid", $"{cell}: a door stands between two walls, left and right of it or above and below it");
                        break;
                }
            }
            if (players == 0) throw Fault("grid", "no player start; mark one cell with a player symbol ('P')");
            // The parts centre is optional, unlike the player. Skipping one leaves nothing for
            // zero or one centre, and the cast to Cell? makes that come out as null.
            if (level.CellsOf(CellKind.Parts).Skip(1).Select(c => (Cell?)c).FirstOrDefault() is { } second)
                throw Fault("grid", $"{second}: a second parts centre; a level has one");
        }

        /// <summary>
        /// Needs CheckCells to have run, because distances are measured from the player start.
        /// </summary>
        private void CheckWaves(LevelFile level)
        {
            var start = level.Centre(level.PlayerStart);
            for (int i = 0; i < level.Waves.Count; i++)
            {
                var wave = level.Waves[i];
                var points = level.SpawnPoints(wave.Spawner).ToArray();
                string field = $"waves[{i}].spawner";
                // Must come before the distance test below, since All is true for an empty list
                // and would report the wrong problem.
                if (points.Length == 0)
                {
                    // Separates two mistakes with different cures: a symbol defined for the
                    // spawner but never drawn in the grid, and no such symbol in the legend.
                    bool named = level.Legend.Values.Any(e => e.Kind == CellKind.Spawn && e.Name == wave.Spawner);
                    throw Fault(field, named
                        ? $"wave {i + 1}: spawner \"{wave.Spawner}\" has no points in the grid"
                        : $"wave {i + 1}: no legend symbol spawns for \"{wave.Spawner}\"");
                }
                // One point farther away than the clearance is enough to accept the wave; a point
                // exactly at the limit counts as too close. Distances run between cell centres.
                if (points.All(p => System.Numerics.Vector3.Distance(level.Centre(p), start) <= LevelFile.SpawnClearance))
                    throw Fault(field,
                        $"wave {i + 1}: every point of spawner \"{wave.Spawner}\" is within {LevelFile.SpawnClearance} units of the player start; enemies would come out on top of the player");
            }
        }

        /// <summary>
        /// The owner must already be known to be an object. A member written as null counts as
        /// present and is left to the caller's kind check. A null path means the root, so the field
        /// is named without a prefix.
        /// </summary>
        private JsonElement Required(JsonElement owner, string member, string? at)
        {
            if (owner.TryGetProperty(member, out var value)) return value;
            throw Fault(at == null ? member : $"{at}.{member}", "missing");
        }

        /// <summary>
        /// Stops at the first name not in the list. The legend's own members are not passed through
        /// here, since their names are free symbols.
        /// </summary>
        private void Known(JsonElement owner, string[] members, string? at)
        {
            foreach (var member in owner.EnumerateObject())
            {
                if (members.Contains(member.Name)) continue;
                string near = NameMatch.Closest(member.Name, members) is { } n ? $" (did you mean {n}?)" : "";
                throw Fault(at == null ? member.Name : $"{at}.{member.Name}", $"unknown member{near}");
            }
        }

        /// <summary>
        /// Blank text is refused, but the rest is returned untrimmed, so surrounding spaces count
        /// when the name is matched later.
        /// </summary>
        private string Text(JsonElement value, string field)
        {
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
                throw Fault(field, "expected a name");
            return value.GetString()!;
        }

        private TypeGun Gun(JsonElement value, string field, bool allowNone)
        {
            string text = Text(value, field);
            // Enum.TryParse also accepts numbers, so "3" could pass as whichever gun has that
            // value; the digit test keeps files to names. Reading text[0] cannot fail because Text
            // refuses an empty string.
            if (!Enum.TryParse<TypeGun>(text, ignoreCase: false, out var gun) || !Enum.IsDefined(gun) || char.IsDigit(text[0]))
                throw Fault(field, $"unknown gun \"{text}\"; one of {string.Join(", ", Enum.GetNames<TypeGun>().Skip(1))}");
            // A wave may write None, the same as leaving gun out; a pickup may not.
            if (gun == TypeGun.None && !allowNone) throw Fault(field, "a pickup gives a gun; None gives nothing");
            return gun;
        }

        /// <summary>
        /// A missing member returns the fallback without a range check, so a default has to be
        /// valid by itself.
        /// </summary>
        private float Number(JsonElement owner, string member, string? at, float fallback, float min)
        {
            if (!owner.TryGetProperty(member, out var value)) return fallback;
            string field = at == null ? member : $"{at}.{member}";
            // TryGetDouble throws on a value that is not a number, so the kind goes first. A
            // literal such as 1e999 can parse to infinity, which the last test catches.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
                throw Fault(field, $"expected a number, got {value.GetRawText()}");
            // Compared as a double, before the narrowing to float below.
            if (number < min || number > 1e6)
                throw Fault(field, $"{number.ToString(CultureInfo.InvariantCulture)} is out of range; at least {min.ToString(CultureInfo.InvariantCulture)}");
            return (float)number;
        }

        /// <summary>
        /// TryGetInt32 fails on fractions and on values beyond int, so 2.5 is reported as not
        /// whole, while 20000 gets past it and fails the upper limit of 10,000.
        /// </summary>
        private int Whole(JsonElement value, string field, int min)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
                throw Fault(field, $"expected a whole number, got {value.GetRawText()}");
            if (number < min || number > 10_000) throw Fault(field, $"{number} is out of range; at least {min}");
            return number;
        }

        /// <summary>
        /// Missing means false. Only the JSON literals count: "true" in quotes or 1 is refused.
        /// </summary>
        private bool Bool(JsonElement owner, string member, string at)
        {
            if (!owner.TryGetProperty(member, out var value)) return false;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault($"{at}.{member}", $"expected true or false, got {value.GetRawText()}"),
            };
        }
    }
}
