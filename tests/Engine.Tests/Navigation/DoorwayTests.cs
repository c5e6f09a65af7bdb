using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

/// <summary>
/// Chasers bunched in front of a door no wider than two of them: the crowd must file them
/// through rather than lock them into an arch across the opening, each pushed against the
/// others and the door posts for good.
/// </summary>
public class DoorwayTests
{
    private const float RoomSize = 18f;
    private const float DoorX = 9f;
    // The wall runs from z = 7 to z = 9; its 2 m gap is centred on x = 9.
    private const float WallNear = 7f;
    private const float WallFar = 9f;

    [Theory]
    [InlineData(2, 0.7f)]
    [InlineData(4, 0.7f)]
    [InlineData(8, 0.7f)]
    [InlineData(4, 0.4f)]
    [InlineData(8, 0.4f)]
    public void AgentsPackedInFrontOfANarrowDoorFileThroughItForAGoalBeyond(int count, float radius)
    {
        var starts = new Vector3[count];
        // Two rows of four, shoulder to shoulder, the first row just short of the wall.
        for (int i = 0; i < count; i++) starts[i] = new Vector3(DoorX - 2.25f + 1.5f * (i % 4), 0f, WallNear - 0.9f - 1.5f * (i / 4));
        FileThrough(starts, radius, new Vector3(DoorX, 0f, WallFar + 6f));
    }

    /// <summary>Four brutes as a long soak left them, locked across a door with the goal beyond it and off to one side.</summary>
    [Fact]
    public void AnArchLockedAcrossTheDoorBreaks()
    {
        var starts = new[]
        {
            new Vector3(DoorX + 1.57f, 0f, 5.81f), new Vector3(DoorX + 0.75f, 0f, 6.96f),
            new Vector3(DoorX + 0.16f, 0f, 5.69f), new Vector3(DoorX - 0.62f, 0f, 6.88f),
        };
        FileThrough(starts, 0.7f, new Vector3(DoorX + 2.1f, 0f, 11.9f));
    }

    /// <summary>Brutes bunched at random in front of the door, for a goal beyond it and off to either side.</summary>
    [Theory]
    [MemberData(nameof(Bunches))]
    public void AgentsBunchedAtRandomFileThroughTheDoor(int seed, int count, float side)
    {
        var random = new Random(seed);
        var starts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Spread well enough that the crowd can part them within its first frames.
            starts[i] = new Vector3(DoorX - 2f + 4f * random.NextSingle(), 0f, WallNear - 0.8f - 2.5f * random.NextSingle());
        }
        FileThrough(starts, 0.7f, new Vector3(DoorX + side, 0f, WallFar + 3f));
    }

    public static TheoryData<int, int, float> Bunches()
    {
        var data = new TheoryData<int, int, float>();
        for (int seed = 1; seed <= 48; seed++) data.Add(seed, 2 + seed % 7, seed % 3 - 1f);
        return data;
    }

    private static void FileThrough(Vector3[] starts, float radius, Vector3 goal)
    {
        int count = starts.Length;
        var sim = Frames.NewSimulation();
        Room(sim, RoomSize);
        Wall(sim, 0f, WallNear, DoorX - 1f, WallFar);
        Wall(sim, DoorX + 1f, WallNear, RoomSize, WallFar);
        Surface(sim, 0.4f);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < count; i++)
        {
            var a = Agent(sim, starts[i], speed: 1.8f, radius: radius, stoppingDistance: 2.2f);
            a.acceleration = 8f;
            agents.Add(a);
        }
        // Through the door, or stopped in the file behind those who are: an agent still on
        // its way after 20 s is held in an arch.
        var through = new bool[count];
        bool Settled() => Enumerable.Range(0, count).All(i => through[i] || agents[i].HasArrived);
        const int frames = 20 * 60;
        for (int frame = 0; frame < frames && !(through.All(t => t) || (frame > 60 && Settled())); frame++)
        {
            foreach (var a in agents) a.SetDestination(goal);
            sim.Step(Frames.Sixtieth);
            for (int i = 0; i < count; i++) through[i] |= agents[i].Transform.Position.Z > WallFar;
        }
        Assert.True(through.Any(t => t), $"only {through.Count(t => t)} of {count} went through the door");
        var stuck = Enumerable.Range(0, count).Where(i => !through[i] && !agents[i].HasArrived)
            .Select(i => $"#{i} at ({agents[i].Transform.Position.X:F2}, {agents[i].Transform.Position.Z:F2}), " +
                $"{agents[i].RemainingDistance:F2} to go").ToList();
        Assert.True(stuck.Count == 0, $"after 20 s still on the way short of the door: {string.Join("; ", stuck)}");
    }
}
