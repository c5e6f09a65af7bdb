using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Game.Autoplay;

namespace Gunwright.Game.Tests.Autoplay;

/// <summary>
/// The pilot's choice of where to run, on a walled room of 20 by 20 metres (origin at its
/// centre, half-metre cells), with a wall down the middle of the east half in the cases
/// that need one.
/// </summary>
public sealed class FightPlannerTests
{
    private const float Half = 10f;

    private static NavigationGrid Room(bool innerWall = false)
    {
        const float cell = 0.5f;
        int n = (int)(2 * Half / cell);
        var blocked = new bool[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                bool rim = x == 0 || z == 0 || x == n - 1 || z == n - 1;
                // A wall along x = 4 from the south rim to z = 5, leaving a gap in the north.
                bool wall = innerWall && x == n / 2 + 8 && z < n / 2 + 10;
                blocked[z * n + x] = rim || wall;
            }
        }
        return new NavigationGrid(n, n, cell, new Vector2(-Half, -Half), blocked, agentRadius: 0.4f);
    }

    private static readonly Threat Grunt = new(default, 1.6f, 1f);

    private static Vector2 Decide(NavigationGrid grid, Vector2 at, Vector2[] enemies, Vector2? item = null, bool engaged = false,
        float aimLag = 0f)
    {
        var threats = enemies.Select(e => Grunt with { Position = e }).ToArray();
        return new FightPlanner().Decide(grid, at, threats, item, engaged, new PathFollower(), 0.05f, aimLag);
    }

    [Theory]
    // enemy x (the grunt strikes at 1.6), aim lag in degrees, engaged, whether the character stands
    [InlineData(4.0f, 15f, true, true)]    // room to spare and the aim behind: stand and let it come round
    [InlineData(4.0f, 5f, true, false)]    // the aim is on: step away as usual
    [InlineData(2.4f, 15f, true, false)]   // about to be struck: away, whatever the aim
    [InlineData(4.0f, 15f, false, false)]  // nothing in the sights: the aim does not count
    public void A_lagging_aim_is_let_settle_while_the_nearest_enemy_is_not_about_to_strike(float enemyX, float aimLag, bool engaged, bool stands)
    {
        var dir = Decide(Room(), Vector2.Zero, [new Vector2(enemyX, 0f)], engaged: engaged, aimLag: aimLag);
        Assert.Equal(stands, dir == Vector2.Zero);
    }

    public static TheoryData<string, float, float, float, float> CloseCalls => new()
    {
        // name, player x, z, enemy x, z
        { "open floor", 0f, 0f, 2.5f, 0f },
        { "back to the west wall", -8.8f, 0f, -6.3f, 0f },
        { "enemy from the north", 0f, 0f, 0f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(CloseCalls))]
    public void An_enemy_within_reach_sends_the_character_away_over_ground_it_can_walk(string name, float px, float pz, float ex, float ez)
    {
        var grid = Room();
        var at = new Vector2(px, pz);
        var enemy = new Vector2(ex, ez);
        var dir = Decide(grid, at, [enemy]);

        Assert.True(dir.Length() > 0.9f, $"{name}: the character stood still within reach");
        Assert.True(grid.HasLineOfSight(at, at + dir * 1.5f), $"{name}: it ran into a wall ({dir})");
        float gainedBefore = Vector2.Distance(at, enemy);
        float gainedAfter = Vector2.Distance(at + dir, enemy);
        Assert.True(gainedAfter > gainedBefore - 0.05f, $"{name}: the step {dir} went towards the enemy");
    }

    [Fact]
    public void Cornered_it_slips_out_along_a_wall_rather_than_waiting_in_the_corner()
    {
        var grid = Room();
        var at = new Vector2(-8.8f, -8.8f);
        var dir = Decide(grid, at, [new Vector2(-6.8f, -6.8f)]);
        Assert.True(MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y)) > 0.95f, $"it left the corner by {dir}, not along a wall");
        Assert.True(grid.HasLineOfSight(at, at + dir * 1.5f), $"it ran into a wall ({dir})");
    }

    [Fact]
    public void Between_two_enemies_the_way_out_is_to_the_side_not_towards_either()
    {
        var at = Vector2.Zero;
        var dir = Decide(Room(), at, [new Vector2(3f, 0f), new Vector2(-3f, 0f)]);
        Assert.True(MathF.Abs(dir.Y) > 0.9f, $"squeezed between east and west it went {dir}");
    }

    [Fact]
    public void With_nothing_to_shoot_it_goes_to_the_fight_around_walls_and_in_range_it_holds_its_ground()
    {
        var grid = Room(innerWall: true);
        // The enemy is behind the wall: the way there is round its north end.
        var dir = Decide(grid, new Vector2(2f, -6f), [new Vector2(7f, -6f)]);
        Assert.True(dir.Y > 0.5f, $"it headed {dir} instead of round the wall's north end");

        var hold = Decide(grid, new Vector2(-5f, 0f), [new Vector2(0f, 0f)], engaged: true);
        Assert.Equal(Vector2.Zero, hold);
    }

    [Fact]
    public void Items_are_fetched_only_while_no_enemy_is_near_them_or_the_character()
    {
        var grid = Room();
        var at = new Vector2(-5f, 0f);
        var item = new Vector2(-5f, 6f);

        var quiet = Decide(grid, at, [], item);
        Assert.True(quiet.Y > 0.9f, $"with the room empty it went {quiet}, not to the item");

        // An enemy by the item, far from the character and in its sights: the character waits for it.
        var guarded = Decide(grid, at, [new Vector2(-4f, 6.5f)], item, engaged: true);
        Assert.Equal(Vector2.Zero, guarded);
    }
}
