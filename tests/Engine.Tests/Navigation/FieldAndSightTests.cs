/*
 * Checks the grid's path searches, sight lines and slides against each other and against rules
 * that can be tested cell by cell. Distance fields are compared with A* costs on the same grid, so
 * a fault in one shows up as a disagreement. Sight and slide tests throw many random inputs at
 * seeded grids and test the walkable rule on the results, while small drawn grids pin down exact
 * cases. Costs are whole numbers, so they are compared without tolerance.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class FieldAndSightTests
{
    /// <summary>
    /// Begin sets the goal and Run does a limited amount of work per call, returning true once the
    /// field is finished. The field needs one entry per grid cell, hence its size.
    /// </summary>
    private static DistanceField BuildField(NavigationGrid grid, int goal, int budget = int.MaxValue)
    {
        var field = new DistanceField(grid.CellCount);
        var builder = new FieldBuilder();
        builder.Begin(grid, field, goal, 1);
        while (!builder.Run(budget)) { }
        return field;
    }

    public static TheoryData<int, string> Grids => new()
    {
        { 1, "maze" },
        { 2, "maze" },
        { 3, "scatter" },
        { 4, "scatter" },
    };

    /// <summary>
    /// The seed alone decides the grid, so a failing row rebuilds the same layout.
    /// </summary>
    private static NavigationGrid Make(int seed, string kind) => kind == "maze"
        ? MazeGrid(new Random(seed), 8, 7, 0.3f)
        : RandomGrid(new Random(seed), 60, 45, 0.28, 0.1f);

    [Theory]
    [MemberData(nameof(Grids))]
    public void FieldCostEqualsTheAStarCostOnRandomPairs(int seed, string kind)
    {
        var grid = Make(seed, kind);
        // A generator separate from the grid's keeps the chosen cells independent of how many
        // numbers building the grid used up.
        var random = new Random(seed * 31);
        var search = new GridPathfinder(grid);
        for (int round = 0; round < 6; round++)
        {
            int goal = RandomWalkable(random, grid);
            // Filled in small slices, the way frames fill it, to show slicing changes nothing.
            var field = BuildField(grid, goal, budget: 97);
            Assert.True(field.IsReady);
            for (int pair = 0; pair < 40; pair++)
            {
                int start = RandomWalkable(random, grid);
                int expected = search.FindCost(start, goal);
                int actual = field.Cost[start];
                // The two mark a missing route differently: the search returns a negative cost and
                // the field holds Unreached, so one is translated before comparing.
                Assert.Equal(expected < 0 ? DistanceField.Unreached : expected, actual);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void WalkingDownTheFieldReachesTheGoalAtTheFieldsCost(int seed, string kind)
    {
        var grid = Make(seed, kind);
        var random = new Random(seed * 7);
        int goal = RandomWalkable(random, grid);
        var field = BuildField(grid, goal);
        for (int pair = 0; pair < 40; pair++)
        {
            int start = RandomWalkable(random, grid), cell = start;
            if (field.Cost[cell] == DistanceField.Unreached)
            {
                // A start cut off from the goal has no downhill neighbour to offer, and -1 says
                // so.
                Assert.Equal(-1, field.Descend(grid, cell));
                continue;
            }
            int walked = 0;
            while (cell != goal)
            {
                int next = field.Descend(grid, cell);
                // A negative result here would mean a dead end on a cell the field claims is
                // reached.
                Assert.True(next >= 0, "the walk stopped short of the goal");
                int dx = Math.Abs(grid.CellX(next) - grid.CellX(cell)), dz = Math.Abs(grid.CellZ(next) - grid.CellZ(cell));
                Assert.True(dx <= 1 && dz <= 1 && grid.IsWalkable(next));
                // Both differences are at most 1, so a sum of 2 means a diagonal step: (1, 1)
                // costs DiagonalCost and (1, 0) costs StraightCost.
                walked += dx + dz == 2 ? NavigationGrid.DiagonalCost : NavigationGrid.StraightCost;
                cell = next;
            }
            // Equality shows that each step down followed a cheapest route; a detour would add to
            // the sum.
            Assert.Equal(field.Cost[start], walked);
        }
    }

    [Fact]
    public void AStarRoutesStepBetweenNeighboursWithoutCuttingCorners()
    {
        var grid = MazeGrid(new Random(5), 6, 5, 0f);
        var search = new GridPathfinder(grid);
        var random = new Random(9);
        var cells = new List<int>();
        for (int round = 0; round < 30; round++)
        {
            int a = RandomWalkable(random, grid), b = RandomWalkable(random, grid);
            Assert.True(search.FindPath(a, b, cells));
            // The route includes both end cells, so when a and b are the same cell the loop below
            // adds nothing and the cost stays 0.
            Assert.Equal(a, cells[0]);
            Assert.Equal(b, cells[^1]);
            int cost = 0;
            for (int i = 1; i < cells.Count; i++)
            {
                int px = grid.CellX(cells[i - 1]), pz = grid.CellZ(cells[i - 1]);
                int x = grid.CellX(cells[i]), z = grid.CellZ(cells[i]);
                Assert.True(Math.Abs(x - px) <= 1 && Math.Abs(z - pz) <= 1);
                if (x != px && z != pz)
                {
                    // A diagonal step passes through the corner shared by two flanking cells, and
                    // both must be open. Going from (2, 3) to (3, 4) tests (3, 3) and (2, 4).
                    Assert.True(grid.IsWalkable(grid.CellIndex(x, pz)) && grid.IsWalkable(grid.CellIndex(px, z)), "cut a corner");
                    cost += NavigationGrid.DiagonalCost;
                }
                else cost += NavigationGrid.StraightCost;
            }
            Assert.Equal(search.FindCost(a, b), cost);
        }
    }

    [Theory]
    [InlineData(21, 0.2)]
    [InlineData(22, 0.35)]
    [InlineData(23, 0.1)]
    public void LineOfSightNeverCrossesABlockedCell(int seed, double blockedShare)
    {
        var random = new Random(seed);
        var grid = RandomGrid(random, 40, 40, blockedShare, 0f);
        int seen = 0;
        for (int round = 0; round < 3000; round++)
        {
            var a = RandomWalkablePoint(random, grid);
            // Mostly short sight lines, some across the whole grid, some along rows and diagonals exactly.
            var b = (round % 4) switch
            {
                0 => RandomWalkablePoint(random, grid),
                1 => new Vector2(grid.CellCenter(RandomWalkable(random, grid)).X, a.Y),
                2 => a + new Vector2(1f, 1f) * (float)(random.NextDouble() * 2 - 1),
                _ => a + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 3f,
            };
            // Only lines reported as clear are checked; a refusal is not tested here, which is why
            // the count at the end matters.
            if (!grid.HasLineOfSight(a, b)) continue;
            seen++;
            // Takes 40 samples per cell length, so a line four cells long gets 162. The added 2
            // keeps the division below from being by zero when a and b coincide.
            int samples = (int)(Vector2.Distance(a, b) / grid.CellSize * 40) + 2;
            for (int s = 0; s <= samples; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)samples);
                Assert.True(grid.IsWalkable(p), $"sight from {a} to {b} crosses {p}");
            }
        }
        Assert.True(seen > 300, $"only {seen} lines were in sight: the fuzz tested too little");
    }

    [Fact]
    public void SightPassesThroughOpenGroundAndStopsAtWalls()
    {
        // Cells are 0.25 wide and the first string is the lowest z, so the block covers x 1.25 to
        // 1.5 and z 0.5 to 0.75. The first two lines pass below and above it, and the third runs
        // into it.
        var grid = FromArt(["..........", "..........", ".....#....", "..........", ".........."]);
        Assert.True(grid.HasLineOfSight(new Vector2(0.1f, 0.1f), new Vector2(2.4f, 0.2f)));
        Assert.True(grid.HasLineOfSight(new Vector2(0.1f, 1.2f), new Vector2(2.4f, 1.1f)));
        Assert.False(grid.HasLineOfSight(new Vector2(0.1f, 0.6f), new Vector2(2.4f, 0.65f)));
        // The end point lies outside the grid, and sight does not reach beyond the edge.
        Assert.False(grid.HasLineOfSight(new Vector2(0.1f, 0.6f), new Vector2(-1f, 0.6f)));
        // Exactly through the corner between two blocked diagonal neighbours: no squeezing through.
        var corner = FromArt(["#.", ".#"]);
        // Both ends are in free cells and the line meets the blocked ones only at the point (0.25,
        // 0.25).
        Assert.False(corner.HasLineOfSight(new Vector2(0.125f, 0.375f), new Vector2(0.375f, 0.125f)));
    }

    [Theory]
    [InlineData(31, 0.2, 0.3f)]
    [InlineData(32, 0.35, 0.1f)]
    [InlineData(33, 0.05, 2f)]
    public void FuzzedSlidesNeverLeaveWalkableCells(int seed, double blockedShare, float reach)
    {
        var random = new Random(seed);
        var grid = RandomGrid(random, 30, 30, blockedShare, 0.1f);
        var p = RandomWalkablePoint(random, grid);
        for (int round = 0; round < 20000; round++)
        {
            var offset = new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * reach;
            // A motion purely along x covers the case where the z part is exactly zero, which
            // random numbers would hardly ever produce.
            if (round % 10 == 0) offset = new Vector2(offset.X, 0f);
            var moved = grid.Slide(p, offset);
            Assert.True(grid.IsWalkable(moved), $"slid from {p} by {offset} to {moved}");
            // A slide may lose length against a wall but not gain any; the small allowance, 0.002
            // of a cell, covers rounding.
            Assert.True(Vector2.Distance(p, moved) <= offset.Length() + grid.CellSize * 2e-3f, "went further than asked");
            // Each slide starts where the last one ended, so positions pressed against walls are
            // fed back in. A fresh point every 500 rounds keeps the run from staying in one closed
            // pocket.
            p = round % 500 == 0 ? RandomWalkablePoint(random, grid) : moved;
        }
    }

    [Fact]
    public void ASlideIntoAWallKeepsTheMotionAlongIt()
    {
        // A wall along x at z = 1..1.25; the free ground is below it.
        var grid = FromArt(["..........", "..........", "..........", "..........", "##########"]);
        var from = new Vector2(0.5f, 0.9f);
        var moved = grid.Slide(from, new Vector2(1f, 1f));
        // The x part is kept whole, 0.5 + 1 = 1.5, while z stops just short of 1 instead of
        // reaching 1.9.
        Assert.Equal(1.5f, moved.X, 3);
        Assert.InRange(moved.Y, 0.99f, 1f);
        Assert.True(grid.IsWalkable(moved));
        // No motion must return the very same point, with no nudge away from the wall.
        Assert.Equal(from, grid.Slide(from, Vector2.Zero));
    }
}
