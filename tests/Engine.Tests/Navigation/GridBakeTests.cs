/*
 * Checks NavigationGrid by itself, with no simulation: clearance, walkability, the nearest
 * walkable cell, position sampling and refused arguments. Drawings give answers worked out by
 * hand, while seeded random grids are compared with exhaustive scans built on BruteClearance and
 * CellDistance. CellDistance counts in cells and the grid's clearance is in world units, so
 * BruteClearance converts between them. The fixed seeds make a failing grid come up again on the
 * next run.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

/// <summary>
/// Clearance runs from a cell's centre to the nearest blocked centre, less half a cell. With cells
/// of 0.25, the second cell from the edge is 2 cells from the blocked outside: 0.5 - 0.125 = 0.375,
/// which still passes a radius of 0.375. Beside a pillar, a diagonal neighbour has 0.354 - 0.125 =
/// 0.229 and passes 0.2, while a straight neighbour has 0.125 and fails.
/// </summary>
public class GridBakeTests
{
    // '#' blocked, 'o' expected walkable, '.' free but too close to something blocked
    // (the world outside the drawing counts as blocked). Cells are a quarter unit.
    public static TheoryData<string, float, string[]> Drawings => new()
    {
        { "a single row keeps every free cell at radius 0", 0f, ["oooooo"] },
        { "open square, radius 0.375: two cells in from the edge", 0.375f,
            [".....", ".ooo.", ".ooo.", ".ooo.", "....."] },
        { "a pillar in the middle leaves only the far diagonals at 0.2", 0.2f,
            [".....", ".o.o.", "..#..", ".o.o.", "....."] },
        { "the same pillar at 0.375 leaves nothing", 0.375f,
            [".....", ".....", "..#..", ".....", "....."] },
        { "a corridor of six free cells holds a radius of half a unit in its middle two", 0.5f,
            ["#......#", "#......#", "#..oo..#", "#..oo..#", "#..oo..#", "#..oo..#", "#..oo..#", "#......#", "#......#"] },
        { "a doorway too narrow for the radius parts two rooms", 0.5f,
            ["..........", "..........", "..oooooo..", "..oooooo..", "..........", "..........", "####..####",
             "..........", "..........", "..oooooo..", "..oooooo..", "..........", ".........."] },
        { "walkable exactly at the boundary value 3 cells - half a cell", 0.625f,
            ["#.......#", "#.......#", "#..ooo..#", "#..ooo..#", "#..ooo..#", "#.......#", "#.......#"] },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void WalkableCellsAreTheFreeCellsWithEnoughClearance(string because, float radius, string[] drawing)
    {
        var grid = FromArt(drawing, radius, out var expected);
        // Only 'o' sets an expected flag, so a '.' or '#' that turns out walkable fails as surely
        // as an 'o' that does not.
        for (int i = 0; i < grid.CellCount; i++)
            Assert.True(expected[i] == grid.IsWalkable(i),
                $"{because}: cell ({grid.CellX(i)}, {grid.CellZ(i)}) walkable {grid.IsWalkable(i)}, clearance {grid.Clearance(i)}");
    }

    [Theory]
    [InlineData(1, 0.0f, 0.3)]
    [InlineData(2, 0.125f, 0.2)]
    [InlineData(3, 0.3f, 0.1)]
    [InlineData(4, 0.5f, 0.05)]
    [InlineData(5, 0.7f, 0.02)]
    public void ClearanceIsTheDistanceToTheNearestBlockedCellAndDecidesWalkability(int seed, float radius, double blockedShare)
    {
        var random = new Random(seed);
        for (int round = 0; round < 20; round++)
        {
            // Next leaves out its upper bound, so sides run from 1 to 23 cells and include strips
            // one cell wide.
            var grid = RandomGrid(random, random.Next(1, 24), random.Next(1, 24), blockedShare, radius);
            for (int i = 0; i < grid.CellCount; i++)
            {
                double expected = BruteClearance(grid, i);
                Assert.Equal(expected, grid.Clearance(i), 4);
                // Compares the grid's own clearance with the radius, so rounding in the
                // brute-force value cannot flip a cell lying right at the limit. The blocked test
                // matters at radius 0, where a blocked cell's clearance of 0 would otherwise pass.
                Assert.Equal(grid.Clearance(i) >= radius && !grid.IsBlocked(i), grid.IsWalkable(i));
            }
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void NearestWalkableCellIsAsCloseAsAnyWalkableCell(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 20; round++)
        {
            // At radius 0.3 a cell needs blocked centres at least 2 cells away (0.375), so a grid
            // under 3 cells wide or deep has no walkable cell and exercises the -1 answer.
            var grid = RandomGrid(random, random.Next(1, 30), random.Next(1, 30), 0.15, 0.3f);
            for (int i = 0; i < grid.CellCount; i++)
            {
                int nearest = grid.NearestWalkableCell(i);
                double best = double.PositiveInfinity;
                for (int j = 0; j < grid.CellCount; j++)
                    if (grid.IsWalkable(j)) best = Math.Min(best, CellDistance(grid, i, j));
                if (double.IsPositiveInfinity(best))
                {
                    Assert.Equal(-1, nearest);
                    continue;
                }
                Assert.True(grid.IsWalkable(nearest));
                // Compares distances, not indices, since several cells may be equally near. For a
                // walkable cell the best distance is 0, so the answer must be the cell itself.
                Assert.Equal(best, CellDistance(grid, i, nearest), 5);
            }
        }
    }

    [Fact]
    public void SamplePositionFindsTheNearestWalkablePointWithinReach()
    {
        // A free cell beside a wall has a clearance of 0.25 - 0.125 = 0.125, so all nine free
        // cells are walkable and cover 0.25 to 1 on both axes.
        var grid = FromArt(["#####", "#...#", "#...#", "#...#", "#####"], 0.125f);
        var inside = new Vector2(0.6f, 0.7f);
        // A point already on a walkable cell comes back unchanged, even with no reach.
        Assert.True(grid.SamplePosition(inside, 0f, out var same));
        Assert.Equal(inside, same);

        // The nearest walkable point is straight across at x = 0.25. Two decimals leave room for a
        // result set slightly inside the cell, while the other coordinate must hardly change.
        var inWall = new Vector2(0.1f, 0.6f);
        Assert.True(grid.SamplePosition(inWall, 1f, out var hit));
        Assert.True(grid.IsWalkable(hit));
        Assert.Equal(0.25f, hit.X, 2);
        Assert.Equal(0.6f, hit.Y, 4);

        // The walkable area begins 5.25 units away, beyond a reach of 1 but within 6.
        var farOutside = new Vector2(-5f, 0.6f);
        Assert.False(grid.SamplePosition(farOutside, 1f, out _));
        Assert.True(grid.SamplePosition(farOutside, 6f, out var fromOutside));
        Assert.True(grid.IsWalkable(fromOutside));
    }

    [Fact]
    public void BadGridArgumentsAreRefusedWithTheReason()
    {
        // Assert.Throws wants the exact exception type, so a wrong flag count (ArgumentException)
        // is told apart from a value out of range.
        var ok = new bool[4];
        Assert.Contains("cell", Assert.Throws<ArgumentOutOfRangeException>(() =>
            new NavigationGrid(0, 4, Cell, Vector2.Zero, ok, 0f)).Message);
        Assert.Contains("cell size", Assert.Throws<ArgumentOutOfRangeException>(() =>
            new NavigationGrid(2, 2, 0f, Vector2.Zero, ok, 0f)).Message);
        Assert.Contains("radius", Assert.Throws<ArgumentOutOfRangeException>(() =>
            new NavigationGrid(2, 2, Cell, Vector2.Zero, ok, -1f)).Message);
        Assert.Contains("blocked flags", Assert.Throws<ArgumentException>(() =>
            new NavigationGrid(3, 2, Cell, Vector2.Zero, ok, 0f)).Message);
        // 4096 x 4096 cells with four flags breaks two rules; the expected message requires the
        // size limit to be checked before the flag count.
        Assert.Contains("may hold", Assert.Throws<ArgumentOutOfRangeException>(() =>
            new NavigationGrid(1 << 12, 1 << 12, Cell, Vector2.Zero, ok, 0f)).Message);
    }

    /// <summary>Straight from the definition: nearest blocked centre, the outside world included, less half a cell.</summary>
    private static double BruteClearance(NavigationGrid grid, int cell)
    {
        if (grid.IsBlocked(cell)) return 0;
        int x = grid.CellX(cell), z = grid.CellZ(cell);
        // The outside counts as a blocked ring one cell beyond the edge: x = 0 is 1 away from it,
        // and so is x = Width - 1.
        double best = Math.Min(Math.Min(x + 1, grid.Width - x), Math.Min(z + 1, grid.Depth - z));
        for (int j = 0; j < grid.CellCount; j++)
            if (grid.IsBlocked(j)) best = Math.Min(best, CellDistance(grid, cell, j));
        // Three cells of distance give 0.75 - 0.125 = 0.625.
        return Math.Max(0, best * grid.CellSize - grid.CellSize / 2);
    }

    private static double CellDistance(NavigationGrid grid, int a, int b)
    {
        double dx = grid.CellX(a) - grid.CellX(b), dz = grid.CellZ(a) - grid.CellZ(b);
        return Math.Sqrt(dx * dx + dz * dz);
    }
}
