using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;
using Xunit.Abstractions;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// Kills a process that saves the progress record and the player stats through the game's
/// own code, again and again at chosen moments, and looks each time at what the next start
/// would find.
/// </summary>
public sealed class RecordCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string RecordPath => Path.Combine(folder.Path, "data", "USER_DATA.json");

    private string StatsPath => Path.Combine(folder.Path, "playerData", "PLAYER_COMPONENT.json");

    /// <summary>The progress record exactly as the game saves it after a load and a change of money.</summary>
    private static string SavedRecord(int money) => Encoding.UTF8.GetString(RecordJson.ToUtf8(new UserData { money = money }));

    /// <summary>The stats exactly as the writer saves them for one value.</summary>
    private static string SavedStats(int value) => RecordJson.ToText(
        new JsonSave { _PlayerComponent = new PlayerComponent { Speed = value / 8f, Health = value, Income = value % 7 } },
        indented: true);

    [Fact]
    public void Killed_at_any_moment_of_starting_or_saving_the_records_hold_a_finished_save_at_least_as_new_as_the_last_reported()
    {
        var moments = new Random(20261223);
        var found = (Money: 0, Health: 0);
        string[] leftovers = [];
        int roundsWithLeftovers = 0;
        int killedBeforeReady = 0;
        var startTook = TimeSpan.Zero;
        for (int round = 0; round < Kills; round++)
        {
            using var writer = RecordWriterProcess.Start(folder.Path);
            // One round in five kills the start itself: reading the files, sweeping, the first save.
            // The moment is a share of how long the last start took, from "loading" to "ready".
            bool duringStart = round % 5 == 4;
            TimeSpan wait;
            writer.WaitLoading();
            var starting = Stopwatch.StartNew();
            if (duringStart)
            {
                wait = startTook * moments.NextDouble();
            }
            else
            {
                var (readyMoney, readyHealth) = writer.WaitReady();
                startTook = starting.Elapsed;
                Assert.True((readyMoney, readyHealth) == found,
                    $"round {round}: the game loaded money {readyMoney}, health {readyHealth}; the files held {found}");
                foreach (string left in leftovers)
                    Assert.False(File.Exists(left), $"round {round}: the unfinished save {left} is still there after a start");
                // Most moments land inside a save: each one syncs two files to the disk.
                wait = TimeSpan.FromMilliseconds(moments.NextDouble() * 40);
            }
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < wait) Thread.SpinWait(50);
            var (acknowledged, next) = writer.Kill(found);
            if (!writer.WasReady) killedBeforeReady++;

            string record = File.ReadAllText(RecordPath);
            int money = RecordJson.FromText<UserData>(record, RecordPath).money;
            Assert.Equal(SavedRecord(money), record);
            string stats = File.ReadAllText(StatsPath);
            int health = RecordJson.FromText<JsonSave>(stats, StatsPath)._PlayerComponent.Health;
            Assert.Equal(SavedStats(health), stats);
            // Money is saved before the stats, and a save is reported once both are on disk:
            // each file holds the last reported save or the one under way, never older, and
            // the stats are never ahead of the money.
            Assert.True((money == acknowledged.Money || money == next) && (health == acknowledged.Health || health == next)
                    && (health != next || money == next),
                $"round {round}: money {money} and health {health} after {acknowledged} was reported, with {next} under way");

            leftovers = UnexpectedFiles(round);
            if (leftovers.Length > 0) roundsWithLeftovers++;
            found = (money, health);
        }
        output.WriteLine($"{Kills} kills ({killedBeforeReady} before the start was over, which took {startTook.TotalMilliseconds:F0} ms), last save {found.Money}, "
            + $"{roundsWithLeftovers} kill(s) left an unfinished save");
        Assert.True(found.Money > Kills, $"the writer saved only {found.Money} times in {Kills} runs");
    }

    /// <summary>The files beside the two records, which may only be unfinished saves of them; never a record kept aside.</summary>
    private string[] UnexpectedFiles(int round)
    {
        var left = new List<string>();
        foreach (string relative in folder.Files())
        {
            if (relative is "data/USER_DATA.json" or "playerData/PLAYER_COMPONENT.json" or PersistentStorage.LockFileName) continue;
            string name = Path.GetFileName(relative);
            Assert.True(PersistentStorage.IsTempOf(name, "USER_DATA.json") || PersistentStorage.IsTempOf(name, "PLAYER_COMPONENT.json"),
                $"round {round}: unexpected file {relative}");
            left.Add(Path.Combine(folder.Path, relative));
        }
        return left.ToArray();
    }

    /// <summary>The record writer (tests/RecordWriter) running on a data folder, and what it has reported.</summary>
    private sealed class RecordWriterProcess : IDisposable
    {
        private readonly Process process;
        private readonly TaskCompletionSource<string> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource loading = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly StringBuilder errors = new();
        private int lastSaved = -1;
        private (int Money, int Health)? loaded;

        private RecordWriterProcess(Process process) => this.process = process;

        public static RecordWriterProcess Start(string dataFolder)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gunwright.RecordWriter.dll"));
            info.ArgumentList.Add(dataFolder);
            var writer = new RecordWriterProcess(new Process { StartInfo = info });
            writer.process.OutputDataReceived += (_, e) => writer.Heard(e.Data);
            writer.process.ErrorDataReceived += (_, e) =>
            {
                lock (writer.errors) writer.errors.AppendLine(e.Data);
            };
            writer.process.Start();
            writer.process.BeginOutputReadLine();
            writer.process.BeginErrorReadLine();
            return writer;
        }

        private void Heard(string? line)
        {
            if (line == null)
            {
                loading.TrySetException(new InvalidOperationException("the writer stopped before it started: " + Errors));
                ready.TrySetException(new InvalidOperationException("the writer stopped before it was ready: " + Errors));
                return;
            }
            if (line == "loading") loading.TrySetResult();
            else if (line.StartsWith("ready ", StringComparison.Ordinal)) ready.TrySetResult(line);
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
                Volatile.Write(ref lastSaved, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
        }

        private string Errors
        {
            get
            {
                lock (errors) return errors.ToString();
            }
        }

        public bool WasReady => ready.Task.IsCompletedSuccessfully;

        /// <summary>Waits until the writer is about to read the files.</summary>
        public void WaitLoading()
        {
            if (!loading.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the writer did not start in 20 s: " + Errors);
        }

        /// <summary>Money and health as the writer loaded them.</summary>
        public (int Money, int Health) WaitReady()
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the writer did not start in 20 s: " + Errors);
            return Loaded()!.Value;
        }

        private (int Money, int Health)? Loaded()
        {
            if (loaded == null && ready.Task.IsCompletedSuccessfully)
            {
                string[] words = ready.Task.Result.Split(' ');
                loaded = (int.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture));
            }
            return loaded;
        }

        /// <summary>
        /// Kills the writer at once; returns what it reported finished (what it loaded if it
        /// reported no save, or <paramref name="before"/>, what the files held, if it was not
        /// ready yet) and the value of the save it was on.
        /// </summary>
        public ((int Money, int Health) Acknowledged, int Next) Kill((int Money, int Health) before)
        {
            process.Kill();
            // Waits for the end of its output too, so every report it made has been heard.
            process.WaitForExit();
            Assert.True(process.ExitCode != 0, "the writer was killed, yet it exited cleanly: " + Errors);
            int saved = Volatile.Read(ref lastSaved);
            var start = Loaded() ?? before;
            return saved < 0 ? (start, Math.Max(start.Money, start.Health) + 1) : ((saved, saved), saved + 1);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
