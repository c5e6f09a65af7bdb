using System.Globalization;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Xunit.Abstractions;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// One player action is one durable change. A win and a purchase are played in the game's
/// own main scene with the disk failing at each of their file steps in turn, and from that
/// step on (the process is as good as dead there); the next start, on the files as they
/// were left, must find the record and the stats in agreement: the action whole, or not at all.
/// </summary>
public sealed class SaveFaultSuiteTests(ITestOutputHelper output) : IDisposable
{
    private const int StartMoney = 100;

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static readonly PlayerComponent AuthoredStart = new() { Speed = 5f, Health = 100, Income = PlayerStats.StartIncome };

    /// <summary>What the next start finds, as the player meets it.</summary>
    private sealed record Found(int Level, int Attempt, int Template, int Money, int SpeedLevel, float Speed, float StoredSpeed);

    [Fact]
    public void A_win_broken_off_at_any_file_step_is_found_whole_or_not_at_all()
    {
        var outcomes = Drill(world => Act(world, () =>
        {
            GameCore.Instance.StartLevel();
            GameCore.Instance.GameOver(playerLoser: false);
        }));
        Found before = new(1, 1, 0, StartMoney, 0, 5f, 5f), after = before with { Level = 2, Attempt = 2, Template = 1 };
        foreach (var (step, found) in outcomes)
            Assert.True(found == before || found == after, $"after a failure at {step} the next start found {found}");
        Assert.Contains(outcomes, o => o.Found == after);
        Assert.Contains(outcomes, o => o.Found == before);
    }

    [Fact]
    public void A_purchase_broken_off_at_any_file_step_is_found_whole_or_not_at_all()
    {
        var outcomes = Drill(world => Act(world, () => GameUI.Instance.UIUpgradeScreen!.UpgradeSpeed()));
        float bought = PlayerStats.Expected(AuthoredStart, 1, 0, 0).Speed;
        Found before = new(1, 1, 0, StartMoney, 0, 5f, 5f);
        Found after = before with { Money = StartMoney - UIUpgradeScreen.Price(0), SpeedLevel = 1, Speed = bought, StoredSpeed = bought };
        foreach (var (step, found) in outcomes)
            Assert.True(found == before || found == after, $"after a failure at {step} the next start found {found}");
        // The stats file's own save failing still leaves the purchase whole: its stats come from the record.
        Assert.True(outcomes.Count(o => o.Found == after) >= 2, string.Join("; ", outcomes));
    }

    /// <summary>
    /// Plays <paramref name="action"/> once without faults to count its file steps, then once
    /// per step with the disk failing from that step on, and starts again after each.
    /// </summary>
    private List<(string Step, Found Found)> Drill(Action<Simulation> action)
    {
        string baseline = Path.Combine(folder.Path, "baseline");
        var seed = Start(baseline);
        using (seed.MakeCurrent()) GameData.Instance.Money = StartMoney;
        Storage(seed).Flush();

        var steps = new List<string>();
        string counting = Copy(baseline, "counting");
        var counted = Start(counting);
        Storage(counted).Faults = new FileFaults((step, path) =>
        {
            if (step is FileStep.Write or FileStep.Rename) steps.Add($"{step} {Path.GetFileName(path)}");
            return null;
        });
        action(counted);
        Assert.NotEmpty(steps);

        var outcomes = new List<(string, Found)>();
        for (int k = 0; k <= steps.Count; k++)
        {
            string run = Copy(baseline, "fault" + k.ToString(CultureInfo.InvariantCulture));
            int seen = 0;
            var world = Start(run);
            var storage = Storage(world);
            storage.Faults = new FileFaults((step, _) =>
                step is FileStep.Write or FileStep.Rename && seen++ >= k ? new IOException("injected: the process died here") : null);
            action(world);
            if (k < steps.Count) Assert.NotNull(storage.NotSavingReason);
            var found = Reopen(run);
            string where = k < steps.Count ? steps[k] : "nowhere";
            outcomes.Add((where, found));
            output.WriteLine($"| {where} | level {found.Level}, attempt {found.Attempt}, template {found.Template}, money {found.Money}, speed level {found.SpeedLevel}, speed {found.Speed} (file {found.StoredSpeed}) |");
        }
        return outcomes;
    }

    private static void Act(Simulation world, Action action)
    {
        using (world.MakeCurrent()) action();
        world.RunFrames(2);
    }

    private static Found Reopen(string data)
    {
        var world = Start(data);
        using var _ = world.MakeCurrent();
        var d = GameData.Instance;
        var player = GameManager.Instance.Player!;
        string statsPath = Path.Combine(data, "playerData", "PLAYER_COMPONENT.json");
        float stored = RecordJson.FromText<JsonSave>(File.ReadAllText(statsPath), statsPath)._PlayerComponent.Speed;
        return new Found(d.Level, d.Attempt, d.LevelNumTemplates, d.Money, d.SpeedLevel, player.CurrentSpeedMove, stored);
    }

    private string Copy(string from, string name)
    {
        string to = Path.Combine(folder.Path, name);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private static PersistentStorage Storage(Simulation world) => world.Services.Get<PersistentStorage>();

    private static Simulation Start(string data) => SavedWorld.Start(data);
}
