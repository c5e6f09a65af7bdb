using System.Globalization;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.RecordWriter;

/// <summary>
/// Saves the progress record and the player stats over and over, the way the game does,
/// until it is killed: the crash tests end it at random moments and then look at what a
/// player would find on the next start. Each save holds a value one higher than the last
/// (money and health both), carried on from what the previous run left, and each finished
/// save is reported on standard output as "saved N" so the test knows what must survive;
/// "loading" and "ready" mark the start, so that a test can also kill it while it reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Gunwright.RecordWriter DATA_FOLDER");
            return 2;
        }
        // The test keeps standard input open; when the test goes away, so does the writer.
        var orphaned = new Thread(() =>
        {
            while (Console.In.ReadLine() != null) { }
            Environment.Exit(3);
        })
        { IsBackground = true };
        orphaned.Start();

        var output = Console.Out;
        output.WriteLine("loading");
        output.Flush();
        var sim = new Simulation(new SimulationOptions { RethrowExceptions = true, LogToConsole = true });
        // Taken as a player's run takes it: after each kill the next writer must get it back.
        if (!PersistentStorage.Install(sim, args[0]).LockFolder())
        {
            Console.Error.WriteLine("the data folder is still locked by a run that was killed");
            return 4;
        }
        OutsideServices.InstallRecording(sim);
        var core = sim.Scene.CreateObject("Core");
        var data = core.AddComponent(new GameData());
        core.AddComponent<SaveSetting>();
        var stats = SaveSetting.LoadComponent(out _);

        int value = Math.Max(data.Money, stats._PlayerComponent.Health);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {data.Money} {stats._PlayerComponent.Health}"));
        output.Flush();
        while (true)
        {
            value++;
            data.Money = value;
            SaveSetting.SaveComponent(new PlayerComponent { Speed = value / 8f, Health = value, Income = value % 7 });
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {value}"));
            output.Flush();
        }
    }
}
