using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Xunit.Abstractions;

namespace Gunwright.Game.Tests.Autoplay;

/// <summary>
/// The first level as a new player meets it: one who keeps moving away from the enemies
/// wins it, one who stands still once armed loses it, each on most seeds. Each run builds
/// its own world from the shipped content, so the runs go side by side.
/// </summary>
public sealed class FirstLevelTests(ITestOutputHelper output)
{
    private const int Seeds = 10;

    /// <summary>Of ten seeds, how many must go the expected way.</summary>
    private const int PassMark = 8;

    /// <summary>Several times what the level takes, so that a stuck run shows as one.</summary>
    private const int MaxFrames = 60 * 60 * 3;

    private static readonly object Building = new();

    /// <summary>How a run of level 1 ended: its result (none when it never ended), game seconds, kills, and the health left.</summary>
    internal sealed record Outcome(string? Result, double Seconds, int Kills, float Health)
    {
        public override string ToString() =>
            FormattableString.Invariant($"{Result ?? "stuck"} ({Seconds:0}s, {Kills} kills, {Health:0} health)");
    }

    internal static Outcome PlayLevelOne(int seed, Func<Simulation, IInputSource> driver)
    {
        using var folder = new TempDataFolder();
        Simulation sim;
        // Building reads the content folder and declares its layers: one world at a time.
        lock (Building)
        {
            sim = GameWorld.Create(new WorldSettings
            {
                ContentFolder = GameWorld.FindContentFolder(),
                DataFolder = folder.Path,
                Seed = seed,
                LogToConsole = false,
            });
        }
        var observer = PlayObserver.For(sim);
        InputSystem.For(sim).Source = driver(sim);
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            sim.Step(AutoplaySettings.FrameSeconds);
            if (observer.Levels.FirstOrDefault() is { Result: not null } level) return End(level);
        }
        return End(observer.Levels.FirstOrDefault());

        Outcome End(LevelRecord? level)
        {
            Assert.Equal(0, sim.Log.ErrorCount + sim.ExceptionCount);
            using var _ = sim.MakeCurrent();
            var health = Singleton<GameManager>.Find()?.Player?.HealthBar;
            return new Outcome(level?.Result, level?.SimSeconds ?? 0, level?.Kills ?? 0, health?.GetCountHealth() ?? 0f);
        }
    }

    public static TheoryData<string, string> Players => new()
    {
        // who plays, how the level should end for them
        { "kiter", LevelRecord.Won },
        { "idle", LevelRecord.Lost },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void Level_one_is_won_by_moving_away_from_the_enemies_and_lost_by_standing_still(string who, string expected)
    {
        Func<Simulation, IInputSource> driver = who == "kiter"
            ? sim => Kiter.Install(sim)
            : sim => Autopilot.Install(sim, AutopilotMode.Idle);
        var results = new Outcome[Seeds];
        Parallel.For(0, Seeds, i => results[i] = PlayLevelOne(i + 1, driver));

        string table = string.Join("\n", results.Select((r, i) => $"seed {i + 1}: {r}"));
        output.WriteLine(table);
        int asExpected = results.Count(r => r.Result == expected);
        Assert.True(asExpected >= PassMark, $"the {who} player's level 1 ended {expected} on {asExpected} of {Seeds} seeds:\n{table}");
    }
}
