using System.Text.Json;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Autoplay;

/// <summary>
/// The shipped game played by the autopilot from a fresh data folder, through the same
/// stick and controls a player uses, at a fixed 1/60 s. Each run builds its own world, so
/// the runs go side by side.
/// </summary>
public sealed class AutopilotTests
{
    private const int Seeds = 5;

    /// <summary>Levels 1 to 3, each reached in every run: a loss is retried, so a run plays until level 4 or gives up.</summary>
    private const int FirstLevels = 3;

    /// <summary>The first level a character that never moves loses.</summary>
    private const int IdleLosesFrom = 1;

    private static readonly object Building = new();

    private sealed record Run(int Seed, AutoplayReport Report, int AttemptBefore, JsonElement Saved);

    private static Run Play(int seed, AutopilotMode mode, int levels, int? untilLevel = null, int startLevel = 1)
    {
        using var folder = new TempDataFolder();
        if (startLevel > 1)
        {
            // As a player who got that far would have left it: the level and its template.
            Directory.CreateDirectory(Path.Combine(folder.Path, "data"));
            File.WriteAllText(Path.Combine(folder.Path, "data", "USER_DATA.json"),
                $"{{\"level\":{startLevel},\"levelNumPrefab\":{startLevel - 1}}}");
        }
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
        int attemptBefore;
        using (sim.MakeCurrent()) attemptBefore = GameData.Instance.Attempt;
        var report = AutoplayRun.Play(sim, new AutoplaySettings { Mode = mode, Levels = levels, UntilLevel = untilLevel });
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Path, "data", "USER_DATA.json")));
        return new Run(seed, report, attemptBefore, saved.RootElement.Clone());
    }

    [Fact]
    public void The_autopilot_wins_each_of_the_first_levels_in_at_least_four_runs_of_five_and_the_record_agrees()
    {
        var runs = new Run[Seeds];
        // Enough levels to reach the next one with a loss or two on the way.
        Parallel.For(0, Seeds, i => runs[i] = Play(i + 1, AutopilotMode.Play, FirstLevels + 2, untilLevel: FirstLevels + 1));

        var table = string.Join("\n", runs.Select(r =>
            $"seed {r.Seed}: " + string.Join(", ", r.Report.Levels.Select(l => $"{l.Level} {l.Result}"))));
        for (int level = 1; level <= FirstLevels; level++)
        {
            int wins = runs.Count(r => r.Report.Levels.FirstOrDefault(l => l.Level == level)?.Result == LevelRecord.Won);
            Assert.True(wins >= Seeds - 1, $"level {level} was won at the first try in {wins} runs of {Seeds}:\n{table}");
        }
        foreach (var run in runs)
        {
            var report = run.Report;
            Assert.Equal(0, report.Exceptions);
            Assert.All(report.Levels, l => Assert.NotEqual(LevelRecord.Timeout, l.Result));
            // Each level played is one attempt, each win one level on.
            Assert.Equal(1 + report.Won, run.Saved.GetProperty("level").GetInt32());
            Assert.Equal(run.AttemptBefore + report.Levels.Count, run.Saved.GetProperty("attempt").GetInt32());
            Assert.Equal(report.RecordMoney, run.Saved.GetProperty("money").GetInt32());
            Assert.Equal(report.RecordLevel, run.Saved.GetProperty("level").GetInt32());
            Assert.True(report.Levels.Sum(l => l.Coins) >= report.RecordMoney, $"seed {run.Seed}: more money than coins came in");
        }
    }

    [Fact]
    public void A_won_level_counts_every_enemy_of_its_waves_as_a_kill_and_the_level_numbers_follow_the_record()
    {
        var run = Play(2, AutopilotMode.Play, 2);
        var catalogue = GameWorld.LibraryAndLevels(GameWorld.FindContentFolder()).Levels;
        foreach (var level in run.Report.Levels.Where(l => l.Result == LevelRecord.Won))
        {
            var file = catalogue.Levels[level.Template];
            int enemies = file.Waves.Sum(w => w.Enemies.Sum(e => e.Count));
            Assert.Equal(enemies, level.Kills);
            Assert.True(level.Frames > 0 && level.SimSeconds > 0, "a level took no time");
        }
        Assert.Equal([1, run.Report.Levels[0].Result == LevelRecord.Won ? 2 : 1], run.Report.Levels.Select(l => l.Level));
    }

    /// <summary>
    /// Level 1 opens with grunts two at a time, then sends its runners in packs: a character
    /// that takes the nearest gun and never moves is overrun, though its gun fires on its own.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Standing_still_once_armed_loses_the_first_level_and_the_record_shows_one_attempt_and_no_progress(int seed)
    {
        var run = Play(seed, AutopilotMode.Idle, 1, startLevel: IdleLosesFrom);
        var level = Assert.Single(run.Report.Levels);
        Assert.Equal(LevelRecord.Lost, level.Result);
        Assert.Equal(IdleLosesFrom, level.Level);
        Assert.Equal(IdleLosesFrom - 1, level.Template);
        Assert.Equal(0, level.UpgradesBought);
        Assert.Equal(0, level.PartsCollected);
        Assert.Equal(IdleLosesFrom, run.Saved.GetProperty("level").GetInt32());
        Assert.Equal(run.AttemptBefore + 1, run.Saved.GetProperty("attempt").GetInt32());
        Assert.Equal(0, run.Report.Exceptions);
    }
}
