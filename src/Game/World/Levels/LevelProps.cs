using System.Numerics;
using Gunwright.Engine.Content;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// Decides where a level's props stand: the designer's from the legend, refused when one
/// would cut a path, and a few of the builder's own in corners and dead ends, skipped
/// where they would. A path the level needs is any way between two floor cells, with the
/// doors shut (the player must reach a pickup before the fight) and open (every spawn point
/// and piece once it starts). The builder's choices come from a hash of the level's name
/// and the cell, so the same file always builds the same level and no game random is drawn.
/// </summary>
public static class LevelProps
{
    /// <summary>About one builder's prop per this many floor cells, at most.</summary>
    private const int FloorCellsPerProp = 22;

    private static readonly (int Row, int Column)[] Sides = [(-1, 0), (0, 1), (1, 0), (0, -1)];

    /// <summary>Fills <see cref="LevelFile.FloorProps"/> and <see cref="LevelFile.Banners"/>.</summary>
    public static void Place(LevelFile level)
    {
        var props = new Dictionary<Cell, PropKind>();
        var paths = new PathGuard(level);
        foreach (var cell in level.CellsOf(CellKind.Prop))
        {
            if (!paths.TryBlock(cell, out var cut))
                throw new ContentException(level.File, null, null, "grid",
                    $"{cell}: a {Name(level[cell].Prop!.Value)} here would cut {cut} off from the rest of the level; leave a way round it");
            props[cell] = level[cell].Prop!.Value;
        }
        int budget = Math.Max(1, level.Cells().Count(c => level[c].IsFloor) / FloorCellsPerProp);
        foreach (var cell in BuilderCandidates(level, props))
        {
            if (budget == 0) break;
            if (!paths.TryBlock(cell, out _)) continue;
            uint hash = CellHash.Of(level.Name, cell, 1);
            props[cell] = Walls(level, cell) == 3 || hash % 3 == 0 ? PropKind.Lamp : hash % 3 == 1 ? PropKind.Crate : PropKind.Barrel;
            budget--;
        }
        level.FloorProps = props;
        level.Banners = Banners(level);
    }

    public static string Name(PropKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kinds by the names a legend writes.</summary>
    public static bool TryParse(string name, out PropKind kind)
    {
        foreach (var k in Enum.GetValues<PropKind>())
            if (Name(k) == name)
            {
                kind = k;
                return true;
            }
        kind = default;
        return false;
    }

    /// <summary>Where the builder would put a prop in a level without any, before the paths are checked.</summary>
    internal static IEnumerable<Cell> Candidates(LevelFile level) => BuilderCandidates(level, []);

    /// <summary>
    /// Plain floor cells in a corner or at a dead end, picked by the cell's hash, clear of
    /// doorways, pickups, spawn points and their scatter, the player start, the parts ring
    /// and one another.
    /// </summary>
    private static IEnumerable<Cell> BuilderCandidates(LevelFile level, Dictionary<Cell, PropKind> props)
    {
        var spawns = level.Waves
            .SelectMany(w => level.SpawnPoints(w.Spawner).Select(p => (Centre: level.Centre(p), Reach: w.RadiusSpawn + level.Tile)))
            .ToList();
        var ring = level.PartsCentre;
        foreach (var cell in level.Cells())
        {
            if (level[cell].Kind != CellKind.Floor) continue;
            int walls = Walls(level, cell);
            bool corner = walls == 2 && !(IsWall(level, cell, 0) && IsWall(level, cell, 2)) && !(IsWall(level, cell, 1) && IsWall(level, cell, 3));
            if (!corner && walls != 3) continue;
            if (walls != 3 && CellHash.Of(level.Name, cell, 0) % 2 != 0) continue;
            if (Crowded(level, cell, props)) continue;
            var at = level.Centre(cell);
            float d = Vector3.Distance(at, ring);
            if (d > level.PartsRadius - level.Tile && d < level.PartsRadius + 1f + level.Tile) continue;
            if (spawns.Any(s => Vector3.Distance(s.Centre, at) <= s.Reach)) continue;
            yield return cell;
        }
    }

    // Anything but plain floor and walls next to the cell (a door, a pickup, another prop) keeps it clear.
    private static bool Crowded(LevelFile level, Cell cell, Dictionary<Cell, PropKind> props)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                var near = new Cell(cell.Row + dr, cell.Column + dc);
                if (!level.InGrid(near.Row, near.Column)) continue;
                if (props.ContainsKey(near)) return true;
                if (level[near].Kind is not (CellKind.Floor or CellKind.Wall or CellKind.Empty)) return true;
            }
        return false;
    }

    private static int Walls(LevelFile level, Cell cell) => Enumerable.Range(0, 4).Count(i => IsWall(level, cell, i));

    private static bool IsWall(LevelFile level, Cell cell, int side) =>
        level.IsWall(cell.Row + Sides[side].Row, cell.Column + Sides[side].Column);

    /// <summary>The designer's banners, and the builder's on a few walls that face the floor.</summary>
    private static HashSet<Cell> Banners(LevelFile level)
    {
        var banners = new HashSet<Cell>();
        foreach (var cell in level.Cells())
        {
            var entry = level[cell];
            if (entry.Kind != CellKind.Wall) continue;
            if (entry.Prop == PropKind.Banner) banners.Add(cell);
            else if (FacesFloor(level, cell) && CellHash.Of(level.Name, cell, 2) % 17 == 0) banners.Add(cell);
        }
        return banners;
    }

    public static bool FacesFloor(LevelFile level, Cell cell) =>
        Sides.Any(s => level.InGrid(cell.Row + s.Row, cell.Column + s.Column) && level[new Cell(cell.Row + s.Row, cell.Column + s.Column)].IsFloor);

    /// <summary>
    /// Whether blocking one more cell leaves every other walkable cell reachable from the
    /// player start, with the doors shut and with them open.
    /// </summary>
    private sealed class PathGuard(LevelFile level)
    {
        private readonly HashSet<Cell> blocked = [];

        public bool TryBlock(Cell cell, out Cell cut)
        {
            blocked.Add(cell);
            foreach (bool doorsOpen in new[] { false, true })
            {
                var missed = FirstUnreached(doorsOpen, without: cell);
                if (missed is { } m)
                {
                    blocked.Remove(cell);
                    cut = m;
                    return false;
                }
            }
            cut = default;
            return true;
        }

        // A cell walkable before the block that the flood from the start no longer reaches.
        private Cell? FirstUnreached(bool doorsOpen, Cell without)
        {
            var before = Flood(doorsOpen, skip: without, withBlock: false);
            var after = Flood(doorsOpen, skip: without, withBlock: true);
            foreach (var c in level.Cells())
                if (c != without && before.Contains(c) && !after.Contains(c)) return c;
            return null;
        }

        private HashSet<Cell> Flood(bool doorsOpen, Cell skip, bool withBlock)
        {
            var seen = new HashSet<Cell> { level.PlayerStart };
            var queue = new Queue<Cell>(seen);
            while (queue.TryDequeue(out var c))
                foreach (var (dr, dc) in Sides)
                {
                    var n = new Cell(c.Row + dr, c.Column + dc);
                    if (!level.InGrid(n.Row, n.Column) || seen.Contains(n)) continue;
                    var kind = level[n].Kind;
                    bool open = level[n].IsFloor || (doorsOpen && kind == CellKind.Door);
                    if (!open) continue;
                    if (blocked.Contains(n) && (withBlock || n != skip)) continue;
                    seen.Add(n);
                    queue.Enqueue(n);
                }
            return seen;
        }
    }
}

/// <summary>A stable hash of a level and a cell: the builder's looks, the same on every machine and every run.</summary>
internal static class CellHash
{
    public static uint Of(string level, Cell cell, int salt)
    {
        uint h = 2166136261;
        foreach (char ch in level) h = (h ^ ch) * 16777619;
        h = (h ^ (uint)cell.Row) * 16777619;
        h = (h ^ (uint)cell.Column) * 16777619;
        h = (h ^ (uint)salt) * 16777619;
        // A final mix so neighbouring cells differ in every bit, not only the low ones.
        h ^= h >> 16;
        h *= 0x7FEB352D;
        h ^= h >> 15;
        h *= 0x846CA68B;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A number in 0..1 from the hash.</summary>
    public static float Unit(string level, Cell cell, int salt) => (Of(level, cell, salt) & 0xFFFFFF) / (float)0x1000000;
}
