using System.Numerics;
using Gunwright.Game.Core;

namespace Gunwright.Game.World.Levels;

/// <summary>What a cell of a level's grid holds.</summary>
public enum CellKind
{
    /// <summary>Outside the labyrinth: nothing is built there.</summary>
    Empty,
    Floor,
    Wall,
    Door,
    Player,
    /// <summary>The centre of the ring the waves' gun parts are laid out on.</summary>
    Parts,
    /// <summary>Where the "Choose Weapon" caption stands.</summary>
    Caption,
    Pickup,
    Spawn,
    Decoration,
    /// <summary>A solid prop standing on the floor: walkers and bullets go round it.</summary>
    Prop,
}

/// <summary>The props a level can hold; a banner hangs on a wall, the others stand on the floor.</summary>
public enum PropKind
{
    Crate,
    Barrel,
    Lamp,
    Banner,
}

/// <summary>One legend entry: the kind of cell a symbol draws, with what that kind needs.</summary>
public sealed record LegendEntry(CellKind Kind, TypeGun Gun = TypeGun.None, string? Name = null, PropKind? Prop = null)
{
    /// <summary>Everything but walls, doors and the outside has a floor tile.</summary>
    public bool IsFloor => Kind is not (CellKind.Empty or CellKind.Wall or CellKind.Door);
}

/// <summary>One kind of enemy of a wave: which template, how many, in batches of how many, with what pause.</summary>
public sealed record WaveEnemies(string Template, int Count, int Batch, float Pause);

/// <summary>One wave: the spawner whose points it comes from, its kinds and the gun whose parts come with it.</summary>
public sealed record WavePlan(
    string Spawner,
    IReadOnlyList<WaveEnemies> Enemies,
    TypeGun Gun,
    float RadiusSpawn,
    bool ActivateInTurn,
    float DelayActiveNewTypeBots);

/// <summary>A grid cell by row (top row 0, the north side) and column (left column 0, the west side).</summary>
public readonly record struct Cell(int Row, int Column)
{
    public override string ToString() => $"cell (row {Row + 1}, column {Column + 1})";
}

/// <summary>
/// A level as its designer wrote it, read and checked: the grid with its legend, the
/// waves, and the level's timing. <see cref="LevelReader"/> makes it, <see cref="LevelBuilder"/>
/// turns it into the level's template.
/// </summary>
public sealed class LevelFile
{
    public const float DefaultTile = 2f;

    /// <summary>Rows or cells in a row: the designed levels have about 30.</summary>
    public const int MaxSide = 128;

    /// <summary>Units across the level's longer side (cells × tile): the designed levels are about 60.</summary>
    public const float MaxExtent = 256f;

    public const float DefaultWallHeight = 1.6f;

    /// <summary>Spawn points no nearer to the player start than this can be used when a batch comes out.</summary>
    public const float SpawnClearance = 10f;

    public required string File { get; init; }

    /// <summary>The template the level becomes: the file's name without its extension.</summary>
    public required string Name { get; init; }

    public required string[] Grid { get; init; }

    public required IReadOnlyDictionary<char, LegendEntry> Legend { get; init; }

    public required IReadOnlyList<WavePlan> Waves { get; init; }

    /// <summary>Metres per grid cell.</summary>
    public float Tile { get; init; } = DefaultTile;

    public float WallHeight { get; init; } = DefaultWallHeight;

    /// <summary>Seconds from a wave's announcement to its enemies.</summary>
    public float DelayActive { get; init; } = 1f;

    /// <summary>Inner radius of the ring the gun parts are laid out on, around the parts centre.</summary>
    public float PartsRadius { get; init; } = 5f;

    public float CaptionHeight { get; init; } = 2.6f;

    /// <summary>
    /// Every solid prop on the floor, the designer's and the builder's, by cell; worked out
    /// once the file is checked (<see cref="LevelProps"/>). A prop's cell is no labyrinth piece.
    /// </summary>
    public IReadOnlyDictionary<Cell, PropKind> FloorProps { get; internal set; } = new Dictionary<Cell, PropKind>();

    /// <summary>Walls with a banner hung on their faces that look onto the floor.</summary>
    public IReadOnlyCollection<Cell> Banners { get; internal set; } = [];

    public int Rows => Grid.Length;

    public int Columns => Grid[0].Length;

    public LegendEntry this[Cell cell] => Legend[Grid[cell.Row][cell.Column]];

    /// <summary>The cell's centre on the ground: the grid is centred on the level's origin, north is +z.</summary>
    public Vector3 Centre(Cell cell) => new(
        (cell.Column - (Columns - 1) * 0.5f) * Tile,
        0f,
        ((Rows - 1) * 0.5f - cell.Row) * Tile);

    public IEnumerable<Cell> Cells()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                yield return new Cell(r, c);
    }

    public IEnumerable<Cell> CellsOf(CellKind kind) => Cells().Where(c => this[c].Kind == kind);

    /// <summary>The first cell of a kind in reading order; none when the grid has none.</summary>
    public Cell? FirstOf(CellKind kind) => CellsOf(kind).Select(c => (Cell?)c).FirstOrDefault();

    public bool IsWall(int row, int column) =>
        InGrid(row, column) && this[new Cell(row, column)].Kind == CellKind.Wall;

    public Cell PlayerStart => CellsOf(CellKind.Player).First();

    /// <summary>The parts centre: its own cell, or the player start when the level names none.</summary>
    public Vector3 PartsCentre =>
        Centre(FirstOf(CellKind.Parts) ?? PlayerStart);

    /// <summary>The spawn points of a spawner, in reading order.</summary>
    public IEnumerable<Cell> SpawnPoints(string spawner) =>
        CellsOf(CellKind.Spawn).Where(c => this[c].Name == spawner);

    /// <summary>The most points any of the waves' spawners has: what one batch's warning can show at once.</summary>
    public int MostSpawnPoints()
    {
        int most = 0;
        foreach (var wave in Waves) most = Math.Max(most, SpawnPoints(wave.Spawner).Count());
        return most;
    }

    /// <summary>A floor cell nothing stands on: walkable, and a place the gun parts may be laid.</summary>
    public bool IsPiece(Cell cell) => this[cell].IsFloor && !FloorProps.ContainsKey(cell);

    /// <summary>Where the labyrinth pieces stand: the centre of every floor cell without a prop.</summary>
    public IEnumerable<Vector3> PieceCentres() => Cells().Where(IsPiece).Select(Centre);

    public bool InGrid(int row, int column) => row >= 0 && row < Rows && column >= 0 && column < Columns;

    /// <summary>How many pieces lie strictly inside the parts ring.</summary>
    public int PiecesInRing()
    {
        var centre = PartsCentre;
        return PieceCentres().Count(p =>
        {
            float d = Vector3.Distance(centre, p);
            return d > PartsRadius && d < PartsRadius + 1f;
        });
    }

    /// <summary>A door's leaves span the gap between the walls left and right of it (true) or above and below it (false).</summary>
    public bool DoorSpansRow(Cell cell) => IsWall(cell.Row, cell.Column - 1) && IsWall(cell.Row, cell.Column + 1);
}
