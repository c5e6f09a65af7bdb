using System.Diagnostics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Bench;

/// <summary>
/// One save of the progress record as the game makes it, timed as the game thread waits
/// for it: a property of GameData set, the whole record written to a temporary file (the
/// one made ahead for it while the game went on, as in play) and swapped in over the old
/// one, in a real data folder under the system's temporary folder. The
/// disk sync of the file and its folder runs behind, as in play (and at the same time as
/// later writes); the run ends with every save synced, and checks that the last one is on disk.
/// </summary>
public sealed class RecordSuite : Suite
{
    private const int Warmup = 30;
    private const int Samples = 600;

    /// <summary>
    /// One save a frame, as a run of coin pickups makes them, rather than back to back: the
    /// run lasts ten seconds, long enough for the background syncs to run alongside the
    /// writes that follow them, which is what a frame meets in play.
    /// </summary>
    private static readonly TimeSpan Spacing = TimeSpan.FromSeconds(1.0 / 60.0);

    public override string Name => "record";

    public override string[] Figures => ["save_record_ms_median", "save_record_ms_p99"];

    public override void Run(Report report)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gunwright-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var sim = new Simulation(new SimulationOptions { Seed = 1, LogToConsole = false });
            PersistentStorage.Install(sim, folder);
            OutsideServices.InstallRecording(sim);
            var data = sim.Scene.CreateObject("Core").AddComponent(new GameData());

            var samples = new List<double>(Samples);
            long begin = Stopwatch.GetTimestamp();
            for (int i = 0; i < Warmup + Samples; i++)
            {
                while (Stopwatch.GetElapsedTime(begin) < Spacing * i) Thread.SpinWait(100);
                long start = Stopwatch.GetTimestamp();
                data.Money = i;
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i >= Warmup) samples.Add(ms);
            }
            var storage = sim.Services.Get<PersistentStorage>();
            if (!storage.Flush()) throw new InvalidOperationException("the saves did not reach the disk");
            if (RecordJson.FromUtf8<UserData>(File.ReadAllBytes(Path.Combine(folder, "data", "USER_DATA.json")), folder).money
                != Warmup + Samples - 1)
                throw new InvalidOperationException("the last save is not on disk");
            report.AddDistribution("save_record_ms", samples);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
