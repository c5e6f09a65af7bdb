using System.Numerics;
using System.Text.Json.Nodes;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The floor: grout slabs under each run of floor, a tile per cell in one of a few close
/// stone shades, cracks and grates scattered by the cell's hash, and a dark strip along every
/// wall's foot. Each floor cell without a prop is also a labyrinth piece.
/// </summary>
internal static class LevelFloor
{
    /// <summary>Gap between floor tiles, as a share of a tile: the grout that makes the grid readable.</summary>
    private const float TileGap = 0.05f;

    private const float StripWidth = 0.34f;

    private static readonly string[] Shades = ["floor", "floor_alt", "floor_mid"];

    public static JsonObject Build(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        foreach (var (top, left, rows, columns) in LevelBuilder.Rectangles(level, c => level[c].IsFloor))
            children.Add(Obj($"Base{++n}", Middle(level, top, left, rows, columns),
                Renderer("Plane", new Vector3(columns * level.Tile, 1f, rows * level.Tile), "floor_grout", shadows: false)));
        float size = level.Tile * (1f - TileGap);
        int decals = 0;
        foreach (var cell in level.Cells())
        {
            if (!level[cell].IsFloor) continue;
            string shade = Shades[CellHash.Of(level.Name, cell, 10) % Shades.Length];
            var tile = Obj($"Tile{cell.Row + 1}_{cell.Column + 1}", level.Centre(cell) + new Vector3(0f, 0.01f, 0f),
                Renderer("Plane", new Vector3(size, 1f, size), shade, shadows: false));
            if (level.IsPiece(cell))
                ((JsonArray)tile["components"]!).Add(new JsonObject { ["type"] = "LabyrinthPart" });
            children.Add(tile);
            if (level[cell].Kind == CellKind.Floor && level.IsPiece(cell) && Decal(level, cell, ++decals) is { } decal)
                children.Add(decal);
        }
        foreach (var strip in FootStrips(level)) children.Add(strip);
        return Group("Floor", children);
    }

    /// <summary>About one cell in twelve gets a crack, and one in seventy a grate.</summary>
    private static JsonObject? Decal(LevelFile level, Cell cell, int n)
    {
        uint pick = CellHash.Of(level.Name, cell, 11) % 70;
        if (pick > 5) return null;
        float yaw = CellHash.Unit(level.Name, cell, 12) * 180f;
        var shift = new Vector3(CellHash.Unit(level.Name, cell, 13) - 0.5f, 0f, CellHash.Unit(level.Name, cell, 14) - 0.5f) * level.Tile * 0.4f;
        var at = level.Centre(cell) + shift + new Vector3(0f, 0.018f, 0f);
        if (pick < 5)
            return Child(Turned(Obj($"Crack{n}", at, Renderer("Box", new Vector3(0.9f, 0.012f, 0.06f), "floor_decal", shadows: false)), yaw),
                Turned(Obj("Branch", new Vector3(0.5f, 0f, 0.12f), Renderer("Box", new Vector3(0.42f, 0.012f, 0.05f), "floor_decal", shadows: false)), -35f));
        // A grate: a dark square and the light bars across it, square to the tile.
        var grate = Obj($"Grate{n}", level.Centre(cell) + new Vector3(0f, 0.016f, 0f),
            Renderer("Box", new Vector3(0.84f, 0.01f, 0.84f), "wall_trim", shadows: false));
        return Child(grate, [.. new[] { -0.27f, -0.09f, 0.09f, 0.27f }.Select((x, i) =>
            Obj($"Bar{i + 1}", new Vector3(x, 0.004f, 0f), Renderer("Box", new Vector3(0.08f, 0.012f, 0.84f), "floor_decal", shadows: false)))]);
    }

    /// <summary>
    /// Strips of darkened floor along the foot of every wall, one per straight run of floor
    /// cells that has the wall on the same side: the light that a wall's foot keeps off.
    /// </summary>
    private static IEnumerable<JsonObject> FootStrips(LevelFile level)
    {
        int n = 0;
        float half = level.Tile * 0.5f;
        float inset = half - StripWidth * 0.5f;
        (int dr, int dc, Vector3 toward)[] sides = [(-1, 0, Vector3.UnitZ), (1, 0, -Vector3.UnitZ), (0, -1, -Vector3.UnitX), (0, 1, Vector3.UnitX)];
        foreach (var (dr, dc, toward) in sides)
        {
            bool alongRow = dr != 0;
            int lines = alongRow ? level.Rows : level.Columns;
            int length = alongRow ? level.Columns : level.Rows;
            for (int line = 0; line < lines; line++)
            {
                int i = 0;
                while (i < length)
                {
                    if (!FootAt(level, alongRow ? new Cell(line, i) : new Cell(i, line), dr, dc))
                    {
                        i++;
                        continue;
                    }
                    int end = i;
                    while (end + 1 < length && FootAt(level, alongRow ? new Cell(line, end + 1) : new Cell(end + 1, line), dr, dc)) end++;
                    var first = level.Centre(alongRow ? new Cell(line, i) : new Cell(i, line));
                    var last = level.Centre(alongRow ? new Cell(line, end) : new Cell(end, line));
                    float run = (end - i + 1) * level.Tile;
                    var size = alongRow ? new Vector3(run, 0.008f, StripWidth) : new Vector3(StripWidth, 0.008f, run);
                    yield return Obj($"Foot{++n}", (first + last) * 0.5f + toward * inset + new Vector3(0f, 0.014f, 0f),
                        Renderer("Box", size, "wall_contact", shadows: false));
                    i = end + 1;
                }
            }
        }
    }

    private static bool FootAt(LevelFile level, Cell cell, int dr, int dc) =>
        level[cell].IsFloor && level.IsWall(cell.Row + dr, cell.Column + dc);
}
